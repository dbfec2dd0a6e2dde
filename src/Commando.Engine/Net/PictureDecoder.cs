using System.Buffers.Binary;
using System.IO.Compression;
using Commando.Engine.UI;
using StbImageSharp;

namespace Commando.Engine.Net;

/// <summary>Turns downloaded PNG or JPEG bytes into a picture, checking what the file claims before decoding anything.</summary>
/// <remarks>
/// A few hundred bytes can declare a huge picture, a megabyte of PNG data can inflate to a gigabyte, and a JPEG of
/// thousands of progressive scans keeps a decoder busy for half a minute: each is refused from its header and
/// segments first. Pictures decode one at a time, so peak memory stays one picture above what the budget holds.
/// </remarks>
public static class PictureDecoder
{
    /// <summary>Progressive scans a JPEG may have; real encoders write about ten.</summary>
    public const int MaxScans = 64;

    private static readonly object OneAtATime = new();

    /// <summary>The picture, or why there is none; with a budget, its pixels must fit what is left of it.</summary>
    public static (Picture? Picture, string? Error) Decode(string name, byte[] bytes, PictureBudget? budget = null)
    {
        var png = IsPng(bytes);
        var size = png ? PngSize(bytes) : IsJpeg(bytes) ? JpegSize(bytes) : null;
        if (size is not var (w, h)) return (null, png || IsJpeg(bytes) ? "picture header does not read" : "not a PNG or JPEG picture");
        if (w <= 0 || h <= 0 || w * h > Picture.MaxPixels) return (null, $"picture declares {w}×{h}, over {Picture.MaxPixels} pixels");
        var problem = png ? PngDataProblem(bytes, (int)w, (int)h) : JpegScanProblem(bytes);
        if (problem is not null) return (null, problem);
        var need = w * h * 4;
        if (budget is not null && !budget.TryReserve(need))
            return (null, $"picture of {need >> 20} MB does not fit the {budget.Total >> 20} MB kept for pictures ({budget.Used >> 20} MB in use)");
        try
        {
            ImageResult image;
            lock (OneAtATime) image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != w || image.Height != h)
            {
                budget?.Release(need);
                return (null, "picture size changed while decoding");
            }
            return (new Picture(name, image.Width, image.Height, image.Data), null);
        }
        // The decoder reports broken data as a plain Exception, among others; any of them is a bad picture.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            budget?.Release(need);
            return (null, "picture does not decode: " + e.Message);
        }
    }

    // Width and height from the IHDR chunk, which a PNG must start with.
    private static (long, long)? PngSize(byte[] b) =>
        b.Length >= 24 && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R'
            ? (BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)))
            : null;

    /// <summary>Why the image data is not what the header allows: it must inflate to no more than the rows it declares need.</summary>
    private static string? PngDataProblem(byte[] b, int w, int h)
    {
        if (b.Length < 33) return "picture header does not read";
        int bitDepth = b[24], colourType = b[25], interlace = b[28];
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return $"picture has colour type {colourType} at {bitDepth} bits, which PNG does not define";
        var bits = (long)channels * bitDepth;
        long Rows(long pw, long ph) => pw > 0 && ph > 0 ? ph * (1 + ((pw * bits) + 7) / 8) : 0;
        long need = 0;
        if (interlace == 0) need = Rows(w, h);
        else
            foreach (var (x0, y0, dx, dy) in Adam7)
                need += Rows((w - x0 + dx - 1) / dx, (h - y0 + dy - 1) / dy);

        using var data = new MemoryStream();
        for (var at = 8; at + 12 <= b.Length;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            if (length > b.Length - at - 12) return "picture is cut short inside a chunk";
            if (b[at + 4] == 'I' && b[at + 5] == 'D' && b[at + 6] == 'A' && b[at + 7] == 'T') data.Write(b, at + 8, (int)length);
            if (b[at + 4] == 'I' && b[at + 5] == 'E' && b[at + 6] == 'N' && b[at + 7] == 'D') break;
            at += 12 + (int)length;
        }
        data.Position = 0;
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            var sink = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = inflate.Read(sink)) > 0)
                if ((total += n) > need) return $"picture data inflates past the {need} bytes a {w}×{h} picture needs";
        }
        // Broken deflate data comes out as either; both are a bad picture.
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return "picture data does not inflate: " + e.Message;
        }
        return null;
    }

    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Counts start-of-scan markers: inside the coded data a 0xFF byte is always stuffed or a marker, so each is a scan.</summary>
    private static string? JpegScanProblem(byte[] b)
    {
        var scans = 0;
        for (var i = 2; i + 1 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] == 0xDA && ++scans > MaxScans) return $"picture has more than {MaxScans} scans";
        return null;
    }

    // Width and height from the first start-of-frame marker, walking the segments before it.
    private static (long, long)? JpegSize(byte[] b)
    {
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return null;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            var length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2) return null;
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            i += 2 + length;
        }
        return null;
    }

    private static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
