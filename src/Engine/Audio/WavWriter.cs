using System.Buffers.Binary;

namespace Dohyo.Engine;

/// <summary>Writes a 16-bit PCM WAV file piece by piece; the header always describes what was written so far.</summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;

    private readonly FileStream file;
    private readonly int channels;
    private readonly byte[] header = new byte[HeaderSize];
    private byte[] buffer = new byte[4096];
    private long dataBytes;
    private bool disposed;

    /// <summary>Creates (or replaces) the file and writes its header.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public WavWriter(string path, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 or 2 channels.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        this.channels = channels;
        SampleRate = sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        file.Write(Header(0));
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    public int SampleRate { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => dataBytes / (2 * channels);

    /// <summary>Appends interleaved samples (values beyond ±1 are clipped) and updates the header.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("Write whole frames.", nameof(samples));
        }

        if (buffer.Length < samples.Length * 2)
        {
            buffer = new byte[samples.Length * 2];
        }

        for (var i = 0; i < samples.Length; i++)
        {
            var value = samples[i];
            var scaled = float.IsNaN(value) ? 0 : (int)MathF.Round(Math.Clamp(value, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), (short)scaled);
        }

        file.Seek(HeaderSize + dataBytes, SeekOrigin.Begin);
        file.Write(buffer, 0, samples.Length * 2);
        dataBytes += samples.Length * 2;

        // Keeping the sizes current leaves a playable file even if the program never closes it.
        file.Seek(0, SeekOrigin.Begin);
        file.Write(Header(dataBytes));
        file.Flush();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        file.Dispose();
    }

    private byte[] Header(long data)
    {
        var span = header.AsSpan();
        var size = (uint)Math.Min(data, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 36 + size);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(SampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], size);
        return header;
    }
}
