/*
 * Assembles a RIFF/WAVE file in memory from a format block, a sample block and an optional extra
 * chunk, without checking that they agree, so tests can also ask for files a reader must refuse.
 * Build gathers the chunks in a body first because the RIFF header needs the body's size. Int16
 * turns sample values into data for it.
 */
using System.Buffers.Binary;

namespace Dohyo.Engine.Tests.Audio;

/// <summary>Builds small WAV files byte by byte, so tests can make every format and every fault.</summary>
internal static class WavBytes
{
    public static byte[] Build(ushort tag, int channels, int rate, int bits, byte[] data, bool extensible = false, bool dataFirst = false, int? claimedDataSize = null, byte[]? extraChunk = null)
    {
        var format = new List<byte>();
        // Counts whole bytes only: 16-bit stereo gives 4, while 12 bits count as 1 byte and 4 bits
        // as 0.
        var blockAlign = channels * (bits / 8);
        void U16(List<byte> to, int v) => to.AddRange(BitConverter.GetBytes((ushort)v));
        void U32(List<byte> to, long v) => to.AddRange(BitConverter.GetBytes((uint)v));
        U16(format, extensible ? 0xFFFE : tag);
        U16(format, channels);
        U32(format, rate);
        U32(format, rate * blockAlign);
        U16(format, blockAlign);
        U16(format, bits);
        if (extensible)
        {
            // Size of the extension that follows: 2 + 4 + 2 + 14 = 22 bytes.
            U16(format, 22);
            U16(format, bits);
            U32(format, channels == 2 ? 3 : 4);
            U16(format, tag);
            format.AddRange(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        var body = new List<byte>();
        body.AddRange("WAVE"u8.ToArray());
        void Chunk(string id, byte[] content, int? claimed = null)
        {
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            U32(body, claimed ?? content.Length);
            body.AddRange(content);
            // RIFF chunks start on even offsets; the pad byte is not counted in the chunk's size.
            if (content.Length % 2 == 1)
            {
                body.Add(0);
            }
        }

        if (extraChunk != null)
        {
            Chunk("LIST", extraChunk);
        }

        if (dataFirst)
        {
            Chunk("data", data);
            Chunk("fmt ", format.ToArray());
        }
        else
        {
            Chunk("fmt ", format.ToArray());
            // The claimed size replaces only the number in the chunk header, and only in this
            // order; with dataFirst it is ignored.
            Chunk("data", data, claimedDataSize);
        }

        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        U32(file, body.Count);
        file.AddRange(body);
        return file.ToArray();
    }

    public static byte[] Int16(params short[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return bytes;
    }
}
