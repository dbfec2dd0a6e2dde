/*
 * Checks the mipmap chain built for the font textures and the set of characters the font atlas
 * covers. MipChain returns one flat array, the full image first and each smaller level after it,
 * so the tests slice it at offsets worked out from the level sizes. The last test compares the
 * shipped language files with the code points the atlas is made from.
 */
namespace Commando.Desktop.Tests;

public class FontMipmapTests
{
    [Fact]
    public void EachLevelIsTheRoundedBoxAverageOfTheOneAbove()
    {
        // 4×2 grey+alpha: two 2×2 blocks, then their average.
        byte[] pixels =
        [
            0, 255, 10, 255, 100, 0, 200, 1,
            20, 255, 31, 253, 0, 0, 100, 2,
        ];
        var chain = Fonts.MipChain(pixels, 4, 2, 2, out var levels);
        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..16]);
        // (0+10+20+31+2)/4 = 15, (255+255+255+253+2)/4 = 255; (100+200+0+100+2)/4 = 100, (0+1+0+2+2)/4 = 1.
        Assert.Equal(new byte[] { 15, 255, 100, 1 }, chain[16..20]);
        // The 2×1 level has one row, which is taken twice: (15+100+15+100+2)/4 = 58 and
        // (255+1+255+1+2)/4 = 128, rounded down.
        Assert.Equal(new byte[] { 58, 128 }, chain[20..]);
    }

    /// <summary>
    /// Each side halves rounding down but stops at 1: 5×3 gives 2×1 and then 1×1, so 15 + 2 + 1
    /// pixels in 3 levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(8, 8, 4, 64 + 16 + 4 + 1)]
    [InlineData(8, 2, 4, 16 + 4 + 2 + 1)]
    [InlineData(1, 4, 3, 4 + 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    public void ChainGoesDownToOnePixel(int width, int height, int expectedLevels, int expectedPixels)
    {
        // With one channel a pixel is one byte, so the chain's length is the pixel count.
        var pixels = Enumerable.Range(0, width * height).Select(i => (byte)(i * 37)).ToArray();
        var chain = Fonts.MipChain(pixels, width, height, 1, out var levels);
        Assert.Equal(expectedLevels, levels);
        Assert.Equal(expectedPixels, chain.Length);
    }

    [Fact]
    public void AThinImageRepeatsItsEdgeInsteadOfReadingPastIt()
    {
        // 1 wide: each average takes the one column twice.
        var chain = Fonts.MipChain(new byte[] { 10, 20, 30, 40 }, 1, 4, 1, out _);
        // (10+10+20+20+2)/4 = 15, (30+30+40+40+2)/4 = 35, then (15+15+35+35+2)/4 = 25.
        Assert.Equal(new byte[] { 15, 35, 25 }, chain[4..]);
    }

    [Fact]
    public void The_shipped_font_holds_every_character_of_every_language()
    {
        Assert.True(File.Exists(Fonts.RegularFile) && File.Exists(Fonts.BoldFile), "the font ships in content/fonts");
        var glyphs = Fonts.Codepoints().ToHashSet();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "strings"), "*.json"))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
            // The language's own name stands outside the texts but is checked with them.
            var texts = doc.RootElement.GetProperty("texts").EnumerateObject().Select(p => p.Value.GetString()!).Append(doc.RootElement.GetProperty("name").GetString()!);
            // Runes keep a character outside the basic plane whole, where chars would split it
            // into two surrogates. A line break needs no glyph.
            var missing = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => c != '\n' && !glyphs.Contains(c)).Distinct()
                .Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{Path.GetFileName(file)} uses characters the font atlas lacks: {string.Join(" ", missing)}");
        }
    }
}
