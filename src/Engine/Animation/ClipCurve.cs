namespace Dohyo.Engine;

/// <summary>Keys for one property of one bone: a child (by path) of the animated object, or the object itself.</summary>
[Serializable]
public sealed class ClipCurve
{
    /// <summary>The bone's path of child names under the animated object ("Body/Arm R"); empty for the object itself.</summary>
    public string path = "";

    public ClipProperty property;

    public KeyInterpolation interpolation;

    /// <summary>The keys, in increasing time order.</summary>
    public List<ClipKey> keys = new();
}
