namespace Dohyo.Engine;

/// <summary>What a timeline track drives, and so what it is bound to.</summary>
public enum TimelineTrackKind
{
    /// <summary>Sets parameters of, or plays states on, a bound <see cref="Animator"/> at given times.</summary>
    Animation,

    /// <summary>Keeps a bound scene object active during given time ranges and inactive outside them.</summary>
    Activation,

    /// <summary>Raises named signals of the player, or calls a public method on the bound object, at given times.</summary>
    Signal,

    /// <summary>Keys the local pose of a bound transform and of children under it by path.</summary>
    Transform,
}
