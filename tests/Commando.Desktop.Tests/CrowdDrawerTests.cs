using System.Numerics;
using Commando.Desktop.World;
using Commando.Engine.Render;

namespace Commando.Desktop.Tests;

public class CrowdDrawerTests
{
    private const int Row = WorldPainter.CrowdRowVectors;

    [Fact]
    public void Every_model_is_drawn_once_and_the_draws_of_all_kinds_go_nearest_first()
    {
        var drawer = new CrowdDrawer();
        var grunts = new CrowdBucket(new CrowdCopies(GroupMesh.Build([PrimitiveShape.Box])), far: false);
        var brutes = new CrowdBucket(new CrowdCopies(GroupMesh.Build([PrimitiveShape.Sphere])), far: false);
        // Each model's row is filled with its name; kept out of order, and the brutes, listed second, hold the nearest.
        var metres = new Dictionary<float, float>
        {
            [100] = 20,
            [101] = 3,
            [102] = 25,
            [103] = 22,
            [104] = 21,
            [105] = 24,
            [106] = 23,
            [200] = 1,
            [201] = 30,
        };
        foreach (var (name, m) in metres)
        {
            var kind = name < 200 ? grunts : brutes;
            drawer.Next(kind).Fill(new Vector4(name));
            drawer.Keep(kind, m * m);
        }

        var draws = drawer.Plan();
        var chunks = drawer.Chunks.ToArray();
        var rows = drawer.PackedRows.ToArray();

        Assert.Equal(draws, chunks.Length);
        // Seven grunts in draws of 4, 2 and 1, both brutes in one.
        Assert.Equal(4, draws);
        var drawn = new List<float>();
        foreach (var c in chunks)
        {
            Assert.True(BitOperations.IsPow2(c.Copies));
            for (var k = 0; k < c.Copies; k++)
            {
                var row = rows.AsSpan((c.Row + k) * Row, Row).ToArray();
                var name = row[0].X;
                Assert.All(row, v => Assert.Equal(new Vector4(name), v));
                Assert.Same(name < 200 ? grunts : brutes, c.Bucket);
                drawn.Add(name);
            }
        }
        // Every model exactly once: each kind nearest first, and the draws in the order of their nearest model.
        Assert.Equal([200f, 201, 101, 100, 104, 103, 106, 105, 102], drawn);
        var firsts = chunks.Select(c => metres[rows[c.Row * Row].X]).ToArray();
        Assert.Equal(firsts.Order(), firsts);
    }

    [Theory]
    [InlineData(new float[] { -6, -3, 0, 1, 2, 3, 3.5f }, 3)]
    [InlineData(new float[] { 1, 2 }, 0)]
    [InlineData(new float[] { -7, -5 }, 2)]
    public void Only_the_models_near_by_cast_the_sun_s_shadow_with_their_full_shapes(float[] beyond, int fine)
    {
        // Metres beyond the distance within which casts keep the full shapes.
        var metres = beyond.Select(b => CrowdDrawer.FineShadowDistance + b).ToArray();
        var drawer = new CrowdDrawer();
        var coarse = new CrowdCopies(GroupMesh.Build([PrimitiveShape.RoundBox], coarse: true));
        var near = new CrowdBucket(new CrowdCopies(GroupMesh.Build([PrimitiveShape.RoundBox])), far: false) { CoarseCasts = coarse };
        foreach (var m in metres)
        {
            drawer.Next(near).Fill(new Vector4(m));
            drawer.Keep(near, m * m);
        }
        drawer.Plan();
        var rows = drawer.PackedRows.ToArray();
        var casts = new List<(float Metres, bool Fine)>();
        foreach (var c in drawer.Chunks)
        {
            // The view draws every model with its full shapes; no draw mixes casters of both kinds.
            Assert.Same(near.Copies, c.Bucket.Copies);
            for (var k = 0; k < c.Copies; k++) casts.Add((rows[(c.Row + k) * Row].X, c.Casts == near.Copies));
        }
        Assert.Equal(metres, casts.Select(c => c.Metres).Order());
        Assert.All(casts, c => Assert.Equal(c.Metres <= CrowdDrawer.FineShadowDistance, c.Fine));
        Assert.Equal(fine, casts.Count(c => c.Fine));
    }
}
