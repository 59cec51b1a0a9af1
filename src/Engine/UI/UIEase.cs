namespace Dohyo.Engine;

/// <summary>Easing curves for interface animations: how a 0-to-1 progress is bent over time.</summary>
public enum UIEase
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutElastic,
}
