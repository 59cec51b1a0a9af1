using System.Numerics;
using Dohyo.Engine;
using VeskoKit.ZTweeners;

namespace VeskoKit;

/// <summary>Moves its interface rectangle onto one of several authored place-holder rectangles with a tween.</summary>
public class RectToRect : Component
{
    public List<UIRect> rectsPlaces = new();

    public EasingType easingType = new(MotionType.EaseInOut, new EasingEquationsParameters());

    public float duration = 1f;

    [NotAuthored]
    public UIRect? myRT;

    /// <summary>The last tween started; terminated when another place is asked for.</summary>
    [NotAuthored]
    public ZTween? myTween;

    public void GoToRect(int rectIndex) => GoToRect(rectIndex, duration);

    /// <summary>Moves onto <c>rectsPlaces[rectIndex]</c> over <paramref name="customDuration"/> seconds, from wherever the rectangle is.</summary>
    public void GoToRect(int rectIndex, float customDuration)
    {
        myTween?.Terminate();
        myTween = ZTweener.RTAdaptRect(myRT, rectsPlaces[rectIndex], customDuration).SetEasingType(easingType);
    }

    protected override void OnCreated()
    {
        myRT = GetComponent<UIRect>();
        if (myRT != null)
        {
            myRT.anchorMin = new Vector2(0.5f, 0.5f);
            myRT.anchorMax = new Vector2(0.5f, 0.5f);
        }
    }
}
