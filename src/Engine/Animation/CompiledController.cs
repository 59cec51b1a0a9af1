/*
 * Turns an authored controller into arrays linked by integer index, so that playing it needs no
 * name lookups. The constructor does all the work in order: parameters and state names are indexed
 * first, then clips and channels are gathered state by state, and transitions are resolved against
 * those indices. Lookups by hashed identifier stay available through two private dictionaries,
 * which are filled only during construction.
 */
namespace Dohyo.Engine;

/// <summary>
/// A controller ready to play: parameters and states by identifier, transitions with resolved indices,
/// and the channels (bone path and property) its clips key, shared by every animator that plays it.
/// </summary>
internal sealed class CompiledController
{
    private readonly Dictionary<int, int> parameterById = new();
    private readonly Dictionary<int, int> stateById = new();

    public CompiledController(AnimatorController controller)
    {
        Source = controller;
        Parameters = controller.parameters.Select(p => new AnimatorParameter(p.name, p.kind, Animator.StringToHash(p.name))).ToArray();
        // Same order as Parameters, so one index serves both arrays. The array is new, but its
        // elements are the authored objects themselves.
        Defaults = controller.parameters.ToArray();
        for (var i = 0; i < Parameters.Length; i++)
        {
            // The indexer overwrites, so if two parameters share an identifier the later one is
            // found.
            parameterById[Parameters[i].Id] = i;
        }

        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < controller.states.Count; i++)
        {
            stateIndex[controller.states[i].name] = i;
            stateById[Animator.StringToHash(controller.states[i].name)] = i;
        }

        var clips = new List<CompiledClip>();
        var channels = new List<AnimationChannel>();
        var channelIndex = new Dictionary<(string, ClipProperty), int>();
        States = new CompiledState[controller.states.Count];
        for (var i = 0; i < States.Length; i++)
        {
            var state = controller.states[i];
            var clip = state.clip?.Compiled;
            // A state without a clip keeps -1 and an empty channel map.
            var clipIndex = -1;
            int[] curveChannels = Array.Empty<int>();
            if (clip != null)
            {
                // CompiledClip has no equality of its own, so this matches by reference: states
                // share an index only when they share the same compiled instance.
                clipIndex = clips.IndexOf(clip);
                if (clipIndex < 0)
                {
                    clipIndex = clips.Count;
                    clips.Add(clip);
                }

                curveChannels = new int[clip.Curves.Length];
                for (var c = 0; c < clip.Curves.Length; c++)
                {
                    // Normalising first makes "Hips//Spine/" and "Hips/Spine" the same channel.
                    var key = (CompiledCurve.NormalisePath(clip.Curves[c].Path), clip.Curves[c].Property);
                    if (!channelIndex.TryGetValue(key, out var channel))
                    {
                        channel = channels.Count;
                        channelIndex[key] = channel;
                        channels.Add(new AnimationChannel(key.Item1, key.Item2));
                    }

                    // Channels are numbered by first appearance across all states. If the first
                    // clip keys A's rotation and position, its map is [0, 1]; a second clip keying
                    // A's position and B's scale gets [1, 2].
                    curveChannels[c] = channel;
                }
            }

            States[i] = new CompiledState(state.name, Animator.StringToHash(state.name), clip, clipIndex, state.speed, state.loop, curveChannels);
        }

        for (var i = 0; i < States.Length; i++)
        {
            States[i].Transitions = controller.states[i].transitions.Select(t => Compile(t, stateIndex)).ToArray();
        }

        AnyStateTransitions = controller.anyStateTransitions.Select(t => Compile(t, stateIndex)).ToArray();
        // An unset default means the first state; a name that matches no state throws
        // KeyNotFoundException.
        DefaultState = string.IsNullOrEmpty(controller.defaultState) ? 0 : stateIndex[controller.defaultState];
        Clips = clips.ToArray();
        Channels = channels.ToArray();
    }

    public AnimatorController Source { get; }

    public AnimatorParameter[] Parameters { get; }

    /// <summary>The authored parameters, for their starting values.</summary>
    public ControllerParameter[] Defaults { get; }

    public CompiledState[] States { get; }

    public CompiledTransition[] AnyStateTransitions { get; }

    public int DefaultState { get; }

    /// <summary>The distinct clips of the states; a state's <see cref="CompiledState.ClipIndex"/> points here.</summary>
    public CompiledClip[] Clips { get; }

    public AnimationChannel[] Channels { get; }

    public int FindParameter(int id) => parameterById.TryGetValue(id, out var index) ? index : -1;

    public int FindState(int id) => stateById.TryGetValue(id, out var index) ? index : -1;

    /// <summary>
    /// Requires parameterById, Parameters and stateIndex to be filled. An unknown target name
    /// throws from the dictionary, and an unknown parameter gives -1, which throws when it indexes
    /// Parameters.
    /// </summary>
    private CompiledTransition Compile(ControllerTransition transition, Dictionary<string, int> stateIndex) => new(
        stateIndex[transition.to],
        transition.conditions.Select(c => new CompiledCondition(FindParameter(Animator.StringToHash(c.parameter)), Parameters[FindParameter(Animator.StringToHash(c.parameter))].Kind, c.mode, c.threshold)).ToArray(),
        transition.exitTime,
        transition.blendTime,
        transition.canTransitionToSelf);
}

/// <summary>One keyed property of one bone: what a pose holds a value for.</summary>
internal readonly record struct AnimationChannel(string Path, ClipProperty Property);

/// <summary>
/// Target is an index into CompiledController.States.
/// </summary>
internal sealed record CompiledTransition(int Target, CompiledCondition[] Conditions, float ExitTime, float BlendTime, bool CanTransitionToSelf);

/// <summary>
/// Parameter is an index into CompiledController.Parameters, and Kind is copied from that entry.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, AnimatorParameterKind Kind, ConditionMode Mode, float Threshold);
