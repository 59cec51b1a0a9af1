using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An event hook passing a float.</summary>
public class FloatEvent : EventHook<float>
{
}
