namespace Commando.Game.levels;

/// <summary>content/layouts/levelNN.json: a level's plan as rows of tiles, drawn by a designer.</summary>
/// <remarks>
/// Row 0 is the north edge (−z), column 0 the west edge (−x); every tile is <see cref="TilePlan.TileSize"/> metres
/// square. content/layouts/README.md lists the tiles.
/// </remarks>
public sealed class LayoutData
{
    /// <summary>What the designer calls the place; shown on the level map.</summary>
    public string Name { get; set; } = "";
    /// <summary>The plan, north row first; every row as long as the first.</summary>
    [Entries(TilePlan.MinSide, TilePlan.MaxSide)]
    public List<string> Rows { get; set; } = new();
    /// <summary>Compass degrees the player faces at the start (0 north, 90 east); without it, the longest clear view.</summary>
    [Limits(0, 360, "compass degrees")] public float? SpawnFacing { get; set; }
    /// <summary>Patrol routes, each the patrol points it visits in order ("123"); without any, all points make one route.</summary>
    [Entries(0, 9)]
    public List<string> Patrols { get; set; } = new();
}

/// <summary>What a tile of a plan is.</summary>
public enum TileKind
{
    /// <summary>Walkable floor: its height and roof come from <see cref="FloorStyle"/>.</summary>
    Floor,
    Wall,
    TallWall,
    /// <summary>A slope, or a flight of steps, rising towards <see cref="Tile.Rise"/>.</summary>
    Ramp,
    Stairs,
    LowCover,
    HighCover,
    Pillar,
    SetPiece,
    Landmark,
}

/// <summary>The floor a walkable tile has, and what is over it.</summary>
public enum FloorStyle
{
    /// <summary>Ground level under the sky.</summary>
    Yard,
    /// <summary>Ground level under a low ceiling whose roof can be walked on.</summary>
    Room,
    /// <summary>Ground level under a high roof.</summary>
    Hangar,
    /// <summary>A raised deck under the sky.</summary>
    Deck,
    /// <summary>The upper floor under the sky (platforms, catwalks).</summary>
    Upper,
    /// <summary>The upper floor under a ceiling.</summary>
    UpperRoom,
}

/// <summary>Something placed on a tile, standing on the floor of the tiles round it.</summary>
public enum TileMark { None, Spawn, Post, Patrol, Door, Refill, Cell, Refugee }

/// <summary>One tile of a plan, read.</summary>
public readonly record struct Tile(TileKind Kind, FloorStyle Floor, TileMark Mark = TileMark.None, (int X, int Z) Rise = default, int Patrol = 0)
{
    public bool Walkable => Kind is TileKind.Floor or TileKind.Ramp or TileKind.Stairs;
    public bool Slope => Kind is TileKind.Ramp or TileKind.Stairs;
}

/// <summary>A plan read into tiles: the grid, the marks found on it and the heights of every floor.</summary>
public sealed class TilePlan
{
    public const float TileSize = 2f;
    public const int MinSide = 12;
    public const int MaxSide = 60;

    /// <summary>Heights in metres of the floors, ceilings and walls the tiles stand for.</summary>
    public const float DeckHeight = 1.6f, UpperHeight = 3.2f, RoomCeiling = 3f, UpperCeiling = 6f, HangarCeiling = 7f;
    public const float SlabThickness = 0.2f, WallHeight = 4.6f, TallWallHeight = 8f;
    public const float LowCoverHeight = 1.05f, HighCoverHeight = 2.3f, SetPieceHeight = 2.6f;

    public Tile[,] Tiles { get; }
    public int Columns => Tiles.GetLength(0);
    public int RowCount => Tiles.GetLength(1);
    public string Name { get; }
    public float? SpawnFacing { get; private init; }
    /// <summary>Patrol routes as lists of tile coordinates, in visiting order.</summary>
    public IReadOnlyList<IReadOnlyList<(int X, int Z)>> Patrols { get; }

    private TilePlan(Tile[,] tiles, string name, IReadOnlyList<IReadOnlyList<(int X, int Z)>> patrols)
    {
        Tiles = tiles;
        Name = name;
        Patrols = patrols;
    }

    public Tile this[int x, int z] => Tiles[x, z];

    public bool Inside(int x, int z) => x >= 0 && z >= 0 && x < Columns && z < RowCount;

    /// <summary>Every tile with that mark, in reading order.</summary>
    public List<(int X, int Z)> Marked(TileMark mark)
    {
        var found = new List<(int, int)>();
        for (var z = 0; z < RowCount; z++)
            for (var x = 0; x < Columns; x++)
                if (Tiles[x, z].Mark == mark) found.Add((x, z));
        return found;
    }

    /// <summary>Height of a floor style's walking surface, metres.</summary>
    public static float FloorHeight(FloorStyle f) => f switch
    {
        FloorStyle.Deck => DeckHeight,
        FloorStyle.Upper or FloorStyle.UpperRoom => UpperHeight,
        _ => 0f,
    };

    /// <summary>The underside of a floor style's ceiling, metres; null under the sky.</summary>
    public static float? Ceiling(FloorStyle f) => f switch
    {
        FloorStyle.Room => RoomCeiling,
        FloorStyle.Hangar => HangarCeiling,
        FloorStyle.UpperRoom => UpperCeiling,
        _ => null,
    };

    private static readonly Dictionary<char, Tile> Glyphs = new()
    {
        ['.'] = new(TileKind.Floor, FloorStyle.Yard),
        ['_'] = new(TileKind.Floor, FloorStyle.Room),
        ['H'] = new(TileKind.Floor, FloorStyle.Hangar),
        ['-'] = new(TileKind.Floor, FloorStyle.Deck),
        ['='] = new(TileKind.Floor, FloorStyle.Upper),
        ['+'] = new(TileKind.Floor, FloorStyle.UpperRoom),
        ['#'] = new(TileKind.Wall, FloorStyle.Yard),
        ['X'] = new(TileKind.TallWall, FloorStyle.Yard),
        ['^'] = new(TileKind.Ramp, FloorStyle.Yard, Rise: (0, -1)),
        ['v'] = new(TileKind.Ramp, FloorStyle.Yard, Rise: (0, 1)),
        ['<'] = new(TileKind.Ramp, FloorStyle.Yard, Rise: (-1, 0)),
        ['>'] = new(TileKind.Ramp, FloorStyle.Yard, Rise: (1, 0)),
        ['N'] = new(TileKind.Stairs, FloorStyle.Yard, Rise: (0, -1)),
        ['S'] = new(TileKind.Stairs, FloorStyle.Yard, Rise: (0, 1)),
        ['W'] = new(TileKind.Stairs, FloorStyle.Yard, Rise: (-1, 0)),
        ['E'] = new(TileKind.Stairs, FloorStyle.Yard, Rise: (1, 0)),
        ['o'] = new(TileKind.LowCover, FloorStyle.Yard),
        ['O'] = new(TileKind.HighCover, FloorStyle.Yard),
        ['I'] = new(TileKind.Pillar, FloorStyle.Yard),
        ['*'] = new(TileKind.SetPiece, FloorStyle.Yard),
        ['L'] = new(TileKind.Landmark, FloorStyle.Yard),
        ['@'] = new(TileKind.Floor, FloorStyle.Yard, TileMark.Spawn),
        ['p'] = new(TileKind.Floor, FloorStyle.Yard, TileMark.Post),
        ['d'] = new(TileKind.Floor, FloorStyle.Yard, TileMark.Door),
        ['r'] = new(TileKind.Floor, FloorStyle.Yard, TileMark.Refill),
        ['c'] = new(TileKind.Floor, FloorStyle.Yard, TileMark.Cell),
        ['R'] = new(TileKind.Floor, FloorStyle.Yard, TileMark.Refugee),
    };

    /// <summary>The tiles a plan may use, for messages.</summary>
    public static string Legend => string.Concat(Glyphs.Keys) + "1-9";

    // Tiles that take their floor from the tiles round them: marks and the things that stand on a floor.
    private static bool Inherits(Tile t) => (t.Mark != TileMark.None || t.Kind is TileKind.LowCover or TileKind.HighCover or TileKind.Pillar or TileKind.SetPiece);

    /// <summary>Reads a plan; every problem goes to the list with the row and column it is in.</summary>
    public static TilePlan? Read(LayoutData data, List<string> problems)
    {
        var rows = data.Rows;
        if (rows.Count < MinSide) return null;
        var width = rows[0].Length;
        if (width < MinSide || width > MaxSide)
        {
            problems.Add($"rows[0] is {width} tiles long; allowed {MinSide} to {MaxSide} tiles");
            return null;
        }
        var start = problems.Count;
        var tiles = new Tile[width, rows.Count];
        var inherit = new bool[width, rows.Count];
        var patrolPoints = new Dictionary<int, (int, int)>();
        for (var z = 0; z < rows.Count; z++)
        {
            if (rows[z].Length != width)
            {
                problems.Add($"rows[{z}] is {rows[z].Length} tiles long; every row must be {width} like the first");
                continue;
            }
            for (var x = 0; x < width; x++)
            {
                var c = rows[z][x];
                if (c is >= '1' and <= '9')
                {
                    tiles[x, z] = new Tile(TileKind.Floor, FloorStyle.Yard, TileMark.Patrol, Patrol: c - '0');
                    inherit[x, z] = true;
                    if (!patrolPoints.TryAdd(c - '0', (x, z))) problems.Add($"rows[{z}] column {x}: patrol point {c} is there twice");
                    continue;
                }
                if (!Glyphs.TryGetValue(c, out var tile))
                {
                    problems.Add($"rows[{z}] column {x}: unknown tile '{c}' (known: {Legend})");
                    continue;
                }
                var edge = x == 0 || z == 0 || x == width - 1 || z == rows.Count - 1;
                if (edge && tile.Kind is not (TileKind.Wall or TileKind.TallWall) && tile.Mark != TileMark.Door)
                    problems.Add($"rows[{z}] column {x}: the edge of the plan must be wall or door, not '{c}'");
                tiles[x, z] = tile;
                inherit[x, z] = Inherits(tile);
            }
        }
        if (problems.Count > start) return null;

        // Marks and furniture stand on the floor most of their neighbours have.
        for (var z = 0; z < rows.Count; z++)
            for (var x = 0; x < width; x++)
                if (inherit[x, z]) tiles[x, z] = tiles[x, z] with { Floor = NeighbourFloor(tiles, inherit, x, z) };

        var plan = new TilePlan(tiles, data.Name, Routes(data.Patrols, patrolPoints, problems)) { SpawnFacing = data.SpawnFacing };
        plan.Check(problems);
        return problems.Count > start ? null : plan;
    }

    private static FloorStyle NeighbourFloor(Tile[,] tiles, bool[,] inherit, int x, int z)
    {
        Span<int> votes = stackalloc int[6];
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, nz = z + dz;
                if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= tiles.GetLength(0) || nz >= tiles.GetLength(1)) continue;
                if (inherit[nx, nz] || tiles[nx, nz].Kind != TileKind.Floor) continue;
                // Side neighbours count double, so a mark in a doorway takes the floor it is walked across to.
                votes[(int)tiles[nx, nz].Floor] += dx == 0 || dz == 0 ? 2 : 1;
            }
        var best = 0;
        for (var i = 1; i < votes.Length; i++)
            if (votes[i] > votes[best]) best = i;
        return (FloorStyle)best;
    }

    private static List<IReadOnlyList<(int X, int Z)>> Routes(List<string> given, Dictionary<int, (int, int)> points, List<string> problems)
    {
        var routes = new List<IReadOnlyList<(int, int)>>();
        if (given.Count == 0)
        {
            if (points.Count > 0) routes.Add(points.OrderBy(p => p.Key).Select(p => p.Value).ToList());
            return routes;
        }
        for (var i = 0; i < given.Count; i++)
        {
            var route = new List<(int, int)>();
            foreach (var c in given[i])
            {
                if (c is >= '1' and <= '9' && points.TryGetValue(c - '0', out var at)) route.Add(at);
                else problems.Add($"patrols[{i}]: '{c}' is not a patrol point of the plan");
            }
            if (route.Count < 2) problems.Add($"patrols[{i}] visits {route.Count} points; a route needs 2 or more");
            routes.Add(route);
        }
        return routes;
    }

    private void Check(List<string> problems)
    {
        var spawns = Marked(TileMark.Spawn).Count;
        if (spawns != 1) problems.Add($"rows: the plan has {spawns} spawn tiles ('@'); it needs exactly 1");
        if (Marked(TileMark.Post).Count == 0) problems.Add("rows: the plan has no post ('p') for the aliens to stand at");
        for (var z = 0; z < RowCount; z++)
            for (var x = 0; x < Columns; x++)
            {
                var t = Tiles[x, z];
                if (!t.Slope) continue;
                if (SlopeEnds(x, z) is not var (low, high)) problems.Add($"rows[{z}] column {x}: the slope has no floor at one of its ends");
                else if (high - low < 0.5f) problems.Add($"rows[{z}] column {x}: the slope joins floors of the same height");
                else if (t.Kind == TileKind.Ramp && (high - low) / (RunLength(x, z) * TileSize) > MathF.Tan(35f * MathF.PI / 180f))
                    problems.Add($"rows[{z}] column {x}: the ramp is steeper than 35 degrees; make it longer or use stairs");
            }
    }

    /// <summary>The first tile of the run of slope tiles that this one belongs to, walking down the slope.</summary>
    public (int X, int Z) RunStart(int x, int z)
    {
        var t = Tiles[x, z];
        while (Inside(x - t.Rise.X, z - t.Rise.Z) && Tiles[x - t.Rise.X, z - t.Rise.Z] is { } prev && prev.Kind == t.Kind && prev.Rise == t.Rise)
        {
            x -= t.Rise.X;
            z -= t.Rise.Z;
        }
        return (x, z);
    }

    /// <summary>How many tiles the slope run through this tile is long.</summary>
    public int RunLength(int x, int z)
    {
        var t = Tiles[x, z];
        var (sx, sz) = RunStart(x, z);
        var n = 0;
        while (Inside(sx, sz) && Tiles[sx, sz].Kind == t.Kind && Tiles[sx, sz].Rise == t.Rise)
        {
            n++;
            sx += t.Rise.X;
            sz += t.Rise.Z;
        }
        return n;
    }

    /// <summary>Heights of the floors at the low and the high end of a slope's run; null when an end is not a floor.</summary>
    public (float Low, float High)? SlopeEnds(int x, int z)
    {
        var t = Tiles[x, z];
        var (sx, sz) = RunStart(x, z);
        var n = RunLength(x, z);
        int lx = sx - t.Rise.X, lz = sz - t.Rise.Z;
        int hx = sx + t.Rise.X * n, hz = sz + t.Rise.Z * n;
        if (!Inside(lx, lz) || !Inside(hx, hz) || Tiles[lx, lz].Kind != TileKind.Floor || Tiles[hx, hz].Kind != TileKind.Floor) return null;
        // A room's roof can be walked on: a slope up to a room arrives on its roof.
        var low = FloorHeight(Tiles[lx, lz].Floor);
        var high = Tiles[hx, hz].Floor == FloorStyle.Room ? UpperHeight : FloorHeight(Tiles[hx, hz].Floor);
        return (low, high);
    }

    /// <summary>Height of the walking surface at a point of a slope tile, from its low to its high end.</summary>
    public float SlopeHeight(int x, int z, float along)
    {
        if (SlopeEnds(x, z) is not var (low, high)) return 0f;
        var (sx, sz) = RunStart(x, z);
        var t = Tiles[x, z];
        var index = (x - sx) * t.Rise.X + (z - sz) * t.Rise.Z;
        var share = Math.Clamp((index + along) / RunLength(x, z), 0f, 1f);
        return low + (high - low) * share;
    }
}
