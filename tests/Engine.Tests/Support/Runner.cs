using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Support;

/// <summary>A bare component that tests start tasks and delayed calls on.</summary>
public sealed class Runner : Component
{
    public readonly List<string> log = new();

    public int ticks;

    public int physicsTicks;

    public void Tick()
    {
        ticks++;
        log.Add($"tick@{Runtime.Time.FrameCount}");
    }

    public void Other() => log.Add("other");

    protected override void OnPhysicsStep() => physicsTicks++;
}
