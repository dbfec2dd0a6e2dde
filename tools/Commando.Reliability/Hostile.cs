using System.IO.Compression;
using System.Text;
using Commando.Engine.Net;

namespace Commando.Reliability;

/// <summary>Small answers of a hostile ad server, made on the spot: each costs a naive reader far more than its size.</summary>
public static class Hostile
{
    /// <summary>A common document whose root holds elements nested <paramref name="depth"/> deep (7 bytes a level).</summary>
    public static string DeepXml(int depth)
    {
        var b = new StringBuilder(depth * 7 + 32);
        b.Append("<GameData>");
        for (var i = 0; i < depth; i++) b.Append("<a>");
        for (var i = 0; i < depth; i++) b.Append("</a>");
        return b.Append("</GameData>").ToString();
    }

    /// <summary>A PNG that declares <paramref name="width"/>×<paramref name="height"/> and carries image data inflating to <paramref name="inflated"/> bytes.</summary>
    public static byte[] InflatingPng(int width, int height, long inflated)
    {
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var left = inflated; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return PngEncoder.Encode(width, height, data.ToArray(), 8, 6);
    }

    /// <summary>A legal PNG of one grey, small on the wire and <paramref name="side"/>² × 4 bytes decoded.</summary>
    public static byte[] PlainPng(int side) => InflatingPng(side, side, (long)side * (1 + side * 4));

    /// <summary>
    /// A real progressive grey JPEG of <paramref name="scans"/> DC scans, each repeating the first: every scan is
    /// legal and every one makes a decoder walk the whole picture again.
    /// </summary>
    public static byte[] ProgressiveJpeg(int width, int height, int scans)
    {
        using var jpg = new MemoryStream();
        void Segment(byte marker, params byte[] body)
        {
            jpg.WriteByte(0xFF);
            jpg.WriteByte(marker);
            jpg.WriteByte((byte)((body.Length + 2) >> 8));
            jpg.WriteByte((byte)(body.Length + 2));
            jpg.Write(body);
        }
        jpg.Write([0xFF, 0xD8]);
        Segment(0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(0xC2, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0);
        // One DC code of one bit, for a difference of zero: every block is the code 0.
        Segment(0xC4, [0x00, 1, .. new byte[15], 0x00]);
        var blocks = ((width + 7) / 8) * ((height + 7) / 8);
        var coded = new byte[(blocks + 7) / 8];
        // The last byte's unused bits are padding, which is ones.
        if (blocks % 8 != 0) coded[^1] = (byte)(0xFF >> (blocks % 8));
        for (var s = 0; s < scans; s++)
        {
            Segment(0xDA, 1, 1, 0x00, 0, 0, 0x00);
            jpg.Write(coded);
        }
        jpg.Write([0xFF, 0xD9]);
        return jpg.ToArray();
    }
}
