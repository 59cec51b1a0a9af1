namespace Dohyo.Engine;

/// <summary>
/// Plays an animation controller on its object: keeps the controller's parameters, moves between its
/// states as their transitions allow, poses the bones its clips key (the object itself and children
/// under it by path) and makes the clips' calls.
/// </summary>
/// <remarks>
/// The engine evaluates every enabled animator once a frame, after the after-updates calls and after the
/// timelines, so parameters set anywhere earlier in the frame are seen the same frame; the pose is on the
/// bones before drawing and before the next physics step reads kinematic bones. A disabled animator
/// leaves its bones where they are (a ragdoll takes over) but still keeps parameters set on it.
/// Bones a state's clip does not key return to the pose they had when the animator first bound them.
/// A cross-fade blends from the pose being left, which keeps playing, to the new state; a transition
/// during a cross-fade blends on from the pose of that moment. Only the state being played or faded
/// into makes its clip's calls.
/// </remarks>
public sealed partial class Animator : Component, IUpdateListItem
{
    /// <summary>The controller played; assigning another one restarts from its default state with its parameters' starting values.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies the pace of every state and of cross-fades.</summary>
    public float speed = 1f;

    private static readonly AnimatorParameter[] NoParameters = Array.Empty<AnimatorParameter>();

    private AnimationSystem? system;
    private HashSet<(int Topic, int Key)>? reported;

    // The bound controller; its bones and poses, one per channel, are kept with the posing.
    private CompiledController? bound;

    // Playback: the state played (or faded into) and the one being faded out.
    private readonly StatePlayback playing = new();
    private readonly StatePlayback fading = new();
    private bool fadingFrozen;
    private bool blending;
    private float blendElapsed;
    private float blendDuration;
    private int playCount;
    private bool holdState;

    int IUpdateListItem.UpdateSlot { get; set; } = -1;

    /// <summary>The parameters of the controller (empty without one).</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => controller?.Compiled.Parameters ?? NoParameters;

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => blending && Bind() != null;

    /// <summary>How far the running cross-fade is, from 0 to 1; 0 when none runs.</summary>
    public float TransitionProgress => IsInTransition ? Math.Clamp(blendElapsed / blendDuration, 0f, 1f) : 0f;

    /// <summary>A stable identifier for a parameter or state name (the same in every run), for the calls that take one.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // FNV-1a over the UTF-16 code units.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>What is being played: during a cross-fade, the state being faded into.</summary>
    public AnimatorStateInfo GetCurrentStateInfo()
    {
        var compiled = Bind();
        if (compiled == null || playing.Index < 0)
        {
            return new AnimatorStateInfo(string.Empty, 0, 0f, 0f, 0f, false);
        }

        var current = compiled.States[playing.Index];
        return new AnimatorStateInfo(current.Name, current.Id, playing.NormalizedTime(current), current.Duration, current.Speed, current.Loop);
    }

    /// <summary>Switches to a state at once, from a normalised time (0 = its start); the state is posed once before its transitions are checked.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Enter(StringToHash(stateName), stateName, normalizedTime, 0f);

    public void Play(int stateId, float normalizedTime = 0f) => Enter(stateId, null, normalizedTime, 0f);

    /// <summary>Cross-fades into a state from its start over <paramref name="blendTime"/> seconds; the state is posed once before its transitions are checked.</summary>
    public void CrossFade(string stateName, float blendTime) => Enter(StringToHash(stateName), stateName, 0f, blendTime);

    public void CrossFade(int stateId, float blendTime) => Enter(stateId, null, 0f, blendTime);

    /// <summary>Finds the bones and the clips' call targets again, after the object's children or components changed.</summary>
    public void Rebind()
    {
        var compiled = Bind();
        if (compiled != null)
        {
            BindBones(compiled, keepPose: true);
        }
    }

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds and poses the bones. The engine calls it every frame;
    /// call it with 0 to pose at once after <see cref="Play(string, float)"/>. Does nothing while disabled.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var compiled = Bind();
        if (compiled == null)
        {
            return;
        }

        var step = deltaTime * speed;
        if (!(step > 0f))
        {
            step = 0f;
        }

        var plays = playCount;
        var hold = holdState;
        holdState = false;
        if (blending && !fadingFrozen)
        {
            fading.Advance(compiled.States[fading.Index], step);
        }

        var current = compiled.States[playing.Index];
        var fromTime = playing.Time;
        var fromLoops = playing.Loops;
        var fresh = playing.Fresh;
        playing.Fresh = false;
        playing.Advance(current, step);
        if (current.Clip is { Events.Length: > 0 })
        {
            FireEvents(compiled, current, fromLoops, fromTime, fresh);
            if (!IsActiveAndEnabled || bound != compiled || controller?.Compiled != compiled)
            {
                return;
            }
        }

        if (blending)
        {
            blendElapsed += step;
            if (blendElapsed >= blendDuration)
            {
                blending = false;
                fading.Index = -1;
            }
        }

        // A state entered by a call (before or during this evaluation) is shown once before it may be left.
        if (!hold && plays == playCount)
        {
            CheckTransitions(compiled);
        }

        ApplyPose(compiled);
    }

    /// <summary>
    /// Binds the controller's bones now, even while the animator is still off (a fighter that stays hidden until
    /// a moment of play), and finds the receivers of its clips' events, so that neither switching it on nor an
    /// event's first call makes anything; it plays from the start of its default state once on, as it would
    /// have. Call it once the object's components are all there: receivers are looked for among them.
    /// </summary>
    public void Prepare()
    {
        if (Bind() is { } compiled && SceneObject != null)
        {
            FindAllReceivers(compiled);
        }
    }

    protected override void OnEnabled()
    {
        system ??= Runtime.GetSystem<AnimationSystem>();
        system?.Add(this);
        Bind();
    }

    protected override void OnDisabled() => system?.Remove(this);

    /// <summary>Makes sure the parameters and the pose machinery follow the current controller.</summary>
    private CompiledController? Bind()
    {
        var compiled = controller?.Compiled;
        if (compiled == bound)
        {
            return compiled;
        }

        Parameterised();
        bound = compiled;
        playing.Index = -1;
        blending = false;
        fading.Index = -1;
        playCount++;
        if (compiled == null || SceneObject == null)
        {
            bones = Array.Empty<Transform?>();
            return compiled;
        }

        BindBones(compiled, keepPose: false);
        playing.Start(compiled.DefaultState);
        return compiled;
    }

    private void Enter(int stateId, string? stateName, float normalizedTime, float blendTime)
    {
        var compiled = Bind();
        var index = compiled?.FindState(stateId) ?? -1;
        if (compiled == null || index < 0)
        {
            if (FirstReport(ReportTopic.State, stateId))
            {
                Log(compiled == null
                    ? $"cannot play \"{stateName ?? "#" + stateId}\" without a controller"
                    : $"the controller \"{compiled.Source.AssetName}\" has no state \"{stateName ?? "#" + stateId}\"");
            }

            return;
        }

        StartState(index, blendTime);
        playing.Seek(compiled.States[index], normalizedTime);

        playCount++;
        holdState = true;
    }

    /// <summary>True the first time a misuse of this kind and key is seen by this animator, which then logs it.</summary>
    private bool FirstReport(ReportTopic topic, int key)
    {
        reported ??= new HashSet<(int Topic, int Key)>();
        return reported.Add(((int)topic, key)) && SceneObject?.Runtime != null;
    }

    private void Log(string message) => SceneObject.Runtime?.Log.Error($"Animator on '{SceneObject.Name}': {message}.", SceneObject);

    private enum ReportTopic
    {
        Parameter,
        State,
        Bone,
        Event,
    }
}
