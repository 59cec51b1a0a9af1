/*
 * Checks the rules by which event hooks call their listeners: order, arguments, changes made
 * during a call, and destroyed targets. Some tests build a hook directly and use only code
 * listeners; the others start a scene whose JSON gives listeners to the hooks of an Everything
 * component, and may add code listeners beside them. Calls leave their trace in a list, a counter
 * or a component's fields, which the test reads after invoking.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Events;

public sealed class EventHookTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void ListenersAreCalledInOrderWithTheirArguments()
    {
        var hook = new EventHook<int, string>();
        var calls = new List<string>();
        hook.AddListener((n, s) => calls.Add($"first {n} {s}"));
        hook.AddListener((n, s) => calls.Add($"second {n} {s}"));

        hook.Invoke(4, "x");

        Assert.Equal(new[] { "first 4 x", "second 4 x" }, calls);
    }

    [Fact]
    public void ChangesDuringAnInvokeApplyFromTheNextInvoke()
    {
        var hook = new EventHook();
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        // Removes a listener still waiting its turn and adds a new one, both while the hook is
        // calling. The running invoke must keep to the list it began with, giving "first",
        // "second"; the next one sees only Late once First is gone as well.
        void First()
        {
            calls.Add("first");
            hook.RemoveListener(Second);
            hook.AddListener(Late);
        }

        hook.AddListener(First);
        hook.AddListener(Second);

        hook.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls);

        calls.Clear();
        hook.RemoveListener(First);
        hook.Invoke();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void RemovingTakesTheLastEqualListenerOnly()
    {
        var hook = new EventHook<int>();
        var total = 0;
        // Each use of Add as an argument makes a new delegate, and these match by target and
        // method, not by reference. With both entries left Invoke(5) would give 10, so 5 shows
        // that exactly one went.
        void Add(int n) => total += n;
        hook.AddListener(Add);
        hook.AddListener(Add);

        hook.RemoveListener(Add);
        hook.Invoke(5);

        Assert.Equal(5, total);
        Assert.Equal(1, hook.ListenerCount);
    }

    [Fact]
    public void AuthoredListenersRunBeforeCodeListenersAndSkipDestroyedTargets()
    {
        content.Scene("Main", """
        [
          { "name": "Source", "components": [ { "type": "Everything", "fields": {
              "onScore": [
                { "target": "A", "component": "Listener", "method": "HearValue" },
                { "target": "B", "component": "Listener", "method": "Hear" }
              ] } } ] },
          { "name": "A", "components": [ { "type": "Listener" } ] },
          { "name": "B", "components": [ { "type": "Listener" } ] },
          { "name": "C", "components": [ { "type": "Listener" } ] }
        ]
        """);
        using var host = content.Start();
        var runtime = host.Runtime;
        var source = runtime.FindFirst<Everything>()!;
        var a = runtime.FindObject("A")!.GetComponent<Listener>()!;
        var b = runtime.FindObject("B")!.GetComponent<Listener>()!;
        var c = runtime.FindObject("C")!.GetComponent<Listener>()!;
        var order = new List<string>();
        // The text is built when the listener runs, so "A=3" proves that the authored call to A
        // came before it.
        source.onScore.AddListener(n => order.Add($"code {n} after A={a.heard}"));
        source.onScore.AddListener(c.HearValue);

        // Two ways for a target to go: B loses its whole object and was authored in the scene,
        // while C loses only the component and was added by code.
        runtime.Destroy(b.SceneObject);
        runtime.Destroy(c);
        // A frame passes between the destructions and the invoke.
        host.Step();
        source.onScore.Invoke(3);

        Assert.Equal(3, a.heard);
        Assert.Equal(0, b.heard);
        Assert.Equal(0, c.heard);
        Assert.Equal(new[] { "code 3 after A=3" }, order);
    }

    [Fact]
    public void AnAuthoredListenerCanPassAFixedArgument()
    {
        content.Scene("Main", """
        [ { "name": "S", "components": [
            { "type": "Everything", "fields": { "onPoke": [
              { "target": "S", "component": "Everything", "method": "Take", "argument": 42 },
              { "target": "S", "component": "Everything", "method": "Say", "argument": "hi" } ] } } ] } ]
        """);
        using var host = content.Start();
        var everything = host.Runtime.FindFirst<Everything>()!;

        // onPoke carries no arguments, so 42 and "hi" can only come from the "argument" entries of
        // the scene, one a number and one a text.
        everything.onPoke.Invoke();

        Assert.Equal(42, everything.LastValue);
        Assert.Equal("hi", everything.LastText);
    }

    [Fact]
    public void RemoveAllListenersKeepsTheAuthoredOnes()
    {
        content.Scene("Main", """
        [ { "name": "S", "components": [ { "type": "Everything", "fields": { "onPoke": [ { "target": "S", "component": "Everything", "method": "Poke" } ] } } ] } ]
        """);
        using var host = content.Start();
        var everything = host.Runtime.FindFirst<Everything>()!;
        var code = 0;
        everything.onPoke.AddListener(() => code++);

        // Takes away the code listener only: the authored Poke still runs once, while code stays
        // at 0.
        everything.onPoke.RemoveAllListeners();
        everything.onPoke.Invoke();

        Assert.Equal(1, everything.Calls);
        Assert.Equal(0, code);
    }

    // A hook with one listener calls it straight: the same rules hold as for many, across every change of count.
    [Fact]
    public void ALoneListenerFollowsTheSameRulesAsMany()
    {
        var hook = new EventHook();
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void Once()
        {
            calls.Add("once");
            hook.RemoveListener(Once);
        }

        void First()
        {
            calls.Add("first");
            // True only in the first invoke. In the second the count is 2, so Second is not added
            // again.
            if (hook.ListenerCount == 1)
            {
                hook.AddListener(Second);
            }
        }

        // Invoke by invoke: "first" alone, as Second joins too late; "first", "second"; "second"
        // once First is removed; "once", which removes itself; then nothing, as the hook is empty.
        hook.AddListener(First);
        hook.Invoke();
        hook.Invoke();
        hook.RemoveListener(First);
        hook.Invoke();
        hook.RemoveListener(Second);
        hook.AddListener(Once);
        hook.Invoke();
        hook.Invoke();

        Assert.Equal(new[] { "first", "first", "second", "second", "once" }, calls);

        // The hook is empty again, so this is a lone listener. Invoking twice shows that the
        // exception reaches the caller and that the listener stays in place afterwards.
        hook.AddListener(() => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(hook.Invoke);
        Assert.Throws<InvalidOperationException>(hook.Invoke);
    }

    [Fact]
    public void ALoneListenerOfADestroyedComponentIsSkipped()
    {
        content.Scene("Main", """[ { "name": "S", "components": [ { "type": "Everything" } ] }, { "name": "C", "components": [ { "type": "Listener" } ] } ]""");
        using var host = content.Start();
        var hook = host.Runtime.FindFirst<Everything>()!.onScore;
        var c = host.Runtime.FindObject("C")!.GetComponent<Listener>()!;
        hook.AddListener(c.HearValue);

        hook.Invoke(2);
        host.Runtime.Destroy(c);
        host.Step();
        hook.Invoke(5);

        // The 2 comes from the first invoke; had the destroyed component still been called, it
        // would hold 5.
        Assert.Equal(2, c.heard);
    }

    // Every arity, with one listener and with two: each gets the arguments in order.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryArityPassesItsArgumentsToOneListenerAndToMany(int arity)
    {
        var heard = new List<string>();
        Action<string> hear = heard.Add;
        (Action Add, Action Invoke) hook = arity switch
        {
            0 => Make(new EventHook(), h => h.AddListener(() => hear("")), h => h.Invoke()),
            1 => Make(new EventHook<int>(), h => h.AddListener(a => hear($"{a}")), h => h.Invoke(1)),
            2 => Make(new EventHook<int, string>(), h => h.AddListener((a, b) => hear($"{a}{b}")), h => h.Invoke(1, "2")),
            3 => Make(new EventHook<int, string, char>(), h => h.AddListener((a, b, c) => hear($"{a}{b}{c}")), h => h.Invoke(1, "2", '3')),
            _ => Make(new EventHook<int, string, char, long>(), h => h.AddListener((a, b, c, d) => hear($"{a}{b}{c}{d}")), h => h.Invoke(1, "2", '3', 4L)),
        };

        // One listener gives one call, then the second Add and Invoke give two more, hence three
        // equal entries.
        hook.Add();
        hook.Invoke();
        hook.Add();
        hook.Invoke();

        // Takes as many digits as there are arguments: arity 2 gives "12", and arity 0 gives the
        // empty text that its listener passes.
        var expected = "1234"[..arity];
        Assert.Equal(new[] { expected, expected, expected }, heard);
    }

    /// <summary>
    /// Hides the hook's type behind two plain actions on the same instance, so that one test body
    /// serves hooks of every arity.
    /// </summary>
    private static (Action Add, Action Invoke) Make<THook>(THook hook, Action<THook> add, Action<THook> invoke) =>
        (() => add(hook), () => invoke(hook));
}
