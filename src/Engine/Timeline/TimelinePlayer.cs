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
public sealed partial class TimelinePlayer : Component, IUpdateListItem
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

    // The animator or object each track's keys or calls were last checked against, so a binding is checked once.
    private object?[] checkedTargets = Array.Empty<object?>();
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
}
