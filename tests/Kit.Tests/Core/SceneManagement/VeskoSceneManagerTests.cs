/*
 * Checks what happens around a scene load with no transition, with the base transition that
 * finishes inside the call, and with a group transition that takes several frames to show and
 * hide. A test starts a run over the scenes and templates laid down by the constructor, registers
 * a transition or takes the default one from a settings module, and compares the order of the
 * events that Listen notes in a shared list. A settings module must be written before
 * content.Start, since the default transition is registered during start-up.
 */
using System.Globalization;
using Dohyo.Engine;
using VeskoKit.SceneManagement;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core.SceneManagement;

public sealed class VeskoSceneManagerTests : IDisposable
{
    private const string Logger = "Scene Manager";

    private readonly KitContent content = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty and its
    /// order belongs to one case alone.
    /// </summary>
    private readonly List<string> heard = new();

    public VeskoSceneManagerTests()
    {
        // The order of the scenes gives their build index: First is 0 and Second is 1. Plain has
        // no transition component and serves the refusal test. Fade shows for 0.4 s and hides for
        // 0.3 s, the numbers behind the expected times below.
        content.Scene("First").Scene("Second")
            .Template("Transitions/A", """{ "name": "A", "components": [ { "type": "SceneTransition" } ] }""")
            .Template("Transitions/B", """{ "name": "B", "components": [ { "type": "SceneTransition" } ] }""")
            .Template("Transitions/Plain", """{ "name": "Plain" }""")
            .Template("Transitions/Fade", """
                { "name": "Fade", "components": [
                    { "type": "TimedGroup", "fields": { "showTime": 0.4, "hideTime": 0.3 } },
                    { "type": "SceneTransitionUIEG", "fields": { "myUIEG": { "object": "Fade", "component": "TimedGroup" } } } ] }
                """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void WithoutATransitionTheSceneSwitchesAtTheNextFrame()
    {
        using var run = content.Start();

        VeskoSceneManager.LoadScene("Second");

        Assert.True(run.Runtime.Scenes.IsLoadPending);
        run.Step();
        Assert.Equal("Second", run.SceneName);
    }

    [Fact]
    public void TheBaseTransitionFiresBothEventsOfEachPartAndCallsBackWithinTheCall()
    {
        using var run = content.Start();
        var transition = Listen(VeskoSceneManager.RegisterSceneTransition(Template(run, "A"))!, "A");

        // No frame is stepped here, so the six entries must come from inside the two calls. The
        // base transition fires its finished event before the callback; the group transition does
        // it the other way round.
        transition.In(() => heard.Add("in callback"));
        transition.Out(() => heard.Add("out callback"));

        Assert.Equal(new[] { "A in started", "A in finished", "in callback", "A out started", "A out finished", "out callback" }, heard);
    }

    [Fact]
    public void OnlyTheLastRegisteredTransitionPlaysUntilItIsUnregistered()
    {
        using var run = content.Start();
        var a = Listen(VeskoSceneManager.RegisterSceneTransition(Template(run, "A"))!, "A");
        var b = Listen(VeskoSceneManager.RegisterSceneTransition(Template(run, "B"))!, "B");

        VeskoSceneManager.LoadScene(1);
        run.Step();
        Assert.Equal(new[] { "B in started", "B in finished", "B out started", "B out finished" }, heard);
        Assert.Equal("Second", run.SceneName);
        // Both objects must outlive the load, even A which did not play, because A takes over once
        // B is unregistered.
        Assert.True(a.SceneObject.KeptAcrossLoads && b.SceneObject.KeptAcrossLoads);

        heard.Clear();
        VeskoSceneManager.UnregisterSceneTransition(b);
        VeskoSceneManager.LoadScene("First");
        run.Step();

        Assert.Equal(new[] { "A in started", "A in finished", "A out started", "A out finished" }, heard);
        // Unregistering destroys the transition component but leaves its scene object alive. The
        // step above lets the destroy take effect before this is checked.
        Assert.True(b.IsDestroyed);
        Assert.False(b.SceneObject.IsDestroyed);
        Assert.Equal(new[] { a }, VeskoSceneManager.ActiveTransitions);
    }

    [Fact]
    public void ATransitionDestroyedElsewhereIsSkipped()
    {
        using var run = content.Start();
        var a = Listen(VeskoSceneManager.RegisterSceneTransition(Template(run, "A"))!, "A");
        // The component goes without being unregistered. The step that follows lets the destroy
        // take effect, so LoadScene meets a transition that is already gone.
        run.Runtime.Destroy(a);
        run.Step();

        VeskoSceneManager.LoadScene("Second");
        run.Step();

        Assert.Empty(heard);
        Assert.Equal("Second", run.SceneName);
    }

    /// <summary>
    /// With two registered, the valid positions are 0 and 1. The rows 5 and -1 miss on either side
    /// and leave both in place; row 1 removes the last one. Messages are compared to the letter, so
    /// a new wording in the manager must be repeated here.
    /// </summary>
    [Theory]
    [InlineData(5, "The index of the transition you're trying to unregister (5) isn't in the range of the active transitions list (count: 2).", VeskoDebugger.LogType.Info)]
    [InlineData(-1, "The index of the transition you're trying to unregister (-1) isn't in the range of the active transitions list (count: 2).", VeskoDebugger.LogType.Info)]
    [InlineData(1, "Unregistered transitoin (index: 1).", VeskoDebugger.LogType.Verbose)]
    public void UnregisteringByPositionSaysWhatHappened(int index, string message, VeskoDebugger.LogType type)
    {
        using var run = content.Start();
        VeskoSceneManager.RegisterSceneTransition(Template(run, "A"));
        VeskoSceneManager.RegisterSceneTransition(Template(run, "B"));

        VeskoSceneManager.UnregisterSceneTransition(index);

        Assert.Equal(KitRun.Line(Logger, message, type), run.KitLines[^1]);
        Assert.Equal(index == 1 ? 1 : 2, VeskoSceneManager.ActiveTransitions.Count);
    }

    [Fact]
    public void UnregisteringATransitionThatIsNotRegisteredChangesNothing()
    {
        using var run = content.Start();
        var a = VeskoSceneManager.RegisterSceneTransition(Template(run, "A"))!;
        VeskoSceneManager.UnregisterSceneTransition(a);

        VeskoSceneManager.UnregisterSceneTransition(a);

        Assert.Equal(KitRun.Line(Logger, "The transition you're trying to unregister isn't in the active transitions list.", VeskoDebugger.LogType.Info), run.KitLines[^1]);
        Assert.Empty(VeskoSceneManager.ActiveTransitions);
    }

    [Theory]
    [InlineData(null, "The transition you're attempting to register is null.")]
    [InlineData("Plain", "The transition game object you're attempting to register does not have a transition script attached to it.")]
    public void ATemplateThatIsNoTransitionIsRefused(string? template, string message)
    {
        using var run = content.Start();

        var registered = VeskoSceneManager.RegisterSceneTransition(template == null ? null : Template(run, template));

        Assert.Null(registered);
        Assert.Empty(VeskoSceneManager.ActiveTransitions);
        // A refused template must leave no object of its name behind in the scene.
        Assert.Null(run.Runtime.FindObject("Plain"));
        Assert.Equal(KitRun.Line(Logger, message, VeskoDebugger.LogType.Error), run.KitLines[^1]);
    }

    [Fact]
    public void TheDefaultTransitionOfTheSettingsIsRegisteredAtStartUp()
    {
        content.Module("SceneManagerSettings", "SceneManagerSettings", """{ "DefaultTransition": { "asset": "Transitions/A" } }""");
        using var run = content.Start();

        var transition = Assert.Single(VeskoSceneManager.ActiveTransitions);
        Assert.Equal("A", transition.Name);
        Assert.True(transition.SceneObject.KeptAcrossLoads);
    }

    [Fact]
    public void AGroupTransitionCoversForItsShowTimeThenUncoversOverItsHideTime()
    {
        content.Module("SceneManagerSettings", "SceneManagerSettings", """{ "DefaultTransition": { "asset": "Transitions/Fade" } }""");
        using var run = content.Start();
        run.Host.FrameTime = 0.1f;
        var fade = Listen(VeskoSceneManager.ActiveTransitions[0], "fade", timed: true);
        // Two frames of 0.1 s bring the clock to 0.2. The group has then shown at 0.2 + 0.4 = 0.6
        // and hidden at 0.6 + 0.3 = 0.9.
        run.Step(2);

        VeskoSceneManager.LoadScene("Second");
        run.Host.RunUntil(() => heard.Contains("fade out finished@0.9"), 20, "the end of the transition");

        // At 0.6 the callback of the in part runs before its finished event. That callback starts
        // the out part, which is why "out started" stands ahead of "in finished".
        Assert.Equal(new[] { "fade in started@0.2", "fade out started@0.6", "fade in finished@0.6", "fade out finished@0.9" }, heard);
        Assert.Equal(new[] { "show", "hide" }, fade.GetComponent<TimedGroup>()!.calls);
        Assert.Equal("Second", run.SceneName);
    }

    [Fact]
    public void TheLoadIsRequestedWhenTheGroupHasShown()
    {
        content.Module("SceneManagerSettings", "SceneManagerSettings", """{ "DefaultTransition": { "asset": "Transitions/Fade" } }""");
        using var run = content.Start();
        run.Host.FrameTime = 0.1f;
        run.Step(2);

        VeskoSceneManager.LoadScene("Second");
        var frames = run.Host.RunUntil(() => run.Runtime.Scenes.IsLoadPending, 20, "the load request");

        // Showing for 0.4 s takes four frames of 0.1 s, so the load is requested at 0.2 + 0.4 =
        // 0.6 and not when LoadScene is called.
        Assert.Equal(4, frames);
        Assert.Equal(0.6f, run.Runtime.Time.Time, 4);
    }

    [Fact]
    public void ANewPartCancelsThePendingOneWhoseCallbackAndEventNeverCome()
    {
        content.Module("SceneManagerSettings", "SceneManagerSettings", """{ "DefaultTransition": { "asset": "Transitions/Fade" } }""");
        using var run = content.Start();
        run.Host.FrameTime = 0.1f;
        var fade = Listen(VeskoSceneManager.ActiveTransitions[0], "fade");
        run.Step();

        // This part is cut off after two of its four frames. The ten frames that follow the Out
        // call would be enough for the first callback to turn up if it were still pending.
        fade.In(() => heard.Add("first callback"));
        run.Step(2);
        fade.Out(() => heard.Add("second callback"));
        run.Step(10);

        Assert.Equal(new[] { "fade in started", "fade out started", "second callback", "fade out finished" }, heard);
    }

    [Fact]
    public void AGroupTransitionUsedInTheFrameItWasRegisteredCoversAndUncoversAtOnce()
    {
        using var run = content.Start();
        Listen(VeskoSceneManager.RegisterSceneTransition(Template(run, "Transitions/Fade"))!, "fade");

        VeskoSceneManager.LoadScene("Second");

        Assert.True(run.Runtime.Scenes.IsLoadPending);
        // The events are nested in one call: the callback of the in part requests the load and
        // plays the whole out part before control returns to raise "in finished", which therefore
        // comes last.
        Assert.Equal(new[] { "fade in started", "fade out started", "fade out finished", "fade in finished" }, heard);
    }

    [Fact]
    public void ASceneMissingFromTheBuildIsRefusedBetweenTheTransitionsInAndOut()
    {
        using var run = content.Start();
        Listen(VeskoSceneManager.RegisterSceneTransition(Template(run, "A"))!, "A");
        // Errors go into the same list as the events, so the comparison shows that the refusal
        // falls between "in finished" and "out started".
        run.Runtime.Log.Written += entry =>
        {
            if (entry.Level == PlatformLogLevel.Error)
            {
                heard.Add("error: " + entry.Message);
            }
        };

        VeskoSceneManager.LoadScene("Nowhere");
        // The valid indexes are 0 and 1. No frame is needed between the two calls, as the base
        // transition is over when the first one returns.
        VeskoSceneManager.LoadScene(7);
        run.Step();

        Assert.Equal(
            new[]
            {
                "A in started", "A in finished", "error: Scene \"Nowhere\" cannot be loaded: it is neither in the build's scene list nor a scene file of the content.", "A out started", "A out finished",
                "A in started", "A in finished", "error: Scene 7 cannot be loaded: the build has 2 scene(s).", "A out started", "A out finished",
            },
            heard);
        Assert.False(run.Runtime.Scenes.IsLoadPending);
        Assert.Equal("First", run.SceneName);
    }

    [Fact]
    public void AGroupTransitionCoversAndUncoversAroundARefusedLoad()
    {
        content.Module("SceneManagerSettings", "SceneManagerSettings", """{ "DefaultTransition": { "asset": "Transitions/Fade" } }""");
        using var run = content.Start();
        run.Host.FrameTime = 0.1f;
        Listen(VeskoSceneManager.ActiveTransitions[0], "fade", timed: true);
        run.Runtime.Log.Written += entry => heard.Add($"{entry.Level}@{run.Runtime.Time.Time.ToString("0.0", CultureInfo.InvariantCulture)}");
        run.Step(2);

        VeskoSceneManager.LoadScene("Nowhere");
        run.Host.RunUntil(() => heard.Contains("fade out finished@0.9"), 20, "the end of the transition");

        // The load is refused at 0.6, once the group has shown, and the out part starts in the
        // same frame, so a refused load does not leave the screen covered.
        Assert.Equal(new[] { "fade in started@0.2", "Error@0.6", "fade out started@0.6", "fade in finished@0.6", "fade out finished@0.9" }, heard);
        Assert.Equal("First", run.SceneName);
    }

    /// <summary>
    /// Takes a bare name such as A as Transitions/A, and a name with a slash as it stands. It only
    /// loads the template; registering is left to the caller.
    /// </summary>
    private static SceneObject Template(KitRun run, string name) =>
        run.Runtime.Assets.Load<SceneObject>(name.Contains('/', StringComparison.Ordinal) ? name : "Transitions/" + name)!;

    private SceneTransition Listen(SceneTransition transition, string name, bool timed = false)
    {
        // The time is read when the event fires, not when the listener is added. One decimal hides
        // the rounding error of summed frame times, and the invariant culture keeps the point in
        // 0.6.
        string Note(string what) =>
            timed ? $"{name} {what}@{Runtime.Current.Time.Time.ToString("0.0", CultureInfo.InvariantCulture)}" : $"{name} {what}";

        transition.OnInStarted.AddListener(() => heard.Add(Note("in started")));
        transition.OnInFinished.AddListener(() => heard.Add(Note("in finished")));
        transition.OnOutStarted.AddListener(() => heard.Add(Note("out started")));
        transition.OnOutFinished.AddListener(() => heard.Add(Note("out finished")));
        return transition;
    }
}
