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
        var grunts = Bucket(PrimitiveShape.Box);
        var brutes = Bucket(PrimitiveShape.Sphere);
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

        Assert.Equal(metres.Count, drawer.Plan());
        var chunks = drawer.Draws.ToArray();
        var rows = drawer.PackedRows.ToArray();

        // Seven grunts in draws of 4, 2 and 1, both brutes in one.
        Assert.Equal(4, chunks.Length);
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
        var near = new CrowdBucket(new CrowdCopies(GroupMesh.Build([PrimitiveShape.RoundBox])), coarse, far: false) { FineCasts = true };
        foreach (var m in metres)
        {
            drawer.Next(near).Fill(new Vector4(m));
            drawer.Keep(near, m * m);
        }
        drawer.Plan();
        var rows = drawer.PackedRows.ToArray();
        // The view draws every model with its full shapes; no draw of the sun's mixes casters of both kinds.
        Assert.All(drawer.Draws.ToArray(), c => Assert.Same(near.Copies, c.Shapes));
        Assert.Equal(metres.Length, drawer.Draws.ToArray().Sum(c => c.Copies));
        var casts = new List<(float Metres, bool Fine)>();
        foreach (var c in drawer.Casts)
            for (var k = 0; k < c.Copies; k++) casts.Add((rows[(c.Row + k) * Row].X, c.Shapes == near.Copies));
        Assert.Equal(metres, casts.Select(c => c.Metres).Order());
        Assert.All(casts, c => Assert.Equal(c.Metres <= CrowdDrawer.FineShadowDistance, c.Fine));
        Assert.Equal(fine, casts.Count(c => c.Fine));
    }

    [Fact]
    public void The_view_draws_what_it_sees_and_the_sun_what_casts_into_its_map()
    {
        var drawer = new CrowdDrawer();
        var seen = Bucket(PrimitiveShape.Box);
        var unseen = new CrowdBucket(seen.Copies, seen.Casts, far: false) { Seen = false };
        // Names: 1xx seen and casting, 2xx seen whose shadow falls outside the map, 3xx out of view but casting.
        (float Name, float Metres)[] models = [(100, 5), (200, 6), (101, 7), (102, 9), (201, 10), (202, 11), (103, 12), (300, 2), (301, 30)];
        foreach (var (name, m) in models)
        {
            var bucket = name >= 300 ? unseen : seen;
            drawer.Next(bucket).Fill(new Vector4(name));
            drawer.Keep(bucket, m * m, casts: name < 200 || name >= 300);
        }
        drawer.Plan();
        var rows = drawer.PackedRows.ToArray();
        float[] Names(ReadOnlySpan<Chunk> chunks)
        {
            var names = new List<float>();
            foreach (var c in chunks)
                for (var k = 0; k < c.Copies; k++) names.Add(rows[(c.Row + k) * Row].X);
            return [.. names.Order()];
        }

        Assert.Equal([100f, 101, 102, 103, 200, 201, 202], Names(drawer.Draws));
        Assert.Equal([100f, 101, 102, 103, 300, 301], Names(drawer.Casts));
        Assert.All(drawer.Casts.ToArray(), c => Assert.Same(seen.Casts, c.Shapes));
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.6f, -0.8f, 0f)]
    [InlineData(-0.7f, -0.3f, 0.648f)]
    [InlineData(0f, -0.05f, 0.998f)]
    public void An_unseen_model_s_shadow_reach_holds_it_and_where_its_top_s_shadow_meets_the_floor(float x, float y, float z)
    {
        var sun = Vector3.Normalize(new Vector3(x, y, z));
        var alien = new Bounds(new Vector3(4, 0, -2), new Vector3(5, 2, -1));
        var reach = WorldRenderer.ShadowReach(alien, sun);
        Assert.True(reach.Contains(alien.Min) && reach.Contains(alien.Max));
        // The light through the model's top corners reaches the floor it stands on within the box.
        foreach (var top in new[] { alien.Max, alien.Max with { X = alien.Min.X }, alien.Max with { Z = alien.Min.Z }, alien.Min with { Y = alien.Max.Y } })
        {
            var floor = top + sun * (top.Y / -sun.Y);
            // A sun near the horizon lays shadows longer than any view: the reach stops some way out.
            if (-sun.Y >= 0.2f) Assert.True(reach.Contains(floor), $"{floor} outside {reach}");
        }
        Assert.True(reach.Max.Y <= alien.Max.Y && reach.Min.Y >= alien.Min.Y - (alien.Max.Y - alien.Min.Y + 1f) / 0.2f);
    }

    private static CrowdBucket Bucket(PrimitiveShape shape) =>
        new(new CrowdCopies(GroupMesh.Build([shape])), new CrowdCopies(GroupMesh.BuildCast([shape])), far: false);
}
