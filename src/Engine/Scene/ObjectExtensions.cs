namespace Dohyo.Engine;

/// <summary>Existence checks that treat destroyed objects and components like missing ones.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the object is not null and has not been destroyed.</summary>
    public static bool Exists(this SceneObject? sceneObject) => sceneObject != null && !sceneObject.IsDestroyed;

    /// <summary>True when the component is not null and has not been destroyed.</summary>
    public static bool Exists(this Component? component) => component != null && !component.IsDestroyed;
}
