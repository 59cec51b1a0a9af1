using System.Runtime.CompilerServices;

namespace Dohyo.Engine;

/// <summary>An event hook whose listeners take 3 argument(s).</summary>
public class EventHook<T1, T2, T3> : EventHookBase
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3) };

    public override Type[] ArgumentTypes => Types;

    public void AddListener(Action<T1, T2, T3> listener) => AddEntry(listener);

    /// <summary>Removes the last added listener equal to this one; authored listeners cannot be removed.</summary>
    public void RemoveListener(Action<T1, T2, T3> listener) => RemoveEntry(listener);

    /// <summary>Calls every listener in order.</summary>
    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        // One listener: called straight from the hook. The list holds only delegates of the listener type.
        var one = solo;
        if (one != null)
        {
            var owner = soloOwner;
            if (owner == null || !owner.IsDestroyed)
            {
                Unsafe.As<Action<T1, T2, T3>>(one)(arg1, arg2, arg3);
            }

            return;
        }

        var current = entries;
        for (var i = 0; i < current.Length; i++)
        {
            if (!Skip(current[i]))
            {
                Unsafe.As<Action<T1, T2, T3>>(current[i].Listener)(arg1, arg2, arg3);
            }
        }
    }

    private protected override Delegate BindAuthored(AuthoredListener listener)
    {
        if (listener.HasArgument)
        {
            var call = BindConstant(listener);
            return new Action<T1, T2, T3>((_, _, _) => call());
        }

        if (listener.Method.GetParameters().Length == 0 && Types.Length > 0)
        {
            var call = Bind<Action>(listener);
            return new Action<T1, T2, T3>((_, _, _) => call());
        }

        return Bind<Action<T1, T2, T3>>(listener);
    }
}
