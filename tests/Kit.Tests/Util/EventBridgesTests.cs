/*
 * Tests two bridges between events and code. ListenToEvent finds a hook on a scene object by
 * component and field name, then runs an action when the hook fires with a value that meets the
 * chosen relation; AnimationClipEventRedirector hands out ten hooks by name. HookHolder supplies
 * hooks to find, and the Bridge helper makes a holder, sets up a bridge to it, initialises it and
 * starts listening. Each test opens a TaskRun first, so that a game is running when scene objects
 * are made.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Util;

/// <summary>A component with hooks of every argument type, public and private, for the bridge to watch.</summary>
public sealed class HookHolder : Component
{
    public EventHook Plain = new();

    public IntEvent Count = new();

    public FloatEvent Level = new();

    public StringEvent Said = new();

    public BoolEvent Switched = new();

    /// <summary>
    /// A field that exists but is no hook, for the case where a name is found and its type must
    /// still be refused.
    /// </summary>
    public int notAHook = 3;

    /// <summary>
    /// Private, so tests name it by the literal "hidden" and fire it through FireHidden.
    /// </summary>
    private readonly EventHook hidden = new();

    public void FireHidden() => hidden.Invoke();
}

public sealed class EventBridgesTests
{
    /// <summary>
    /// Keeps the order a bridge needs: settings first, then Initialize to find the hook, then
    /// StartListening to subscribe. Fired gains one entry each time the condition is met.
    /// </summary>
    private static (ListenToEvent Bridge, HookHolder Holder, List<string> Fired) Bridge(ListenToEvent.AcceptedTypes type, string eventName, Action<ListenToEvent>? setUp = null)
    {
        var holder = new SceneObject("Holder").AddComponent<HookHolder>();
        var bridge = new ListenToEvent { Target = holder.SceneObject, ComponentName = nameof(HookHolder), EventName = eventName, selectedType = type };
        setUp?.Invoke(bridge);
        var fired = new List<string>();
        Assert.True(bridge.Initialize(() => fired.Add("fulfilled")));
        bridge.StartListening();
        return (bridge, holder, fired);
    }

    /// <summary>
    /// Of 2, 3 and 4 against 3, GreaterThanOrEqual passes 3 and 4, Equals only 3, LessThan only 2,
    /// and Any all three. The relation cast from 9 passes none and does not throw.
    /// </summary>
    [Theory]
    [InlineData(ListenToEvent.NumberRelations.GreaterThanOrEqual, 3f, new[] { 2, 3, 4 }, 2)]
    [InlineData(ListenToEvent.NumberRelations.Equals, 3f, new[] { 2, 3, 4 }, 1)]
    [InlineData(ListenToEvent.NumberRelations.LessThan, 3f, new[] { 2, 3, 4 }, 1)]
    [InlineData(ListenToEvent.NumberRelations.Any, 3f, new[] { 2, 3, 4 }, 3)]
    [InlineData((ListenToEvent.NumberRelations)9, 3f, new[] { 2, 3, 4 }, 0)]
    public void AnIntHookIsComparedAsANumber(ListenToEvent.NumberRelations relation, float against, int[] values, int expected)
    {
        using var tasks = new TaskRun();
        var (_, holder, fired) = Bridge(ListenToEvent.AcceptedTypes.Int, nameof(HookHolder.Count), b =>
        {
            b.numberRelation = relation;
            b.numberToCompareAgainst = against;
        });

        foreach (var value in values)
        {
            holder.Count.Invoke(value);
        }

        Assert.Equal(expected, fired.Count);
    }

    /// <summary>
    /// "hello" begins with "he" but does not end with it, so that row expects no firing.
    /// </summary>
    [Theory]
    [InlineData(ListenToEvent.StringRelations.Contiains, "lo", "hello", true)]
    [InlineData(ListenToEvent.StringRelations.StartsWith, "he", "hello", true)]
    [InlineData(ListenToEvent.StringRelations.EndsWith, "he", "hello", false)]
    [InlineData(ListenToEvent.StringRelations.Equals, "hello", "hello", true)]
    public void AStringHookIsMatchedByItsRelation(ListenToEvent.StringRelations relation, string against, string value, bool expected)
    {
        using var tasks = new TaskRun();
        var (_, holder, fired) = Bridge(ListenToEvent.AcceptedTypes.String, nameof(HookHolder.Said), b =>
        {
            b.stringRelation = relation;
            b.stringToCompareAgainst = against;
        });

        holder.Said.Invoke(value);

        Assert.Equal(expected, fired.Count == 1);
    }

    [Fact]
    public void FalseIsFulfilledOnlyByFalseAndAFloatHookByItsNumber()
    {
        using var tasks = new TaskRun();
        var (_, holder, fired) = Bridge(ListenToEvent.AcceptedTypes.Bool, nameof(HookHolder.Switched), b => b.boolRelation = ListenToEvent.BoolRelations.False);
        holder.Switched.Invoke(true);
        holder.Switched.Invoke(false);
        var (_, floats, floatFired) = Bridge(ListenToEvent.AcceptedTypes.Float, nameof(HookHolder.Level), b =>
        {
            b.numberRelation = ListenToEvent.NumberRelations.GreaterThan;
            b.numberToCompareAgainst = 0.5f;
        });
        // Exactly the compared number, which GreaterThan must reject; only 0.75 counts.
        floats.Level.Invoke(0.5f);
        floats.Level.Invoke(0.75f);

        Assert.Single(fired);
        Assert.Single(floatFired);
    }

    [Fact]
    public void AComponentTargetBecomesItsObjectAndTheNamedComponentIsWatched()
    {
        using var tasks = new TaskRun();
        var holder = new SceneObject("Holder").AddComponent<HookHolder>();
        var other = holder.SceneObject.AddComponent<TaskHost>();
        // The target is a sibling component of another type. Initialize swaps it for its scene
        // object and looks up the named component there, so any component on the object can serve
        // as target.
        var bridge = new ListenToEvent { Target = other, ComponentName = nameof(HookHolder), EventName = "hidden", selectedType = ListenToEvent.AcceptedTypes.Void };
        var fired = 0;

        Assert.True(bridge.Initialize(() => fired++));
        bridge.StartListening();
        holder.FireHidden();
        bridge.StopListening();
        // Fired after StopListening, so the count must stay at 1.
        holder.FireHidden();

        Assert.Same(holder.SceneObject, bridge.Target);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ASecondInitializeReplacesTheRunTimeListenerAndKeepsTheOthersOut()
    {
        using var tasks = new TaskRun();
        var (bridge, holder, fired) = Bridge(ListenToEvent.AcceptedTypes.Void, nameof(HookHolder.Plain));
        var second = new List<string>();

        // StartListening is not called again: the bridge still listens to Plain, and only the
        // action behind it changes. One firing reaches the second action once and the first not at
        // all.
        Assert.True(bridge.Initialize(() => second.Add("second")));
        holder.Plain.Invoke();

        Assert.Empty(fired);
        Assert.Single(second);
    }

    /// <summary>
    /// In order: no target, no such component, no such field, a field that is no hook, a hook with
    /// another argument type, and no type selected.
    /// </summary>
    [Theory]
    [InlineData(false, nameof(HookHolder), "Plain", ListenToEvent.AcceptedTypes.Void)]
    [InlineData(true, "Missing", "Plain", ListenToEvent.AcceptedTypes.Void)]
    [InlineData(true, nameof(HookHolder), "Nothing", ListenToEvent.AcceptedTypes.Void)]
    [InlineData(true, nameof(HookHolder), "notAHook", ListenToEvent.AcceptedTypes.Int)]
    [InlineData(true, nameof(HookHolder), "Count", ListenToEvent.AcceptedTypes.Float)]
    [InlineData(true, nameof(HookHolder), "Plain", ListenToEvent.AcceptedTypes.None)]
    public void AHookThatCannotBeFoundOrDoesNotFitFailsAndChangesNothing(bool withTarget, string component, string eventName, ListenToEvent.AcceptedTypes type)
    {
        using var tasks = new TaskRun();
        var holder = new SceneObject("Holder").AddComponent<HookHolder>();
        var bridge = new ListenToEvent { Target = withTarget ? holder.SceneObject : null, ComponentName = component, EventName = eventName, selectedType = type };
        var kept = 0;
        // Added directly to the event before the failing Initialize, to show that a failure leaves
        // existing listeners in place.
        bridge.OnEventFulfilled.AddListener(() => kept++);

        Assert.False(bridge.Initialize(() => { }));
        // With no hook found there is nothing to subscribe to, and the call must pass quietly.
        // EventFired then raises the event by hand, which the kept listener hears once.
        bridge.StartListening();
        bridge.EventFired();

        Assert.Equal(1, kept);
        Assert.Null(bridge.targetEvent);
        Assert.Null(bridge.intTargetEvent);
        Assert.Null(bridge.floatTargetEvent);
    }

    [Fact]
    public void PreInitializationHandsOutTheHookWithoutKeepingIt()
    {
        using var tasks = new TaskRun();
        var holder = new SceneObject("Holder").AddComponent<HookHolder>();
        var bridge = new ListenToEvent { Target = holder.SceneObject, ComponentName = nameof(HookHolder), EventName = nameof(HookHolder.Count), selectedType = ListenToEvent.AcceptedTypes.Int };

        Assert.True(bridge.PreInitialization(out var hook));
        // The caller gets the holder's own hook instance, while the bridge's field for it stays
        // null.
        Assert.Same(holder.Count, hook);
        Assert.Null(bridge.intTargetEvent);
    }

    /// <summary>
    /// An expected 0 means that no hook is found: Event11 is past the tenth, and event3 shows that
    /// case matters.
    /// </summary>
    [Theory]
    [InlineData("Event3", 3)]
    [InlineData("Event10", 10)]
    [InlineData("Event11", 0)]
    [InlineData("event3", 0)]
    public void TheRedirectorFindsItsTenHooksByName(string name, int expected)
    {
        using var tasks = new TaskRun();
        var redirector = new SceneObject("Clip Events").AddComponent<AnimationClipEventRedirector>();
        var fired = new List<int>();
        var hooks = new[] { redirector.OnEvent1, redirector.OnEvent2, redirector.OnEvent3, redirector.OnEvent4, redirector.OnEvent5, redirector.OnEvent6, redirector.OnEvent7, redirector.OnEvent8, redirector.OnEvent9, redirector.OnEvent10 };
        for (var i = 0; i < hooks.Length; i++)
        {
            // A copy for each pass. Capturing i itself would make every listener report 11, since
            // i is 10 once the loop ends.
            var number = i + 1;
            hooks[i].AddListener(() => fired.Add(number));
        }

        var hook = redirector.GetEvent(name);
        hook?.Invoke();
        // Calls the public method of the same number, which must fire the same hook: "Event3"
        // gives 3 from the hook and 3 from the method. When no hook was found, Event1 is called
        // instead and the list is just 1.
        typeof(AnimationClipEventRedirector).GetMethod(expected == 0 ? "Event1" : "Event" + expected)!.Invoke(redirector, null);

        Assert.Equal(expected == 0 ? new[] { 1 } : new[] { expected, expected }, fired);
    }
}
