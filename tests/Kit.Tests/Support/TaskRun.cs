using Dohyo.Engine;

namespace VeskoKit.Tests.Support;

/// <summary>A run with one <see cref="TaskHost"/> object to start frame tasks on, at a fixed frame time.</summary>
public sealed class TaskRun : IDisposable
{
    private readonly KitContent content = new();

    public TaskRun(float frameTime = 0.1f)
    {
        content.Scene("Main", """[ { "name": "Player", "components": [ { "type": "TaskHost" } ] } ]""");
        Run = content.Start();
        Run.Host.FrameTime = frameTime;
        Run.Runtime.Time.MaximumDeltaTime = Math.Max(frameTime, Run.Runtime.Time.MaximumDeltaTime);

        // Past the first frame, so the clock has moved and first-frame calls are done.
        Run.Step();
        Player = Run.Runtime.FindFirst<TaskHost>()!;
    }

    public KitRun Run { get; }

    public TaskHost Player { get; }

    public void Dispose()
    {
        Run.Dispose();
        content.Dispose();
    }
}
