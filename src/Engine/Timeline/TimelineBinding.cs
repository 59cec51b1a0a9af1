namespace Dohyo.Engine;

/// <summary>An authored binding of a timeline player: the stream name of a track and the object it drives.</summary>
[Serializable]
public sealed class TimelineBinding
{
    /// <summary>The track's stream name.</summary>
    public string track = "";

    /// <summary>
    /// The object driven: for an animation track the object with the <see cref="Animator"/> (or an ancestor
    /// of it); for a transform track the object moved; for activation and signal tracks the object itself.
    /// </summary>
    public SceneObject? target;
}
