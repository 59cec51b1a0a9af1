using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The motor every fighter moves with. A move is a dash along the fighter's forward axis, tile after tile,
/// until the tile ahead is blocked or missing; the fighter then settles on the centre of the last free tile.
/// </summary>
/// <remarks>
/// A fighter is idle, dashing or settling, never two at once. The dash runs in physics steps; the step that
/// finds the blocking tile sets the stop pose, starts the settle, tells an obstacle on the blocking tile and
/// (for the player) pushes the enemy there, in that order, before the settle's first frame. While the fighter
/// is dead or deactivated the motor neither moves it nor probes.
/// </remarks>
public class ZivuMotorBase : Component
{
    /// <summary>The settle onto a tile's centre at the end of a dash, in seconds.</summary>
    public const float SettleDuration = 0.1f;

    /// <summary>Physics layers the probe ray can hit: the tiles' layer.</summary>
    public LayerMask tileLayerMask = GridObject.TilesLayerMask;

    /// <summary>Dash speed in world units per second; never more than one unit a physics step.</summary>
    public float playerSpeed = 10f;

    /// <summary>Where the probe starts: <c>z</c> ahead along the fighter's forward axis, <c>y</c> up its up axis.</summary>
    public Vector3 rayOffset = new(0f, 1f, 0.6f);

    /// <summary>Played when a dash starts.</summary>
    public SFXClip? dashSFX;

    /// <summary>Fired when a dash starts.</summary>
    public EventHook OnDashStarted = new();

    /// <summary>Fired when a move has fully ended, after settling.</summary>
    public EventHook OnDashFinished = new();

    /// <summary>
    /// Fired in the physics step a dash stops, with the tile that stopped it, or null at the arena's edge;
    /// after the obstacle and enemy on that tile were told.
    /// </summary>
    public EventHook<Tile?> OnStoppedAgainst = new();

    [NotAuthored]
    public Healthy? healthy;

    [NotAuthored]
    public GridObject? gridObj;

    [NotAuthored]
    public ZivuAnimatorBase? zivuAnimator;

    /// <summary>The last free tile the fighter reached: the one it settles on.</summary>
    [NotAuthored]
    public Tile? currentTile;

    /// <summary>The running settle task, or none.</summary>
    [NotAuthored]
    public FrameTask? MoveToCurrentTitleIE;

    private bool activated = true;
    private bool isMoving;
    private bool listening;

    // The settle's routine and the task it last ran on, kept to start every move's settle without allocating.
    private Settle? settle;
    private FrameTask? settleTask;

    /// <summary>Whether the fighter may move at all: he lives, and nothing has taken his turn (<see cref="TurnHeld"/>).</summary>
    /// <remarks>Losing it mid-dash freezes the fighter where he is, without settling.</remarks>
    public bool Activated => activated && !TurnHeld;

    /// <summary>True while a dash is running.</summary>
    public bool IsMoving => isMoving;

    /// <summary>True while something outside the motor has taken the fighter's turn; the player's motor reads his control.</summary>
    protected virtual bool TurnHeld => false;

    /// <summary>Starts a dash along the fighter's forward axis; a settle under way is completed first.</summary>
    public void StartMoving()
    {
        if (!Activated)
        {
            return;
        }

        if (MoveToCurrentTitleIE is { IsRunning: true })
        {
            // A new swipe completes the previous move at once.
            StopTask(MoveToCurrentTitleIE);
            MoveToCurrentTitleIE = null;
            if (currentTile != null)
            {
                Transform.Position = currentTile.Transform.Position;
            }

            FinishMove();
        }

        OnDashStarted.Invoke();
        isMoving = true;
        zivuAnimator?.OnStartDashing();
        if (dashSFX?.Clip != null)
        {
            SFXPlayer.Play(dashSFX, false);
        }
    }

    /// <summary>Tells an obstacle standing on <paramref name="tile"/> that this fighter stopped against it.</summary>
    public void CheckObstacleInTile(Tile tile)
    {
        var attached = tile.GetAttachedObj();
        if (attached.Exists() && attached!.GetComponent<Obstacle>() is { } obstacle)
        {
            obstacle.StartAction(this);
        }
    }

    /// <summary>Called with the tile that stopped a dash; the player's motor pushes the enemy standing there.</summary>
    public virtual void CheckEnemyInTile(Tile tile)
    {
    }

    /// <summary>Called at the end of every move, after <see cref="OnDashFinished"/>.</summary>
    public virtual void OnTileStep()
    {
    }

    /// <summary>Ends a dash by settling on <see cref="currentTile"/>; nothing to settle when already on its centre.</summary>
    public void MoveToCurrentTile()
    {
        if (currentTile == null || MoveToCurrentTitleIE is { IsRunning: true })
        {
            return;
        }

        zivuAnimator?.OnStopDashing();

        // A dash of whole steps can stop exactly on the tile's centre. The settle still runs (in place), so the
        // move ends with its finish events like every other: a moving enemy waits for them to go on with its
        // turn, and without them its turn would never complete and the player would stay locked out.
        // A settle still running on its routine (its handle dropped from outside) keeps it; this one gets its own.
        if (settle == null || settleTask is { IsRunning: true })
        {
            settle = new Settle(this);
        }

        BeginSettle(settle);
        MoveToCurrentTitleIE = settleTask = RestartTask(settleTask, settle);
    }

    /// <summary>
    /// The settle, as a routine of its own to start: a straight slide onto the tile's centre over
    /// <see cref="SettleDuration"/>, keeping the fighter's height, then the move's finish. The motor's own
    /// settles run on a routine it keeps.
    /// </summary>
    public IEnumerator<Wait?> MovingToCurrentTitle()
    {
        var routine = new Settle(this);
        BeginSettle(routine);
        return routine;
    }

    /// <summary>The fighter died: it stops where it is and never moves again.</summary>
    public void OnDied()
    {
        activated = false;
        isMoving = false;
        OnFighterDied();
    }

    /// <summary>Lets a subclass react to its fighter's death after the motor has stopped.</summary>
    protected virtual void OnFighterDied()
    {
    }

    protected override void OnCreated()
    {
        settle = new Settle(this);
        settleTask = PrepareTask(settle);
        gridObj = GetComponent<GridObject>();
        zivuAnimator = GetComponent<ZivuAnimatorBase>();
        healthy = GetComponent<Healthy>();
    }

    protected override void OnEnabled()
    {
        if (healthy != null && !listening)
        {
            healthy.onDiedGeneric.AddListener(OnDied);
            listening = true;
        }
    }

    protected override void OnDisabled()
    {
        if (healthy != null && listening)
        {
            healthy.onDiedGeneric.RemoveListener(OnDied);
            listening = false;
        }
    }

    protected override void OnFirstFrame() => currentTile = gridObj?.currentTileBeneath;

    protected override void OnPhysicsStep()
    {
        if (!isMoving || !Activated || IsDead)
        {
            return;
        }

        // Towards the point one unit ahead, so a fast fighter never skips a tile.
        var step = MathF.Min(playerSpeed * Runtime.Time.FixedDeltaTime, 1f);
        Transform.Position += Transform.Forward * step;

        var probe = Transform.Position + (Transform.Forward * rayOffset.Z) + (Transform.Up * rayOffset.Y);
        if (Runtime.Physics.Raycast(probe, -Vector3.UnitY, out var hit, float.PositiveInfinity, tileLayerMask)
            && hit.SceneObject.GetComponentInParent<Tile>() is { } tile)
        {
            if (tile.GetTitleType() == Tile.TileType.Walkable || tile == gridObj?.currentTileBeneath)
            {
                currentTile = tile;
                return;
            }

            // The push must happen in this very step, before the settle ends, or the close-up camera misses the body.
            isMoving = false;
            var blocker = tile.GetAttachedObj();
            zivuAnimator?.SetStopIndex(blocker.Exists() && blocker!.GetComponent<Obstacle>() != null ? 1 : 0);
            MoveToCurrentTile();
            CheckObstacleInTile(tile);
            CheckEnemyInTile(tile);
            OnStoppedAgainst.Invoke(tile);
            return;
        }

        zivuAnimator?.SetStopIndex(0);
        MoveToCurrentTile();
        isMoving = false;
        OnStoppedAgainst.Invoke(null);
    }

    protected override void OnEveryFrame()
    {
        // A moving hazard that slides onto the fighter's tile takes it over; it acts on every frame it holds it.
        if (!IsDead && Activated && currentTile != null)
        {
            CheckObstacleInTile(currentTile);
        }
    }

    private bool IsDead => healthy != null && healthy.IsDead;

    private void BeginSettle(Settle routine)
    {
        var start = Transform.Position;
        var tilePosition = currentTile!.Transform.Position;
        routine.Begin(start, new Vector3(tilePosition.X, start.Y, tilePosition.Z));
    }

    private void FinishMove()
    {
        OnDashFinished.Invoke();
        OnTileStep();
    }

    /// <summary>
    /// The settle: a straight slide onto the tile's centre over <see cref="SettleDuration"/>, keeping the
    /// fighter's height, stepped every frame from the call that starts it; then the move's finish.
    /// </summary>
    private sealed class Settle : TimedRoutine
    {
        private readonly ZivuMotorBase motor;
        private Vector3 start;
        private Vector3 end;

        public Settle(ZivuMotorBase motor)
        {
            this.motor = motor;
        }

        public void Begin(Vector3 from, Vector3 to)
        {
            start = from;
            end = to;
            BeginOver(motor.Runtime.Time, SettleDuration);
        }

        protected override void Apply(float t) => motor.Transform.Position = Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));

        protected override void Finish()
        {
            motor.Transform.Position = end;
            motor.MoveToCurrentTitleIE = null;
            motor.FinishMove();
        }
    }
}
