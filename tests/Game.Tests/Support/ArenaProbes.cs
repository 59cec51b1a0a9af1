using System.Numerics;
using Dohyo.Engine;

namespace DohyoDash.Game.Tests.Support;

/// <summary>Slides its object along a velocity every physics step, as a dashing fighter or a saw moves.</summary>
public sealed class Slide : Component
{
    public Vector3 velocity;

    public float duration = 1f;

    protected override void OnPhysicsStep()
    {
        if (Runtime.Time.FixedTime <= duration)
        {
            Transform.Position += velocity * Runtime.Time.FixedDeltaTime;
        }
    }
}

/// <summary>Counts the calls an authored listener makes.</summary>
public sealed class Counter : Component
{
    public int count;

    public void Count() => count++;
}
