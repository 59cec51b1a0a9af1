namespace Dohyo.Engine;

/// <summary>What a frame task waits for before it resumes. Waits carry no per-task state and may be shared.</summary>
public abstract class Wait
{
    private protected Wait()
    {
    }
}
