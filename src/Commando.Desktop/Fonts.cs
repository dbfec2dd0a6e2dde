using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The UI's fonts: the TrueType faces shipped with the game, else raylib's built-in font.</summary>
public sealed unsafe class Fonts : IDisposable
{
    private const int BaseSize = 72;

    /// <summary>The faces shipped in content/fonts (DejaVu Sans, under its own licence beside it); the game never
    /// looks for system fonts, so it looks the same everywhere.</summary>
    public static string RegularFile => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");

    public static string BoldFile => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf");

    private const int Padding = 4;

    private readonly bool owned;

    /// <summary>A face rasterised and packed on the CPU, waiting for its texture; not found when no file loaded.</summary>
    public readonly struct Face(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        internal GlyphInfo* Glyphs { get; } = glyphs;
        internal Rectangle* Recs { get; } = recs;
        internal Image Atlas { get; } = atlas;
        internal int Count { get; } = count;
        public bool Found => Glyphs != null;
    }

    /// <summary>The CPU half of loading the fonts, which needs no window: start it early on another thread.</summary>
    /// <remarks>The faces come as a class: tasks of reference types run on code the runtime ships compiled, where a
    /// task of structs would be compiled on the spot, on the thread that opens the window.</remarks>
    public static Task<Faces> Prepare()
    {
        var regular = Task.Run(() => new Faces(Rasterise(RegularFile), default));
        return Task.Run(() =>
        {
            var bold = Rasterise(BoldFile);
            return new Faces(regular.GetAwaiter().GetResult().Regular, bold);
        });
    }

    /// <summary>Both faces, rasterised.</summary>
    public sealed record Faces(Face Regular, Face Bold);

    public Fonts(Engine.Core.Log log, Task<Faces>? prepared = null)
    {
        var (regular, bold) = (prepared ?? Prepare()).GetAwaiter().GetResult();
        Regular = Upload(regular, out var a);
        Bold = Upload(bold, out var b);
        owned = a || b;
        if (!a) log.Warn($"The game's font {RegularFile} could not be read; using the built-in font");
        if (!b) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>What LoadFontEx does short of the texture: raylib's font data and atlas functions touch no GPU.</summary>
    private static Face Rasterise(string path)
    {
        var codepoints = Codepoints();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        // As LoadFontEx does: each glyph's picture is cut from the atlas.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        AddMipmaps(ref atlas);
        return new Face(glyphs, recs, atlas, codepoints.Length);
    }

    private static Font Upload(Face face, out bool loaded)
    {
        loaded = false;
        if (!face.Found) return Raylib.GetFontDefault();
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return Raylib.GetFontDefault();
        }
        // Made on the CPU beforehand where possible: the first GPU mipmap pass costs a software renderer ~70 ms of the start.
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        loaded = true;
        return font;
    }

    /// <summary>Gives the image its mipmap chain, made on the CPU; an image of a format other than 8 bits a channel is left alone.</summary>
    private static void AddMipmaps(ref Image image)
    {
        if (image.Mipmaps > 1 || image.Width <= 0 || image.Height <= 0) return;
        var channels = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0) return;
        var chain = MipChain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), image.Width, image.Height, channels, out var levels);
        // raylib frees the image's data with its own allocator.
        var data = Raylib.MemAlloc((uint)chain.Length);
        if (data == null) return;
        chain.CopyTo(new Span<byte>(data, chain.Length));
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>The pixels followed by every smaller level down to 1×1, each the 2×2 box average of the one above (as
    /// the GPU makes them), in the layout raylib uploads.</summary>
    public static byte[] MipChain(ReadOnlySpan<byte> pixels, int width, int height, int channels, out int levels)
    {
        levels = 1;
        var total = width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * channels;
        }
        var chain = new byte[total];
        pixels[..(width * height * channels)].CopyTo(chain);
        int at = 0, sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var to = at + sw * sh * channels;
            for (var y = 0; y < dh; y++)
            {
                var r0 = at + Math.Min(2 * y, sh - 1) * sw * channels;
                var r1 = at + Math.Min(2 * y + 1, sh - 1) * sw * channels;
                for (var x = 0; x < dw; x++)
                {
                    var c0 = Math.Min(2 * x, sw - 1) * channels;
                    var c1 = Math.Min(2 * x + 1, sw - 1) * channels;
                    var o = to + (y * dw + x) * channels;
                    for (var c = 0; c < channels; c++)
                        chain[o + c] = (byte)((chain[r0 + c0 + c] + chain[r0 + c1 + c] + chain[r1 + c0 + c] + chain[r1 + c1 + c] + 2) / 4);
                }
            }
            at = to;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>Printable ASCII and Latin-1 (English, German, Spanish, French, ...), the typographic marks the texts
    /// use, German low quotes and the euro.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2190, 0x2192, 0x2191, 0x2193, 0x20AC, 0x2605, 0x2713]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!owned) return;
        Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
