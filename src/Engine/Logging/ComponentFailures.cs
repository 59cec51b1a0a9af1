using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Dohyo.Engine;

/// <summary>
/// Logs the exceptions that components throw without flooding the log: the first failure of each kind in
/// full, with its stack trace, then only a count, summed up in one line per kind every
/// <see cref="SummarySeconds"/> seconds while it goes on.
/// </summary>
/// <remarks>
/// <para>
/// A kind of failure is the exception's type thrown from one method of one component type on an object
/// of one name: a saw that throws every frame is one kind, however many frames it throws in; a pool of
/// fifty saws of the same name is one kind too. The method is the component's own method on the stack (an
/// every-frame call, a frame task, a contact call), or the method that threw when the component's code is
/// not on the stack.
/// </para>
/// <para>
/// At most <see cref="MaximumKinds"/> kinds are told apart; failures of kinds past that are counted
/// together and summed up in one line. Time is the run's unscaled time, so a paused game still gets its
/// summaries. Not thread-safe: components fail on the main thread.
/// </para>
/// </remarks>
internal sealed class ComponentFailures
{
    /// <summary>Seconds between the summary lines of a failure that keeps happening.</summary>
    public const float SummarySeconds = 10f;

    /// <summary>The number of kinds of failure told apart.</summary>
    public const int MaximumKinds = 256;

    private readonly PlatformLog log;
    private readonly Dictionary<FailureKind, Repeats> kinds = new();
    private readonly List<FailureKind> order = new();
    private int otherRepeats;
    private bool anyRepeats;
    private float periodStart;

    public ComponentFailures(PlatformLog log)
    {
        this.log = log;
    }

    /// <summary>Logs a failure of a component at <paramref name="now"/> (unscaled seconds), in full or as a count.</summary>
    public void Report(Exception exception, Component? component, float now)
    {
        var kind = new FailureKind(
            exception.GetType().Name,
            component?.GetType().Name ?? "?",
            component?.SceneObject?.Name ?? string.Empty,
            MethodOf(exception, component));

        if (kinds.TryGetValue(kind, out var repeats))
        {
            repeats.Count++;
            anyRepeats = true;
            return;
        }

        if (kinds.Count >= MaximumKinds)
        {
            otherRepeats++;
            anyRepeats = true;
            return;
        }

        if (!anyRepeats)
        {
            periodStart = now;
        }

        kinds.Add(kind, new Repeats());
        order.Add(kind);
        log.Error(
            $"{kind.Exception} in {kind.Component}.{kind.Method} on '{kind.ObjectName}': {exception.Message}{Environment.NewLine}{exception.StackTrace}",
            component?.SceneObject);
    }

    /// <summary>Writes the summary lines when <see cref="SummarySeconds"/> have passed since the last ones.</summary>
    public void Tick(float now)
    {
        if (!anyRepeats)
        {
            periodStart = now;
            return;
        }

        if (now - periodStart >= SummarySeconds)
        {
            Summarise(now);
        }
    }

    /// <summary>Writes the summary lines of the repeats counted so far (at the end of the run).</summary>
    public void Flush(float now)
    {
        if (anyRepeats)
        {
            Summarise(now);
        }
    }

    private void Summarise(float now)
    {
        var seconds = MathF.Max(0f, now - periodStart).ToString("0.#", CultureInfo.InvariantCulture);
        foreach (var kind in order)
        {
            var repeats = kinds[kind];
            if (repeats.Count == 0)
            {
                continue;
            }

            log.Error($"{kind.Exception} in {kind.Component}.{kind.Method} on '{kind.ObjectName}' happened {Times(repeats.Count)} more in the last {seconds} s (the first one is logged in full above).");
            repeats.Count = 0;
        }

        if (otherRepeats > 0)
        {
            log.Error($"{Times(otherRepeats)} more failures of other kinds in the last {seconds} s (only the first {MaximumKinds} kinds are told apart).");
            otherRepeats = 0;
        }

        anyRepeats = false;
        periodStart = now;
    }

    private static string Times(int count) => count == 1 ? "once" : count.ToString(CultureInfo.InvariantCulture) + " times";

    // The component's own method on the stack names the failure best; the throwing method will do without it.
    private static string MethodOf(Exception exception, Component? component)
    {
        var componentType = component?.GetType();
        if (componentType != null)
        {
            foreach (var frame in new StackTrace(exception, fNeedFileInfo: false).GetFrames())
            {
                if (frame.GetMethod() is MethodBase method && Owner(method.DeclaringType) is { } owner && owner.IsAssignableFrom(componentType))
                {
                    return method.DeclaringType != owner ? NameOfGenerated(method.DeclaringType!) : method.Name;
                }
            }
        }

        return exception.TargetSite?.Name ?? "?";
    }

    // A frame task or a lambda runs in a compiler-made type nested in the component's type.
    private static Type? Owner(Type? type)
    {
        while (type != null && type.IsNested && type.Name.StartsWith('<'))
        {
            type = type.DeclaringType;
        }

        return type;
    }

    // "<Spin>d__4" is the frame task made of the method Spin.
    private static string NameOfGenerated(Type type)
    {
        var name = type.Name;
        var end = name.IndexOf('>', StringComparison.Ordinal);
        return name.StartsWith('<') && end > 1 ? name[1..end] : name;
    }

    private readonly record struct FailureKind(string Exception, string Component, string ObjectName, string Method);

    private sealed class Repeats
    {
        public int Count { get; set; }
    }
}
