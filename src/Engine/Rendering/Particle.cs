using System.Numerics;

namespace Dohyo.Engine;

/// <summary>One living particle of a <see cref="ParticleBurst"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Its colour when it was emitted.</summary>
    public Color StartColor;

    /// <summary>Its turn about the view direction, in degrees.</summary>
    public float Rotation;

    /// <summary>Degrees a second it turns.</summary>
    public float Spin;

    /// <summary>How far through its life it is, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
