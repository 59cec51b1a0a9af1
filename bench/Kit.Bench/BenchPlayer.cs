using Dohyo.Engine;

namespace VeskoKit.Bench;

/// <summary>A component that compact tasks run on.</summary>
public sealed class BenchPlayer : Component
{
    public float last;

    public void Step(float t) => last = t;
}
