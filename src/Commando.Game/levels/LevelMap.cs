using System.Globalization;
using System.Numerics;

namespace Commando.Game.levels;

/// <summary>A top-down picture of a level's plan, and its figures in one line, for reviewing levels without playing them.</summary>
/// <remarks>
/// Floors are shaded by height (darker low, lighter high), indoors tinted blue, walls near black. Marks: spawn green,
/// alien posts red with a dot per alien, refill stations cyan, the cell yellow-green, the refugee white, doors magenta.
/// </remarks>
public static class LevelMap
{
    /// <summary>Pixels per tile.</summary>
    public const int Scale = 16;

    public readonly record struct Figures(int Floors, int Heights, float InteriorShare, float Area, int Cover)
    {
        public string Line(int level) => string.Create(CultureInfo.InvariantCulture,
            $"level {level}: floors {Floors}, heights {Heights}, interior share {InteriorShare * 100:0} %, area {Area:0} m2, cover {Cover}");
    }

    /// <summary>Walkable floors (joined regions of one height), how many heights they stand at, the share under a roof, the walkable area and the pieces of cover.</summary>
    public static Figures Measure(LevelLayout layout)
    {
        if (layout.Plan is not { } plan || layout.Walk is not { } walk) return new Figures(1, 1, 0f, layout.Size * layout.Size, layout.Structures.Count);
        var heights = new HashSet<float>();
        var roofed = 0;
        var flat = 0;
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                var t = plan[x, z];
                if (!t.Walkable) continue;
                flat++;
                if (!t.Slope) heights.Add(TilePlan.FloorHeight(t.Floor));
                if (TilePlan.Ceiling(t.Floor) is not null && !t.Slope) roofed++;
            }
        // Regions: points of one height joined by links of that height.
        var parent = Enumerable.Range(0, walk.Points.Count).ToArray();
        int Root(int i) => parent[i] == i ? i : parent[i] = Root(parent[i]);
        foreach (var (a, b) in walk.Links)
            if (MathF.Abs(walk.Points[a].Y - walk.Points[b].Y) < 0.05f) parent[Root(a)] = Root(b);
        var regions = new HashSet<int>();
        for (var i = 0; i < walk.Points.Count; i++)
        {
            var (x, z) = walk.TileOf(i);
            if (plan[x, z].Walkable && !plan[x, z].Slope) regions.Add(Root(i));
        }
        var cover = layout.Structures.Count(s => s.Kind == StructureKind.Cover);
        return new Figures(regions.Count, heights.Count, flat == 0 ? 0 : roofed / (float)flat, flat * TilePlan.TileSize * TilePlan.TileSize, cover);
    }

    /// <summary>The picture as RGBA pixels.</summary>
    public static (int Width, int Height, byte[] Rgba) Draw(LevelLayout layout)
    {
        var plan = layout.Plan ?? throw new InvalidOperationException("a layout made in code has no plan to draw");
        int w = plan.Columns * Scale, h = plan.RowCount * Scale;
        var px = new byte[w * h * 4];
        void Fill(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                {
                    var i = (y * w + x) * 4;
                    px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
                }
        }
        void Dot(Vector3 at, int radius, (byte, byte, byte) c)
        {
            var cx = (int)(at.X / TilePlan.TileSize * Scale);
            var cy = (int)(at.Z / TilePlan.TileSize * Scale);
            for (var y = -radius; y <= radius; y++)
                for (var x = -radius; x <= radius; x++)
                    if (x * x + y * y <= radius * radius) Fill(cx + x, cy + y, cx + x + 1, cy + y + 1, c);
        }
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                var t = plan[x, z];
                int x0 = x * Scale, y0 = z * Scale, x1 = x0 + Scale, y1 = y0 + Scale;
                var floor = Shade(TilePlan.FloorHeight(t.Floor), TilePlan.Ceiling(t.Floor) is not null);
                switch (t.Kind)
                {
                    case TileKind.Wall: Fill(x0, y0, x1, y1, (40, 40, 46)); break;
                    case TileKind.TallWall: Fill(x0, y0, x1, y1, (18, 18, 22)); break;
                    case TileKind.Ramp or TileKind.Stairs:
                        // Light towards the high end, striped across for steps.
                        for (var k = 0; k < Scale; k++)
                        {
                            var share = (k + 0.5f) / Scale;
                            var along = t.Rise.X > 0 || t.Rise.Z > 0 ? share : 1f - share;
                            var c = Shade(plan.SlopeHeight(x, z, along), false);
                            if (t.Kind == TileKind.Stairs && k % 4 == 0) c = ((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f));
                            if (t.Rise.X != 0) Fill(x0 + k, y0, x0 + k + 1, y1, c);
                            else Fill(x0, y0 + k, x1, y0 + k + 1, c);
                        }
                        break;
                    default:
                        Fill(x0, y0, x1, y1, floor);
                        // A fine grid marks each tile, so distances can be counted.
                        Fill(x0, y0, x1, y0 + 1, ((byte)(floor.R * 0.85f), (byte)(floor.G * 0.85f), (byte)(floor.B * 0.85f)));
                        Fill(x0, y0, x0 + 1, y1, ((byte)(floor.R * 0.85f), (byte)(floor.G * 0.85f), (byte)(floor.B * 0.85f)));
                        break;
                }
                const int m = 3;
                switch (t.Kind)
                {
                    case TileKind.LowCover: Fill(x0 + m, y0 + m + 2, x1 - m, y1 - m - 2, (214, 140, 40)); break;
                    case TileKind.HighCover: Fill(x0 + m, y0 + m, x1 - m, y1 - m, (170, 60, 30)); break;
                    case TileKind.Pillar: Dot(new Vector3((x + 0.5f) * TilePlan.TileSize, 0, (z + 0.5f) * TilePlan.TileSize), 4, (110, 110, 120)); break;
                    case TileKind.SetPiece: Fill(x0 + 2, y0 + 2, x1 - 2, y1 - 2, (140, 80, 170)); break;
                    case TileKind.Landmark: Fill(x0, y0, x1, y1, (230, 200, 60)); break;
                }
                if (t.Mark == TileMark.Door) Fill(x0 + 2, y0 + 2, x1 - 2, y1 - 2, (220, 40, 200));
                if (t.Mark == TileMark.Patrol) Fill(x0 + 6, y0 + 6, x1 - 6, y1 - 6, (230, 120, 120));
            }
        foreach (var p in layout.Posts) Dot(p, 6, (200, 30, 30));
        foreach (var e in layout.Enemies) Dot(e.Position, 2, e.Group == EnemyGroup.Main ? ((byte)255, (byte)90, (byte)90) : ((byte)255, (byte)160, (byte)220));
        foreach (var r in layout.Refills) Dot(r, 5, (40, 220, 230));
        if (layout.Cell is { } cell) Dot(cell, 7, (170, 255, 60));
        if (layout.Refugee is { } refugee) Dot(refugee, 6, (255, 255, 255));
        Dot(layout.Spawn, 7, (30, 230, 60));
        // The way the player looks at the start.
        var yaw = layout.SpawnYaw * MathF.PI / 180f;
        var look = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        for (var k = 1; k <= 6; k++) Dot(layout.Spawn + look * (k * 0.35f), 2, (30, 230, 60));
        return (w, h, px);
    }

    /// <summary>Grey by height, from dark ground to light upper floors; blue-grey indoors.</summary>
    private static (byte R, byte G, byte B) Shade(float height, bool roofed)
    {
        var k = 90 + (int)(height / TilePlan.UpperHeight * 110);
        return roofed ? ((byte)(k * 0.75f), (byte)(k * 0.85f), (byte)Math.Min(255, k * 1.2f)) : ((byte)k, (byte)k, (byte)(k * 0.92f));
    }
}
