namespace Dohyo.Engine;

/// <summary>Resumes the task at the next physics step, after the physics-step calls and before the world moves.</summary>
public sealed class WaitForPhysicsStep : Wait
{
    public static readonly WaitForPhysicsStep Instance = new();

    private WaitForPhysicsStep()
    {
    }
}
