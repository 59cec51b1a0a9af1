/*
 * Holds the authored form of an animation state machine and checks it, while animators play the
 * compiled form made by Prepare. CheckValues first collects parameter kinds and state names, then
 * passes them to CheckTransition for each state's own transitions and for those from any state.
 * Problems go to the AssetCheck with the path of the offending field, and checking carries on, so
 * one load can report several. Animator relies on these rules when it looks states up by
 * identifier and evaluates conditions.
 */
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// An animation state machine driven by named parameters: states that play clips, and transitions between
/// them taken when their conditions hold. A settings asset:
/// <c>{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [...], "states": [...] } }</c>.
/// </summary>
/// <remarks>
/// Loading checks that every name used (states, parameters) exists and fits.
/// </remarks>
public sealed class AnimatorController : PreparedAsset
{
    public List<ControllerParameter> parameters = new();

    /// <summary>The state an animator starts in; empty for the first state.</summary>
    public string defaultState = "";

    public List<ControllerState> states = new();

    /// <summary>Transitions checked in every state before the state's own, and also during a cross-fade.</summary>
    public List<ControllerTransition> anyStateTransitions = new();

    /// <summary>
    /// Animator.Bind compares this with the controller it has bound; a different one makes it bind
    /// the bones again and restart from the default state.
    /// </summary>
    internal CompiledController Compiled => (CompiledController)Prepared;

    /// <summary>
    /// Must return a CompiledController, because Compiled casts the prepared object to that type.
    /// </summary>
    private protected override object Prepare(TypeRegistry? types) => new CompiledController(this);

    private protected override void CheckValues(AssetCheck check)
    {
        // Filled with the first kind seen for each name; CheckTransition uses it to judge which
        // modes a condition may have.
        var kinds = new Dictionary<string, AnimatorParameterKind>(StringComparer.Ordinal);
        var hashes = new Dictionary<int, string>();
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = parameters[i];
            if (parameter == null || string.IsNullOrWhiteSpace(parameter.name))
            {
                check.Report("every parameter needs a name", "parameters", i);
                continue;
            }

            // Reports a missing kind only for an entry that is itself written in the asset.
            if (check.IsWritten("parameters", i) && !check.IsWritten("parameters", i, "kind"))
            {
                check.Report("a parameter needs a \"kind\" (Trigger, Bool, Int or Float)", "parameters", i);
            }

            if (!kinds.TryAdd(parameter.name, parameter.kind))
            {
                check.Report($"two parameters are named \"{parameter.name}\"", "parameters", i, "name");
                // Equal names have equal hashes, so going on would report the same duplicate a
                // second time as an identifier clash.
                continue;
            }

            var hash = Animator.StringToHash(parameter.name);
            // Two different names can share a 32-bit hash, and a lookup by identifier could not
            // tell them apart.
            if (!hashes.TryAdd(hash, parameter.name))
            {
                check.Report($"the names \"{hashes[hash]}\" and \"{parameter.name}\" have the same identifier; rename one", "parameters", i, "name");
            }

            // Only the starting value of the parameter's own kind may be written: "defaultInt" on
            // a Float is reported, and a Trigger matches none of the three, so it may carry none.
            foreach (var (key, kind) in new[] { ("defaultBool", AnimatorParameterKind.Bool), ("defaultInt", AnimatorParameterKind.Int), ("defaultFloat", AnimatorParameterKind.Float) })
            {
                if (parameter.kind != kind && check.IsWritten("parameters", i, key))
                {
                    check.Report($"\"{key}\" does not apply to a {parameter.kind} parameter", "parameters", i, key);
                }
            }
        }

        if (states.Count == 0)
        {
            check.Report("a controller needs at least one state", "states");
        }

        // Names are gathered from the whole list before any transition is checked, so a state may
        // lead to one listed after it.
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        var stateHashes = new Dictionary<int, string>();
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state == null || string.IsNullOrWhiteSpace(state.name))
            {
                check.Report("every state needs a name", "states", i);
                continue;
            }

            if (!stateNames.Add(state.name))
            {
                check.Report($"two states are named \"{state.name}\"", "states", i, "name");
            }
            else if (!stateHashes.TryAdd(Animator.StringToHash(state.name), state.name))
            {
                check.Report($"the state names \"{stateHashes[Animator.StringToHash(state.name)]}\" and \"{state.name}\" have the same identifier; rename one", "states", i, "name");
            }

            // The IsFinite test is needed for NaN, which would pass the comparison with 0. A speed
            // of exactly 0 is accepted.
            if (!float.IsFinite(state.speed) || state.speed < 0)
            {
                check.Report($"a state's speed must be 0 or more, not {state.speed}", "states", i, "speed");
            }
        }

        // An empty name is allowed and stands for the first state.
        if (!string.IsNullOrEmpty(defaultState) && !stateNames.Contains(defaultState))
        {
            check.Report(UnknownState(defaultState, stateNames), "defaultState");
        }

        for (var i = 0; i < states.Count; i++)
        {
            // Null entries were reported above and are skipped here; a state without a name still
            // has its transitions checked.
            if (states[i] is { } state)
            {
                for (var j = 0; j < state.transitions.Count; j++)
                {
                    CheckTransition(check, state.transitions[j], false, kinds, stateNames, "states", i, "transitions", j);
                }
            }
        }

        for (var j = 0; j < anyStateTransitions.Count; j++)
        {
            CheckTransition(check, anyStateTransitions[j], true, kinds, stateNames, "anyStateTransitions", j);
        }
    }

    /// <summary>
    /// The path locates the transition in the asset, such as "states", 0, "transitions", 1, and
    /// works for both kinds of owner.
    /// </summary>
    private static void CheckTransition(AssetCheck check, ControllerTransition? transition, bool fromAnyState, Dictionary<string, AnimatorParameterKind> kinds, HashSet<string> stateNames, params object[] path)
    {
        // Extends that path to a field inside the transition: At("conditions", 2, "mode") adds
        // those three parts to its end.
        object[] At(params object[] more) => path.Concat(more).ToArray();

        if (transition == null)
        {
            check.Report("a transition cannot be null", path);
            return;
        }

        if (!stateNames.Contains(transition.to))
        {
            check.Report(string.IsNullOrEmpty(transition.to) ? "a transition needs the name of the state it goes \"to\"" : UnknownState(transition.to, stateNames), At("to"));
        }

        if (!float.IsFinite(transition.blendTime) || transition.blendTime < 0)
        {
            check.Report($"the blend time must be 0 or more seconds, not {transition.blendTime}", At("blendTime"));
        }

        if (!float.IsFinite(transition.exitTime))
        {
            check.Report("the exit time must be a number", At("exitTime"));
        }

        if (fromAnyState)
        {
            // Animator.CheckTransitions does not look at the exit time of any-state transitions,
            // so one given here would have no effect.
            if (transition.exitTime >= 0)
            {
                check.Report("a transition from any state cannot have an exit time", At("exitTime"));
            }

            // An empty condition list counts as holding, so such a transition would be taken
            // whenever its target is allowed.
            if (transition.conditions.Count == 0)
            {
                check.Report("a transition from any state needs at least one condition", At("conditions"));
            }
        }
        else
        {
            // Reported only when the asset sets it to true; writing false on a state's own
            // transition passes.
            if (transition.canTransitionToSelf && check.IsWritten(At("canTransitionToSelf")))
            {
                check.Report("\"canTransitionToSelf\" only applies to transitions from any state", At("canTransitionToSelf"));
            }

            // With neither, nothing would hold the transition back and the state would be left at
            // the first check.
            if (transition.conditions.Count == 0 && transition.exitTime < 0)
            {
                check.Report("a transition needs a condition or an exit time", path);
            }
        }

        for (var c = 0; c < transition.conditions.Count; c++)
        {
            var condition = transition.conditions[c];
            if (condition == null)
            {
                check.Report("a condition cannot be null", At("conditions", c));
                continue;
            }

            if (!kinds.TryGetValue(condition.parameter, out var kind))
            {
                var suggestion = Suggest.Closest(condition.parameter, kinds.Keys);
                check.Report($"there is no parameter \"{condition.parameter}\"" + (suggestion != null ? $" (did you mean \"{suggestion}\"?)" : string.Empty), At("conditions", c, "parameter"));
                // Without a known kind there is nothing to judge the mode or threshold against.
                continue;
            }

            // These pairings match what Animator.Holds evaluates: it reads a trigger as a plain
            // flag whatever the mode, compares a Bool with If or its opposite, and sends numbers
            // to Compare, whose last arm treats any remaining mode as NotEqual.
            var fits = kind switch
            {
                AnimatorParameterKind.Trigger => condition.mode == ConditionMode.If,
                AnimatorParameterKind.Bool => condition.mode is ConditionMode.If or ConditionMode.IfNot,
                _ => condition.mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equal or ConditionMode.NotEqual,
            };
            if (!fits)
            {
                var allowed = kind switch
                {
                    AnimatorParameterKind.Trigger => "If",
                    AnimatorParameterKind.Bool => "If or IfNot",
                    _ => "Greater, Less, Equal or NotEqual",
                };
                check.Report($"a {kind} parameter is tested with {allowed}, not {condition.mode}", At("conditions", c, "mode"));
            }
            else if ((kind is AnimatorParameterKind.Trigger or AnimatorParameterKind.Bool) && check.IsWritten(At("conditions", c, "threshold")))
            {
                check.Report($"a {kind} condition has no threshold", At("conditions", c, "threshold"));
            }
        }
    }

    /// <summary>
    /// Adds the closest known name as a hint when Suggest finds one; otherwise the message ends
    /// after the unknown name.
    /// </summary>
    private static string UnknownState(string name, IEnumerable<string> known)
    {
        var suggestion = Suggest.Closest(name, known);
        return $"there is no state \"{name}\"" + (suggestion != null ? $" (did you mean \"{suggestion}\"?)" : string.Empty);
    }
}
