using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An event hook passing an integer.</summary>
public class IntEvent : EventHook<int>
{
}
