using System.Numerics;
using Dohyo.Engine;

/// <summary>Spins the object about its own z axis at <see cref="speed"/> degrees per second.</summary>
public sealed class Rotator : Component
{
    public float speed = 90f;

    protected override void OnEveryFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Runtime.Time.DeltaTime * (MathF.PI / 180f));
}
