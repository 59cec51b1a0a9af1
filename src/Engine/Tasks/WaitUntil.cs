namespace Dohyo.Engine;

/// <summary>Resumes the task in the first frame (after the one it started waiting in) where the condition holds.</summary>
public class WaitUntil : Wait
{
    private readonly Func<bool>? condition;

    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition;
    }

    private protected WaitUntil()
    {
    }

    /// <summary>Checked once per frame while a task waits on this object.</summary>
    public virtual bool IsDone => condition!();
}
