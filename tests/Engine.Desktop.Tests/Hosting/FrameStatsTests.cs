/*
 * Checks the two sets of figures that FrameStats builds from the same Record calls. One set covers
 * the last whole second and is replaced when the next second closes; the other covers the run and
 * grows until Reset clears both. The texts made from them, the on-screen readout and the closing
 * summary, are compared literally, so a change of wording or rounding fails here.
 */
using System.Text;

namespace Dohyo.Engine.Desktop.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void TheLastSecondsFiguresChangeOnlyWhenAWholeSecondHasGoneBy()
    {
        var stats = new FrameStats();
        // 59 frames of 1/60 s add up to about 0.983 s, just short of closing the second.
        for (var i = 0; i < 59; i++)
        {
            stats.Record(1d / 60d, bytes: 0);
        }

        Assert.False(stats.HasSecond);
        Assert.Equal("measuring...", Readout(stats));

        // The 60th frame is a long one and allocates: the second closes with it.
        stats.Record(0.05, bytes: 600);

        Assert.True(stats.HasSecond);
        // 60 frames in 0.9833 + 0.05 = 1.0333 s give 58.06 fps, and 600 bytes over 60 frames give
        // 10 each.
        Assert.Equal(60 / ((59d / 60d) + 0.05), stats.FramesPerSecond, 6);
        Assert.Equal(0.05, stats.WorstFrameSeconds, 9);
        Assert.Equal(10d, stats.BytesPerFrame, 9);
        Assert.Equal("58 fps   worst 50.0 ms   10 B/frame", Readout(stats));

        // A quiet second after it replaces its figures.
        for (var i = 0; i < 60; i++)
        {
            stats.Record(1d / 60d, bytes: 0);
        }

        Assert.Equal("60 fps   worst 16.7 ms   0 B/frame", Readout(stats));
    }

    [Fact]
    public void TheRunsTotalsCountEveryFrameUntilAReset()
    {
        var stats = new FrameStats();
        stats.Record(0.016, bytes: 100, inputBytes: 10, drawBytes: 40);
        stats.Record(0.020, bytes: 0);
        stats.Record(0.012, bytes: 20, inputBytes: 0, drawBytes: 20);

        Assert.Equal(3, stats.Frames);
        Assert.Equal(0.048, stats.TotalSeconds, 9);
        Assert.Equal(0.020, stats.LongestFrameSeconds, 9);
        Assert.Equal((120L, 2, 10L, 60L), (stats.TotalBytes, stats.AllocatingFrames, stats.InputBytes, stats.DrawBytes));
        // 3 frames / 0.048 s = 62.5 fps, and 120 bytes / 3 frames = 40.
        Assert.Equal("Frame stats: 3 frames in 0.05 s, 62.5 fps, mean frame 16.00 ms, worst 20.00 ms; allocated 40 bytes per frame on average, by 2 of 3 frames", stats.Summary());

        stats.Reset();

        Assert.Equal((0, 0L, false), (stats.Frames, stats.TotalBytes, stats.HasSecond));
        Assert.Equal("Frame stats: no frames were run.", stats.Summary());
    }

    [Fact]
    public void TheReadoutFitsItsBufferWhateverTheFigures()
    {
        var stats = new FrameStats();
        // One huge frame closes a second by itself, so the figures are shown instead of
        // "measuring...", and they need more than 12 bytes.
        stats.Record(1e9, bytes: long.MaxValue / 2);
        Span<byte> small = stackalloc byte[12];

        var length = FrameStatsReadout.Format(stats, small);

        Assert.Equal(12, length);
        Assert.StartsWith("0 fps   wors", Encoding.UTF8.GetString(small[..length]), StringComparison.Ordinal);
    }

    private static string Readout(FrameStats stats)
    {
        Span<byte> line = stackalloc byte[96];
        return Encoding.UTF8.GetString(line[..FrameStatsReadout.Format(stats, line)]);
    }
}
