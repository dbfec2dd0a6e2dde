using Commando.Engine.UI;
using StbImageSharp;

namespace Commando.Engine.Net;

/// <summary>Turns downloaded PNG or JPEG bytes into a picture, checking the declared size before decoding anything.</summary>
public static class PictureDecoder
{
    /// <summary>The picture, or why there is none.</summary>
    public static (Picture? Picture, string? Error) Decode(string name, byte[] bytes)
    {
        if (!IsPng(bytes) && !IsJpeg(bytes)) return (null, "not a PNG or JPEG picture");
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i) return (null, "picture header does not read");
            if (i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > Picture.MaxPixels)
                return (null, $"picture declares {i.Width}×{i.Height}, over {Picture.MaxPixels} pixels");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != i.Width || image.Height != i.Height) return (null, "picture size changed while decoding");
            return (new Picture(name, image.Width, image.Height, image.Data), null);
        }
        // The decoder reports broken data as a plain Exception, among others; any of them is a bad picture.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, "picture does not decode: " + e.Message);
        }
    }

    private static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
