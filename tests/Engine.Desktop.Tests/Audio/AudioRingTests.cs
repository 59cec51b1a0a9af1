namespace Dohyo.Engine.Desktop.Tests.Audio;

public sealed class AudioRingTests
{
    private static float[] Frames(int first, int count) =>
        Enumerable.Range(first, count).SelectMany(i => new[] { (float)i, -i }).ToArray();

    [Fact]
    public void FramesComeOutInTheOrderTheyWentInAcrossTheWrap()
    {
        var ring = new AudioRing(5);
        var block = new float[6];

        ring.Write(Frames(0, 4));
        Assert.True(ring.Read(block));
        ring.Write(Frames(4, 4));

        Assert.Equal(Frames(0, 3), block);
        Assert.Equal(5, ring.Frames);
        Assert.True(ring.Read(block));
        Assert.Equal(Frames(3, 3), block);
    }

    [Fact]
    public void AReadOfMoreThanIsWaitingTakesNothing()
    {
        var ring = new AudioRing(8);
        ring.Write(Frames(0, 2));

        Assert.False(ring.Read(new float[6]));
        Assert.Equal(2, ring.Frames);
    }

    // Capacity, frames written (in two writes), and the first frame still waiting.
    [Theory]
    [InlineData(4, 3, 3, 2)]
    [InlineData(4, 1, 9, 6)]
    public void OverflowDropsTheOldestFrames(int capacity, int firstWrite, int secondWrite, int oldestKept)
    {
        var ring = new AudioRing(capacity);

        ring.Write(Frames(0, firstWrite));
        ring.Write(Frames(firstWrite, secondWrite));

        var kept = new float[capacity * 2];
        Assert.True(ring.Read(kept));
        Assert.Equal(Frames(oldestKept, capacity), kept);
        Assert.Equal(firstWrite + secondWrite - capacity, ring.DroppedFrames);
    }
}
