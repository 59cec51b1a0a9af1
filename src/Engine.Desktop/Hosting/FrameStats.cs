using System.Globalization;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Figures of a run's frames: frames per second, the worst frame and the bytes allocated per frame over
/// the last whole second (for the on-screen readout), and the same over the whole run (for a summary).
/// </summary>
/// <remarks>
/// A frame's time is the real time from its start to the next frame's start, pacing included, so 60 frames
/// a second read as 16.7 ms each; its bytes are what the frame's thread allocated while it ran. The last
/// second's figures change when another second of frame time has gone by, so a readout stays legible.
/// Recording allocates nothing.
/// </remarks>
public sealed class FrameStats
{
    private double secondTime;
    private int secondFrames;
    private double secondWorst;
    private long secondBytes;

    /// <summary>Frames in the last whole second, per second; 0 before a second has passed.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>The longest frame of the last whole second, in seconds.</summary>
    public double WorstFrameSeconds { get; private set; }

    /// <summary>Bytes allocated per frame on average over the last whole second.</summary>
    public double BytesPerFrame { get; private set; }

    /// <summary>Whether a whole second has been measured, so the figures above mean something.</summary>
    public bool HasSecond { get; private set; }

    /// <summary>Frames recorded since the start or the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Their time together, in seconds.</summary>
    public double TotalSeconds { get; private set; }

    /// <summary>The longest of them, in seconds.</summary>
    public double LongestFrameSeconds { get; private set; }

    /// <summary>The bytes they allocated together.</summary>
    public long TotalBytes { get; private set; }

    /// <summary>How many of them allocated anything.</summary>
    public int AllocatingFrames { get; private set; }

    /// <summary>The bytes their input polls allocated together.</summary>
    public long InputBytes { get; private set; }

    /// <summary>The bytes their draws (the world and the interface) allocated together.</summary>
    public long DrawBytes { get; private set; }

    /// <summary>Adds a frame.</summary>
    /// <param name="seconds">The frame's time.</param>
    /// <param name="bytes">What the whole frame allocated.</param>
    /// <param name="inputBytes">What its input poll allocated (part of <paramref name="bytes"/>).</param>
    /// <param name="drawBytes">What its draw allocated (part of <paramref name="bytes"/>).</param>
    public void Record(double seconds, long bytes, long inputBytes = 0, long drawBytes = 0)
    {
        seconds = Math.Max(0d, seconds);
        Frames++;
        TotalSeconds += seconds;
        LongestFrameSeconds = Math.Max(LongestFrameSeconds, seconds);
        TotalBytes += bytes;
        InputBytes += inputBytes;
        DrawBytes += drawBytes;
        if (bytes > 0)
        {
            AllocatingFrames++;
        }

        secondFrames++;
        secondTime += seconds;
        secondWorst = Math.Max(secondWorst, seconds);
        secondBytes += bytes;
        if (secondTime >= 1d)
        {
            FramesPerSecond = secondFrames / secondTime;
            WorstFrameSeconds = secondWorst;
            BytesPerFrame = secondBytes / (double)secondFrames;
            HasSecond = true;
            secondFrames = 0;
            secondTime = 0d;
            secondWorst = 0d;
            secondBytes = 0;
        }
    }

    /// <summary>Forgets every frame recorded so far (after a warm-up, say).</summary>
    public void Reset()
    {
        Frames = 0;
        TotalSeconds = 0d;
        LongestFrameSeconds = 0d;
        TotalBytes = 0;
        AllocatingFrames = 0;
        InputBytes = 0;
        DrawBytes = 0;
        secondFrames = 0;
        secondTime = 0d;
        secondWorst = 0d;
        secondBytes = 0;
        FramesPerSecond = 0d;
        WorstFrameSeconds = 0d;
        BytesPerFrame = 0d;
        HasSecond = false;
    }

    /// <summary>One line about every frame recorded, for the end of a run.</summary>
    public string Summary()
    {
        var numbers = CultureInfo.InvariantCulture;
        if (Frames == 0)
        {
            return "Frame stats: no frames were run.";
        }

        var perSecond = TotalSeconds > 0d ? Frames / TotalSeconds : 0d;
        return string.Create(
            numbers,
            $"Frame stats: {Frames} frames in {TotalSeconds:0.00} s, {perSecond:0.0} fps, mean frame {TotalSeconds * 1000d / Frames:0.00} ms, worst {LongestFrameSeconds * 1000d:0.00} ms; allocated {TotalBytes / (double)Frames:0.#} bytes per frame on average, by {AllocatingFrames} of {Frames} frames");
    }
}
