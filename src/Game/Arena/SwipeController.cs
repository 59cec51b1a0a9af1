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
        if (!GroundPoint(pointer, out var ground))
        {
            return;
        }

        var d = new Vector3(ground.X, Transform.Position.Y, ground.Z) - swipeStartWorldPoint;
        if (d == Vector3.Zero)
        {
            return;
        }

        d = Vector3.Normalize(d);
        Vector3 direction;
        if (MathF.Abs(d.X) > MathF.Abs(d.Z))
        {
            direction = new Vector3(MathF.Round(d.X, MidpointRounding.AwayFromZero), 0f, 0f);
        }
        else if (MathF.Abs(d.X) < MathF.Abs(d.Z))
        {
            direction = new Vector3(0f, 0f, MathF.Round(d.Z, MidpointRounding.AwayFromZero));
        }
        else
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
    }

    protected override void OnDisabled()
    {
        CancelSwipe();
        pendingKeyDirection = -1;
    }

    protected override void OnEveryFrame()
    {
        if (playerMotor == null || !playerMotor.Activated)
        {
            pendingKeyDirection = -1;
            return;
        }

        var input = Runtime.Input;
        if (input.PointerPressed && !ZHelper.IsPointerOverUI())
        {
            InitSwipe();
        }

        if (input.PointerReleased && waitForSwipe)
        {
            EndSwipe();
        }

        ReadDirectionKeys(input);
    }

    protected override void OnPhysicsStep()
    {
        if (playerMotor != null && playerMotor.Activated && !playerMotor.IsMoving && waitForSwipe)
        {
            CheckSwipe();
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
        DashByKey(direction);
    }

    /// <summary>A key's swipe: face the axis at once and dash, as a release after a full drag does.</summary>
    private void DashByKey(Vector3 direction)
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
