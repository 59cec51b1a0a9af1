namespace Dohyo.Engine;

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: its tracks drive the objects bound to their stream names, authored
/// in <see cref="bindings"/> or set in code with <see cref="SetBinding(string, object?)"/>.
/// </summary>
/// <remarks>
/// The engine advances every enabled player once a frame, after the after-updates calls and before the
/// animators, so a trigger a track sets is seen by its animator the same frame. Keys and signals happen when
/// the play head passes them: those at the start time in the frame playing starts, each later one in the
/// frame whose step reaches its time, and those at the very end as the end is reached. Seeking with
/// <see cref="Time"/> passes over keys and signals without making them. Disabling the player stops it.
/// A player told to play while disabled starts once enabled.
/// </remarks>
public sealed class TimelinePlayer : Component, IUpdateListItem
{
    public TimelineAsset? timeline;

    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool playOnEnable;

    public TimelineWrapMode wrapMode;

    /// <summary>The objects the tracks drive, by stream name; bindings set in code take their place.</summary>
    public List<TimelineBinding> bindings = new();

    /// <summary>What to do when a signal track raises a named signal.</summary>
    public List<TimelineSignalReceiver> receivers = new();

    /// <summary>Fired when playback stops: at the end (without wrapping), on <see cref="Stop"/> or when the player is disabled.</summary>
    public EventHook onStopped = new();

    private static readonly TimelineOutput[] NoOutputs = Array.Empty<TimelineOutput>();

    private readonly Dictionary<string, object?> codeBindings = new(StringComparer.Ordinal);
    private TimelineSystem? system;
    private CompiledTimeline? ready;
    private object?[] targets = Array.Empty<object?>();
    private Transform?[][] curveBones = Array.Empty<Transform?[]>();
    private MethodCall[]?[][] signalCalls = Array.Empty<MethodCall[]?[]>();
    private bool[] activeAtStart = Array.Empty<bool>();
    private PlayState playState;
    private float time;
    private bool fresh;
    private int generation;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    int IUpdateListItem.UpdateSlot { get; set; } = -1;

    /// <summary>The outputs of the timeline: one per track, with its stream name and the track as source object.</summary>
    public IReadOnlyList<TimelineOutput> Outputs => Ready()?.Outputs ?? NoOutputs;

    public bool IsPlaying => playState == PlayState.Playing;

    public bool IsPaused => playState == PlayState.Paused;

    /// <summary>Seconds the timeline lasts (0 without one).</summary>
    public float Duration => Ready()?.Duration ?? 0f;

    /// <summary>The play head in seconds. Setting it seeks: the time is clamped to the timeline, activation and transform tracks follow at once, and no key or signal on the way is made.</summary>
    public float Time
    {
        get => time;
        set
        {
            var compiled = Ready();
            time = compiled == null || !float.IsFinite(value) ? 0f : Math.Clamp(value, 0f, compiled.Duration);
            fresh = false;
            generation++;
            if (compiled != null && playState != PlayState.Stopped)
            {
                EvaluateTracks(compiled, time, generation);
            }
        }
    }

    /// <summary>Starts playing from <see cref="Time"/> (0 after a stop), or resumes after <see cref="Pause"/>; does nothing while playing.</summary>
    public void Play()
    {
        var compiled = Ready();
        if (compiled == null)
        {
            SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}' has no timeline to play.", SceneObject);
            return;
        }

        if (playState == PlayState.Paused)
        {
            playState = PlayState.Playing;
            return;
        }

        if (playState == PlayState.Playing)
        {
            return;
        }

        playState = PlayState.Playing;
        fresh = true;
        generation++;
        for (var i = 0; i < targets.Length; i++)
        {
            activeAtStart[i] = targets[i] is SceneObject obj && obj.ActiveSelf;
        }
    }

    /// <summary>Holds the play head where it is; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (playState == PlayState.Playing)
        {
            playState = PlayState.Paused;
        }
    }

    /// <summary>Stops playing and puts the play head back to 0; fires <see cref="onStopped"/> when it was playing or paused.</summary>
    public void Stop()
    {
        if (playState == PlayState.Stopped)
        {
            return;
        }

        playState = PlayState.Stopped;
        time = 0f;
        fresh = false;
        generation++;
        var compiled = ready;
        if (compiled != null)
        {
            for (var i = 0; i < compiled.Tracks.Length; i++)
            {
                if (compiled.Tracks[i].kind == TimelineTrackKind.Activation && targets[i] is SceneObject obj && obj.Exists())
                {
                    switch (compiled.Tracks[i].afterStop)
                    {
                        case ActivationAfterStop.Active:
                            obj.SetActive(true);
                            break;
                        case ActivationAfterStop.Inactive:
                            obj.SetActive(false);
                            break;
                        case ActivationAfterStop.Revert:
                            obj.SetActive(activeAtStart[i]);
                            break;
                    }
                }
            }
        }

        onStopped.Invoke();
    }

    /// <summary>
    /// Binds the track with this stream name to an object: an <see cref="Animator"/>, or an object or component
    /// whose object has one (or a child that has one) for an animation track; a scene object, transform or
    /// component for the others. Null unbinds. The binding outlasts a change of timeline.
    /// </summary>
    public void SetBinding(string streamName, object? target)
    {
        ArgumentNullException.ThrowIfNull(streamName);
        CheckTargetType(target);
        codeBindings[streamName] = target;
        var compiled = Ready();
        var index = compiled?.FindTrack(streamName) ?? -1;
        if (index >= 0)
        {
            Bind(compiled!, index, target);
        }
        else if (compiled != null)
        {
            SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}': the timeline \"{timeline!.AssetName}\" has no track \"{streamName}\" to bind.", SceneObject);
        }
    }

    /// <summary>Binds a track of the timeline (an output's <see cref="TimelineOutput.SourceObject"/>) to an object.</summary>
    public void SetBinding(TimelineTrack track, object? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        var compiled = Ready();
        if (compiled == null || Array.IndexOf(compiled.Tracks, track) < 0)
        {
            throw new ArgumentException($"The track \"{track.name}\" is not a track of this player's timeline.", nameof(track));
        }

        SetBinding(track.name, target);
    }

    /// <summary>What the track with this stream name drives: an <see cref="Animator"/>, a <see cref="SceneObject"/> or a <see cref="Transform"/>; null when unbound.</summary>
    public object? GetBinding(string streamName)
    {
        var compiled = Ready();
        var index = compiled?.FindTrack(streamName) ?? -1;
        return index >= 0 ? targets[index] : null;
    }

    public object? GetBinding(TimelineTrack track)
    {
        var compiled = Ready();
        var index = compiled == null ? -1 : Array.IndexOf(compiled.Tracks, track);
        return index >= 0 ? targets[index] : null;
    }

    /// <summary>Advances the play head by <paramref name="deltaTime"/> seconds (the engine calls it every frame).</summary>
    internal void Advance(float deltaTime)
    {
        if (playState != PlayState.Playing)
        {
            return;
        }

        var compiled = Ready();
        if (compiled == null)
        {
            return;
        }

        var run = generation;
        var end = compiled.Duration;
        if (fresh)
        {
            fresh = false;
            if (!Cue(compiled, time, time, true, run) || !EvaluateTracks(compiled, time, run))
            {
                return;
            }

            if (time >= end)
            {
                ReachEnd(run);
            }

            return;
        }

        var from = time;
        var to = time + (deltaTime > 0f ? deltaTime : 0f);
        if (to < end)
        {
            if (Cue(compiled, from, to, false, run))
            {
                time = to;
                EvaluateTracks(compiled, to, run);
            }

            return;
        }

        if (!Cue(compiled, from, end, false, run))
        {
            return;
        }

        if (wrapMode == TimelineWrapMode.Loop && end > 0f)
        {
            var over = (to - end) % end;
            time = 0f;
            if (Cue(compiled, 0f, over, true, run))
            {
                time = over;
                EvaluateTracks(compiled, over, run);
            }

            return;
        }

        time = end;
        if (from < end && !EvaluateTracks(compiled, end, run))
        {
            return;
        }

        ReachEnd(run);
    }

    protected override void OnEnabled()
    {
        system ??= Runtime.GetSystem<TimelineSystem>();
        system?.Add(this);
        Ready();
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        system?.Remove(this);
        Stop();
    }

    private static void CheckTargetType(object? target)
    {
        if (target is not (null or Dohyo.Engine.SceneObject or Dohyo.Engine.Transform or Component))
        {
            throw new ArgumentException($"A track can be bound to a scene object, a transform or a component, not to a {target.GetType().Name}.", nameof(target));
        }
    }

    private void ReachEnd(int run)
    {
        if (wrapMode == TimelineWrapMode.None && generation == run)
        {
            Stop();
        }
    }

    /// <summary>Makes the keys and signals from <paramref name="from"/> to <paramref name="to"/>; false when one of them stopped, restarted or moved the play head.</summary>
    private bool Cue(CompiledTimeline compiled, float from, float to, bool inclusive, int run)
    {
        var cues = compiled.Cues;
        for (var i = compiled.FirstCue(from, inclusive); i < cues.Length && cues[i].Time <= to; i++)
        {
            var cue = cues[i];
            var track = compiled.Tracks[cue.Track];
            try
            {
                if (track.kind == TimelineTrackKind.Animation)
                {
                    ApplyKey(track.keys[cue.Index], targets[cue.Track] as Animator);
                }
                else
                {
                    Signal(compiled, cue.Track, cue.Index);
                }
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, this);
            }

            if (generation != run)
            {
                return false;
            }
        }

        return true;
    }

    private static void ApplyKey(TimelineAnimationKey key, Animator? animator)
    {
        if (!animator.Exists())
        {
            return;
        }

        switch (key.action)
        {
            case TimelineAnimationAction.SetTrigger:
                animator!.SetTrigger(key.parameter);
                break;
            case TimelineAnimationAction.ResetTrigger:
                animator!.ResetTrigger(key.parameter);
                break;
            case TimelineAnimationAction.SetBool:
                animator!.SetBool(key.parameter, key.boolValue);
                break;
            case TimelineAnimationAction.SetInteger:
                animator!.SetInteger(key.parameter, key.intValue);
                break;
            case TimelineAnimationAction.SetFloat:
                animator!.SetFloat(key.parameter, key.floatValue);
                break;
            default:
                if (key.blendTime > 0f)
                {
                    animator!.CrossFade(key.state, key.blendTime);
                }
                else
                {
                    animator!.Play(key.state);
                }

                break;
        }
    }

    private void Signal(CompiledTimeline compiled, int track, int index)
    {
        var signal = compiled.Tracks[track].signals[index];
        if (!string.IsNullOrEmpty(signal.signal))
        {
            foreach (var receiver in receivers)
            {
                if (receiver != null && receiver.signal == signal.signal)
                {
                    receiver.onSignal.Invoke();
                }
            }

            return;
        }

        if (targets[track] is not SceneObject obj || !obj.Exists())
        {
            return;
        }

        var calls = signalCalls[track][index] ??= FindCalls(compiled, obj, track, index);
        foreach (var call in calls)
        {
            call.Invoke(SceneObject.Runtime);
        }
    }

    private MethodCall[] FindCalls(CompiledTimeline compiled, SceneObject obj, int track, int index)
    {
        var signal = compiled.Tracks[track].signals[index];
        if (!signal.TryResolveComponentType(compiled.SignalTypes[track][index], SceneObject.Runtime?.Types, out var type))
        {
            return Array.Empty<MethodCall>();
        }

        var calls = MethodCall.Find(obj, signal.method, type);
        if (calls.Length == 0)
        {
            SceneObject.Runtime?.Log.Error($"Timeline player on '{Name}': the track \"{compiled.Tracks[track].name}\" calls '{signal.method}' at {signal.time} s, but no component on '{obj.Name}' or its parents has that public method.", SceneObject);
        }

        return calls;
    }

    /// <summary>Puts activation and transform tracks at a time; false when an activation stopped or restarted the player.</summary>
    private bool EvaluateTracks(CompiledTimeline compiled, float at, int run)
    {
        for (var i = 0; i < compiled.Tracks.Length; i++)
        {
            var track = compiled.Tracks[i];
            if (track.kind == TimelineTrackKind.Activation)
            {
                if (targets[i] is not SceneObject obj || !obj.Exists())
                {
                    continue;
                }

                var active = false;
                foreach (var range in track.ranges)
                {
                    if (at >= range.start && at < range.end)
                    {
                        active = true;
                        break;
                    }
                }

                if (obj.ActiveSelf != active)
                {
                    obj.SetActive(active);
                    if (generation != run)
                    {
                        return false;
                    }
                }
            }
            else if (track.kind == TimelineTrackKind.Transform)
            {
                var curves = compiled.Curves[i];
                var bones = curveBones[i];
                for (var c = 0; c < bones.Length; c++)
                {
                    var bone = bones[c];
                    if (bone == null || bone.SceneObject.IsDestroyed)
                    {
                        continue;
                    }

                    var value = curves[c].Sample(at);
                    switch (curves[c].Property)
                    {
                        case ClipProperty.Rotation:
                            bone.LocalRotation = Rotations.FromEuler(value);
                            break;
                        case ClipProperty.Position:
                            bone.LocalPosition = value;
                            break;
                        default:
                            bone.LocalScale = value;
                            break;
                    }
                }
            }
        }

        return true;
    }

    // ---- bindings ----

    /// <summary>Follows the current timeline: outputs and the bindings of its tracks, authored or set in code.</summary>
    private CompiledTimeline? Ready()
    {
        var compiled = timeline?.Compiled;
        if (compiled == ready)
        {
            return compiled;
        }

        if (playState != PlayState.Stopped)
        {
            // The timeline was swapped under a running play: that play ends quietly.
            playState = PlayState.Stopped;
            time = 0f;
            fresh = false;
            generation++;
        }

        ready = compiled;
        var count = compiled?.Tracks.Length ?? 0;
        targets = new object?[count];
        curveBones = new Transform?[count][];
        signalCalls = new MethodCall[]?[count][];
        activeAtStart = new bool[count];
        if (compiled == null)
        {
            return null;
        }

        for (var i = 0; i < count; i++)
        {
            curveBones[i] = Array.Empty<Transform?>();
            signalCalls[i] = new MethodCall[]?[compiled.Tracks[i].signals.Count];
        }

        foreach (var binding in bindings)
        {
            if (binding != null && compiled.FindTrack(binding.track) < 0)
            {
                SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}': the timeline \"{timeline!.AssetName}\" has no track \"{binding.track}\" to bind.", SceneObject);
            }
        }

        for (var i = 0; i < count; i++)
        {
            var name = compiled.Tracks[i].name;
            if (!codeBindings.TryGetValue(name, out var target))
            {
                target = bindings.FirstOrDefault(b => b != null && b.track == name)?.target;
            }

            Bind(compiled, i, target);
        }

        return compiled;
    }

    private void Bind(CompiledTimeline compiled, int index, object? target)
    {
        var track = compiled.Tracks[index];
        var obj = target switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            Component c => c.SceneObject,
            _ => null,
        };

        signalCalls[index] = new MethodCall[]?[track.signals.Count];
        curveBones[index] = Array.Empty<Transform?>();
        switch (track.kind)
        {
            case TimelineTrackKind.Animation:
                var animator = target as Animator ?? obj?.GetComponent<Animator>() ?? obj?.GetComponentInChildren<Animator>(includeInactive: true);
                if (obj != null && animator == null)
                {
                    SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}': the track \"{track.name}\" needs an Animator, and '{obj.Name}' has none.", SceneObject);
                }

                targets[index] = animator;
                break;
            case TimelineTrackKind.Transform:
                targets[index] = obj?.Transform;
                if (obj != null)
                {
                    curveBones[index] = compiled.Curves[index].Select(c => c.Path.Length == 0 ? obj.Transform : obj.Transform.Find(c.Path)).ToArray();
                }

                break;
            default:
                targets[index] = obj;
                break;
        }
    }
}
