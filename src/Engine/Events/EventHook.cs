using System.Runtime.CompilerServices;

namespace Dohyo.Engine;

/// <summary>An event hook whose listeners take 0 argument(s).</summary>
public class EventHook : EventHookBase
{
    private static readonly Type[] Types = Array.Empty<Type>();

    public override Type[] ArgumentTypes => Types;

    public void AddListener(Action listener) => AddEntry(listener);

    /// <summary>Removes the last added listener equal to this one; authored listeners cannot be removed.</summary>
    public void RemoveListener(Action listener) => RemoveEntry(listener);

    /// <summary>Calls every listener in order.</summary>
    public void Invoke()
    {
        // One listener: called straight from the hook. The list holds only delegates of the listener type.
        var one = solo;
        if (one != null)
        {
            var owner = soloOwner;
            if (owner == null || !owner.IsDestroyed)
            {
                Unsafe.As<Action>(one)();
            }

            return;
        }

        var current = entries;
        for (var i = 0; i < current.Length; i++)
        {
            if (!Skip(current[i]))
            {
                Unsafe.As<Action>(current[i].Listener)();
            }
        }
    }

    private protected override Delegate BindAuthored(AuthoredListener listener)
    {
        if (listener.HasArgument)
        {
            var call = BindConstant(listener);
            return new Action(call);
        }

        if (listener.Method.GetParameters().Length == 0 && Types.Length > 0)
        {
            var call = Bind<Action>(listener);
            return new Action(call);
        }

        return Bind<Action>(listener);
    }
}
