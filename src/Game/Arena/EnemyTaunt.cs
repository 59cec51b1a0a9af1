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

    /// <summary>Plays the taunt, then completes the enemy's action.</summary>
    public void Play()
    {
        animator?.OnGotHit();
        CancelCall(Complete);
        CallLater(Complete, duration);
    }

    protected override void OnCreated()
    {
        motor = GetComponent<EnemyMotor>();
        animator = GetComponent<ZivuAnimatorBase>();
    }

    private void Complete() => motor?.CompleteAction();
}
