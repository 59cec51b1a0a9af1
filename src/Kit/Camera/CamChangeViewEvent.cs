using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>A request to cover a view: the view, a delay, a duration and the callback for when it is reached (may be absent).</summary>
public sealed class CamChangeViewEvent : EventHook<ZCameraView, float, float, Action?>
{
}
