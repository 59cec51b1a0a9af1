namespace Dohyo.Engine;

/// <summary>An engine service that takes part in the frame loop (physics, camera rig, audio mixer, ...).</summary>
public interface IRuntimeSystem
{
    /// <summary>Advances the service's own simulation by one physics step, after the tasks that waited for it.</summary>
    void PhysicsStep(float deltaTime)
    {
    }

    /// <summary>Runs after the after-updates calls of a frame.</summary>
    void AfterUpdates(float deltaTime)
    {
    }

    /// <summary>Runs at the very end of a frame, after the destroys.</summary>
    void EndOfFrame()
    {
    }
}
