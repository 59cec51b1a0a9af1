using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Support;

/// <summary>A component that writes every lifecycle call it receives to a shared journal as "name.moment".</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();

    /// <summary>Set by a test to run code at a moment: (recorder, moment).</summary>
    public static Action<Recorder, string>? Hook;

    public string label = "";

    public string Label => label.Length > 0 ? label : Name;

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnFirstFrame() => Note("first");

    protected override void OnEveryFrame() => Note("frame");

    protected override void OnAfterUpdates() => Note("after");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");

    protected override void OnFocusChanged(bool hasFocus) => Note(hasFocus ? "focus" : "blur");

    public static void Reset()
    {
        Journal.Clear();
        Hook = null;
    }

    protected void Note(string moment)
    {
        Journal.Add($"{Label}.{moment}");
        Hook?.Invoke(this, moment);
    }
}

/// <summary>A recorder that also hears physics steps.</summary>
public sealed class PhysicsRecorder : Recorder
{
    protected override void OnPhysicsStep() => Note("physics");
}
