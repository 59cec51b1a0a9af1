using System.Numerics;

namespace Dohyo.Engine;

/// <summary>One key of a clip curve: a value at a time in seconds from the start of the clip.</summary>
[Serializable]
public sealed class ClipKey
{
    public float time;

    /// <summary>Euler degrees for a rotation curve; a position or a scale otherwise.</summary>
    public Vector3 value;
}
