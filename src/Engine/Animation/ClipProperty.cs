namespace Dohyo.Engine;

/// <summary>The part of a bone's local pose a clip curve keys.</summary>
public enum ClipProperty
{
    /// <summary>Local rotation, keyed as Euler angles in degrees (applied Z, then X, then Y).</summary>
    Rotation,

    /// <summary>Local position.</summary>
    Position,

    /// <summary>Local scale.</summary>
    Scale,
}
