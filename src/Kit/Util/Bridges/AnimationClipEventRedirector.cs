/*
 * Each of the ten parameterless methods invokes the hook field of its own number. OnCreated also
 * files those hooks under text keys, so GetEvent returns null for every name until it has run.
 */
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Gives animation clips ten fixed method names to call at key frames, each turned into an authored hook.</summary>
public sealed class AnimationClipEventRedirector : Component
{
    public EventHook OnEvent1 = new();
    public EventHook OnEvent2 = new();
    public EventHook OnEvent3 = new();
    public EventHook OnEvent4 = new();
    public EventHook OnEvent5 = new();
    public EventHook OnEvent6 = new();
    public EventHook OnEvent7 = new();
    public EventHook OnEvent8 = new();
    public EventHook OnEvent9 = new();
    public EventHook OnEvent10 = new();

    /// <summary>
    /// Holds the same instances as the fields, so a listener added through GetEvent also hears the
    /// matching method.
    /// </summary>
    private readonly Dictionary<string, EventHook> eventsDic = new(10);

    public void Event1() => OnEvent1.Invoke();

    public void Event2() => OnEvent2.Invoke();

    public void Event3() => OnEvent3.Invoke();

    public void Event4() => OnEvent4.Invoke();

    public void Event5() => OnEvent5.Invoke();

    public void Event6() => OnEvent6.Invoke();

    public void Event7() => OnEvent7.Invoke();

    public void Event8() => OnEvent8.Invoke();

    public void Event9() => OnEvent9.Invoke();

    public void Event10() => OnEvent10.Invoke();

    /// <summary>The hook registered under "Event1" to "Event10", or null.</summary>
    public EventHook? GetEvent(string eventName) =>
        eventName != null && eventsDic.TryGetValue(eventName, out var hook) ? hook : null;

    protected override void OnCreated()
    {
        eventsDic.Clear();
        // Captures the references held now; a field reassigned later would leave GetEvent
        // returning the earlier hook.
        EventHook[] hooks = { OnEvent1, OnEvent2, OnEvent3, OnEvent4, OnEvent5, OnEvent6, OnEvent7, OnEvent8, OnEvent9, OnEvent10 };
        for (var i = 0; i < hooks.Length; i++)
        {
            // Array order sets the key: i = 0 stores OnEvent1 as "Event1", i = 9 stores OnEvent10
            // as "Event10".
            eventsDic["Event" + (i + 1)] = hooks[i];
        }
    }
}
