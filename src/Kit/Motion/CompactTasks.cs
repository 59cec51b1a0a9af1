using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// A ready-made frame task for short one-off animations: wait, then call a step with the progress 0 to 1
/// every frame for a duration, then call an end action.
/// </summary>
public static class CompactTasks
{
    // Delays and durations at or below this count as zero.
    private const float Threshold = 0.001f;

    /// <summary>A step of a compact task, given the progress t from 0 to 1 (not eased).</summary>
    public delegate void Execution(float t);

    /// <summary>Starts a compact task on <paramref name="player"/>; it ends with the component, as it has no handle.</summary>
    /// <param name="player">The component the task runs on.</param>
    /// <param name="startAfter">Seconds of game time to wait first; 0.001 or less starts at once.</param>
    /// <param name="duration">Seconds over which <paramref name="execute"/> is called every frame; 0.001 or less calls it once with 1.</param>
    /// <param name="execute">The per-frame step; the last call is always given exactly 1.</param>
    /// <param name="onStart">Called when the wait is over.</param>
    /// <param name="onEnd">Called after the last step.</param>
    public static void StartCompactTask(Component player, float startAfter, float duration, Execution? execute, Action? onStart = null, Action? onEnd = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.StartTask(CompactTask(startAfter, duration, execute, onStart, onEnd));
    }

    /// <summary>The compact routine, not started, for callers that keep the task's handle to stop it.</summary>
    /// <remarks>
    /// Starting it runs at once to its first wait: without a delay, <paramref name="onStart"/> and the first
    /// step (with progress 0) happen in the very call that starts it.
    /// </remarks>
    public static IEnumerator<Wait?> CompactTask(float startAfter, float duration, Execution? execute, Action? onStart, Action? onEnd)
    {
        if (startAfter > Threshold)
        {
            yield return Yielders.GetWaitForSeconds(startAfter);
        }

        onStart?.Invoke();
        if (duration <= Threshold)
        {
            execute?.Invoke(1f);
            onEnd?.Invoke();
            yield break;
        }

        if (execute == null)
        {
            yield return Yielders.GetWaitForSeconds(duration);
            onEnd?.Invoke();
            yield break;
        }

        // The same slack as the engine's timed waits, so a step-less task and a stepping one end in the same frame.
        foreach (var t in TimedProgress.Over(Runtime.Current.Time, duration))
        {
            execute(t);
            yield return null;
        }

        execute(1f);
        onEnd?.Invoke();
    }
}
