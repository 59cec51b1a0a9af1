namespace Dohyo.Engine;

/// <summary>The run's physics world.</summary>
public sealed partial class Runtime
{
    private PhysicsWorld? physics;

    /// <summary>Bodies, colliders, ray casts, layers and contacts of this run.</summary>
    public PhysicsWorld Physics => physics ??= GetSystem<PhysicsWorld>() ?? throw new InvalidOperationException("This run has no physics world.");

    /// <summary>
    /// Called before the components of an object that is coming alive (and of its active descendants) are
    /// created, so their colliders are in the world for every created call, whatever the creation order.
    /// </summary>
    internal void PrepareActivation(SceneObject root) => Physics.PrepareActivation(root);
}
