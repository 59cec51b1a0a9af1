using Dohyo.Engine;

namespace VeskoKit.ZTweeners;

/// <summary>
/// Runs every tween as a frame task of its own, stepped with all the others from one batch; lives on the kept
/// object "ZTweenPlayer", so tweens survive scene loads.
/// </summary>
public sealed class ZTweenPlayer : Component
{
    /// <summary>The tweens that are waiting or running, with their frame tasks.</summary>
    public readonly Dictionary<ZTween, FrameTask> runningTweens = new();

    private FrameBatch? batch;

    /// <summary>Starts a tween: its routine runs at once to its first wait (the end of this frame).</summary>
    /// <remarks>
    /// The removal listeners are added here, before the factory hands the tween back, so they run before any
    /// completion or termination listener the caller chains on.
    /// </remarks>
    public void PlayTween(ZTween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.batch = batch ??= new FrameBatch(this);
        var routine = tween.Tweening();

        // The task is started last; the map holds a placeholder until then so the order of the steps stays.
        FrameTask? task = null;
        tween.onCompleted.AddListener(() => runningTweens.Remove(tween));
        tween.onTerminated.AddListener(() =>
        {
            task?.Stop();
            runningTweens.Remove(tween);
        });
        task = StartTask(routine);
        if (task.IsRunning)
        {
            runningTweens[tween] = task;
        }
    }

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();
}
