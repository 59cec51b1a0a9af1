using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An event hook passing a text.</summary>
public class StringEvent : EventHook<string>
{
}
