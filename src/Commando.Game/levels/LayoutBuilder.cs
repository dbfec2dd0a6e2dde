/*
 * Builds a level from its tile plan: solid structures first, then a walking grid, then the enemies
 * and marked places set on that grid. Build hands one list through Blocks, Slopes, Furniture and
 * Landmarks, and each appends to it. Enemy spots come from a single Placer that remembers the
 * points it has used, so groups placed earlier get the closer ones. A structure's position is the
 * middle of its underside, and part offsets are measured from there. No random numbers are drawn
 * here; variety comes from tile positions and running counters.
 */
using System.Numerics;
using Commando.Engine.Render;

namespace Commando.Game.levels;

/// <summary>Turns a designer's tile plan and a level's data into its layout: structures, walking graph and placements.</summary>
/// <remarks>
/// Runs of equal tiles are merged into one block each, so a level is a few hundred boxes and colliders, not one
/// per tile. The builder chooses nothing about the shape of the place: only how a group stands round its post and
/// which door each late arrival uses.
/// </remarks>
public static class LayoutBuilder
{
    private const float T = TilePlan.TileSize;

    /// <summary>
    /// The plan needs at least one spawn mark, because the first is read without a check. It also
    /// needs a post as soon as data.Enemies holds a positive count, because enemies are dealt out
    /// modulo the number of posts.
    /// </summary>
    public static LevelLayout Build(TilePlan plan, Architecture style, int inThemeLevel, LevelPlan data)
    {
        var structures = new List<Structure>();
        Blocks(plan, structures);
        Slopes(plan, structures);
        Furniture(plan, style, structures);
        Landmarks(plan, style, structures);

        var walk = new WalkGrid(plan);
        var spawnTile = plan.Marked(TileMark.Spawn)[0];
        var spawn = Surface(plan, spawnTile);
        // Compass degrees turn clockwise seen from above; yaw turns the other way.
        var spawnYaw = plan.SpawnFacing is { } compass ? -compass : WayOutYaw(plan, walk, spawn);

        // One placer serves the main groups, the refugee's attackers, the delayed and the cell's
        // region, in that order. A new group put in ahead of these would shift the spots of those
        // after it.
        var placer = new Placer(plan, walk, spawn);
        var enemies = new List<EnemyPlacement>();
        var posts = plan.Marked(TileMark.Post);
        // One entry per enemy, sorted by kind name in ordinal order, so the deal does not hang on
        // the order in which data.Enemies is enumerated. Three grunts and two brutes give brute,
        // brute, grunt, grunt, grunt.
        var kinds = new List<string>();
        foreach (var (kind, n) in data.Enemies.OrderBy(e => e.Key, StringComparer.Ordinal))
            for (var i = 0; i < n; i++) kinds.Add(kind);
        // Dealt out like cards, so every post gets a mix of kinds.
        var groups = new List<string>[posts.Count];
        for (var i = 0; i < groups.Length; i++) groups[i] = new List<string>();
        // Interleave reads the sorted list alternately from its first and second half. Five kinds
        // are read at 0, 3, 1, 4, 2, which turns brute, brute, grunt, grunt, grunt into brute,
        // grunt, brute, grunt, grunt. Group sizes differ by one at most, and the earlier posts
        // take the extra.
        for (var i = 0; i < kinds.Count; i++) groups[i % posts.Count].Add(kinds[Interleave(i, kinds.Count)]);
        // Keyed by index into posts. A post holds one route at most, and a post without one has no
        // entry.
        var patrolOf = new Dictionary<int, IReadOnlyList<Vector3>>();
        foreach (var route in plan.Patrols)
        {
            var points = route.Select(t => Surface(plan, t)).ToList();
            // Routes claim posts in plan order: each takes the post nearest its first point among
            // those still free, the lower index winning a tie. Once the posts have run out the
            // result is -1 and the route is dropped.
            var nearest = Enumerable.Range(0, posts.Count).Where(i => !patrolOf.ContainsKey(i))
                .OrderBy(i => Vector3.Distance(Surface(plan, posts[i]), points[0])).FirstOrDefault(-1);
            if (nearest >= 0) patrolOf[nearest] = points;
        }
        for (var g = 0; g < posts.Count; g++)
        {
            var at = Surface(plan, posts[g]);
            // spots has one entry per group member, so both lists share the index i below. The
            // first spot is the post itself only if its point is free, level and far enough from
            // the spawn.
            var spots = placer.Around(at, groups[g].Count);
            for (var i = 0; i < groups[g].Count; i++)
            {
                // The post's own tile faces the way the player will come; the others watch round it.
                var facing = i == 0 ? LevelLayout.YawTowards(spots[i], spawn) : LevelLayout.YawTowards(at, spots[i]);
                // Only the first two of a group walk the post's route; the rest get null.
                var patrol = i < 2 && patrolOf.TryGetValue(g, out var route) ? route : null;
                enemies.Add(new EnemyPlacement(groups[g][i], spots[i], facing, false, EnemyGroup.Main) { Patrol = patrol });
            }
        }

        var doors = plan.Marked(TileMark.Door).Select(d => Surface(plan, d)).ToList();
        // One counter runs on through the three late groups, so a group starts where the last one
        // stopped. With three doors and two refugee attackers before it, the first delayed enemy
        // gets doors[2].
        var doorUse = 0;
        // Round the doors in turn; those sent for a place take the two doors nearest it, or farthest from it.
        Vector3 NextDoor(Vector3? place, bool farthest = false)
        {
            // Without doors the late arrivals start at the far end of the walking grid.
            if (doors.Count == 0) return placer.Far();
            if (place is not { } n) return doors[doorUse++ % doors.Count];
            // Negating the distance turns the ascending sort round, so the farthest door comes
            // first.
            var ordered = doors.OrderBy(d => Vector3.Distance(d, n) * (farthest ? -1 : 1));
            // Alternates between the first two of the sorted doors; with a single door the
            // remainder is 0 and that door serves them all.
            return ordered.ElementAt(doorUse++ % Math.Min(2, doors.Count));
        }
        // The first mark counts and further ones are ignored; no mark gives null. The attackers
        // below then take the doors in turn and face the spawn.
        Vector3? refugee = plan.Marked(TileMark.Refugee) is [var r, ..] ? Surface(plan, r) : null;
        for (var n = 0; n < data.RefugeeAttackers; n++)
        {
            // The commando gets to the refugee before they do: they come the longest way.
            var at = placer.Around(NextDoor(refugee, farthest: true), 1)[0];
            // Kinds repeat as grunt, grunt, brute.
            enemies.Add(new EnemyPlacement(n % 3 == 2 ? "brute" : "grunt", at, LevelLayout.YawTowards(at, refugee ?? spawn), true, EnemyGroup.Main));
        }
        for (var n = 0; n < data.Delayed; n++)
        {
            // Asking for one spot at a time still keeps arrivals at the same door apart, because
            // the placer has marked the earlier spots as taken.
            var at = placer.Around(NextDoor(null), 1)[0];
            enemies.Add(new EnemyPlacement(n % 2 == 0 ? "stalker" : "grunt", at, LevelLayout.YawTowards(at, spawn), false, EnemyGroup.Delayed));
        }
        Vector3? cell = plan.Marked(TileMark.Cell) is [var c, ..] ? Surface(plan, c) : null;
        // Both the level's data and a cell mark on the plan are needed; if either is missing, this
        // group stays empty.
        if (data.Cell is { } cellPlan && cell is { } cellAt)
            for (var n = 0; n < cellPlan.RegionEnemies; n++)
            {
                var at = placer.Around(NextDoor(cellAt), 1)[0];
                // Kinds repeat as brute, grunt, grunt, so even a single enemy here is a brute.
                enemies.Add(new EnemyPlacement(n % 3 == 0 ? "brute" : "grunt", at, LevelLayout.YawTowards(at, cellAt), false, EnemyGroup.CellRegion));
            }

        // Size is the longer side of the plan. Refills come from the first marks, up to the number
        // in the data; a plan with fewer marks gives fewer refills.
        return new LevelLayout
        {
            Size = MathF.Max(plan.Columns, plan.RowCount) * T,
            Width = plan.Columns * T,
            Depth = plan.RowCount * T,
            Name = plan.Name,
            Plan = plan,
            Walk = walk,
            Spawn = spawn,
            SpawnYaw = spawnYaw,
            Structures = structures,
            Enemies = enemies,
            NavPoints = walk.Points,
            NavLinks = walk.Links,
            Refugee = refugee,
            Cell = cell,
            Refills = plan.Marked(TileMark.Refill).Take(data.Refills).Select(t => Surface(plan, t)).ToList(),
            Posts = posts.Select(p => Surface(plan, p)).ToList(),
            Doors = doors,
        };
    }

    // Spreads the kinds of a sorted list over its length: 0, n/2, 1, n/2+1, ...
    private static int Interleave(int i, int n) => i % 2 == 0 ? i / 2 : (n + 1) / 2 + i / 2;

    /// <summary>The point on a tile's walking surface (its floor, for marks), at the tile's centre.</summary>
    public static Vector3 Surface(TilePlan plan, (int X, int Z) tile)
    {
        var t = plan[tile.X, tile.Z];
        // On a slope the height is taken halfway through the tile, to match the centre point
        // returned below.
        var h = t.Slope ? plan.SlopeHeight(tile.X, tile.Z, 0.5f) : TilePlan.FloorHeight(t.Floor);
        return new Vector3((tile.X + 0.5f) * T, h, (tile.Z + 0.5f) * T);
    }

    /// <summary>Faces the way out of the start: along the walk to the nearest post, as far as the eye goes down it.</summary>
    private static float WayOutYaw(TilePlan plan, WalkGrid walk, Vector3 from)
    {
        var graph = walk.Graph;
        var route = new List<int>();
        // The best route is kept as a copy, because the route list is handed to the search again
        // for the next post.
        var best = new List<int>();
        foreach (var post in plan.Marked(TileMark.Post))
        {
            graph.Route(graph.Nearest(from), walk.Locate(Surface(plan, post)), route);
            // Nearest means fewest points on the route, not the shortest distance, and a tie keeps
            // the earlier post. Routes of one point or none are passed over, since they give no
            // direction to look in.
            if (route.Count > 1 && (best.Count == 0 || route.Count < best.Count)) best = [.. route];
        }
        // Looks at the last point before the straight walk from the start is first blocked. If the
        // walk is clear to points 1, 2 and 3 of the route but not to 4, the answer is point 3. It
        // stays -1 when there is no route or the second point is already blocked, and the yaw is
        // then 0.
        var look = -1;
        for (var i = 1; i < best.Count && walk.CanWalkStraight(from, walk.Points[best[i]], 0.1f); i++) look = best[i];
        return look < 0 ? 0f : LevelLayout.YawTowards(from, walk.Points[look]);
    }

    // Rectangles of equal tiles, found row by row: each grows right, then down while the whole row matches.
    private static List<(int X, int Z, int W, int D, TKey Key)> Rectangles<TKey>(TilePlan plan, Func<Tile, TKey?> key) where TKey : struct
    {
        // Tiles already covered by a rectangle. Both growth steps check it, because a rectangle
        // from a higher row may reach down beside or below the present one, and two blocks must
        // not overlap.
        var used = new bool[plan.Columns, plan.RowCount];
        var found = new List<(int, int, int, int, TKey)>();
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                // A null key leaves the tile out. It also stops a neighbour's rectangle there,
                // since null equals no key.
                if (used[x, z] || key(plan[x, z]) is not { } k) continue;
                var w = 1;
                while (x + w < plan.Columns && !used[x + w, z] && Equals(key(plan[x + w, z]), k)) w++;
                // Width is settled before depth, so the result depends on the scan order. With two
                // equal tiles in one row and three in the next, the first rectangle is 2 by 2 and
                // the third tile below becomes a 1 by 1 of its own.
                var d = 1;
                while (z + d < plan.RowCount && Enumerable.Range(x, w).All(i => !used[i, z + d] && Equals(key(plan[i, z + d]), k))) d++;
                for (var j = z; j < z + d; j++)
                    for (var i = x; i < x + w; i++) used[i, j] = true;
                found.Add((x, z, w, d, k));
            }
        return found;
    }

    /// <summary>
    /// The middle of a rectangle of tiles in world units, with y as given. Dividing by 2f keeps the
    /// half for odd sizes: x = 3 with w = 3 gives 4.5 tiles.
    /// </summary>
    private static Vector3 Ground(int x, int z, int w, int d, float y = 0f) => new((x + w / 2f) * T, y, (z + d / 2f) * T);

    private static void Blocks(TilePlan plan, List<Structure> list)
    {
        // The number runs on through walls, decks, ceilings and floors, so names stay distinct
        // across the four. For walls the key is false for low and true for tall, so the two
        // heights are not merged into one block.
        var n = 0;
        // Walls.
        foreach (var (x, z, w, d, tall) in Rectangles(plan, t => t.Kind switch { TileKind.Wall => false, TileKind.TallWall => true, _ => (bool?)null }))
        {
            var h = tall ? TilePlan.TallWallHeight : TilePlan.WallHeight;
            var size = new Vector3(w * T, h, d * T);
            // Trim and glow are made a little wider than the wall, so their sides stand out from
            // its faces instead of lying in the same plane. The trim's centre sits half its own
            // height below h, which brings its top level with the wall's.
            Part[] parts = tall
                ?
                [
                    new(PrimitiveShape.Box, new(0, h / 2, 0), size, levels.Surface.Wall),
                    new(PrimitiveShape.Box, new(0, h - 0.25f, 0), size with { Y = 0.5f } + new Vector3(0.2f, 0, 0.2f), levels.Surface.Trim),
                    new(PrimitiveShape.Box, new(0, 2.2f, 0), size with { Y = 0.16f } + new Vector3(0.06f, 0, 0.06f), levels.Surface.Glow),
                ]
                :
                [
                    new(PrimitiveShape.Box, new(0, h / 2, 0), size, levels.Surface.Wall),
                    new(PrimitiveShape.Box, new(0, h - 0.15f, 0), size with { Y = 0.3f } + new Vector3(0.12f, 0, 0.12f), levels.Surface.Trim),
                ];
            list.Add(new Structure($"Wall {n++}", Ground(x, z, w, d), size, parts) { Kind = StructureKind.Wall });
        }
        // Raised floors: solid from the ground to the deck, so their sides are the drops.
        foreach (var (x, z, w, d, floor) in Rectangles(plan, t => Raised(t) ? t.Floor : (FloorStyle?)null))
        {
            // Above zero here, because Raised lets through only floors with a height. The block
            // stands on the ground and its top is the walking surface.
            var h = TilePlan.FloorHeight(floor);
            var size = new Vector3(w * T, h, d * T);
            var look = floor == FloorStyle.UpperRoom ? levels.Surface.Wall : levels.Surface.Deck;
            list.Add(new Structure($"Deck {n++}", Ground(x, z, w, d), size,
            [
                new(PrimitiveShape.Box, new(0, h / 2, 0), size, look),
                new(PrimitiveShape.Box, new(0, h - 0.06f, 0), size with { Y = 0.12f } + new Vector3(0.08f, 0, 0.08f), levels.Surface.Trim),
            ])
            { Kind = StructureKind.Floor });
        }
        // Floors indoors, and the ceilings over them.
        foreach (var (x, z, w, d, floor) in Rectangles(plan, t => Roofed(t) ? t.Floor : (FloorStyle?)null))
        {
            // Not null here, because Roofed lets through only styles that have a ceiling. The
            // slab's underside lies at this height and its thickness goes upwards, so the headroom
            // below is kept whole.
            var under = TilePlan.Ceiling(floor)!.Value;
            var size = new Vector3(w * T, TilePlan.SlabThickness, d * T);
            var at = Ground(x, z, w, d, under);
            list.Add(new Structure($"Ceiling {n++}", at, size, [new(PrimitiveShape.Box, new(0, TilePlan.SlabThickness / 2, 0), size, levels.Surface.Roof)])
            { Kind = StructureKind.Ceiling });
            // These two styles get a thin floor plate at ground level, with the same outline as
            // their ceiling. A roofed style with a raised floor has its deck from the loop above.
            if (floor is FloorStyle.Room or FloorStyle.Hangar)
            {
                var floorSize = new Vector3(w * T, 0.04f, d * T);
                list.Add(new Structure($"Floor {n++}", Ground(x, z, w, d), floorSize, [new(PrimitiveShape.Box, new(0, 0.02f, 0), floorSize, levels.Surface.Floor)])
                { Kind = StructureKind.Floor });
            }
        }
    }

    /// <summary>
    /// Walls are left out because they get their own blocks, and ramps and stairs because Slopes
    /// builds them. Tiles with furniture do count, so the deck runs on beneath it.
    /// </summary>
    private static bool Raised(Tile t) => t.Kind is not (TileKind.Wall or TileKind.TallWall or TileKind.Ramp or TileKind.Stairs) && TilePlan.FloorHeight(t.Floor) > 0f;

    /// <summary>
    /// Leaves out the same tiles as Raised, so no ceiling slab is laid over ramps and stairs.
    /// </summary>
    private static bool Roofed(Tile t) => t.Kind is not (TileKind.Wall or TileKind.TallWall or TileKind.Ramp or TileKind.Stairs) && TilePlan.Ceiling(t.Floor) is not null;

    private static void Slopes(TilePlan plan, List<Structure> list)
    {
        // A ramp uses two numbers, one for the slope and one for its base, as in "Ramp 0" and
        // "Ramp 1 base". A flight of stairs uses one, shared by its steps.
        var n = 0;
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                var t = plan[x, z];
                // A run of slope tiles is built once, from its start tile; the others in the run
                // are skipped here, as is a run whose end heights cannot be found.
                if (!t.Slope || plan.RunStart(x, z) != (x, z) || plan.SlopeEnds(x, z) is not var (low, high)) continue;
                var length = plan.RunLength(x, z) * T;
                // The sums below rely on this being a step of length one along x or z, and on the
                // start tile being the low end.
                var dir = new Vector3(t.Rise.X, 0, t.Rise.Z);
                // From the tile edge at the low end, along the rise.
                var lowEdge = new Vector3((x + 0.5f) * T, low, (z + 0.5f) * T) - dir * (T / 2);
                var yaw = MathF.Atan2(dir.X, dir.Z);
                if (t.Kind == TileKind.Ramp)
                {
                    var rise = high - low;
                    // The box has to be as long as the slope itself, not its length on the ground:
                    // a run of 4 with a rise of 3 needs a box of 5.
                    var slopeLength = MathF.Sqrt(length * length + rise * rise);
                    // Used negated below, because a positive turn about x would dip the +z end.
                    // The product turns the box about x first and then about y, so the pitch is
                    // set before the ramp is swung to its heading.
                    var pitch = MathF.Atan2(rise, length);
                    // The box's local +z runs up the slope; its top face is the walking surface.
                    var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
                    const float thick = 0.5f;
                    var topMiddle = lowEdge + dir * (length / 2) + new Vector3(0, rise / 2, 0);
                    // Steps down from the top face by the thickness, along the tilted box's own up
                    // direction. Going straight down instead would shift the top face off the line
                    // between the low and high edges.
                    var origin = topMiddle - Vector3.Transform(new Vector3(0, thick, 0), tilt);
                    var size = new Vector3(T, thick, slopeLength);
                    list.Add(new Structure($"Ramp {n++}", origin, size,
                    [
                        new(PrimitiveShape.Box, new(0, thick / 2, 0), size, levels.Surface.Deck),
                        new(PrimitiveShape.Box, new(T / 2 - 0.1f, thick + 0.03f, 0), new(0.12f, 0.06f, slopeLength), levels.Surface.Glow),
                        new(PrimitiveShape.Box, new(-T / 2 + 0.1f, thick + 0.03f, 0), new(0.12f, 0.06f, slopeLength), levels.Surface.Glow),
                    ])
                    { Kind = StructureKind.Floor, Tilt = tilt });
                    // Under the slope, so it reads as a solid ramp from the side and nothing walks beneath it.
                    var fill = new Vector3(T, rise * 0.5f, length * 0.5f);
                    // The base is half as long as the run and centred at three quarters of it, so
                    // it fills the upper half. With a run of 8 and a rise of 3 it spans 4 to 8 and
                    // is 1.5 high, which is the slope's height at 4, so it does not poke through.
                    var fillAt = lowEdge + dir * (length * 0.75f);
                    fillAt.Y = low;
                    list.Add(new Structure($"Ramp {n++} base", fillAt, Turn(fill, dir), [new(PrimitiveShape.Box, new(0, fill.Y / 2, 0), Turn(fill, dir), levels.Surface.Wall)])
                    { Kind = StructureKind.Floor });
                }
                else
                {
                    // Steps no higher than a walker climbs without jumping.
                    var steps = Math.Max(2, (int)MathF.Ceiling((high - low) / 0.3f));
                    // The count is rounded up, so a step is at most 0.3 high: a climb of 1 gives 4
                    // steps of 0.25. Even a tiny climb gets two.
                    var tread = length / steps;
                    for (var s = 0; s < steps; s++)
                    {
                        // The last step ends level with the high end. From 0 to 1 in four steps
                        // the tops are 0.25, 0.5, 0.75 and 1.
                        var top = low + (high - low) * (s + 1) / steps;
                        var size = Turn(new Vector3(T, top, tread), dir);
                        var at = lowEdge + dir * (tread * (s + 0.5f));
                        // The step is a solid block measured from the ground up to its top, so the
                        // low end's height carried in lowEdge must be dropped, or it would be
                        // counted twice.
                        at.Y = 0f;
                        list.Add(new Structure($"Stairs {n} step {s}", at, size,
                        [
                            new(PrimitiveShape.Box, new(0, top / 2, 0), size, s % 2 == 0 ? levels.Surface.Deck : levels.Surface.Trim),
                        ])
                        { Kind = StructureKind.Floor });
                    }
                    // Raised once per flight, after its steps have used it.
                    n++;
                }
            }
    }

    // A size given across (x) and along (z) a direction, as world x and z.
    private static Vector3 Turn(Vector3 size, Vector3 dir) => dir.X != 0 ? new Vector3(size.Z, size.Y, size.X) : size;

    private static void Furniture(TilePlan plan, Architecture style, List<Structure> list)
    {
        var n = 0;
        for (var z = 0; z < plan.RowCount; z++)
            for (var x = 0; x < plan.Columns; x++)
            {
                var t = plan[x, z];
                var floor = TilePlan.FloorHeight(t.Floor);
                var at = new Vector3((x + 0.5f) * T, floor, (z + 0.5f) * T);
                // Headroom measured from the tile's own floor, not from the ground. Under open sky
                // the height of a low wall stands in for it.
                var roof = TilePlan.Ceiling(t.Floor) is { } c ? c - floor : TilePlan.WallHeight;
                // Furniture turns a quarter on alternate tiles, so rows of it do not look stamped out.
                var turn = (x + z) % 2 == 0 ? 0f : 90f;
                switch (t.Kind)
                {
                    case TileKind.LowCover:
                        var low = new Vector3(1.7f, TilePlan.LowCoverHeight, 1.3f);
                        // The structure's size carries no turn, so width and depth are swapped for
                        // it by hand, while the parts keep their plain size and are given the
                        // angle. A turned cover is 1.3 by 1.7.
                        list.Add(new Structure($"Cover {n++}", at, turn == 0 ? low : new Vector3(low.Z, low.Y, low.X),
                        [
                            new(PrimitiveShape.Box, new(0, low.Y / 2, 0), low, levels.Surface.Cover, turn),
                            new(PrimitiveShape.Box, new(0, low.Y + 0.04f, 0), new(low.X * 0.8f, 0.08f, low.Z * 0.6f), levels.Surface.Trim, turn),
                            new(PrimitiveShape.Box, new(0, low.Y * 0.5f, 0), new(low.X + 0.04f, 0.1f, low.Z + 0.04f), levels.Surface.Glow, turn),
                        ])
                        { Kind = StructureKind.Cover });
                        break;
                    case TileKind.HighCover:
                        // Held to the headroom, so that the block does not stick out through a low
                        // ceiling.
                        var high = new Vector3(1.8f, MathF.Min(TilePlan.HighCoverHeight, roof), 1.8f);
                        list.Add(new Structure($"Block {n++}", at, high,
                        [
                            new(PrimitiveShape.Box, new(0, high.Y / 2, 0), high, levels.Surface.Trim),
                            new(PrimitiveShape.Box, new(0, high.Y - 0.2f, 0), high with { Y = 0.12f } + new Vector3(0.06f, 0, 0.06f), levels.Surface.Glow),
                        ])
                        { Kind = StructureKind.Cover });
                        break;
                    case TileKind.Pillar:
                        // Reaches from floor to ceiling. The size is a square box round the shaft,
                        // and the wider rings at foot and head lie outside it.
                        var pillar = new Vector3(0.9f, roof, 0.9f);
                        list.Add(new Structure($"Pillar {n++}", at, pillar,
                        [
                            new(PrimitiveShape.Cylinder, new(0, roof / 2, 0), pillar, levels.Surface.Wall),
                            new(PrimitiveShape.Cylinder, new(0, 0.2f, 0), new(1.2f, 0.4f, 1.2f), levels.Surface.Trim),
                            new(PrimitiveShape.Cylinder, new(0, roof - 0.2f, 0), new(1.2f, 0.4f, 1.2f), levels.Surface.Trim),
                        ])
                        { Kind = StructureKind.Cover });
                        break;
                    case TileKind.SetPiece:
                        // The variant, 0 to 3, follows from the tile's position, so a plan gives
                        // the same machines each time it is built. Tile (2, 1) gives 17 % 4 = 1.
                        list.Add(SetPiece(style, at, n++, (x * 7 + z * 3) % 4));
                        break;
                }
                // A door is a mark and not a kind of tile, so it is looked for apart from the
                // switch.
                if (t.Mark == TileMark.Door) list.Add(Door(plan, x, z, at, n++));
            }
    }

    /// <summary>A doorway: a lintel over the opening in the wall, lit frames, and a shut blast door where it leads out of the base.</summary>
    private static Structure Door(TilePlan plan, int x, int z, Vector3 at, int n)
    {
        // Only the neighbour on the lower x side is looked at. At x = 0 there is none, so a door
        // in that outer wall counts as leading through along x.
        var acrossX = plan.Inside(x - 1, z) && plan[x - 1, z].Kind is TileKind.Wall or TileKind.TallWall;
        // The lintel has to close the gap up to the highest wall beside the door, so the tallest
        // of the four neighbours wins. With no wall on any side the low wall's height is used.
        var wall = 0f;
        foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            if (plan.Inside(x + dx, z + dz) && plan[x + dx, z + dz].Kind is TileKind.Wall or TileKind.TallWall)
                wall = MathF.Max(wall, plan[x + dx, z + dz].Kind == TileKind.TallWall ? TilePlan.TallWallHeight : TilePlan.WallHeight);
        if (wall == 0f) wall = TilePlan.WallHeight;
        const float opening = 2.7f;
        var lintel = new Vector3(T, wall - opening, T);
        // Walls on the x sides: the way through runs along z, and the frame's posts stand at the x sides.
        var side = acrossX ? new Vector3(T / 2 - 0.1f, 0, 0) : new Vector3(0, 0, T / 2 - 0.1f);
        var post = acrossX ? new Vector3(0.18f, opening, 0.5f) : new Vector3(0.5f, opening, 0.18f);
        var bar = acrossX ? new Vector3(T, 0.16f, 0.5f) : new Vector3(0.5f, 0.16f, T);
        // Heights here are measured from the floor. The structure itself is placed at the top of
        // the opening, so the return takes the opening's height off each part again.
        var parts = new List<Part>
        {
            new(PrimitiveShape.Box, new(0, opening + lintel.Y / 2, 0), lintel, levels.Surface.Wall),
            new(PrimitiveShape.Box, new(0, opening - 0.08f, 0), bar, levels.Surface.Glow),
            new(PrimitiveShape.Box, side + new Vector3(0, opening / 2, 0), post, levels.Surface.Glow),
            new(PrimitiveShape.Box, -side + new Vector3(0, opening / 2, 0), post, levels.Surface.Glow),
        };
        var edge = x == 0 || z == 0 || x == plan.Columns - 1 || z == plan.RowCount - 1;
        if (edge)
        {
            // Beyond the outer wall there is nothing to see: a shut door closes the opening just outside it.
            var outward = new Vector3(x == 0 ? -1 : x == plan.Columns - 1 ? 1 : 0, 0, z == 0 ? -1 : z == plan.RowCount - 1 ? 1 : 0);
            // The panel is thin along the way out and a full tile wide across it. Its centre lies
            // 0.1 inside the tile's edge and it is 0.2 thick, so its outer face is flush with that
            // edge.
            var panel = outward.X != 0 ? new Vector3(0.2f, opening, T) : new Vector3(T, opening, 0.2f);
            parts.Add(new(PrimitiveShape.Box, outward * (T / 2 - 0.1f) + new Vector3(0, opening / 2, 0), panel, levels.Surface.Trim));
        }
        // The box that blocks is the lintel's, up over the heads of whoever walks through.
        return new Structure($"Door {n}", at + new Vector3(0, opening, 0), lintel, parts.Select(p => p with { Offset = p.Offset - new Vector3(0, opening, 0) }).ToList())
        { Kind = StructureKind.Door };
    }

    /// <summary>
    /// The variant changes two of the styles: each step makes the cone of Spires 0.4 taller and
    /// turns the lying pipe of Tanks by another 45 degrees. The others look the same for each
    /// value.
    /// </summary>
    private static Structure SetPiece(Architecture style, Vector3 at, int n, int variant)
    {
        var h = TilePlan.SetPieceHeight;
        Part[] parts = style switch
        {
            Architecture.Domes =>
            [
                new(PrimitiveShape.Cylinder, new(0, 0.5f, 0), new(1.8f, 1f, 1.8f), levels.Surface.Wall),
                new(PrimitiveShape.Sphere, new(0, 1f, 0), new(1.7f, 2.4f, 1.7f), levels.Surface.Accent),
                new(PrimitiveShape.Cylinder, new(0, 1.02f, 0), new(1.85f, 0.14f, 1.85f), levels.Surface.Glow),
            ],
            Architecture.Spires =>
            [
                new(PrimitiveShape.Box, new(0, 0.4f, 0), new(1.8f, 0.8f, 1.8f), levels.Surface.Wall),
                new(PrimitiveShape.Cone, new(0, 0.8f + (h + variant * 0.4f) / 2, 0), new(1.4f, h + variant * 0.4f, 1.4f), levels.Surface.Accent),
                new(PrimitiveShape.Box, new(0, 0.82f, 0), new(1.84f, 0.1f, 1.84f), levels.Surface.Glow),
            ],
            Architecture.Tanks =>
            [
                new(PrimitiveShape.Cylinder, new(0, h / 2, 0), new(1.7f, h, 1.7f), levels.Surface.Accent),
                new(PrimitiveShape.Cylinder, new(0, h * 0.7f, 0), new(1.76f, 0.16f, 1.76f), levels.Surface.Glow),
                new(PrimitiveShape.Cylinder, new(0, h * 0.45f, 0), new(0.3f, 2f, 0.3f), levels.Surface.Trim, variant * 45f, Lying: true),
            ],
            _ =>
            [
                new(PrimitiveShape.Box, new(0, h / 2, 0), new(1.5f, h, 1.5f), levels.Surface.Accent, 45f),
                new(PrimitiveShape.Box, new(0, h + 0.15f, 0), new(1.1f, 0.3f, 1.1f), levels.Surface.Trim, 45f),
                new(PrimitiveShape.Box, new(0, h * 0.6f, 0), new(1.56f, 0.14f, 1.56f), levels.Surface.Glow, 45f),
            ],
        };
        // The size is the same for each style, whatever its parts measure. A Spires cone, standing
        // on its 0.8 base, rises above it.
        return new Structure($"Machine {n}", at, new Vector3(1.8f, h, 1.8f), parts) { Kind = StructureKind.Cover };
    }

    /// <summary>Each block of landmark tiles becomes the theme's tall piece, seen over the walls from anywhere.</summary>
    private static void Landmarks(TilePlan plan, Architecture style, List<Structure> list)
    {
        var n = 0;
        // The single key joins touching landmark tiles into rectangles. A block that is not a
        // rectangle is split and gets one tall piece for each part.
        foreach (var (x, z, w, d, _) in Rectangles(plan, t => t.Kind == TileKind.Landmark ? true : (bool?)null))
        {
            // The parts keep 0.2 clear of the block's edge on each side, while the structure's
            // size below covers the tiles in full.
            var fx = w * T - 0.4f;
            var fz = d * T - 0.4f;
            // The shorter side sets the size of cones and tanks, so they stay round and inside the
            // footprint on an oblong block.
            var f = MathF.Min(fx, fz);
            var at = Ground(x, z, w, d);
            Part[] parts = style switch
            {
                Architecture.Domes =>
                [
                    new(PrimitiveShape.Cylinder, new(0, 1.5f, 0), new(fx, 3f, fz), levels.Surface.Wall),
                    new(PrimitiveShape.Sphere, new(0, 3f, 0), new(fx * 0.95f, f * 0.9f, fz * 0.95f), levels.Surface.Accent),
                    new(PrimitiveShape.Cylinder, new(0, 3.05f, 0), new(fx * 1.01f, 0.3f, fz * 1.01f), levels.Surface.Glow),
                    new(PrimitiveShape.Cylinder, new(0, 3f + f * 0.45f + 4f, 0), new(0.35f, 8f, 0.35f), levels.Surface.Trim),
                    new(PrimitiveShape.Sphere, new(0, 3f + f * 0.45f + 8.4f, 0), new(0.9f, 0.9f, 0.9f), levels.Surface.Glow),
                ],
                Architecture.Spires =>
                [
                    new(PrimitiveShape.Box, new(0, 2f, 0), new(fx, 4f, fz), levels.Surface.Wall),
                    new(PrimitiveShape.Cone, new(0, 4f + 9f, 0), new(f * 0.8f, 18f, f * 0.8f), levels.Surface.Accent),
                    new(PrimitiveShape.Cone, new(fx * 0.3f, 4f + 4f, fz * 0.3f), new(f * 0.3f, 8f, f * 0.3f), levels.Surface.Trim),
                    new(PrimitiveShape.Cone, new(-fx * 0.3f, 4f + 3f, -fz * 0.25f), new(f * 0.25f, 6f, f * 0.25f), levels.Surface.Trim),
                    new(PrimitiveShape.Box, new(0, 4.05f, 0), new(fx * 1.02f, 0.3f, fz * 1.02f), levels.Surface.Glow),
                ],
                Architecture.Tanks =>
                [
                    new(PrimitiveShape.Cylinder, new(0, 6f, 0), new(f * 0.9f, 12f, f * 0.9f), levels.Surface.Accent),
                    new(PrimitiveShape.Cylinder, new(0, 9f, 0), new(f * 0.94f, 0.4f, f * 0.94f), levels.Surface.Glow),
                    new(PrimitiveShape.Cylinder, new(0, 4f, 0), new(f * 0.94f, 0.4f, f * 0.94f), levels.Surface.Trim),
                    new(PrimitiveShape.Cylinder, new(fx * 0.3f, 10f, fz * 0.3f), new(0.8f, 20f, 0.8f), levels.Surface.Trim),
                    new(PrimitiveShape.Sphere, new(0, 12f, 0), new(f * 0.9f, f * 0.5f, f * 0.9f), levels.Surface.Wall),
                ],
                _ =>
                [
                    new(PrimitiveShape.Box, new(0, 8f, 0), new(fx, 16f, fz), levels.Surface.Wall),
                    new(PrimitiveShape.Box, new(0, 16.6f, 0), new(fx * 1.1f, 1.2f, fz * 1.1f), levels.Surface.Trim),
                    new(PrimitiveShape.Box, new(0, 12f, 0), new(fx * 1.02f, 0.4f, fz * 1.02f), levels.Surface.Glow),
                    new(PrimitiveShape.Box, new(0, 6f, 0), new(fx * 1.02f, 0.4f, fz * 1.02f), levels.Surface.Glow),
                    new(PrimitiveShape.Cone, new(0, 19f, 0), new(f * 0.6f, 3.6f, f * 0.6f), levels.Surface.Accent),
                ],
            };
            // These figures follow the parts above and must change with them. Spires is the 4 high
            // base plus the 18 high cone, Tanks is the 20 high pipe, and the last is the cone
            // centred at 19 plus half its 3.6.
            var height = style switch { Architecture.Domes => 3f + f * 0.9f, Architecture.Spires => 22f, Architecture.Tanks => 20f, _ => 20.8f };
            list.Add(new Structure($"Landmark {n++}", at, new Vector3(w * T, height, d * T), parts) { Kind = StructureKind.Landmark });
        }
    }

    /// <summary>Finds standing room for groups, and the far end of the level for those with nowhere else.</summary>
    private sealed class Placer(TilePlan plan, WalkGrid walk, Vector3 spawn)
    {
        /// <summary>
        /// Indices of walking points already handed out or turned down. It only grows, for as long
        /// as the placer lives.
        /// </summary>
        private readonly HashSet<int> taken = [];

        /// <summary>
        /// Measures in a straight line from the spawn and skips taken points. If no free point lies
        /// farther out than point 0, point 0 itself is returned, taken or not. The point is not
        /// marked here; that happens when it is passed to Around.
        /// </summary>
        public Vector3 Far()
        {
            var best = 0;
            for (var i = 0; i < walk.Points.Count; i++)
                if (!taken.Contains(i) && Vector3.Distance(walk.Points[i], spawn) > Vector3.Distance(walk.Points[best], spawn)) best = i;
            return walk.Points[best];
        }

        /// <summary>Free points nearest a place over the walking graph, one for each of a group; the place itself first.</summary>
        public List<Vector3> Around(Vector3 at, int count)
        {
            var spots = new List<Vector3>();
            var start = walk.Locate(at);
            var seen = new HashSet<int> { start };
            // Breadth first, so points come in order of steps along the links. A spot just behind
            // a wall counts as far away if the way round is long.
            var queue = new Queue<int>([start]);
            var neighbours = Neighbours();
            while (queue.Count > 0 && spots.Count < count)
            {
                var p = queue.Dequeue();
                // The point is marked before the other tests, so one that is too near the spawn or
                // on a slope is not tried again; neither fact can change. Spots keep at least 12
                // units from the spawn.
                if (taken.Add(p) && Vector3.Distance(walk.Points[p], spawn) >= 12f && !plan[walk.TileOf(p).X, walk.TileOf(p).Z].Slope)
                    spots.Add(walk.Points[p]);
                // Neighbours are followed even from points that were taken or turned down, so a
                // later group can spread out past an earlier one.
                foreach (var q in neighbours[p])
                    if (seen.Add(q)) queue.Enqueue(q);
            }
            while (spots.Count < count) spots.Add(at);
            // When the reachable points run out, the rest of the list is filled with the place
            // itself, untested and unmarked. Callers may therefore index up to count without
            // checking.
            return spots;
        }

        /// <summary>
        /// Built on first use and kept, since each call to Around needs it. This relies on the
        /// walking grid not changing afterwards.
        /// </summary>
        private List<int>[]? links;

        private List<int>[] Neighbours()
        {
            if (links is not null) return links;
            links = new List<int>[walk.Points.Count];
            for (var i = 0; i < links.Length; i++) links[i] = new List<int>();
            // Each link is entered at both its ends, so the search can cross it either way.
            foreach (var (a, b) in walk.Links)
            {
                links[a].Add(b);
                links[b].Add(a);
            }
            return links;
        }
    }
}
