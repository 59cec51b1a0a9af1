using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Turns the player's swipe into a facing and a dash: press on the arena (not on the interface), drag, release.
/// While the pointer is held the fighter turns to the world axis that best matches the drag measured on the
/// ground, and an arrow shows it; on release the fighter dashes that way if the drag was long enough.
/// </summary>
/// <remarks>
/// Presses are read every frame, the drag is measured every physics step while the fighter is not dashing,
/// and the turn runs as a frame task. The arrow keys and WASD take the release's path with a world axis of
/// their own (up is away from the camera), so a key press is a swipe that is released at once; one pressed
/// during a dash waits for the dash to stop. Disabling the component cancels a swipe in progress.
/// <para>
/// The component follows the player's control (<see cref="PlayerMotor.Control"/>): it is switched on while
/// nothing holds the control and off while anything does.
/// </para>
/// <para>
/// With <see cref="keepLatestSwipe"/> on, nothing the player does while control is away is lost: a swipe
/// released (or a key pressed) during a dash, or during an opponent's turn (the control held by
/// <see cref="ControlHold.EnemyTurn"/> alone), is kept, the latest replacing any earlier one, shown by
/// <see cref="queuedArrowGO"/>, and played as soon as the fighter may move again. A pause over the turn keeps
/// what was kept; any other hold (the pause menu or a panel over play, the end of the level) drops it.
/// </para>
/// </remarks>
public sealed class SwipeController : Component
{
    /// <summary>The ground's physics layer mask (layer 10): pointer rays are cast against it.</summary>
    public const int GroundLayerMask = 1024;

    /// <summary>The turn to a new facing, in seconds.</summary>
    public const float TurnDuration = 0.1f;

    /// <summary>The smallest drag, in screen pixels, that counts as a swipe.</summary>
    public float minMoveDistance = 2f;

    /// <summary>The direction arrow shown while a valid swipe is held.</summary>
    public SceneObject? arrowGO;

    /// <summary>
    /// Keeps the latest swipe or direction key made while control is away (a dash, an opponent's turn) and
    /// plays it as soon as control comes back. Off, those are dropped.
    /// </summary>
    public bool keepLatestSwipe;

    /// <summary>The faint arrow on the ground that shows a kept swipe while it waits; it is turned to the swipe's world axis.</summary>
    public SceneObject? queuedArrowGO;

    /// <summary>Fired when a press starts a swipe.</summary>
    public EventHook OnSwipeInit = new();

    [NotAuthored]
    public Vector3 swipeStartPoint;

    [NotAuthored]
    public Vector3 swipeStartWorldPoint;

    [NotAuthored]
    public Vector3 offset;

    [NotAuthored]
    public bool waitForSwipe;

    [NotAuthored]
    public Camera? mainCam;

    [NotAuthored]
    public FrameTask? rotateCharacterIE;

    [NotAuthored]
    public ZivuAnimatorBase? animator;

    [NotAuthored]
    public PlayerMotor? playerMotor;

    /// <summary>The facing chosen by the last evaluation of the swipe.</summary>
    [NotAuthored]
    public Quaternion targetDir = Quaternion.Identity;

    private static readonly (Key Key, int Screen)[] DirectionKeys =
    {
        (Key.Up, 0), (Key.W, 0), (Key.Right, 1), (Key.D, 1), (Key.Down, 2), (Key.S, 2), (Key.Left, 3), (Key.A, 3),
    };

    private int pendingKeyDirection = -1;
    private Vector3? queuedDirection;
    private bool lent;
    private bool heldWhileLent;
    private int lastWatchedFrame = -1;
    private FrameTask? watchWhileLent;

    // The watch during an opponent's turn and the task it last ran on, kept so that every turn starts it without allocating.
    private Watch? watch;
    private FrameTask? watchTask;
    private PlayerControl? control;

    /// <summary>The world axis of the swipe kept to be played when control comes back, or null.</summary>
    public Vector3? QueuedDirection => queuedDirection;

    /// <summary>Starts a swipe at the pointer: samples the press and takes the crouch before the dash.</summary>
    public void InitSwipe()
    {
        SampleSwipeStart();
        waitForSwipe = true;
        animator?.OnStartPrepareDashing();
        OnSwipeInit.Invoke();
    }

    /// <summary>Ends the swipe: a turn under way snaps to its end, and a long enough drag dashes.</summary>
    public void EndSwipe()
    {
        if (rotateCharacterIE is { IsRunning: true })
        {
            StopTask(rotateCharacterIE);
            rotateCharacterIE = null;
            Transform.Rotation = targetDir;
        }

        waitForSwipe = false;
        arrowGO?.SetActive(false);
        animator?.OnEndPrepareDashing();
        if (keepLatestSwipe && (offset.Length() < minMoveDistance || playerMotor is { IsMoving: true }))
        {
            // No evaluation saw this drag (it was released during a dash, or within one step), or the fighter
            // is already dashing (a kept swipe started while this one was held): the release decides.
            if (ReleasedSwipe(out var direction))
            {
                if (playerMotor is { IsMoving: true })
                {
                    Keep(direction);
                }
                else
                {
                    DashAlong(direction);
                }
            }

            return;
        }

        if (offset.Length() < minMoveDistance)
        {
            return;
        }

        playerMotor?.StartMoving();
    }

    /// <summary>Drops a swipe in progress; the arrow and a running turn stay as they are.</summary>
    public void CancelSwipe()
    {
        waitForSwipe = false;
        animator?.OnEndPrepareDashing();
    }

    /// <summary>Measures the drag and turns the fighter to the world axis it points along on the ground.</summary>
    public void CheckSwipe()
    {
        var pointer = Runtime.Input.PointerPosition;
        offset = new Vector3(pointer.X, pointer.Y, 0f) - swipeStartPoint;
        if (offset.Length() < minMoveDistance)
        {
            return;
        }

        arrowGO?.SetActive(true);
        if (!GroundAxis(pointer, out var direction))
        {
            return;
        }

        targetDir = Rotations.LookRotation(direction, Vector3.UnitY);
        RotateCharacter(targetDir);
    }

    /// <summary>Stores the press: its screen point, and the ground point under it (kept from before when the ray misses).</summary>
    public void SampleSwipeStart()
    {
        var pointer = Runtime.Input.PointerPosition;
        swipeStartPoint = new Vector3(pointer.X, pointer.Y, 0f);
        offset = Vector3.Zero;
        if (GroundPoint(pointer, out var ground))
        {
            swipeStartWorldPoint = new Vector3(ground.X, Transform.Position.Y, ground.Z);
        }
    }

    /// <summary>Turns the fighter to <paramref name="endRot"/> over 0.1 s, unless a turn is already running.</summary>
    public void RotateCharacter(Quaternion endRot)
    {
        if (rotateCharacterIE is { IsRunning: true })
        {
            return;
        }

        rotateCharacterIE = StartTask(RotatingCharacter(endRot));
    }

    /// <summary>The turn: a normalised blend from the starting rotation to <paramref name="endRot"/>.</summary>
    public IEnumerator<Wait?> RotatingCharacter(Quaternion endRot)
    {
        var start = Transform.Rotation;
        return CompactTasks.CompactTask(
            0f,
            TurnDuration,
            t => Transform.Rotation = Quaternion.Lerp(start, endRot, Math.Clamp(t, 0f, 1f)),
            null,
            () =>
            {
                Transform.Rotation = endRot;
                rotateCharacterIE = null;
            });
    }

    protected override void OnCreated()
    {
        mainCam = Camera.Main;
        playerMotor = GetComponent<PlayerMotor>();
        animator = GetComponent<ZivuAnimatorBase>();
        arrowGO?.SetActive(false);
        queuedArrowGO?.SetActive(false);
        control = playerMotor?.Control;
        if (control != null)
        {
            control.Changed += FollowControl;
        }

        watch = new Watch(this);
        watchTask = PrepareTask(watch);
    }

    protected override void OnDestroyed()
    {
        if (control != null)
        {
            control.Changed -= FollowControl;
        }
    }

    protected override void OnEnabled()
    {
        if (!lent)
        {
            return;
        }

        // The turn is over: the watch stops, and a press made during it and still held becomes the swipe in progress.
        lent = false;
        StopTask(watchWhileLent);
        watchWhileLent = null;
        if (heldWhileLent && Runtime.Input.PointerHeld)
        {
            waitForSwipe = true;
            animator?.OnStartPrepareDashing();
            OnSwipeInit.Invoke();
        }

        heldWhileLent = false;
    }

    protected override void OnDisabled() => DropSwipe(keepKept: lent);

    protected override void OnEveryFrame()
    {
        if (playerMotor == null || !playerMotor.Activated)
        {
            pendingKeyDirection = -1;
            ClearKept();
            return;
        }

        var input = Runtime.Input;
        lastWatchedFrame = Runtime.Time.FrameCount;
        if (input.PointerPressed && !ZHelper.IsPointerOverUI())
        {
            InitSwipe();
        }

        if (input.PointerReleased && waitForSwipe)
        {
            EndSwipe();
        }

        if (keepLatestSwipe)
        {
            ReadDirectionKeysKeepingLatest(input);
            PlayKept();
        }
        else
        {
            ReadDirectionKeys(input);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (playerMotor != null && playerMotor.Activated && !playerMotor.IsMoving && waitForSwipe)
        {
            CheckSwipe();
        }
    }

    /// <summary>Follows the player's control: on while nothing holds it, lent during an opponent's turn alone, off otherwise.</summary>
    private void FollowControl()
    {
        var holds = control!.Holds;
        if (holds == ControlHold.None)
        {
            Enabled = true;
            return;
        }

        // A pause over an opponent's turn leaves the watch on: a frozen game takes no swipe, and the turn goes on after it.
        if (lent && (holds & ~(ControlHold.EnemyTurn | ControlHold.Pause)) == ControlHold.None)
        {
            return;
        }

        if (holds == ControlHold.EnemyTurn && Enabled)
        {
            Lend();
            return;
        }

        if (lent)
        {
            // Switched off already: the watch ends, and what it kept goes with it.
            lent = false;
            StopTask(watchWhileLent);
            watchWhileLent = null;
            DropSwipe(keepKept: false);
        }

        Enabled = false;
    }

    /// <summary>
    /// Hands the control to an opponent's turn: the component is switched off, cancelling a swipe in progress.
    /// With <see cref="keepLatestSwipe"/> on it goes on watching the pointer and the direction keys meanwhile,
    /// and keeps the latest swipe for when it is switched on again; a press still held then carries on as a swipe.
    /// </summary>
    private void Lend()
    {
        if (!keepLatestSwipe || !SceneObject.ActiveInHierarchy)
        {
            Enabled = false;
            return;
        }

        var pressed = waitForSwipe;
        lent = true;
        Enabled = false;
        heldWhileLent = pressed;
        watch ??= new Watch(this);
        watchWhileLent = watchTask = RestartTask(watchTask, watch);
    }

    private void DropSwipe(bool keepKept)
    {
        CancelSwipe();
        pendingKeyDirection = -1;
        if (!keepKept)
        {
            ClearKept();
        }
    }

    private void ReadDirectionKeys(InputState input)
    {
        if (waitForSwipe)
        {
            // A held swipe has the say; keys wait for it to end.
            pendingKeyDirection = -1;
            return;
        }

        foreach (var (key, screen) in DirectionKeys)
        {
            if (input.WasKeyPressed(key))
            {
                pendingKeyDirection = screen;
            }
        }

        if (pendingKeyDirection < 0 || playerMotor!.IsMoving)
        {
            return;
        }

        var direction = ScreenAxis(pendingKeyDirection);
        pendingKeyDirection = -1;
        DashAlong(direction);
    }

    /// <summary>The keys with <see cref="keepLatestSwipe"/> on: a key pressed during a dash is kept (the latest wins) with the swipes.</summary>
    private void ReadDirectionKeysKeepingLatest(InputState input)
    {
        if (waitForSwipe || !PressedDirectionKey(input, out var screen))
        {
            // A held swipe has the say; keys wait for it to end.
            return;
        }

        var direction = ScreenAxis(screen);
        if (playerMotor!.IsMoving)
        {
            Keep(direction);
        }
        else
        {
            ClearKept();
            DashAlong(direction);
        }
    }

    /// <summary>Plays the kept swipe once the fighter may move: control on, not dashing, and alive.</summary>
    private void PlayKept()
    {
        if (queuedDirection is not { } direction || playerMotor!.IsMoving)
        {
            return;
        }

        if (playerMotor.healthy is { IsDead: true })
        {
            ClearKept();
            return;
        }

        ClearKept();
        DashAlong(direction);
    }

    /// <summary>
    /// The watch during an opponent's turn, once a frame: presses, releases and keys are read as in play, but a
    /// swipe or key is only kept. A frozen game (the pause menu) takes none: its keys belong to the menu.
    /// </summary>
    private sealed class Watch : FrameRoutine
    {
        private readonly SwipeController owner;

        public Watch(SwipeController owner)
        {
            this.owner = owner;
        }

        protected override bool Step()
        {
            if (!owner.lent)
            {
                return false;
            }

            owner.WatchWhileLent(owner.Runtime.Input);
            NextWait = null;
            return true;
        }
    }

    private void WatchWhileLent(InputState input)
    {
        var frame = Runtime.Time.FrameCount;
        if (frame == lastWatchedFrame)
        {
            // This frame's input was already read by the control itself, before the turn began.
            return;
        }

        lastWatchedFrame = frame;
        if (Runtime.Time.TimeScale <= 0f)
        {
            heldWhileLent = false;
            return;
        }

        if (input.PointerPressed && !ZHelper.IsPointerOverUI())
        {
            SampleSwipeStart();
            heldWhileLent = true;
        }

        if (input.PointerReleased && heldWhileLent)
        {
            heldWhileLent = false;
            if (ReleasedSwipe(out var swiped))
            {
                Keep(swiped);
            }
        }

        if (PressedDirectionKey(input, out var screen))
        {
            Keep(ScreenAxis(screen));
        }
    }

    /// <summary>Keeps <paramref name="direction"/> to be played when control comes back, replacing what was kept, and shows it.</summary>
    private void Keep(Vector3 direction)
    {
        queuedDirection = direction;
        if (queuedArrowGO.Exists())
        {
            queuedArrowGO!.Transform.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
            queuedArrowGO.SetActive(true);
        }
    }

    private void ClearKept()
    {
        heldWhileLent = false;
        if (queuedDirection == null)
        {
            return;
        }

        queuedDirection = null;
        queuedArrowGO?.SetActive(false);
    }

    /// <summary>The swipe a release makes: the drag from the press to the pointer, when long enough, reduced to a world axis on the ground.</summary>
    private bool ReleasedSwipe(out Vector3 direction)
    {
        var pointer = Runtime.Input.PointerPosition;
        direction = default;
        return (new Vector3(pointer.X, pointer.Y, 0f) - swipeStartPoint).Length() >= minMoveDistance && GroundAxis(pointer, out direction);
    }

    /// <summary>The last direction key pressed this frame, as a screen direction: 0 away from the camera, then clockwise.</summary>
    private static bool PressedDirectionKey(InputState input, out int screen)
    {
        screen = -1;
        foreach (var (key, direction) in DirectionKeys)
        {
            if (input.WasKeyPressed(key))
            {
                screen = direction;
            }
        }

        return screen >= 0;
    }

    /// <summary>A key's swipe: face the axis at once and dash, as a release after a full drag does.</summary>
    private void DashAlong(Vector3 direction)
    {
        if (rotateCharacterIE is { IsRunning: true })
        {
            StopTask(rotateCharacterIE);
            rotateCharacterIE = null;
        }

        targetDir = Rotations.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = targetDir;
        arrowGO?.SetActive(false);
        animator?.OnEndPrepareDashing();
        playerMotor!.StartMoving();
    }

    /// <summary>The world axis a direction key means from where the camera looks: 0 away from it, then clockwise.</summary>
    private Vector3 ScreenAxis(int screen)
    {
        var camera = mainCam.Exists() ? mainCam : Camera.Main;
        var forward = camera != null ? camera.Transform.Forward : Vector3.UnitZ;
        var away = MathF.Abs(forward.X) > MathF.Abs(forward.Z)
            ? new Vector3(MathF.Sign(forward.X), 0f, 0f)
            : new Vector3(0f, 0f, forward.Z < 0f ? -1f : 1f);

        // Clockwise seen from above in a left-handed world: away, right, towards, left.
        var right = new Vector3(away.Z, 0f, -away.X);
        return screen switch
        {
            0 => away,
            1 => right,
            2 => -away,
            _ => -right,
        };
    }

    /// <summary>
    /// The world axis the drag from the press's ground point to the one under <paramref name="pointer"/> points
    /// along; false when the ray misses the ground, the drag is nil on the ground, or it is exactly diagonal.
    /// </summary>
    private bool GroundAxis(Vector2 pointer, out Vector3 direction)
    {
        direction = default;
        if (!GroundPoint(pointer, out var ground))
        {
            return false;
        }

        var d = new Vector3(ground.X, Transform.Position.Y, ground.Z) - swipeStartWorldPoint;
        if (d == Vector3.Zero)
        {
            return false;
        }

        d = Vector3.Normalize(d);
        if (MathF.Abs(d.X) > MathF.Abs(d.Z))
        {
            direction = new Vector3(MathF.Round(d.X, MidpointRounding.AwayFromZero), 0f, 0f);
            return true;
        }

        if (MathF.Abs(d.X) < MathF.Abs(d.Z))
        {
            direction = new Vector3(0f, 0f, MathF.Round(d.Z, MidpointRounding.AwayFromZero));
            return true;
        }

        return false;
    }

    private bool GroundPoint(Vector2 pointer, out Vector3 point)
    {
        var camera = mainCam.Exists() ? mainCam : Camera.Main;
        if (camera == null)
        {
            point = default;
            return false;
        }

        var ray = camera.ScreenPointToRay(pointer);
        if (Runtime.Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, GroundLayerMask))
        {
            point = hit.Point;
            return true;
        }

        point = default;
        return false;
    }
}
