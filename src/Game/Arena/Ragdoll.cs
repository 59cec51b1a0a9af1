using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// A body that is animated while alive and falls as a ragdoll when it dies: one physics body and one
/// collider per bone, switched together (the i-th collider with the i-th body).
/// </summary>
/// <remarks>
/// Off (bodies kinematic, colliders off) from creation, so a living fighter's bones follow the animation and
/// collide with nothing. On, the bodies are simulated; five seconds later they are frozen where they lie,
/// and a body authored to be buried then sinks into the ground.
/// </remarks>
public sealed class Ragdoll : Component
{
    /// <summary>Seconds after activation before the body is frozen (and, when <see cref="buryBody"/>, buried).</summary>
    public const float SettleTime = 5f;

    /// <summary>
    /// Seconds a thrown body must lie still before it sleeps: much sooner than a body's default, as a sprawled
    /// body's last slow creep is not worth simulating for a whole second (and three of them cost most of a level's frames).
    /// </summary>
    public const float RestDelay = 0.25f;

    /// <summary>
    /// The spin (radians a second) under which a thrown bone counts as still: a limb lying on the ground rocks
    /// about its joint at under a turn in eight seconds, too slow to see, and would keep the whole body awake.
    /// </summary>
    public const float RestSpin = 1f;

    /// <summary>How far a buried body sinks, in world units, and how long it takes.</summary>
    public const float BuryDepth = 5f;

    public const float BuryDuration = 1.5f;

    /// <summary>The root of the body's bones.</summary>
    public Transform? ragDollParent;

    /// <summary>Sink the body into the ground after death.</summary>
    public bool buryBody;

    [NotAuthored]
    public Animator? animator;

    [NotAuthored]
    public List<RigidBody> ragDollRBs = new();

    [NotAuthored]
    public List<Collider> ragDollColliders = new();

    // The delayed calls of a throw, made once rather than at every throw.
    private Action? deactivate;
    private Action? bury;
    private Action? freezeAndBury;

    // The burial's routine and its task, made at load so a burial in play allocates nothing.
    private Sink? sink;
    private FrameTask? sinkTask;

    /// <summary>Fills the body and collider lists from <see cref="ragDollParent"/> (itself included), in child order.</summary>
    public void InitializeRagDoll()
    {
        ragDollRBs.Clear();
        ragDollColliders.Clear();
        if (ragDollParent == null)
        {
            return;
        }

        ragDollRBs.AddRange(ragDollParent.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true));
        ragDollColliders.AddRange(ragDollParent.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    /// <summary>Stops the animation and lets physics take the body; freezes (and buries) it five seconds later.</summary>
    public void ActivateRagDoll()
    {
        if (animator != null)
        {
            animator.Enabled = false;
        }

        for (var i = 0; i < ragDollRBs.Count; i++)
        {
            ragDollRBs[i].Velocity = Vector3.Zero;
            ragDollRBs[i].SleepDelay = RestDelay;
            ragDollRBs[i].SleepSpin = RestSpin;
            ragDollRBs[i].IsKinematic = false;
            if (i < ragDollColliders.Count)
            {
                ragDollColliders[i].Enabled = true;
            }
        }

        CallLater(deactivate ??= DeactivateRagDoll, SettleTime);
        if (buryBody)
        {
            CallLater(bury ??= BuryBody, SettleTime);
        }
    }

    /// <summary>Makes every body kinematic and switches its collider off.</summary>
    public void DeactivateRagDoll()
    {
        for (var i = 0; i < ragDollRBs.Count; i++)
        {
            ragDollRBs[i].IsKinematic = true;
            if (i < ragDollColliders.Count)
            {
                ragDollColliders[i].Enabled = false;
            }
        }
    }

    /// <summary>Throws the body: an impulse of (direction + up) × amount on the first body, and a tumbling torque.</summary>
    public void AddForceToRagDoll(float forceAmount, Vector3 forceDir)
    {
        if (ragDollRBs.Count == 0)
        {
            return;
        }

        var first = ragDollRBs[0];
        first.AddForce((forceDir + Vector3.UnitY) * forceAmount, ForceMode.Impulse);
        first.AddTorque(Transform.Position + new Vector3(0f, 0.5f, 0f) + (Vector3.One * forceAmount), ForceMode.Impulse);
    }

    /// <summary>Sinks the body five units over 1.5 s, easing in.</summary>
    public void BuryBody()
    {
        // A burial still under way keeps its own routine; a new one takes a fresh routine so both go on.
        if (sink == null || sinkTask is { IsRunning: true })
        {
            sink = new Sink(this);
        }

        sink.Begin(Transform.Position);
        sinkTask = RestartTask(sinkTask, sink);
    }

    /// <summary>Buries the body after <paramref name="delay"/> seconds whatever <see cref="buryBody"/> says, freezing it first.</summary>
    public void ForceBuryBody(float delay)
    {
        bury ??= BuryBody;
        if (IsCallPending(bury))
        {
            CancelCall(bury);
        }

        CallLater(freezeAndBury ??= FreezeAndBury, delay);
    }

    /// <summary>Freezes the body now if it was still to be frozen, then buries it.</summary>
    private void FreezeAndBury()
    {
        deactivate ??= DeactivateRagDoll;
        if (IsCallPending(deactivate))
        {
            CancelCall(deactivate);
            DeactivateRagDoll();
        }

        BuryBody();
    }

    protected override void OnCreated()
    {
        animator = ragDollParent?.SceneObject.GetComponent<Animator>();
        deactivate = DeactivateRagDoll;
        bury = BuryBody;
        freezeAndBury = FreezeAndBury;
        sink = new Sink(this);
        sinkTask = PrepareTask(sink);
        InitializeRagDoll();
        DeactivateRagDoll();

        // The bones' volumes are made now, at load, so the throw that switches the colliders on makes none.
        if (SceneObject.Runtime is { } runtime)
        {
            foreach (var collider in ragDollColliders)
            {
                runtime.Physics.Prepare(collider);
            }
        }
    }

    /// <summary>The burial: the body sinks <see cref="BuryDepth"/> over <see cref="BuryDuration"/>, easing in, then rests at the bottom.</summary>
    private sealed class Sink : TimedRoutine
    {
        private readonly Ragdoll owner;
        private Vector3 start;
        private Vector3 end;

        public Sink(Ragdoll owner)
        {
            this.owner = owner;
        }

        public void Begin(Vector3 from)
        {
            start = from;
            end = from - new Vector3(0f, BuryDepth, 0f);
            BeginOver(owner.Runtime.Time, BuryDuration);
        }

        protected override void Apply(float t) => owner.Transform.Position = Vector3.Lerp(start, end, Math.Clamp(t * t, 0f, 1f));

        protected override void Finish() => owner.Transform.Position = end;
    }
}
