using System.Numerics;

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
public sealed class Animator : Component, IUpdateListItem
{
    /// <summary>The controller played; assigning another one restarts from its default state with its parameters' starting values.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies the pace of every state and of cross-fades.</summary>
    public float speed = 1f;

    private static readonly AnimatorParameter[] NoParameters = Array.Empty<AnimatorParameter>();

    private AnimationSystem? system;
    private HashSet<(int Topic, int Key)>? reported;

    // Parameters, by the index of the controller's parameter.
    private CompiledController? parameterSource;
    private bool[] flags = Array.Empty<bool>();
    private int[] ints = Array.Empty<int>();
    private float[] floats = Array.Empty<float>();

    // The bound controller and its bones, one per channel.
    private CompiledController? bound;
    private Transform?[] bones = Array.Empty<Transform?>();
    private Dictionary<(Transform, ClipProperty), PoseValue>? restPoses;
    private PoseValue[] rest = Array.Empty<PoseValue>();
    private PoseValue[] targetPose = Array.Empty<PoseValue>();
    private PoseValue[] fadingPose = Array.Empty<PoseValue>();
    private PoseValue[] output = Array.Empty<PoseValue>();
    private MethodCall[]?[][] receivers = Array.Empty<MethodCall[]?[]>();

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

    // ---- parameters ----

    public void SetTrigger(string name) => SetFlag(StringToHash(name), name, AnimatorParameterKind.Trigger, true);

    public void SetTrigger(int id) => SetFlag(id, null, AnimatorParameterKind.Trigger, true);

    public void ResetTrigger(string name) => SetFlag(StringToHash(name), name, AnimatorParameterKind.Trigger, false);

    public void ResetTrigger(int id) => SetFlag(id, null, AnimatorParameterKind.Trigger, false);

    /// <summary>Resets every trigger of the controller, whatever its name.</summary>
    public void ResetAllTriggers()
    {
        var compiled = Parameterised();
        if (compiled == null)
        {
            return;
        }

        for (var i = 0; i < compiled.Parameters.Length; i++)
        {
            if (compiled.Parameters[i].Kind == AnimatorParameterKind.Trigger)
            {
                flags[i] = false;
            }
        }
    }

    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), name, AnimatorParameterKind.Bool, value);

    public void SetBool(int id, bool value) => SetFlag(id, null, AnimatorParameterKind.Bool, value);

    /// <summary>A bool's value, or whether a trigger is set; false for an unknown parameter.</summary>
    public bool GetBool(string name) => GetFlag(StringToHash(name), name);

    public bool GetBool(int id) => GetFlag(id, null);

    public void SetInteger(string name, int value) => SetInt(StringToHash(name), name, value);

    public void SetInteger(int id, int value) => SetInt(id, null, value);

    public int GetInteger(string name) => GetInt(StringToHash(name), name);

    public int GetInteger(int id) => GetInt(id, null);

    public void SetFloat(string name, float value) => SetReal(StringToHash(name), name, value);

    public void SetFloat(int id, float value) => SetReal(id, null, value);

    public float GetFloat(string name) => GetReal(StringToHash(name), name);

    public float GetFloat(int id) => GetReal(id, null);

    /// <summary>True when the controller has a parameter of this name.</summary>
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public bool HasParameter(int id) => Parameterised()?.FindParameter(id) >= 0;

    // ---- states ----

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

    protected override void OnEnabled()
    {
        system ??= Runtime.GetSystem<AnimationSystem>();
        system?.Add(this);
        Bind();
    }

    protected override void OnDisabled() => system?.Remove(this);

    private static PoseValue Blend(PoseValue from, PoseValue to, float weight, ClipProperty property) =>
        property == ClipProperty.Rotation
            ? new PoseValue(default, Quaternion.Lerp(from.Rotation, to.Rotation, weight))
            : new PoseValue(Vector3.Lerp(from.Vector, to.Vector, weight), default);

    // ---- binding ----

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

    private void BindBones(CompiledController compiled, bool keepPose)
    {
        var channels = compiled.Channels;
        bones = new Transform?[channels.Length];
        rest = new PoseValue[channels.Length];
        targetPose = new PoseValue[channels.Length];
        fadingPose = new PoseValue[channels.Length];
        var previousOutput = output;
        output = new PoseValue[channels.Length];
        restPoses ??= new Dictionary<(Transform, ClipProperty), PoseValue>();
        for (var i = 0; i < channels.Length; i++)
        {
            var bone = channels[i].Path.Length == 0 ? Transform : Transform.Find(channels[i].Path);
            bones[i] = bone;
            if (bone == null)
            {
                if (FirstReport(ReportTopic.Bone, StringToHash(channels[i].Path)))
                {
                    Log($"the controller \"{compiled.Source.AssetName}\" keys \"{channels[i].Path}\", which is not a child of it");
                }

                continue;
            }

            // The first pose a bone was seen in is its rest pose, also across controller changes.
            var key = (bone, channels[i].Property);
            if (!restPoses.TryGetValue(key, out var value))
            {
                value = channels[i].Property switch
                {
                    ClipProperty.Rotation => new PoseValue(default, bone.LocalRotation),
                    ClipProperty.Position => new PoseValue(bone.LocalPosition, default),
                    _ => new PoseValue(bone.LocalScale, default),
                };
                restPoses[key] = value;
            }

            rest[i] = value;
        }

        Array.Copy(rest, output, rest.Length);
        if (keepPose && previousOutput.Length == output.Length)
        {
            Array.Copy(previousOutput, output, output.Length);
        }

        receivers = new MethodCall[]?[compiled.Clips.Length][];
        for (var i = 0; i < compiled.Clips.Length; i++)
        {
            receivers[i] = new MethodCall[]?[compiled.Clips[i].Events.Length];
        }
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

    // ---- transitions ----

    private void CheckTransitions(CompiledController compiled)
    {
        foreach (var transition in compiled.AnyStateTransitions)
        {
            if ((transition.CanTransitionToSelf || transition.Target != playing.Index) && Holds(transition))
            {
                Take(transition);
                return;
            }
        }

        if (blending)
        {
            return;
        }

        var current = compiled.States[playing.Index];
        foreach (var transition in current.Transitions)
        {
            if (transition.ExitTime >= 0f && playing.NormalizedTime(current) < transition.ExitTime)
            {
                continue;
            }

            if (Holds(transition))
            {
                Take(transition);
                return;
            }
        }
    }

    private bool Holds(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            var i = condition.Parameter;
            var holds = condition.Kind switch
            {
                AnimatorParameterKind.Trigger => flags[i],
                AnimatorParameterKind.Bool => flags[i] == (condition.Mode == ConditionMode.If),
                AnimatorParameterKind.Int => Compare(ints[i], condition.Mode, condition.Threshold),
                _ => Compare(floats[i], condition.Mode, condition.Threshold),
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Compare(float value, ConditionMode mode, float threshold) => mode switch
    {
        ConditionMode.Greater => value > threshold,
        ConditionMode.Less => value < threshold,
        ConditionMode.Equal => value == threshold,
        _ => value != threshold,
    };

    private void Take(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            if (condition.Kind == AnimatorParameterKind.Trigger)
            {
                flags[condition.Parameter] = false;
            }
        }

        StartState(transition.Target, transition.BlendTime);
    }

    private void StartState(int target, float blendTime)
    {
        if (!(blendTime > 0f))
        {
            blending = false;
            fading.Index = -1;
        }
        else
        {
            if (blending)
            {
                // Interrupting a cross-fade: blend on from the pose shown now.
                Array.Copy(output, fadingPose, output.Length);
                fadingFrozen = true;
                fading.Index = -1;
            }
            else
            {
                fading.CopyFrom(playing);
                fadingFrozen = false;
            }

            blending = true;
            blendElapsed = 0f;
            blendDuration = blendTime;
        }

        playing.Start(target);
    }

    // ---- events ----

    // Makes the calls of the events passed on the way from (fromLoops, fromTime) to the state's time now:
    // each event time t of play k is passed when it lies after the start point (or at it, for a state just
    // entered) and no later than the end point.
    private void FireEvents(CompiledController compiled, CompiledState current, int fromLoops, float fromTime, bool fresh)
    {
        var clip = current.Clip!;
        var events = clip.Events;
        var plays = playCount;
        var laps = current.Loop ? playing.Loops - fromLoops : 0;
        if (laps > 8)
        {
            laps = 8;
            fromTime = 0f;
            fresh = true;
        }

        for (var lap = 0; lap <= laps; lap++)
        {
            var low = fromTime - (lap * current.Duration);
            var high = playing.Time + ((laps - lap) * current.Duration);
            for (var e = 0; e < events.Length; e++)
            {
                var at = events[e].time;
                if (at > high)
                {
                    break;
                }

                if (at > low || (fresh && lap == 0 && at >= low))
                {
                    var calls = receivers[current.ClipIndex][e] ??= FindReceivers(clip, e);
                    foreach (var call in calls)
                    {
                        call.Invoke(SceneObject.Runtime);

                        // A call that played another state or stopped the animator ends this state's calls.
                        if (!IsActiveAndEnabled || bound != compiled || plays != playCount)
                        {
                            return;
                        }
                    }
                }
            }
        }
    }

    private MethodCall[] FindReceivers(CompiledClip clip, int index)
    {
        var clipEvent = clip.Events[index];
        var type = clip.EventTypes[index];
        if (type == null && !string.IsNullOrEmpty(clipEvent.component))
        {
            type = SceneObject.Runtime?.Types.Find(clipEvent.component, typeof(Component), out _);
            if (type == null)
            {
                if (FirstReport(ReportTopic.Event, StringToHash(clip.Source.AssetName + "#" + index)))
                {
                    Log($"the clip \"{clip.Source.AssetName}\" calls {clipEvent.component}.{clipEvent.method}, an unknown component type");
                }

                return Array.Empty<MethodCall>();
            }
        }

        var calls = MethodCall.Find(SceneObject, clipEvent.method, type);
        if (calls.Length == 0)
        {
            var owner = type == null ? "no component" : $"no {type.Name}";
            if (FirstReport(ReportTopic.Event, StringToHash(clip.Source.AssetName + "#" + index)))
            {
                Log($"the clip \"{clip.Source.AssetName}\" calls '{clipEvent.method}' at {clipEvent.time} s, but {owner} on the object or its parents has that public method");
            }
        }

        return calls;
    }

    // ---- posing ----

    private void ApplyPose(CompiledController compiled)
    {
        Sample(compiled.States[playing.Index], playing.Time, targetPose);
        var channels = compiled.Channels;
        if (blending)
        {
            if (!fadingFrozen)
            {
                Sample(compiled.States[fading.Index], fading.Time, fadingPose);
            }

            var weight = Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
            for (var i = 0; i < output.Length; i++)
            {
                output[i] = Blend(fadingPose[i], targetPose[i], weight, channels[i].Property);
            }
        }
        else
        {
            Array.Copy(targetPose, output, output.Length);
        }

        for (var i = 0; i < output.Length; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                continue;
            }

            switch (channels[i].Property)
            {
                case ClipProperty.Rotation:
                    bone.LocalRotation = output[i].Rotation;
                    break;
                case ClipProperty.Position:
                    bone.LocalPosition = output[i].Vector;
                    break;
                default:
                    bone.LocalScale = output[i].Vector;
                    break;
            }
        }
    }

    private void Sample(CompiledState current, float time, PoseValue[] pose)
    {
        Array.Copy(rest, pose, rest.Length);
        var clip = current.Clip;
        if (clip == null)
        {
            return;
        }

        var at = current.Loop ? time : MathF.Min(time, clip.Length);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var channel = current.CurveChannels[i];
            var value = curves[i].Sample(at);
            if (curves[i].Property == ClipProperty.Rotation)
            {
                pose[channel].Rotation = EulerRotation.ToQuaternion(value);
            }
            else
            {
                pose[channel].Vector = value;
            }
        }
    }

    // ---- parameter storage ----

    /// <summary>The compiled controller, with the parameter values following it.</summary>
    private CompiledController? Parameterised()
    {
        var compiled = controller?.Compiled;
        if (compiled == parameterSource)
        {
            return compiled;
        }

        parameterSource = compiled;
        var count = compiled?.Parameters.Length ?? 0;
        flags = new bool[count];
        ints = new int[count];
        floats = new float[count];
        for (var i = 0; i < count; i++)
        {
            var authored = compiled!.Defaults[i];
            flags[i] = authored.kind == AnimatorParameterKind.Bool && authored.defaultBool;
            ints[i] = authored.defaultInt;
            floats[i] = authored.defaultFloat;
        }

        return compiled;
    }

    private int Find(int id, string? name, AnimatorParameterKind kind, bool triggerReadsAsBool = false)
    {
        var compiled = Parameterised();
        if (compiled == null)
        {
            if (FirstReport(ReportTopic.Parameter, id))
            {
                Log($"no controller to hold the parameter \"{name ?? "#" + id}\"");
            }

            return -1;
        }

        var index = compiled.FindParameter(id);
        if (index < 0)
        {
            if (FirstReport(ReportTopic.Parameter, id))
            {
                Log($"the controller \"{compiled.Source.AssetName}\" has no parameter \"{name ?? "#" + id}\"");
            }

            return -1;
        }

        var actual = compiled.Parameters[index].Kind;
        if (actual != kind && !(triggerReadsAsBool && actual == AnimatorParameterKind.Trigger))
        {
            if (FirstReport(ReportTopic.Parameter, id))
            {
                Log($"the parameter \"{compiled.Parameters[index].Name}\" is a {actual}, not a {kind}");
            }

            return -1;
        }

        return index;
    }

    private void SetFlag(int id, string? name, AnimatorParameterKind kind, bool value)
    {
        var index = Find(id, name, kind);
        if (index >= 0)
        {
            flags[index] = value;
        }
    }

    private bool GetFlag(int id, string? name)
    {
        var index = Find(id, name, AnimatorParameterKind.Bool, triggerReadsAsBool: true);
        return index >= 0 && flags[index];
    }

    private void SetInt(int id, string? name, int value)
    {
        var index = Find(id, name, AnimatorParameterKind.Int);
        if (index >= 0)
        {
            ints[index] = value;
        }
    }

    private int GetInt(int id, string? name)
    {
        var index = Find(id, name, AnimatorParameterKind.Int);
        return index >= 0 ? ints[index] : 0;
    }

    private void SetReal(int id, string? name, float value)
    {
        var index = Find(id, name, AnimatorParameterKind.Float);
        if (index >= 0)
        {
            floats[index] = value;
        }
    }

    private float GetReal(int id, string? name)
    {
        var index = Find(id, name, AnimatorParameterKind.Float);
        return index >= 0 ? floats[index] : 0f;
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

    private struct PoseValue
    {
        public Vector3 Vector;
        public Quaternion Rotation;

        public PoseValue(Vector3 vector, Quaternion rotation)
        {
            Vector = vector;
            Rotation = rotation;
        }
    }
}
