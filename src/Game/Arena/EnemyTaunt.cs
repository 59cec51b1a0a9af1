using Dohyo.Engine;

/// <summary>
/// A plain enemy's turn: bound to its motor's action start, it shakes off the push (a flinch and a stamp)
/// and hands the turn back after <see cref="duration"/> seconds.
/// </summary>
public sealed class EnemyTaunt : Component
{
    /// <summary>Seconds the taunt lasts before the action completes.</summary>
    public float duration = 0.6f;

    private EnemyMotor? motor;
    private ZivuAnimatorBase? animator;

    // The completion as one delegate, made once: a method group passed to a delayed call makes a new one each time.
    private Action? complete;

    /// <summary>Plays the taunt, then completes the enemy's action.</summary>
    public void Play()
    {
        animator?.OnGotHit();
        CancelCall(complete ??= Complete);
        CallLater(complete, duration);
    }

    protected override void OnCreated()
    {
        complete = Complete;
        motor = GetComponent<EnemyMotor>();
        animator = GetComponent<ZivuAnimatorBase>();
    }

    private void Complete() => motor?.CompleteAction();
}
