using System.Globalization;
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Motion;

public sealed class TimedProgressTests
{
    /// <summary>
    /// Each row: the span, the frame time, and the steps a loop over it takes ("t@n": the progress, the frames
    /// since the loop began), then "end@n", the frame the loop ends in; a timed wait of the same length must end
    /// in that frame too.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.1f, "0@0 0.33@1 0.67@2 end@3")]
    [InlineData(0.25f, 0.1f, "0@0 0.4@1 0.8@2 end@3")]
    [InlineData(0.5f, 1f, "0@0 end@1")]
    [InlineData(0f, 0.1f, "end@0")]
    [InlineData(-1f, 0.1f, "end@0")]
    public void ALoopStepsEveryFrameFromZeroAndEndsWithATimedWaitOfTheSameLength(float duration, float frameTime, string expected)
    {
        using var tasks = new TaskRun(frameTime);
        var frames = 0;
        var timeline = new List<string>();
        int? waitEnded = null;
        tasks.Player.StartTask(Loop());
        tasks.Player.StartTask(Wait());
        for (frames = 1; frames <= 8; frames++)
        {
            tasks.Run.Step();
        }

        Assert.Equal(expected, string.Join(" ", timeline));
        if (duration > 0f)
        {
            Assert.Equal("end@" + waitEnded, timeline[^1]);
        }

        IEnumerator<Wait?> Loop()
        {
            foreach (var t in TimedProgress.Over(tasks.Run.Runtime.Time, duration))
            {
                timeline.Add($"{t.ToString("0.##", CultureInfo.InvariantCulture)}@{frames}");
                yield return null;
            }

            timeline.Add($"end@{frames}");
        }

        IEnumerator<Wait?> Wait()
        {
            yield return new WaitForSeconds(Math.Max(duration, 0f));
            waitEnded = frames;
        }
    }
}
