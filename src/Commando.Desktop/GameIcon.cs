using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The game's icon, drawn in code: a gun sight over a dark green badge with an orange rim.</summary>
/// <remarks>One drawing serves the window, the desktop entry and the published folder, at any size.</remarks>
public static unsafe class GameIcon
{
    /// <summary>The icon as RGBA pixels, size × size, rows top first; edges are smoothed by coverage.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        const int Samples = 4;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Coordinates from -1 to 1 across the icon.
                        var u = ((x + (sx + 0.5f) / Samples) / size) * 2 - 1;
                        var v = ((y + (sy + 0.5f) / Samples) / size) * 2 - 1;
                        var (cr, cg, cb, ca) = Shade(u, v);
                        r += cr * ca;
                        g += cg * ca;
                        b += cb * ca;
                        a += ca;
                    }
                var o = (y * size + x) * 4;
                if (a > 0)
                {
                    rgba[o] = (byte)(r / a * 255 + 0.5f);
                    rgba[o + 1] = (byte)(g / a * 255 + 0.5f);
                    rgba[o + 2] = (byte)(b / a * 255 + 0.5f);
                }
                rgba[o + 3] = (byte)(a / (Samples * Samples) * 255 + 0.5f);
            }
        return rgba;
    }

    private static (float R, float G, float B, float A) Shade(float u, float v)
    {
        var d = MathF.Sqrt(u * u + v * v);
        if (d > 0.96f) return (0, 0, 0, 0);
        if (d > 0.86f) return (0.93f, 0.47f, 0.12f, 1);
        // The sight: a ring, four posts that stop short of the centre, and a red dot.
        var ring = MathF.Abs(d - 0.52f) < 0.055f;
        var post = (MathF.Abs(u) < 0.045f && MathF.Abs(v) is > 0.2f and < 0.76f)
            || (MathF.Abs(v) < 0.045f && MathF.Abs(u) is > 0.2f and < 0.76f);
        if (d < 0.1f) return (0.9f, 0.12f, 0.1f, 1);
        if (ring || post) return (0.95f, 0.95f, 0.9f, 1);
        // The badge darkens towards its rim, lit from above.
        var light = 1 - 0.45f * d - 0.12f * v;
        return (0.16f * light, 0.25f * light, 0.14f * light, 1);
    }

    /// <summary>Gives the open window the icon.</summary>
    public static void SetOnWindow(int size = 64)
    {
        var pixels = Pixels(size);
        var data = Raylib.MemAlloc((uint)pixels.Length);
        if (data == null) return;
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The window keeps a copy of its own.
        Raylib.SetWindowIcon(image);
        Raylib.MemFree(data);
    }

    /// <summary>Writes the icon as a PNG file, for the desktop entry.</summary>
    public static void WritePng(string path, int size = 256) =>
        File.WriteAllBytes(path, Engine.Net.PngEncoder.Encode(size, size, Pixels(size)));
}
