using Commando.Engine.UI;
using StbImageSharp;

namespace Commando.Engine.Net;

/// <summary>Turns downloaded PNG or JPEG bytes into a picture, checking the declared size before decoding anything.</summary>
public static class PictureDecoder
{
    /// <summary>The picture, or why there is none.</summary>
    public static (Picture? Picture, string? Error) Decode(string name, byte[] bytes)
    {
        var size = IsPng(bytes) ? PngSize(bytes) : IsJpeg(bytes) ? JpegSize(bytes) : null;
        if (size is not var (w, h)) return (null, IsPng(bytes) || IsJpeg(bytes) ? "picture header does not read" : "not a PNG or JPEG picture");
        if (w <= 0 || h <= 0 || w * h > Picture.MaxPixels) return (null, $"picture declares {w}×{h}, over {Picture.MaxPixels} pixels");
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != w || image.Height != h) return (null, "picture size changed while decoding");
            return (new Picture(name, image.Width, image.Height, image.Data), null);
        }
        // The decoder reports broken data as a plain Exception, among others; any of them is a bad picture.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, "picture does not decode: " + e.Message);
        }
    }

    // Width and height from the IHDR chunk, which a PNG must start with.
    private static (long, long)? PngSize(byte[] b) =>
        b.Length >= 24 && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R'
            ? (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)))
            : null;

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
