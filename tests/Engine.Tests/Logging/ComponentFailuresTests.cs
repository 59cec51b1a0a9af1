/*
 * Checks how exceptions thrown by components are logged: the first of a kind in full, repeats as
 * counts. The constructor starts a host on an empty scene, and each test adds Thrower components,
 * steps the host and reads a log capture. A kind is made up of the exception type, the component
 * method and the object name. Simulated time decides when summaries appear, so frame counts and
 * FrameTime belong together.
 */
using System.Text.RegularExpressions;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Logging;

public sealed partial class ComponentFailuresTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    public ComponentFailuresTests()
    {
        content.Scene("Main", "[]");
        // With rethrowing off, a component's exception goes to the log and does not end the test.
        // At 0.1 s a frame, 100 steps make 10 s.
        host = new HeadlessHost(content.Root, rethrowExceptions: false) { FrameTime = 0.1f };
        host.Start();
    }

    public void Dispose()
    {
        // The first test has already disposed the host, so a second disposal must do no harm.
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void AComponentThatThrowsEveryFrameIsLoggedInFullOnceThenCountedEveryTenSeconds()
    {
        // Closed by hand after the host, because the last summary is written while the host shuts
        // down.
        var capture = host.Runtime.Log.BeginCapture();
        new SceneObject("Saw").AddComponent<Thrower>();

        // 250 frames are 25 s and 250 failures: one logged in full and 249 counted in the
        // summaries.
        host.Step(250);
        host.Dispose();
        capture.Dispose();

        var first = Assert.Single(capture.Messages, m => m.Contains("boom", StringComparison.Ordinal));
        Assert.StartsWith("InvalidOperationException in Thrower.OnEveryFrame on 'Saw': boom", first, StringComparison.Ordinal);
        // The second line of the message is the top of the stack trace and must name the throwing
        // class.
        Assert.Contains(nameof(Thrower), first.Split('\n')[1], StringComparison.Ordinal);

        // Two summaries while it goes on (at 10 s and 20 s), the rest when the run ends.
        var summaries = capture.Messages.Where(m => m.Contains("more in the last", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, summaries.Count);
        Assert.All(summaries, s => Assert.StartsWith("InvalidOperationException in Thrower.OnEveryFrame on 'Saw' happened ", s, StringComparison.Ordinal));
        Assert.Equal(249, summaries.Sum(s => int.Parse(Count().Match(s).Groups[1].Value)));
        Assert.Equal(1 + 3, capture.Messages.Count);
    }

    [Fact]
    public void EachComponentMethodAndObjectNameIsAKindOfItsOwn()
    {
        using var capture = host.Runtime.Log.BeginCapture();
        new SceneObject("Saw").AddComponent<Thrower>().alsoAfterUpdates = true;
        new SceneObject("Block").AddComponent<Thrower>();
        // Same name and method as the Block before it, so the two share a kind and give one line.
        new SceneObject("Block").AddComponent<Thrower>();
        var tasks = new SceneObject("Spinner").AddComponent<Thrower>();
        // Silences OnEveryFrame, so that Spinner fails in its task alone.
        tasks.quiet = true;
        tasks.StartTask(Thrower.Spin());

        // 20 frames are 2 s, too short for a summary, so the capture holds just the first
        // failures. Their order follows the frame: updates, then tasks, then OnAfterUpdates.
        host.Step(20);

        Assert.Equal(
            [
                "InvalidOperationException in Thrower.OnEveryFrame on 'Saw'",
                "InvalidOperationException in Thrower.OnEveryFrame on 'Block'",
                "InvalidOperationException in Thrower.Spin on 'Spinner'",
                "InvalidOperationException in Thrower.OnAfterUpdates on 'Saw'",
            ],
            capture.Messages.Select(m => m[..m.IndexOf(':', StringComparison.Ordinal)]));
    }

    [Fact]
    public void KindsPastTheLimitAreCountedTogether()
    {
        using var capture = host.Runtime.Log.BeginCapture();
        // Every object has its own name and so its own kind, ten more than are tracked singly.
        var count = ComponentFailures.MaximumKinds + 10;
        for (var i = 0; i < count; i++)
        {
            new SceneObject($"Saw {i}").AddComponent<Thrower>();
        }

        // Ten kinds too many, twice.
        host.Step(2);
        // Two frames are just 0.2 s, so the counts are flushed by hand.
        host.Runtime.Failures.Flush(host.Runtime.Time.UnscaledTime);

        Assert.Equal(ComponentFailures.MaximumKinds, capture.Messages.Count(m => m.Contains("boom", StringComparison.Ordinal)));
        Assert.Contains(capture.Messages, m => m.StartsWith("20 times more failures of other kinds", StringComparison.Ordinal));
    }

    [GeneratedRegex("happened (\\d+) times more")]
    private static partial Regex Count();

    public sealed class Thrower : Component
    {
        public bool alsoAfterUpdates;
        public bool quiet;

        public static IEnumerator<Wait?> Spin()
        {
            // Gives up one frame first, so the exception comes when the task is resumed.
            yield return null;
            throw new InvalidOperationException("boom in a task");
        }

        protected override void OnEveryFrame()
        {
            if (!quiet)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected override void OnAfterUpdates()
        {
            if (alsoAfterUpdates)
            {
                throw new InvalidOperationException("boom after");
            }
        }
    }
}
