using System.Buffers.Binary;

namespace Dohyo.Engine;

/// <summary>Reads and writes RIFF WAVE files.</summary>
/// <remarks>
/// Reads uncompressed PCM (8-bit unsigned, 16, 24 and 32-bit signed) and IEEE float (32 and 64-bit)
/// data, plain or in the extensible format, mono or stereo. Writes 16-bit PCM.
/// </remarks>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads a clip from a file.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file this reader understands; the message says why.</exception>
    public static AudioClip Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Reads a clip from a file, decoding it only once per process while the file's size and last write
    /// time stay the same: each call gets a clip of its own over the same samples, which no clip changes.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file this reader understands; the message says why.</exception>
    internal static AudioClip ReadShared(string path)
    {
        var decoded = Content.ContentFileCache.Get(path, Read);
        return new AudioClip(decoded.Data, decoded.Channels, decoded.SampleRate, decoded.AssetName);
    }

    /// <summary>Reads a clip from a stream holding a whole WAV file.</summary>
    /// <exception cref="InvalidDataException">The data is not a WAV file this reader understands; the message says why.</exception>
    public static AudioClip Read(Stream stream, string name = "")
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), name);
    }

    /// <summary>Decodes a whole WAV file held in memory.</summary>
    /// <exception cref="InvalidDataException">The data is not a WAV file this reader understands; the message says why.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name = "")
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        Format? format = null;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException($"the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk is cut short: it claims {size} bytes, the file has {file.Length - body} left");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(chunk);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }

                return new AudioClip(DecodeSamples(chunk, f), f.Channels, f.SampleRate, name);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(format == null ? "the file has no format chunk" : "the file has no data chunk");
    }

    /// <summary>Writes interleaved float samples as a 16-bit PCM WAV file (values beyond ±1 are clipped).</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        using var writer = new WavWriter(path, channels, sampleRate);
        writer.Write(samples);
    }

    private static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException("the format chunk is too short");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 40)
            {
                throw new InvalidDataException("the extensible format chunk is too short");
            }

            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"{channels} channels: only mono and stereo files can be played");
        }

        if (rate is < 1 or > 384_000)
        {
            throw new InvalidDataException($"a sample rate of {rate} Hz is not supported");
        }

        var supported = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => throw new InvalidDataException($"format {tag} is compressed or unknown: only PCM and float WAV files can be read"),
        };
        if (!supported)
        {
            throw new InvalidDataException($"{bits}-bit {(tag == FormatFloat ? "float" : "PCM")} samples are not supported");
        }

        if (blockAlign != channels * (bits / 8))
        {
            throw new InvalidDataException($"the block size {blockAlign} does not match {channels} channel(s) of {bits} bits");
        }

        return new Format(tag, channels, (int)rate, bits);
    }

    private static float[] DecodeSamples(ReadOnlySpan<byte> data, Format format)
    {
        var bytes = format.Bits / 8;
        var count = data.Length / bytes;
        count -= count % format.Channels;
        var samples = new float[count];
        if (format.Tag == FormatPcm && format.Bits == 16)
        {
            // The common case, in one plain loop: a sound of a few seconds is a few hundred thousand samples,
            // and every run that starts reads them all.
            var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data[..(count * 2)]);
            var swap = !BitConverter.IsLittleEndian;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (swap ? BinaryPrimitives.ReverseEndianness(pcm[i]) : pcm[i]) / 32768f;
            }

            return samples;
        }

        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            samples[i] = (format.Tag, format.Bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => Sanitise(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Sanitise((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }

        return samples;
    }

    // A float file may hold anything; a NaN would silence every sound mixed with it.
    private static float Sanitise(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    private readonly record struct Format(ushort Tag, int Channels, int SampleRate, int Bits);
}
