using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Casual;

/// <summary>An empty scene run at a fixed frame time, for building small casual-kit fixtures in code.</summary>
public sealed class CasualRun : IDisposable
{
    private readonly KitContent content;
    private readonly bool ownsContent;

    public CasualRun(float frameTime = 0.05f, KitContent? content = null, string? dataDirectory = null)
    {
        ownsContent = content == null;
        this.content = content ?? new KitContent().Scene("Main");
        Run = this.content.Start(dataDirectory: dataDirectory);
        Run.Host.FrameTime = frameTime;
        Run.Step();
    }

    public KitRun Run { get; }

    public Runtime Runtime => Run.Runtime;

    public float Now => Runtime.Time.Time;

    public void Step(int frames = 1) => Run.Step(frames);

    /// <summary>Runs frames for about this many seconds of game time.</summary>
    public void StepSeconds(float seconds) => Run.Host.StepSeconds(seconds);

    /// <summary>An inactive object: add and set up its components, then switch it on.</summary>
    public static SceneObject Inactive(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (parent != null)
        {
            obj.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    public IEnumerable<string> Errors => Run.Log.Where(e => e.Level == PlatformLogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Infos => Run.Log.Where(e => e.Level == PlatformLogLevel.Info).Select(e => e.Message);

    public void Dispose()
    {
        Run.Dispose();
        if (ownsContent)
        {
            content.Dispose();
        }
    }
}

/// <summary>A component with one hook of each kind, fired by the test.</summary>
public sealed class Signal : Component
{
    public EventHook OnFire = new();

    public void Fire() => OnFire.Invoke();
}
