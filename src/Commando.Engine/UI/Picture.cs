namespace Commando.Engine.UI;

/// <summary>A picture in memory as RGBA bytes, row by row from the top; the host turns it into a texture once.</summary>
public sealed class Picture
{
    /// <summary>Largest picture accepted, in pixels, so a hostile header cannot exhaust memory.</summary>
    public const int MaxPixels = 4096 * 4096;

    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentException($"picture '{name}' is {width}×{height}, outside 1 to {MaxPixels} pixels");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture '{name}' needs {width * height * 4} bytes, got {rgba.Length}");
        this.name = name;
        this.width = width;
        this.height = height;
        Pixels = rgba;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }
    public void Touch() => Version++;

    /// <summary>Draws a picture from code: the function gets x and y in 0..1 and returns the colour.</summary>
    public static Picture Generate(string name, int width, int height, Func<float, float, Core.Color> shade)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = shade((x + 0.5f) / width, (y + 0.5f) / height);
                var i = (y * width + x) * 4;
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = ToByte(c.a);
            }
        return new Picture(name, width, height, px);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
