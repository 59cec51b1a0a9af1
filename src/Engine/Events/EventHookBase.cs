using System.Reflection;

namespace Dohyo.Engine;

/// <summary>
/// The common part of event hooks: an ordered list of listeners, authored ones first, then those added in code.
/// </summary>
/// <remarks>
/// The list is copied on change, so adding or removing listeners while the hook is being invoked is safe:
/// the running invoke goes on with the listeners it started with. Listeners that belong to a destroyed
/// component are skipped.
/// </remarks>
public abstract class EventHookBase
{
    private protected Entry[] entries = Array.Empty<Entry>();
    private protected int authoredCount;

    // The listener and its component when the hook has exactly one (nearly every hook): an invoke calls it
    // straight from the hook, without reaching for the list. Null otherwise. Set with the list, never apart.
    private protected Delegate? solo;
    private protected Component? soloOwner;

    /// <summary>The number of listeners, authored and added in code.</summary>
    public int ListenerCount => entries.Length;

    /// <summary>The authored listeners in order.</summary>
    public IEnumerable<AuthoredListener> AuthoredListeners
    {
        get
        {
            for (var i = 0; i < authoredCount; i++)
            {
                yield return entries[i].Authored!;
            }
        }
    }

    /// <summary>The parameter types the hook passes to its listeners.</summary>
    public abstract Type[] ArgumentTypes { get; }

    /// <summary>Removes every listener added in code; authored ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (entries.Length != authoredCount)
        {
            SetEntries(entries[..authoredCount]);
        }
    }

    /// <summary>Adds a listener written in content (checked by the loader).</summary>
    internal void AddAuthored(AuthoredListener listener)
    {
        var entry = new Entry(BindAuthored(listener), listener.Target, listener);
        var next = new Entry[entries.Length + 1];
        Array.Copy(entries, 0, next, 0, authoredCount);
        next[authoredCount] = entry;
        Array.Copy(entries, authoredCount, next, authoredCount + 1, entries.Length - authoredCount);
        authoredCount++;
        SetEntries(next);
    }

    /// <summary>Checks whether a method can listen to this hook, with or without a fixed argument.</summary>
    internal string? CheckAuthored(MethodInfo method, bool hasArgument, Type? argumentType)
    {
        var parameters = method.GetParameters();
        if (hasArgument)
        {
            if (parameters.Length != 1)
            {
                return $"method '{method.Name}' must take exactly one parameter to receive an argument";
            }

            return argumentType == null || parameters[0].ParameterType.IsAssignableFrom(argumentType)
                ? null
                : $"method '{method.Name}' takes {parameters[0].ParameterType.Name}, not {argumentType.Name}";
        }

        if (parameters.Length == 0)
        {
            return null;
        }

        var types = ArgumentTypes;
        if (parameters.Length != types.Length)
        {
            return $"method '{method.Name}' takes {parameters.Length} parameter(s); the hook passes {types.Length}";
        }

        for (var i = 0; i < types.Length; i++)
        {
            if (!parameters[i].ParameterType.IsAssignableFrom(types[i]))
            {
                return $"parameter {i + 1} of method '{method.Name}' is {parameters[i].ParameterType.Name}; the hook passes {types[i].Name}";
            }
        }

        return null;
    }

    /// <summary>Copies the authored listeners to another hook, letting the caller remap their targets (for cloning).</summary>
    internal void CopyAuthoredTo(EventHookBase other, Func<Component, Component> remap)
    {
        other.SetEntries(Array.Empty<Entry>());
        other.authoredCount = 0;
        for (var i = 0; i < authoredCount; i++)
        {
            var authored = entries[i].Authored!;
            other.AddAuthored(authored.WithTarget(remap(authored.Target)));
        }
    }

    private protected abstract Delegate BindAuthored(AuthoredListener listener);

    private protected void AddEntry(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Entry[entries.Length + 1];
        Array.Copy(entries, next, entries.Length);
        next[^1] = new Entry(listener, listener.Target as Component, null);
        SetEntries(next);
    }

    private protected void RemoveEntry(Delegate listener)
    {
        for (var i = entries.Length - 1; i >= authoredCount; i--)
        {
            if (entries[i].Listener.Equals(listener))
            {
                var next = new Entry[entries.Length - 1];
                Array.Copy(entries, 0, next, 0, i);
                Array.Copy(entries, i + 1, next, i, entries.Length - i - 1);
                SetEntries(next);
                return;
            }
        }
    }

    /// <summary>Replaces the list (always a new array: a running invoke goes on with the one it read) and the single listener with it.</summary>
    private void SetEntries(Entry[] next)
    {
        entries = next;
        if (next.Length == 1)
        {
            solo = next[0].Listener;
            soloOwner = next[0].Owner;
        }
        else
        {
            solo = null;
            soloOwner = null;
        }
    }

    private protected static bool Skip(in Entry entry) => entry.Owner != null && entry.Owner.IsDestroyed;

    /// <summary>Builds a delegate that calls the method with a fixed argument, typed to the method's parameter.</summary>
    private protected static Action BindConstant(AuthoredListener listener)
    {
        var parameterType = listener.Method.GetParameters()[0].ParameterType;
        var binder = typeof(EventHookBase).GetMethod(nameof(BindConstantTyped), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(parameterType);
        return (Action)binder.Invoke(null, new[] { listener.Target, listener.Method, listener.Argument })!;
    }

    private protected static T Bind<T>(AuthoredListener listener)
        where T : Delegate => (T)Delegate.CreateDelegate(typeof(T), listener.Target, listener.Method);

    private static Action BindConstantTyped<T>(Component target, MethodInfo method, object? argument)
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method);
        var value = (T)argument!;
        return () => call(value);
    }

    private protected readonly record struct Entry(Delegate Listener, Component? Owner, AuthoredListener? Authored);
}
