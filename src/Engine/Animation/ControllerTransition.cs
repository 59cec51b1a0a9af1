namespace Dohyo.Engine;

/// <summary>A way out of a state (or out of any state) into another, taken when all its conditions hold.</summary>
[Serializable]
public sealed class ControllerTransition
{
    /// <summary>The <see cref="exitTime"/> that means "whenever the conditions hold".</summary>
    public const float NoExitTime = -1f;

    /// <summary>The name of the state to go to.</summary>
    public string to = "";

    /// <summary>Every condition must hold; triggers they test are reset when the transition is taken.</summary>
    public List<TransitionCondition> conditions = new();

    /// <summary>
    /// The state's normalised time (1 = one play of its clip) from which the transition may be taken;
    /// negative for none. A transition with an exit time and no conditions leaves at that time.
    /// </summary>
    public float exitTime = NoExitTime;

    /// <summary>Seconds over which the pose cross-fades into the new state; 0 switches at once.</summary>
    public float blendTime = 0.1f;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
}
