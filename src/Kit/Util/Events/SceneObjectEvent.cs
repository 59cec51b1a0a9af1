using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An event hook passing a scene object.</summary>
public class SceneObjectEvent : EventHook<SceneObject>
{
}
