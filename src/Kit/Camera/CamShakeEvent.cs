using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>A request to shake: the power in world units per axis and the duration in seconds.</summary>
public sealed class CamShakeEvent : EventHook<float, float>
{
}
