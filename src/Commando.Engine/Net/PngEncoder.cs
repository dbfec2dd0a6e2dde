/*
 * Compresses RGBA rows into a zlib stream, then frames it as PNG: signature, IHDR, IDAT, IEND. The
 * pixel overload of Encode passes its result to the other, which writes header values and data
 * without checking that they agree. Chunk frames each piece with its length and a table-driven
 * CRC.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Commando.Engine.Net;

/// <summary>Writes RGBA pixels as a plain PNG (no filters), for generated pictures and test fixtures.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor flushes its final bytes, so this block must end before raw is
        // read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                // Filter type 0 leads each row, so a 2-pixel row takes 1 + 2 * 4 = 9 bytes before
                // compression.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        return Encode(width, height, raw.ToArray(), 8, 6);
    }

    /// <summary>A PNG from already compressed image data; the header may declare any size (for hostile fixtures).</summary>
    public static byte[] Encode(int width, int height, byte[] idat, byte bitDepth, byte colorType)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth;
        ihdr[9] = colorType;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value carries across
        // both calls and is inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Bits shift out lowest first, hence the reflected polynomial.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
