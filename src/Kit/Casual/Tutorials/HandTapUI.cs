using System.Numerics;
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>A stand-alone tapping-hand hint that pulses while it is shown.</summary>
/// <remarks>The pulse starts when the show completes and runs until a hide or stop; a hand stopped mid-pulse keeps its scale, which the next pulse takes as its base.</remarks>
public class HandTapUI : Component
{
    /// <summary>Period of one pulse in seconds; above 0.</summary>
    public float scalingDuration = 1f;

    /// <summary>The object whose local scale pulses.</summary>
    public Transform? handTransform;

    [NotAuthored]
    public ShowHideComponent? handUIEG;

    protected override void OnCreated()
    {
        handUIEG = GetComponent<ShowHideComponent>();
        handUIEG?.OnShown.AddListener(StartPopping);
    }

    public void ShowHand() => handUIEG?.Show();

    public void HideHand()
    {
        StopAllTasks();
        handUIEG?.Hide();
    }

    public void StartPopping() => StartTask(Popping());

    public void StopPopping() => StopAllTasks();

    private IEnumerator<Wait?> Popping()
    {
        if (handTransform == null)
        {
            yield break;
        }

        var baseScale = handTransform.LocalScale;
        var half = scalingDuration * 0.5f;
        while (true)
        {
            yield return Scaling(baseScale, baseScale * 1.25f, half);
            yield return Scaling(baseScale * 1.25f, baseScale, half);
        }
    }

    private FrameTask Scaling(Vector3 from, Vector3 to, float duration) => StartTask(ScalingOver(from, to, duration));

    private IEnumerator<Wait?> ScalingOver(Vector3 from, Vector3 to, float duration)
    {
        var start = Runtime.Time.Time;
        while (Runtime.Time.Time - start < duration)
        {
            var t = Math.Clamp((Runtime.Time.Time - start) / duration, 0f, 1f);
            handTransform!.LocalScale = Vector3.Lerp(from, to, t);
            yield return null;
        }

        handTransform!.LocalScale = to;
    }
}
