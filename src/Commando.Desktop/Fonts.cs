using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The UI's fonts: a clear TrueType face where the system has one, else raylib's built-in font.</summary>
public sealed class Fonts : IDisposable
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

    private readonly bool owned;

    public Fonts(Engine.Core.Log log)
    {
        Regular = LoadFirst(RegularCandidates, out var a);
        Bold = LoadFirst(BoldCandidates, out var b);
        owned = a || b;
        if (!a) log.Warn("No TrueType font found; using the built-in font");
        if (!b) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    private static Font LoadFirst(string[] candidates, out bool loaded)
    {
        var codepoints = Codepoints();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            loaded = true;
            return font;
        }
        loaded = false;
        return Raylib.GetFontDefault();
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
