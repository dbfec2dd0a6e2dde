using Commando.Engine.Render;

namespace Commando.Engine.Tests;

public class SurfaceTextureTests
{
    private const int Size = 64;

    public static TheoryData<SurfaceKind> Kinds()
    {
        var data = new TheoryData<SurfaceKind>();
        foreach (var k in SurfaceTextures.Kinds) data.Add(k);
        return data;
    }

    private static double ColumnStep(byte[] px, int a, int b, int channel)
    {
        var sum = 0.0;
        for (var y = 0; y < Size; y++) sum += Math.Abs(px[(y * Size + a) * 4 + channel] - px[(y * Size + b) * 4 + channel]);
        return sum / Size;
    }

    private static double RowStep(byte[] px, int a, int b, int channel)
    {
        var sum = 0.0;
        for (var x = 0; x < Size; x++) sum += Math.Abs(px[(a * Size + x) * 4 + channel] - px[(b * Size + x) * 4 + channel]);
        return sum / Size;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_meets_itself_across_each_edge_without_a_seam(SurfaceKind kind)
    {
        var t = SurfaceTextures.Generate(kind, Size);
        // The slopes flip across a groove that runs along the tile's edge, as they should; colour, roughness and
        // openness are the same on both sides of one, so those show a seam that should not be there.
        foreach (var (px, channel) in new[] { (t.Albedo, 0), (t.Albedo, 1), (t.Albedo, 2), (t.Albedo, 3), (t.Normal, 2) })
        {
            // Across the wrap a texel differs from its neighbour no more than neighbours inside the tile do.
            var inside = 0.0;
            for (var x = 1; x < Size; x++) inside = Math.Max(inside, ColumnStep(px, x - 1, x, channel));
            Assert.True(ColumnStep(px, Size - 1, 0, channel) <= inside + 1, $"{kind}: a seam down the tile's side in channel {channel}");
            inside = 0.0;
            for (var y = 1; y < Size; y++) inside = Math.Max(inside, RowStep(px, y - 1, y, channel));
            Assert.True(RowStep(px, Size - 1, 0, channel) <= inside + 1, $"{kind}: a seam across the tile's top in channel {channel}");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_keeps_its_material_colour_on_average_and_is_the_same_each_time(SurfaceKind kind)
    {
        var a = SurfaceTextures.Generate(kind, Size);
        Assert.Equal(a.Albedo, SurfaceTextures.Generate(kind, Size).Albedo);
        Assert.Equal(a.Normal, SurfaceTextures.Generate(kind, Size).Normal);
        // 128 multiplies the material's colour by one: a kind may shade it, not repaint it.
        var mean = 0.0;
        for (var i = 0; i < a.Albedo.Length; i += 4) mean += (a.Albedo[i] + a.Albedo[i + 1] + a.Albedo[i + 2]) / 3.0;
        mean /= Size * Size;
        Assert.InRange(mean, 95, 150);
    }

    private static double MeanRoughness(SurfaceKind kind)
    {
        var t = SurfaceTextures.Generate(kind, Size);
        var sum = 0.0;
        for (var i = 3; i < t.Albedo.Length; i += 4) sum += t.Albedo[i];
        return sum / (Size * Size) / 255.0;
    }

    [Fact]
    public void Glass_and_ice_are_smoother_than_metal_and_metal_than_concrete_and_moss()
    {
        Assert.True(MeanRoughness(SurfaceKind.Glass) < MeanRoughness(SurfaceKind.Metal));
        Assert.True(MeanRoughness(SurfaceKind.Ice) < MeanRoughness(SurfaceKind.Metal));
        Assert.True(MeanRoughness(SurfaceKind.Metal) < MeanRoughness(SurfaceKind.Concrete));
        Assert.True(MeanRoughness(SurfaceKind.Metal) < MeanRoughness(SurfaceKind.Moss));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(8)]
    public void A_size_that_is_not_a_power_of_two_of_at_least_16_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SurfaceTextures.Generate(SurfaceKind.Metal, size));
}
