using System.Numerics;

namespace Commando.Game.levels;

/// <summary>Where a plan can be walked: every floor, roof, ramp and flight of steps, and which of them join.</summary>
/// <remarks>
/// Each walkable surface of a tile is one point of the walking graph, at the tile's centre and the surface's
/// height. Two surfaces join when their heights meet at the edge between their tiles, so a ramp joins the floors
/// at its ends and not the ground beside it, and a roof joins the platform next to it but not the yard below.
/// </remarks>
public sealed class WalkGrid
{
    private readonly TilePlan plan;
    // Up to two surfaces a tile: its floor and, over a room, the roof.
    private readonly int[,] first;
    private readonly int[,] count;
    private readonly List<Vector3> points = new();
    private readonly List<(int A, int B)> links = new();
    private readonly List<(int X, int Z)> tileOf = new();

    public WalkGrid(TilePlan plan)
    {
        this.plan = plan;
        first = new int[plan.Columns, plan.RowCount];
        count = new int[plan.Columns, plan.RowCount];
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                first[x, z] = points.Count;
                var t = plan[x, z];
                if (t.Walkable) Add(x, z, t.Slope ? plan.SlopeHeight(x, z, 0.5f) : TilePlan.FloorHeight(t.Floor));
                if (t.Floor == FloorStyle.Room && t.Kind is not (TileKind.Wall or TileKind.TallWall)) Add(x, z, TilePlan.UpperHeight);
                count[x, z] = points.Count - first[x, z];
            }
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                Join(x, z, x + 1, z);
                Join(x, z, x, z + 1);
                JoinDiagonal(x, z, x + 1, z + 1);
                JoinDiagonal(x + 1, z, x, z + 1);
            }
        Graph = new NavGraph(points, links, Locate);
    }

    public NavGraph Graph { get; }
    public IReadOnlyList<Vector3> Points => points;
    public IReadOnlyList<(int A, int B)> Links => links;

    /// <summary>The tile a point of the graph stands on.</summary>
    public (int X, int Z) TileOf(int point) => tileOf[point];

    private void Add(int x, int z, float height)
    {
        tileOf.Add((x, z));
        points.Add(new Vector3((x + 0.5f) * TilePlan.TileSize, height, (z + 0.5f) * TilePlan.TileSize));
    }

    private void Join(int ax, int az, int bx, int bz)
    {
        if (!plan.Inside(bx, bz)) return;
        for (var i = 0; i < count[ax, az]; i++)
            for (var j = 0; j < count[bx, bz]; j++)
            {
                var a = first[ax, az] + i;
                var b = first[bx, bz] + j;
                if (MathF.Abs(EdgeHeight(a, bx - ax, bz - az) - EdgeHeight(b, ax - bx, az - bz)) < 0.35f) links.Add((a, b));
            }
    }

    // Corners are cut only across flat floors, and only where both tiles beside the corner are open at that height.
    private void JoinDiagonal(int ax, int az, int bx, int bz)
    {
        if (!plan.Inside(ax, az) || !plan.Inside(bx, bz)) return;
        for (var i = 0; i < count[ax, az]; i++)
            for (var j = 0; j < count[bx, bz]; j++)
            {
                var a = first[ax, az] + i;
                var b = first[bx, bz] + j;
                if (plan[ax, az].Slope || plan[bx, bz].Slope) continue;
                var h = points[a].Y;
                if (MathF.Abs(points[b].Y - h) > 0.05f || !FlatAt(ax, bz, h) || !FlatAt(bx, az, h)) continue;
                links.Add((a, b));
            }
    }

    private bool FlatAt(int x, int z, float h)
    {
        for (var k = 0; k < count[x, z]; k++)
            if (!plan[x, z].Slope && MathF.Abs(points[first[x, z] + k].Y - h) < 0.05f) return true;
        return false;
    }

    /// <summary>The height of a surface at the middle of its tile's edge in a direction.</summary>
    private float EdgeHeight(int point, int dx, int dz)
    {
        var (x, z) = tileOf[point];
        var t = plan[x, z];
        if (!t.Slope) return points[point].Y;
        var along = dx * t.Rise.X + dz * t.Rise.Z;
        // Sideways the edge runs up the slope: its middle is as high as the tile's centre.
        return along == 0 ? points[point].Y : plan.SlopeHeight(x, z, along > 0 ? 1f : 0f);
    }

    /// <summary>The walking surface under a point: on its tile, the highest one not above the feet (with a step's grace).</summary>
    public int Locate(Vector3 p)
    {
        var tx = (int)MathF.Floor(p.X / TilePlan.TileSize);
        var tz = (int)MathF.Floor(p.Z / TilePlan.TileSize);
        if (SurfaceOn(tx, tz, p.Y) is { } here) return here;
        // Against a wall or a crate: the nearest surface of the tiles round it.
        var best = -1;
        var bestD = float.MaxValue;
        for (var r = 1; r <= 3 && best < 0; r++)
            for (var z = tz - r; z <= tz + r; z++)
                for (var x = tx - r; x <= tx + r; x++)
                {
                    if (!plan.Inside(x, z)) continue;
                    for (var k = 0; k < count[x, z]; k++)
                    {
                        var d = Vector3.DistanceSquared(points[first[x, z] + k], p);
                        if (d < bestD) { bestD = d; best = first[x, z] + k; }
                    }
                }
        if (best >= 0) return best;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Vector3.DistanceSquared(points[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return Math.Max(0, best);
    }

    private int? SurfaceOn(int x, int z, float feet)
    {
        if (!plan.Inside(x, z) || count[x, z] == 0) return null;
        int? best = null;
        for (var k = 0; k < count[x, z]; k++)
        {
            var i = first[x, z] + k;
            if (points[i].Y <= feet + 0.8f && (best is null || points[i].Y > points[best.Value].Y)) best = i;
        }
        return best ?? first[x, z];
    }

    /// <summary>The height of the walking surface at a point, near the height given; null where there is none to stand on.</summary>
    public float? HeightAt(float wx, float wz, float near)
    {
        var x = (int)MathF.Floor(wx / TilePlan.TileSize);
        var z = (int)MathF.Floor(wz / TilePlan.TileSize);
        if (!plan.Inside(x, z)) return null;
        var t = plan[x, z];
        float? best = null;
        for (var k = 0; k < count[x, z]; k++)
        {
            var i = first[x, z] + k;
            var h = points[i].Y;
            if (t.Slope && t.Walkable && k == 0)
            {
                var fx = wx / TilePlan.TileSize - x;
                var fz = wz / TilePlan.TileSize - z;
                var along = t.Rise.X > 0 ? fx : t.Rise.X < 0 ? 1f - fx : t.Rise.Z > 0 ? fz : 1f - fz;
                h = plan.SlopeHeight(x, z, along);
            }
            if (MathF.Abs(h - near) < 0.7f && (best is null || MathF.Abs(h - near) < MathF.Abs(best.Value - near))) best = h;
        }
        return best;
    }

    private const float MaxRisePerSample = 0.36f;

    /// <summary>Onto or off a ramp or a flight of steps only at its ends: its sides are a drop or a climb.</summary>
    private bool Crosses(int ax, int az, int bx, int bz)
    {
        if (!plan.Inside(ax, az) || !plan.Inside(bx, bz)) return false;
        var a = plan[ax, az];
        var b = plan[bx, bz];
        if (!a.Slope && !b.Slope) return true;
        // Side by side in one wide flight.
        if (a.Slope && b.Slope && a.Kind == b.Kind && a.Rise == b.Rise) return true;
        var rise = b.Slope ? b.Rise : a.Rise;
        var d = (bx - ax, bz - az);
        return d == rise || d == (-rise.X, -rise.Z);
    }

    /// <summary>Can a walker of that radius go from one point to the other in a straight line without a drop, a climb or a wall?</summary>
    public bool CanWalkStraight(Vector3 from, Vector3 to, float radius = 0.45f)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        var length = flat.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(length / 0.5f));
        var h = from.Y;
        if (HeightAt(from.X, from.Z, h) is { } start) h = start;
        var tx = (int)MathF.Floor(from.X / TilePlan.TileSize);
        var tz = (int)MathF.Floor(from.Z / TilePlan.TileSize);
        for (var i = 1; i <= steps; i++)
        {
            var s = i / (float)steps;
            var x = from.X + flat.X * s;
            var z = from.Z + flat.Y * s;
            var nx = (int)MathF.Floor(x / TilePlan.TileSize);
            var nz = (int)MathF.Floor(z / TilePlan.TileSize);
            if ((nx != tx || nz != tz) && !Crosses(tx, tz, nx, nz)) return false;
            tx = nx;
            tz = nz;
            // Half a metre on, the floor may rise or fall no more than the steepest ramp does: onto a stair from its side is a climb.
            if (HeightAt(x, z, h) is not { } next || MathF.Abs(next - h) > MaxRisePerSample) return false;
            if (HeightAt(x + radius, z, next) is null || HeightAt(x - radius, z, next) is null
                || HeightAt(x, z + radius, next) is null || HeightAt(x, z - radius, next) is null) return false;
            h = next;
        }
        return MathF.Abs(h - to.Y) < 1f;
    }
}
