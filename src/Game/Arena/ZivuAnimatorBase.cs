using Dohyo.Engine;

/// <summary>
/// A fighter's animation facade: turns the game's moments (a swipe, a dash, a punch, a win) into parameter
/// changes of the fighter's animation controller, whose authored states pick the poses. Every controller
/// parameter name the game uses is kept here; the rest of the game only calls these operations.
/// </summary>
/// <remarks>A fighter without an animation controller ignores every operation.</remarks>
public class ZivuAnimatorBase : Component
{
    public const string Attack = "Attack";
    public const string GotHit = "GotHit";
    public const string Die = "Die";
    public const string FightFinish = "FightFinish";
    public const string IsMoving = "IsMoving";
    public const string Victory = "Victory";
    public const string PrepareDashing = "PrepareDashing";
    public const string PunchPose = "PunchPose";
    public const string PunchIndex = "PunchIndex";
    public const string ExecutionVictory = "ExecutionVictory";
    public const string Stop = "Stop";

    public static readonly int AttackId = Animator.StringToHash(Attack);
    public static readonly int GotHitId = Animator.StringToHash(GotHit);
    public static readonly int DieId = Animator.StringToHash(Die);
    public static readonly int FightFinishId = Animator.StringToHash(FightFinish);
    public static readonly int IsMovingId = Animator.StringToHash(IsMoving);
    public static readonly int VictoryId = Animator.StringToHash(Victory);
    public static readonly int PrepareDashingId = Animator.StringToHash(PrepareDashing);
    public static readonly int PunchPoseId = Animator.StringToHash(PunchPose);
    public static readonly int PunchIndexId = Animator.StringToHash(PunchIndex);
    public static readonly int ExecutionVictoryId = Animator.StringToHash(ExecutionVictory);
    public static readonly int StopId = Animator.StringToHash(Stop);

    /// <summary>The fighter's animation controller.</summary>
    public Animator? animator;

    /// <summary>The fighting stance taken when the boss fight begins.</summary>
    public void OnPunchPoseStart() => SetTrigger(PunchPoseId);

    /// <summary>Throws a punch with the right (0) or left (1) hand, picked at random with equal odds.</summary>
    public void OnPunch()
    {
        SetFloat(PunchIndexId, Runtime.Random.Next(0, 2));
        SetTrigger(AttackId);
    }

    /// <summary>The finishing blow: "FightFinish" on, then a punch.</summary>
    public void OnFightFinish()
    {
        SetBool(FightFinishId, true);
        SetTrigger(AttackId);
    }

    public void OnVictory() => SetTrigger(VictoryId);

    public void OnExecutionVictory() => SetTrigger(ExecutionVictoryId);

    public void OnStartPrepareDashing() => SetBool(PrepareDashingId, true);

    public void OnEndPrepareDashing() => SetBool(PrepareDashingId, false);

    public void OnStartDashing() => SetBool(IsMovingId, true);

    public void OnStopDashing() => SetBool(IsMovingId, false);

    /// <summary>How the dash ended: 1 against an obstacle, 0 otherwise.</summary>
    public void SetStopIndex(int index) => SetFloat(StopId, index);

    public void OnGotHit() => SetTrigger(GotHitId);

    public void OnDie() => SetTrigger(DieId);

    /// <summary>Resets every trigger parameter the controller has, whatever its name.</summary>
    public void ResetAllTriggers()
    {
        if (animator.Exists())
        {
            animator!.ResetAllTriggers();
        }
    }

    public Animator? GetAnimator() => animator;

    protected void SetTrigger(int id)
    {
        if (animator.Exists())
        {
            animator!.SetTrigger(id);
        }
    }

    protected void SetBool(int id, bool value)
    {
        if (animator.Exists())
        {
            animator!.SetBool(id, value);
        }
    }

    protected void SetFloat(int id, float value)
    {
        if (animator.Exists())
        {
            animator!.SetFloat(id, value);
        }
    }
}
