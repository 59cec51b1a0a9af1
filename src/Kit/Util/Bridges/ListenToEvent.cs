using System.Reflection;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Watches an event hook field of some object, found by name, and fires <see cref="OnEventFulfilled"/>
/// whenever that hook fires with a value meeting the authored condition.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="Initialize"/> (may be repeated; each success replaces the run-time listener of
/// <see cref="OnEventFulfilled"/>), then <see cref="StartListening"/>, any number of fulfilments, then
/// <see cref="StopListening"/>; it never unsubscribes on its own. Only fields holding an event hook are read.
/// </remarks>
[Serializable]
public sealed class ListenToEvent
{
    public enum AcceptedTypes
    {
        None = 0,
        Void = 1,
        Int = 2,
        Float = 3,
        String = 4,
        Bool = 5,
    }

    public enum NumberRelations
    {
        Any = 0,
        Equals = 1,
        GreaterThan = 2,
        LessThan = 3,
        GreaterThanOrEqual = 4,
        LessThanOrEqual = 5,
    }

    public enum StringRelations
    {
        Any = 0,
        Equals = 1,
        Contiains = 2,
        EndsWith = 3,
        StartsWith = 4,
    }

    public enum BoolRelations
    {
        Any = 0,
        True = 1,
        False = 2,
    }

    /// <summary>Where the watched hook lives: a scene object (then <see cref="ComponentName"/> picks the component), a component, or any other object.</summary>
    [NotAuthored]
    public object? Target;

    /// <summary>When <see cref="Target"/> is a scene object: the type name of the component holding the hook.</summary>
    public string ComponentName = string.Empty;

    /// <summary>The name of the hook field.</summary>
    public string EventName = string.Empty;

    public EventHook OnEventFulfilled = new();

    public NumberRelations numberRelation;

    public float numberToCompareAgainst;

    public StringRelations stringRelation;

    public string stringToCompareAgainst = string.Empty;

    public BoolRelations boolRelation;

    [NotAuthored]
    public EventHook? targetEvent;

    [NotAuthored]
    public EventHook<int>? intTargetEvent;

    [NotAuthored]
    public EventHook<float>? floatTargetEvent;

    [NotAuthored]
    public EventHook<string>? stringTargetEvent;

    [NotAuthored]
    public EventHook<bool>? boolTargetEvent;

    /// <summary>The argument type of the watched hook.</summary>
    public AcceptedTypes selectedType;

    private Action? voidHandler;
    private Action<int>? intHandler;
    private Action<float>? floatHandler;
    private Action<string>? stringHandler;
    private Action<bool>? boolHandler;

    /// <summary>Finds the watched hook; on success replaces the run-time listener of <see cref="OnEventFulfilled"/> by <paramref name="onEventFulfilled"/>.</summary>
    /// <returns>False when the target, the component, the field or its type does not fit; nothing is changed then.</returns>
    public bool Initialize(Action? onEventFulfilled)
    {
        if (!Resolve(out var hook))
        {
            return false;
        }

        EventHook? voidHook = null;
        EventHook<int>? intHook = null;
        EventHook<float>? floatHook = null;
        EventHook<string>? stringHook = null;
        EventHook<bool>? boolHook = null;
        var fits = selectedType switch
        {
            AcceptedTypes.Void => (voidHook = hook as EventHook) != null,
            AcceptedTypes.Int => (intHook = hook as EventHook<int>) != null,
            AcceptedTypes.Float => (floatHook = hook as EventHook<float>) != null,
            AcceptedTypes.String => (stringHook = hook as EventHook<string>) != null,
            AcceptedTypes.Bool => (boolHook = hook as EventHook<bool>) != null,
            _ => false,
        };
        if (!fits)
        {
            return false;
        }

        targetEvent = voidHook;
        intTargetEvent = intHook;
        floatTargetEvent = floatHook;
        stringTargetEvent = stringHook;
        boolTargetEvent = boolHook;
        OnEventFulfilled.RemoveAllListeners();
        if (onEventFulfilled != null)
        {
            OnEventFulfilled.AddListener(onEventFulfilled);
        }

        return true;
    }

    /// <summary>The same lookup as <see cref="Initialize"/>, handing out the hook found without keeping it.</summary>
    public bool PreInitialization(out object? value)
    {
        var found = Resolve(out var hook);
        value = hook;
        return found;
    }

    /// <summary>Subscribes to the watched hook (the first one resolved, in the order void, int, float, string, bool).</summary>
    public void StartListening()
    {
        if (targetEvent != null)
        {
            targetEvent.AddListener(voidHandler ??= EventFired);
        }
        else if (intTargetEvent != null)
        {
            intTargetEvent.AddListener(intHandler ??= EventFired);
        }
        else if (floatTargetEvent != null)
        {
            floatTargetEvent.AddListener(floatHandler ??= EventFired);
        }
        else if (stringTargetEvent != null)
        {
            stringTargetEvent.AddListener(stringHandler ??= EventFired);
        }
        else if (boolTargetEvent != null)
        {
            boolTargetEvent.AddListener(boolHandler ??= EventFired);
        }
    }

    public void StopListening()
    {
        if (targetEvent != null)
        {
            targetEvent.RemoveListener(voidHandler ??= EventFired);
        }
        else if (intTargetEvent != null)
        {
            intTargetEvent.RemoveListener(intHandler ??= EventFired);
        }
        else if (floatTargetEvent != null)
        {
            floatTargetEvent.RemoveListener(floatHandler ??= EventFired);
        }
        else if (stringTargetEvent != null)
        {
            stringTargetEvent.RemoveListener(stringHandler ??= EventFired);
        }
        else if (boolTargetEvent != null)
        {
            boolTargetEvent.RemoveListener(boolHandler ??= EventFired);
        }
    }

    public void EventFired() => OnEventFulfilled.Invoke();

    public void EventFired(int value) => EventFired((float)value);

    public void EventFired(float value)
    {
        var c = numberToCompareAgainst;
        var met = numberRelation switch
        {
            NumberRelations.Any => true,
            NumberRelations.Equals => value == c,
            NumberRelations.GreaterThan => value > c,
            NumberRelations.LessThan => value < c,
            NumberRelations.GreaterThanOrEqual => value >= c,
            NumberRelations.LessThanOrEqual => value <= c,
            _ => false,
        };
        if (met)
        {
            OnEventFulfilled.Invoke();
        }
    }

    public void EventFired(string value)
    {
        var x = stringToCompareAgainst ?? string.Empty;
        value ??= string.Empty;
        var met = stringRelation switch
        {
            StringRelations.Any => true,
            StringRelations.Equals => value == x,
            StringRelations.Contiains => value.Contains(x, StringComparison.Ordinal),
            StringRelations.EndsWith => value.EndsWith(x, StringComparison.Ordinal),
            StringRelations.StartsWith => value.StartsWith(x, StringComparison.Ordinal),
            _ => false,
        };
        if (met)
        {
            OnEventFulfilled.Invoke();
        }
    }

    public void EventFired(bool value)
    {
        var met = boolRelation switch
        {
            BoolRelations.Any => true,
            BoolRelations.True => value,
            BoolRelations.False => !value,
            _ => false,
        };
        if (met)
        {
            OnEventFulfilled.Invoke();
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null)
            {
                return field;
            }
        }

        return null;
    }

    private bool Resolve(out EventHookBase? hook)
    {
        hook = null;
        if (Target == null)
        {
            return false;
        }

        if (Target is Component component)
        {
            Target = component.SceneObject;
        }

        object holder;
        if (Target is SceneObject sceneObject)
        {
            var found = sceneObject.Components.FirstOrDefault(c => c.GetType().Name == ComponentName || c.GetType().FullName == ComponentName);
            if (found == null)
            {
                return false;
            }

            holder = found;
        }
        else
        {
            holder = Target;
        }

        // Only hooks are read: content names a hook to listen to, never any other state.
        var field = string.IsNullOrEmpty(EventName) ? null : FindField(holder.GetType(), EventName);
        if (field == null || !typeof(EventHookBase).IsAssignableFrom(field.FieldType))
        {
            return false;
        }

        hook = field.GetValue(holder) as EventHookBase;
        return hook != null;
    }
}
