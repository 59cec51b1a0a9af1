/*
 * Packs RGBA bytes into a small PNG and unpacks that same narrow form. Encode prepares the header
 * and the zlib-compressed rows, then passes each part to WriteChunk, which frames it with length,
 * type and checksum. Decode walks those frames in file order, verifies each checksum with the same
 * Crc, gathers the picture data and inflates it only after the walk. The two directions share just
 * the signature and the checksum table, so calls do not depend on one another.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Dohyo.IconArt;

/// <summary>Writes 8-bit RGBA pictures as PNG files, and reads back the ones it wrote.</summary>
internal static class PngFile
{
    private static readonly byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>A PNG file of <paramref name="width"/> x <paramref name="height"/> RGBA pixels, rows top down.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // Four bytes per pixel, so a 2x2 picture must bring exactly 16.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue and alpha

        // Each row starts with its filter: 0, none.
        var rows = new byte[height * ((width * 4) + 1)];
        for (var y = 0; y < height; y++)
        {
            // Only the pixels are copied, one byte into each row; the filter byte before them is
            // already 0 because a new array is zeroed. At width 2 a row takes 9 bytes, so row 1
            // starts at 9 and its pixels at 10.
            Array.Copy(rgba, y * width * 4, rows, (y * ((width * 4) + 1)) + 1, width * 4);
        }

        using var compressed = new MemoryStream();
        // The inner block must close before the compressed bytes are taken: disposing the zlib
        // stream writes out its last data and trailer, and leaveOpen keeps the memory stream
        // usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(rows);
        }

        using var file = new MemoryStream();
        file.Write(signature);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The size and RGBA pixels of a PNG file written by <see cref="Encode"/> (one picture chunk, no filters).</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < signature.Length || !png.AsSpan(0, signature.Length).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0;
        var data = new MemoryStream();
        // A chunk with an empty body, such as IEND, takes 12 bytes: length, type and checksum of 4
        // each. With fewer bytes left there is no further chunk to read.
        for (var at = signature.Length; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            // The checksum covers type and body but not the length field, hence the start at 4 and
            // the span of length + 4.
            if (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)) != Crc(png.AsSpan(at + 4, length + 4)))
            {
                throw new InvalidDataException($"the {type} chunk's checksum is wrong");
            }

            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[9] != 6)
                {
                    throw new InvalidDataException("only 8-bit RGBA pictures are read");
                }
            }
            else if (type == "IDAT")
            {
                data.Write(body);
            }

            at += length + 12;
        }

        // Writing left the position at the end, so without this the decompressor would find
        // nothing to read.
        data.Position = 0;
        using var zlib = new ZLibStream(data, CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        var raw = rows.ToArray();
        var stride = (width * 4) + 1;
        // Each row is its filter byte plus its pixels: a 2x2 picture must inflate to 18 bytes.
        if (raw.Length != height * stride)
        {
            throw new InvalidDataException("the picture data does not match its size");
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            if (raw[y * stride] != 0)
            {
                throw new InvalidDataException("only unfiltered rows are read");
            }

            Array.Copy(raw, (y * stride) + 1, rgba, y * width * 4, width * 4);
        }

        return (width, height, rgba);
    }

    private static void WriteChunk(Stream file, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        file.Write(number);
        // Type and body go into one array so that a single Crc call can run over both.
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        file.Write(number);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xffffffffu;
        foreach (var b in bytes)
        {
            crc = crcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        }

        return crc ^ 0xffffffffu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step of the reflected CRC-32 division that PNG uses. Eight steps carry a
                // whole byte, which lets Crc replace them with one table lookup per byte.
                c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
