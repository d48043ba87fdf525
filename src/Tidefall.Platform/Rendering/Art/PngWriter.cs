/*
 * Encodes 8-bit RGBA rows as a PNG: the signature, then an IHDR chunk, one IDAT chunk and an empty
 * IEND. The other overloads end in the stream one, which filters and compresses the rows in
 * memory, because a chunk's length goes out before its data. Each payload then passes through
 * Chunk, which adds length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidefall.Platform.Rendering.Art;

/// <summary>Writes straight 8-bit RGBA pixels (rows from the top) as a PNG file; used to look at painted art.</summary>
public static class PngWriter
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(PaintedImage img, string path) => Write(path, img.width, img.height, img.rgba);

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // Checked before the file is created, so a bad size or buffer can't truncate a picture
        // already at the path.
        Check(width, height, rgba);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Write(file, width, height, rgba);
    }

    public static void Write(Stream output, int width, int height, byte[] rgba)
    {
        Check(width, height, rgba);
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // This scope must close before raw is read: disposing the zlib stream writes its final
            // block and checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * 4;
                var line = new byte[stride + 1];
                var prev = new byte[stride];
                for (var y = 0; y < height; y++)
                {
                    // Filter "up": smooth gradients compress far better than raw rows.
                    line[0] = 2;
                    var row = rgba.AsSpan(y * stride, stride);
                    // Differences wrap modulo 256 and the reader's addition wraps back: 10 under
                    // 250 stores 16, and 250 + 16 gives 10. The first row is taken against zeros.
                    for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - prev[i]);
                    row.CopyTo(prev);
                    z.Write(line);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
    }

    static void Check(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"A PNG needs a positive size, not {width}×{height}.", nameof(width));
        // Multiplied as long because 65536×65536×4 wraps to 0 in int and would match an empty
        // array.
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}×{height} RGBA, got {rgba.Length}.", nameof(rgba));
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length; the running value carries across both
        // calls and is inverted once at the end.
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is its index after eight bitwise CRC steps, so Crc can take whole bytes: 128
    /// shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
