/*
 * Checks the WAV reader and writer: decoding of the sample formats, refusal of broken files, and
 * reading back what was written. Decoding tests feed bytes from WavBytes.Build straight to
 * WavFile.Decode, so they need no disk. The writing tests use a uniquely named temporary file and
 * delete it in a finally block. The helpers at the end turn numbers into little-endian sample
 * data, the order WAV uses.
 */
using System.Buffers.Binary;

namespace Dohyo.Engine.Tests.Audio;

public sealed class WavFileTests
{
    // Each format holds the same three samples: full negative, zero and half positive.
    public static TheoryData<string, ushort, int, byte[], bool> Formats => new()
    {
        { "8-bit PCM", 1, 8, new byte[] { 0, 128, 192 }, false },
        { "16-bit PCM", 1, 16, WavBytes.Int16(-32768, 0, 16384), false },
        { "24-bit PCM", 1, 24, new byte[] { 0x00, 0x00, 0x80, 0, 0, 0, 0x00, 0x00, 0x40 }, false },
        { "32-bit PCM", 1, 32, Int32s(int.MinValue, 0, 1 << 30), false },
        { "32-bit float", 3, 32, Floats(-1f, 0f, 0.5f), false },
        { "64-bit float", 3, 64, Doubles(-1, 0, 0.5), false },
        { "extensible 16-bit PCM", 1, 16, WavBytes.Int16(-32768, 0, 16384), true },
        { "extensible 32-bit float", 3, 32, Floats(-1f, 0f, 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void ReadsEachSampleFormat(string kind, ushort tag, int bits, byte[] data, bool extensible)
    {
        var clip = WavFile.Decode(WavBytes.Build(tag, 1, 8000, bits, data, extensible), kind);

        // Exact equality works because the integer scales are powers of two: 8-bit samples are
        // unsigned around 128, so 192 gives 64 / 128 = 0.5, and 16-bit 16384 / 32768 gives the
        // same.
        Assert.Equal(new[] { -1f, 0f, 0.5f }, clip.Samples.ToArray());
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(8000, clip.SampleRate);
    }

    [Fact]
    public void StereoFramesAndLengthInSeconds()
    {
        // 0.75 s of stereo at 4 kHz, after a chunk the reader must skip (odd-sized, so padded).
        var data = WavBytes.Int16(Enumerable.Range(0, 3000 * 2).Select(i => (short)(i % 2 == 0 ? 1000 : -1000)).ToArray());
        // Even positions are left and odd ones right: 6,000 samples are 3,000 frames, 0.75 s at
        // 4,000 a second. A reader that skipped the extra chunk's 3 bytes but not its pad byte
        // would miss the next chunk header.
        var clip = WavFile.Decode(WavBytes.Build(1, 2, 4000, 16, data, extraChunk: new byte[] { 1, 2, 3 }));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(3000, clip.FrameCount);
        Assert.Equal(0.75f, clip.Length, 6);
        Assert.Equal(1000 / 32768f, clip.Samples[0]);
        Assert.Equal(-1000 / 32768f, clip.Samples[1]);
    }

    /// <summary>
    /// Each case gives a label, the bytes and a part of the message. "no data" keeps 36 bytes, the
    /// 12-byte RIFF header and the 24-byte format chunk, and so loses the data chunk's header; "cut
    /// short" holds 4 data bytes but claims 4,000.
    /// </summary>
    public static TheoryData<string, byte[], string> Faults => new()
    {
        { "not RIFF", "RIFX...."u8.ToArray().Concat("WAVE"u8.ToArray()).ToArray(), "not a WAV file" },
        { "no data", WavBytes.Build(1, 1, 8000, 16, Array.Empty<byte>())[..36], "no data chunk" },
        { "data first", WavBytes.Build(1, 1, 8000, 16, WavBytes.Int16(1), dataFirst: true), "data chunk comes before the format chunk" },
        { "compressed", WavBytes.Build(2, 1, 8000, 4, new byte[] { 1, 2 }), "format 2 is compressed or unknown" },
        { "surround", WavBytes.Build(1, 6, 8000, 16, new byte[12]), "6 channels" },
        { "12-bit", WavBytes.Build(1, 1, 8000, 12, new byte[4]), "12-bit PCM samples are not supported" },
        { "cut short", WavBytes.Build(1, 1, 8000, 16, WavBytes.Int16(1, 2), claimedDataSize: 4000), "the \"data\" chunk is cut short" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void RefusesBrokenFilesWithTheReason(string kind, byte[] file, string reason)
    {
        // Assert.Throws accepts only this exact type, so a fault that surfaced as an index or
        // end-of-stream exception would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Decode(file, kind));

        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void WrittenFilesReadBackWithinOneStepOfSixteenBits()
    {
        var path = Path.Combine(Path.GetTempPath(), $"wav-{Guid.NewGuid():N}.wav");
        try
        {
            var samples = new[] { 0f, 0.25f, -0.25f, 1f, -1f, 2f, float.NaN, 0.5f };
            WavFile.Write(path, samples, 2, 22050);

            var clip = WavFile.Read(path);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(22050, clip.SampleRate);
            // 2 is out of range and comes back as 1, and NaN comes back as 0.
            var expected = new[] { 0f, 0.25f, -0.25f, 1f, -1f, 1f, 0f, 0.5f };
            for (var i = 0; i < expected.Length; i++)
            {
                // Storing in 16 bits may move a value by up to one step, about 0.00003.
                Assert.InRange(clip.Samples[i], expected[i] - (1 / 32767f), expected[i] + (1 / 32767f));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AWriterLeavesAPlayableFileAfterEachWrite()
    {
        var path = Path.Combine(Path.GetTempPath(), $"wav-{Guid.NewGuid():N}.wav");
        try
        {
            // Both using declarations end with the try block, so the file is closed before the
            // finally block deletes it.
            using var writer = new WavWriter(path, 1, 8000);
            writer.Write(new[] { 0.5f, 0.5f });
            writer.Write(new[] { -0.5f });

            // Read while the writer still holds the file open.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The writer is not yet disposed, so all 3 frames can be read only if Write itself
            // keeps the file's sizes and data up to date.
            var clip = WavFile.Read(stream);
            Assert.Equal(3, clip.FrameCount);
            Assert.Equal(3, writer.FramesWritten);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Four bytes a value, least significant first whatever the machine: 1 &lt;&lt; 30 becomes 00
    /// 00 00 40.
    /// </summary>
    private static byte[] Int32s(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Stores each value's IEEE 754 bits without scaling, so -1 and 0.5 go in as they are.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Eight bytes a value here, so the offset steps by 8 and three samples make 24 bytes.
    /// </summary>
    private static byte[] Doubles(params double[] values)
    {
        var bytes = new byte[values.Length * 8];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(i * 8), values[i]);
        }

        return bytes;
    }
}
