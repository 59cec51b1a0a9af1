using System.Runtime.CompilerServices;

namespace Dohyo.Engine;

/// <summary>An event hook whose listeners take 1 argument(s).</summary>
public class EventHook<T1> : EventHookBase
{
    private static readonly Type[] Types = { typeof(T1) };

    public override Type[] ArgumentTypes => Types;

    public void AddListener(Action<T1> listener) => AddEntry(listener);

    /// <summary>Removes the last added listener equal to this one; authored listeners cannot be removed.</summary>
    public void RemoveListener(Action<T1> listener) => RemoveEntry(listener);

    /// <summary>Calls every listener in order.</summary>
    public void Invoke(T1 arg1)
    {
        // One listener: called straight from the hook. The list holds only delegates of the listener type.
        var one = solo;
        if (one != null)
        {
            var owner = soloOwner;
            if (owner == null || !owner.IsDestroyed)
            {
                Unsafe.As<Action<T1>>(one)(arg1);
            }

            return;
        }

        var current = entries;
        for (var i = 0; i < current.Length; i++)
        {
            if (!Skip(current[i]))
            {
                Unsafe.As<Action<T1>>(current[i].Listener)(arg1);
            }
        }
    }

    private protected override Delegate BindAuthored(AuthoredListener listener)
    {
        if (listener.HasArgument)
        {
            var call = BindConstant(listener);
            return new Action<T1>((_) => call());
        }

        if (listener.Method.GetParameters().Length == 0 && Types.Length > 0)
        {
            var call = Bind<Action>(listener);
            return new Action<T1>((_) => call());
        }

        return Bind<Action<T1>>(listener);
    }
}
