using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Dohyo.Engine;

/// <summary>What the run does when a component throws: the failure is logged (<see cref="Failures"/>) and the frame goes on, unless the run asks for it to escape.</summary>
public sealed partial class Runtime
{
    private readonly bool rethrow;

    internal void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            ReportException(e, component);
        }
    }

    internal void Guard(Action operation, Component owner)
    {
        try
        {
            operation();
        }
        catch (Exception e)
        {
            ReportException(e, owner);
        }
    }

    internal bool Evaluate(WaitUntil wait, Component owner)
    {
        try
        {
            return wait.IsDone;
        }
        catch (Exception e)
        {
            ReportException(e, owner);
            return true;
        }
    }

    /// <summary>Logs an exception thrown by a component (with the object's name), or lets it escape when the run asks for that.</summary>
    internal void ReportException(Exception e, Component? component)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        Failures.Report(e, component, Time.UnscaledTime);
        if (rethrow)
        {
            ExceptionDispatchInfo.Capture(e).Throw();
        }
    }
}
