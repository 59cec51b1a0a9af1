using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An event hook passing an integer and a float.</summary>
public class IntFloatEvent : EventHook<int, float>
{
}
