using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The UI's fonts: a clear TrueType face where the system has one, else raylib's built-in font.</summary>
public sealed unsafe class Fonts : IDisposable
{
    private const int BaseSize = 72;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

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
    public static Task<(Face Regular, Face Bold)> Prepare()
    {
        var regular = Task.Run(() => Rasterise(RegularCandidates));
        var bold = Task.Run(() => Rasterise(BoldCandidates));
        return Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    public Fonts(Engine.Core.Log log, Task<(Face Regular, Face Bold)>? prepared = null)
    {
        var (regular, bold) = (prepared ?? Prepare()).GetAwaiter().GetResult();
        Regular = Upload(regular, out var a);
        Bold = Upload(bold, out var b);
        owned = a || b;
        if (!a) log.Warn("No TrueType font found; using the built-in font");
        if (!b) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>What LoadFontEx does short of the texture: raylib's font data and atlas functions touch no GPU.</summary>
    private static Face Rasterise(string[] candidates)
    {
        var codepoints = Codepoints();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
            // As LoadFontEx does: each glyph's picture is cut from the atlas.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Face(glyphs, recs, atlas, codepoints.Length);
        }
        return default;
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
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        loaded = true;
        return font;
    }

    // Printable ASCII and Latin-1, and the few typographic marks the texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x00D7, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!owned) return;
        Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
