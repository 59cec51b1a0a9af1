namespace Dohyo.Engine;

/// <summary>What an animation track's key does to the bound animator.</summary>
public enum TimelineAnimationAction
{
    SetTrigger,
    ResetTrigger,
    SetBool,
    SetInteger,
    SetFloat,

    /// <summary>Plays a state: at once, or cross-fading over the key's blend time.</summary>
    Play,
}
