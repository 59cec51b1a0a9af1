namespace Dohyo.Engine;

/// <summary>The game's clocks: scaled game time, unscaled time, the frame delta and the fixed physics step.</summary>
/// <remarks>Nothing in the engine reads a wall clock; the host advances these by the frame time it measures or is told.</remarks>
public sealed class GameTime
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// Slack allowed when a timed wait or delayed call is compared with the clock, so that a wait of 0.3 s
    /// at 0.1 s a frame ends after three frames despite float rounding of the authored numbers.
    /// </summary>
    public const double DueTolerance = 1e-5;

    private double time;
    private double unscaledTime;
    private double physicsOwed;
    private float frameDelta;
    private float unscaledFrameDelta;
    private float timeScale = 1f;

    /// <summary>Scaled game time in seconds since the run started.</summary>
    public float Time => (float)time;

    public double TimeAsDouble => time;

    /// <summary>Real seconds since the run started, unaffected by the time scale.</summary>
    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Game seconds of this frame, or of one physics step while physics-step calls run.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : frameDelta;

    public float UnscaledDeltaTime => unscaledFrameDelta;

    public float FixedDeltaTime => FixedStep;

    /// <summary>Game time of the physics simulation (advances by whole steps).</summary>
    public float FixedTime { get; private set; }

    /// <summary>Speed of game time; 0 freezes it (physics steps and timed waits stop too).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }

            timeScale = value;
        }
    }

    /// <summary>The number of frames begun since the run started (the first frame is 1).</summary>
    public int FrameCount { get; private set; }

    /// <summary>The number of physics steps taken since the run started.</summary>
    public int PhysicsStepCount { get; private set; }

    /// <summary>The longest real frame the clocks accept; a longer stall counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps run in one frame; owed time beyond that is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public bool InPhysicsStep { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        FrameCount++;
        unscaledFrameDelta = unscaledDelta;
        unscaledTime += unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        time += frameDelta;
        physicsOwed += frameDelta;
    }

    /// <summary>How many physics steps this frame owes; the remainder carries over.</summary>
    internal int TakePhysicsSteps()
    {
        // A tiny tolerance keeps 0.02 + 0.02 + 0.02 from owing only two steps after rounding.
        var steps = (int)Math.Floor((physicsOwed + 1e-9) / FixedStep);
        if (steps > MaxPhysicsStepsPerFrame)
        {
            steps = MaxPhysicsStepsPerFrame;
            physicsOwed = 0;
        }
        else
        {
            physicsOwed -= steps * (double)FixedStep;
            if (physicsOwed < 0)
            {
                physicsOwed = 0;
            }
        }

        return steps;
    }

    internal void BeginPhysicsStep()
    {
        InPhysicsStep = true;
        PhysicsStepCount++;
        FixedTime = PhysicsStepCount * FixedStep;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
