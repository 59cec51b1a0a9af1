using Dohyo.Engine;

namespace VeskoKit.Tests.Support;

/// <summary>Writes its own lifecycle moments to a shared journal as "name.moment".</summary>
public sealed class Journaled : Component
{
    public static readonly List<string> Journal = new();

    protected override void OnCreated() => Journal.Add(Name + ".created");

    protected override void OnFirstFrame() => Journal.Add(Name + ".first");

    protected override void OnDestroyed() => Journal.Add(Name + ".destroyed");

    [StaticReset]
    internal static void ResetJournal() => Journal.Clear();
}

/// <summary>A bare component that tests start tasks on.</summary>
public sealed class TaskHost : Component
{
}

/// <summary>
/// A show/hide group with authored show and hide times that records its calls: it stands in for the
/// interface's animated groups.
/// </summary>
public sealed class TimedGroup : Component, IShowHideGroup
{
    public float showTime;

    public float hideTime;

    public readonly List<string> calls = new();

    public float LongestShowTime => showTime;

    public float LongestHideTime => hideTime;

    public void Show(bool animated = true) => calls.Add("show");

    public void Hide(bool animated = true) => calls.Add("hide");
}

/// <summary>Holds the kit's authorable value types, to read them from content.</summary>
public sealed class Authored : Component
{
    public EasingType easing = new();

    public EasingType? unwritten;

    public IntRange intRange = new();

    public FloatRange floatRange = new();

    public TimeSpanSimple span = new();

    public TriggerBool flag = new();

    public WeightedNumber[] weights = Array.Empty<WeightedNumber>();

    public IntEvent onCount = new();

    public IntFloatEvent onScore = new();

    public StringEvent onText = new();

    public SceneObjectEvent onObject = new();

    public int lastCount;

    public string lastText = "";

    public SceneObject? lastObject;

    public void Count(int value) => lastCount = value;

    public void Say(string text) => lastText = text;

    public void Point(SceneObject obj) => lastObject = obj;
}
