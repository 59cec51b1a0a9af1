using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// An enemy's motor. Enemies do not move on their own: after every move of the player they turn to face the
/// player's fighter, and one that survives a push takes a turn of its own (its action) while the player's
/// control is off.
/// </summary>
/// <remarks>
/// The plain enemy's action is authored: listeners of <see cref="OnActionStarted"/> must end it by calling
/// <see cref="CompleteAction"/>. If the enemy dies while its action is under way (on a killer hazard, say),
/// control goes back to the player at once rather than staying off for good.
/// </remarks>
public class EnemyMotor : ZivuMotorBase
{
    /// <summary>The turn towards the player, in seconds.</summary>
    public const float LookDuration = 0.1f;

    /// <summary>Seconds between the push and the start of the action.</summary>
    public float actionStartDelay = 1f;

    /// <summary>Shown under the enemy while he holds the turn, from the push until the player's control is back.</summary>
    public SceneObject? turnMarker;

    /// <summary>Fired when the action starts.</summary>
    public EventHook OnActionStarted = new();

    /// <summary>Fired when the action completes, unless the enemy is dead.</summary>
    public EventHook OnActionCompleted = new();

    [NotAuthored]
    public GameplayUIManager? gameplayUIManager;

    [NotAuthored]
    public PlayerMotor? playerMotor;

    [NotAuthored]
    public FrameTask? lookAtPlayerIE;

    [NotAuthored]
    public bool actionInProgress;

    private bool listeningToPlayer;
    private bool holdsPlayerControl;

    // The turn's routine and the task it last ran on, kept to start every turn without allocating.
    private Turn? turn;
    private FrameTask? turnTask;

    // The action's start as one delegate, made once: a method group passed to a delayed call makes a new one each time.
    private Action? startAction;

    /// <summary>Turns to face the player's fighter, at once or over 0.1 s; a dead enemy does not turn.</summary>
    public void LookAtPlayer(bool immediate)
    {
        if (IsEnemyDead || !FacingPlayer(out var target))
        {
            return;
        }

        if (immediate)
        {
            Transform.Rotation = target;
            return;
        }

        StopTask(lookAtPlayerIE);

        // A turn still running on its routine (its handle dropped from outside) keeps it; this one gets its own.
        if (turn == null || turnTask is { IsRunning: true })
        {
            turn = new Turn(this);
        }

        turn.Begin(Transform.Rotation, target, LookDuration);
        lookAtPlayerIE = turnTask = RestartTask(turnTask, turn);
    }

    /// <summary>The player finished a move: every enemy without an action in progress turns to face it.</summary>
    public void OnPlayerMovementFinished()
    {
        if (!actionInProgress)
        {
            LookAtPlayer(false);
        }
    }

    /// <summary>This enemy finished one of its own moves.</summary>
    public virtual void OnMovementFinishedHandler()
    {
        if (!actionInProgress)
        {
            LookAtPlayer(false);
        }
    }

    /// <summary>
    /// The enemy survived a push: the player's control is held for the enemy's turn, the levels bar hides, the
    /// turn is shown (the HUD's cue and <see cref="turnMarker"/>), and the action starts after
    /// <see cref="actionStartDelay"/> seconds.
    /// </summary>
    public void StartActionAfterDelay()
    {
        playerMotor?.Control.Hold(ControlHold.EnemyTurn);
        holdsPlayerControl = true;
        gameplayUIManager?.ChangeLevelsBarVisibility(false, false);
        ShowTurn(true);
        CallLater(startAction ??= StartAction, actionStartDelay);
    }

    /// <summary>Starts the action.</summary>
    public virtual void StartAction()
    {
        actionInProgress = true;
        OnActionStarted.Invoke();
    }

    /// <summary>Ends the action and gives the player control back (unless the enemy is dead).</summary>
    public virtual void CompleteAction()
    {
        actionInProgress = false;
        if (IsEnemyDead)
        {
            return;
        }

        ReturnControl();
        OnActionCompleted.Invoke();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        turn = new Turn(this);
        turnTask = PrepareTask(turn);
        startAction = StartAction;
        gameplayUIManager = Runtime.FindFirst<GameplayUIManager>();
        playerMotor = Runtime.FindFirst<PlayerMotor>();
        turnMarker?.SetActive(false);

        // The marker's parts are made now, switched on and off again before anything is drawn, rather than at the first turn.
        if (turnMarker != null)
        {
            turnMarker.SetActive(true);
            turnMarker.SetActive(false);
        }

        LookAtPlayer(true);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!listeningToPlayer)
        {
            playerMotor?.OnDashFinished.AddListener(OnPlayerMovementFinished);
            OnDashFinished.AddListener(OnMovementFinishedHandler);
            listeningToPlayer = true;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (listeningToPlayer)
        {
            playerMotor?.OnDashFinished.RemoveListener(OnPlayerMovementFinished);
            OnDashFinished.RemoveListener(OnMovementFinishedHandler);
            listeningToPlayer = false;
        }
    }

    protected override void OnFighterDied()
    {
        // Dying while waiting for or running its action must not leave the player locked out. If this was
        // the last enemy, the level manager holds the control for the level's end, before or after this release.
        var waiting = IsCallPending(startAction ??= StartAction);
        CancelCall(startAction);
        if (holdsPlayerControl && (waiting || actionInProgress))
        {
            actionInProgress = false;
            ReturnControl();
        }
    }

    private bool IsEnemyDead => healthy != null && healthy.IsDead;

    private void ReturnControl()
    {
        holdsPlayerControl = false;
        playerMotor?.Control.Release(ControlHold.EnemyTurn);
        gameplayUIManager?.ChangeLevelsBarVisibility(true, false);
        ShowTurn(false);
    }

    private void ShowTurn(bool isShown)
    {
        gameplayUIManager?.ChangeTurnCueVisibility(isShown);
        turnMarker?.SetActive(isShown);
    }

    /// <summary>The rotation that faces the player's fighter from here (height included); false when there is none.</summary>
    private bool FacingPlayer(out Quaternion rotation)
    {
        rotation = Transform.Rotation;
        if (playerMotor == null)
        {
            return false;
        }

        var toPlayer = playerMotor.Transform.Position - Transform.Position;
        if (toPlayer.LengthSquared() < 1e-8f)
        {
            return false;
        }

        rotation = Rotations.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY);
        return true;
    }

    /// <summary>The turn towards the player: a spherical blend to the facing taken from where the player stood at its start.</summary>
    private sealed class Turn : TimedRoutine
    {
        private readonly EnemyMotor motor;
        private Quaternion start;
        private Quaternion target;

        public Turn(EnemyMotor motor)
        {
            this.motor = motor;
        }

        public void Begin(Quaternion from, Quaternion to, float duration)
        {
            start = from;
            target = to;
            BeginOver(motor.Runtime.Time, duration);
        }

        protected override void Apply(float t) => motor.Transform.Rotation = Quaternion.Slerp(start, target, Math.Clamp(t, 0f, 1f));

        protected override void Finish()
        {
            motor.Transform.Rotation = target;
            motor.lookAtPlayerIE = null;
        }
    }
}
