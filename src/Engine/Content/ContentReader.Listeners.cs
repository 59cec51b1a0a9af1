/*
 * Turns the JSON of an event hook into a hook and the listeners it calls. ReadEventHook walks the
 * list and passes each entry to ReadListener, which checks the names by reflection and picks a
 * method the hook accepts. The target object is not looked up here: ReadListener queues a Fixup,
 * and its callback, once given the object, finds the component and adds the AuthoredListener. A
 * faulty entry is reported and skipped, so the rest of the list is still read.
 */
using System.Reflection;

namespace Dohyo.Engine.Content;

// Event hooks and the listeners content wires to them, which may only call public methods of components.
internal sealed partial class ContentReader
{
    private static readonly string[] ListenerKeys = { "target", "component", "method", "argument" };

    private void ReadEventHook(JsonNode node, Type type, string place, EventHookBase? existing, Action<object?> assign)
    {
        // An existing hook is kept and added to, so whatever it already holds survives; a new one
        // needs a parameterless constructor.
        var hook = existing ?? (EventHookBase)Activator.CreateInstance(type)!;
        var listeners = node.Kind == JsonKind.Object ? node["listeners"] : node;
        if (node.Kind == JsonKind.Object)
        {
            CheckKeys(node, place, new[] { "listeners" });
        }

        // A missing or unusable list still assigns the hook, so the field is set even when no
        // listener can be read.
        if (listeners == null || !Expect(listeners, JsonKind.Array, place))
        {
            assign(hook);
            return;
        }

        for (var i = 0; i < listeners.Items.Count; i++)
        {
            ReadListener(listeners.Items[i], hook, $"{place}[{i}]");
        }

        assign(hook);
    }

    private void ReadListener(JsonNode node, EventHookBase hook, string place)
    {
        if (!Expect(node, JsonKind.Object, place))
        {
            return;
        }

        CheckKeys(node, place, ListenerKeys);
        var target = node["target"];
        var componentNode = node["component"];
        var methodNode = node["method"];
        if (target is not { Kind: JsonKind.String } || componentNode is not { Kind: JsonKind.String } || methodNode is not { Kind: JsonKind.String })
        {
            Error(node, place, "a listener needs \"target\" (an object path), \"component\" (a type name) and \"method\" (a public method of it)");
            return;
        }

        if (FindComponentType(componentNode.String!, componentNode, place) is not { } componentType)
        {
            return;
        }

        var argumentNode = node["argument"];
        var methodName = methodNode.String!;
        var candidates = componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && AuthoredListener.IsCallable(m))
            .ToList();
        if (candidates.Count == 0)
        {
            var suggestion = Suggest.Closest(methodName, componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(AuthoredListener.IsCallable).Select(m => m.Name));
            Error(methodNode, place, $"{componentType.Name} has no public method '{methodName}' that content may call"
                + (suggestion != null ? $" (did you mean '{suggestion}'?)" : string.Empty));
            return;
        }

        MethodInfo? method = null;
        string? reason = null;
        // The first overload the hook accepts wins. When none fits, reason holds the refusal of
        // the last one tried, and that is what the error tells.
        foreach (var candidate in candidates)
        {
            var parameters = candidate.GetParameters();
            // Also null when the method does not take exactly one parameter, so CheckAuthored is
            // told separately whether an argument was written.
            var argumentType = argumentNode == null ? null : parameters.Length == 1 ? parameters[0].ParameterType : null;
            reason = hook.CheckAuthored(candidate, argumentNode != null, argumentType);
            if (reason == null)
            {
                method = candidate;
                break;
            }
        }

        if (method == null)
        {
            Error(methodNode, place, reason!);
            return;
        }

        object? argument = null;
        var argumentOk = true;
        if (argumentNode != null)
        {
            // ReadValue hands the value over through the callback, which need not have run when it
            // returns, so the flag stays false until then; a grown error count is what marks a
            // failed read.
            argumentOk = false;
            var errorsBefore = Errors.Count;
            ReadValue(argumentNode, method.GetParameters()[0].ParameterType, place + " / argument", null, v =>
            {
                argument = v;
                argumentOk = true;
            });
            if (Errors.Count > errorsBefore)
            {
                return;
            }
        }

        var path = target.String!;
        // The lambda captures the variables argument and argumentOk, not their present values, so
        // an argument set after this line still reaches the listener.
        fixups.Add(new Fixup(path, target, place, obj =>
        {
            var component = obj.GetComponent(componentType);
            if (component == null)
            {
                Error(target, place, $"the object at \"{JsonLimits.Clip(path)}\" has no {componentType.Name}");
                return;
            }

            // Arguments that are references resolve in the same pass; by now they are set.
            if (argumentOk || argumentNode == null)
            {
                hook.AddAuthored(new AuthoredListener(component, method, argumentNode != null, argument));
            }
        }));
    }
}
