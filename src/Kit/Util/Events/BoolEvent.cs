using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An event hook passing a flag.</summary>
public class BoolEvent : EventHook<bool>
{
}
