/*
 * Turns a seed and a plan into a finished layout in one pass: perimeter walls, then lots, then
 * lane crossings and their links, then the things placed on them. One random generator is threaded
 * through every step, so the order of the draws is part of the result. Generate decides what is
 * wanted, while the nested Placer finds where it goes and remembers the spots already used. Within
 * it, the start is reserved first, then the cell, the refills and the enemies, so each later pick
 * keeps clear of the earlier ones.
 */
using System.Numerics;
using Commando.Engine.Render;

namespace Commando.Game.levels;

/// <summary>Builds a level's layout from its plan and the theme's architecture; the same plan always gives the same level.</summary>
/// <remarks>
/// The area is a grid of 6 m cells. Every third row and column is an open lane; the 2×2 lots between lanes hold a
/// building or a yard with low cover. Lanes are never blocked, so their crossings form a walking graph that reaches
/// everywhere, which the enemies and the autopilot use.
/// </remarks>
public static class LevelGenerator
{
    /// <summary>
    /// Must stay a whole number, since Generate divides the plan's size by it as an int.
    /// </summary>
    public const float Cell = 6f;
    public const float WallHeight = 7f;

    public static LevelLayout Generate(ThemeData theme, int inThemeLevel, LevelPlan plan)
    {
        // Adding, removing or reordering a draw anywhere below shifts all later ones and so
        // changes the level that an existing seed gives.
        var random = new Random(plan.Seed);
        // The step below leaves a count that is 2 more than a multiple of 3: a size of 60 gives 10
        // cells, cut to 8, and the floor of 7 becomes 5, the smallest grid possible.
        var cells = Math.Max(7, plan.Size / (int)Cell);
        // Lanes at 1, 4, 7, ...; the grid ends on a lane so the far edge is walkable too.
        cells -= (cells - 2) % 3;
        // Taken from the trimmed count, so it can be less than the plan asked for: 60 m becomes 48
        // m.
        var size = cells * Cell;
        var structures = new List<Structure>();
        AddPerimeter(structures, size);

        for (var li = 2; li + 1 < cells; li += 3)
            for (var lj = 2; lj + 1 < cells; lj += 3)
            {
                // The corner shared by the lot's four cells: li = 2 covers cells 2 and 3, from 12
                // m to 24 m, with its centre at 18 m.
                var centre = new Vector3((li + 1) * Cell, 0, (lj + 1) * Cell);
                // The chance is drawn for each lot, so 0 gives only yards and 1 only buildings.
                // The structure count makes the name unique; the four walls come first, so a
                // building on the first lot is number 4.
                if (random.NextDouble() < plan.Buildings) structures.Add(Building(theme.Architecture, centre, random, structures.Count));
                else AddCover(structures, centre, random);
            }

        var nav = new List<Vector3>();
        // Maps a crossing's cell coordinates to its position in nav, which is the number the links
        // use.
        var index = new Dictionary<(int, int), int>();
        for (var i = 1; i < cells; i += 3)
            for (var j = 1; j < cells; j += 3)
            {
                index[(i, j)] = nav.Count;
                nav.Add(new Vector3((i + 0.5f) * Cell, 0, (j + 0.5f) * Cell));
            }
        var links = new List<(int, int)>();
        foreach (var ((i, j), a) in index)
        {
            // Looking only towards higher i and j lists each link once, and the lookup fails by
            // itself at the far edges. Eight cells give 9 crossings and 12 links.
            if (index.TryGetValue((i + 3, j), out var b)) links.Add((a, b));
            if (index.TryGetValue((i, j + 3), out var c)) links.Add((a, c));
        }

        // The player starts at the south-west crossing, facing the middle of the base.
        var spawn = nav[index[(1, 1)]];
        var middle = new Vector3(size / 2, 0, size / 2);
        // For a 48 m level the start is (9, 9) and the middle (24, 24), which gives -135 degrees.
        var spawnYaw = YawTowards(spawn, middle);

        var layout = new Placer(random, nav, spawn, size);
        Vector3? refugee = null;
        // The grid has at least 5 cells a side, so this is the crossing at (27, 9), moved 2.5 m
        // along z but still inside the 6 m lane.
        if (inThemeLevel == 5) refugee = nav[index[(Math.Min(4, cells - 1), 1)]] + new Vector3(0, 0, 2.5f);
        // Reserved before the refills, so that none of them claims the farthest crossing first.
        Vector3? cellPos = plan.Cell is null ? null : layout.Farthest();
        var refills = new List<Vector3>();
        for (var r = 0; r < plan.Refills; r++) refills.Add(layout.Middle(r));

        var enemies = new List<EnemyPlacement>();
        // Sorted by name because the order of the plan's entries would otherwise decide which
        // enemy gets which random draws.
        foreach (var (kind, count) in plan.Enemies.OrderBy(e => e.Key, StringComparer.Ordinal))
            for (var n = 0; n < count; n++)
                enemies.Add(layout.Enemy(kind, spawn, attacksRefugee: false, EnemyGroup.Main, minDistance: 16f));
        // Every third attacker is a brute: five give grunt, grunt, brute, grunt, grunt. They start
        // at least half the level away from the player, until the placer has to relax that.
        for (var n = 0; n < plan.RefugeeAttackers; n++)
            enemies.Add(layout.Enemy(n % 3 == 2 ? "brute" : "grunt", spawn, attacksRefugee: true, EnemyGroup.Main, minDistance: size * 0.5f));
        for (var n = 0; n < plan.Delayed; n++)
            enemies.Add(layout.Enemy(n % 2 == 0 ? "stalker" : "grunt", spawn, attacksRefugee: false, EnemyGroup.Delayed, minDistance: 20f));
        // Guards stand 10, 13 and 16 m out in turn, and each step of 2.4 in the angle moves on to
        // the next of four directions.
        if (plan.Cell is { } cellPlan && cellPos is { } cp)
            for (var n = 0; n < cellPlan.RegionEnemies; n++)
                enemies.Add(layout.Around(n % 3 == 0 ? "brute" : "grunt", cp, EnemyGroup.CellRegion, 10f + n % 3 * 3f, n * 2.4f));

        // Walk stays null here, so IsClear tests the structures' boxes and LevelNavigation builds
        // its graph from these points and links.
        return new LevelLayout
        {
            Size = size, Spawn = spawn, SpawnYaw = spawnYaw, Structures = structures, Enemies = enemies,
            NavPoints = nav, NavLinks = links, Refugee = refugee, Cell = cellPos, Refills = refills,
        };
    }

    /// <summary>Degrees about the vertical axis that turn the -z forward from one point to another.</summary>
    public static float YawTowards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        // Both signs are flipped because yaw 0 faces -z: a target straight along -z gives 0, one
        // along +x gives -90. Height is ignored.
        return MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// The walls stand wholly outside the area, with their inner faces at 0 and size. North and
    /// south are longer by one thickness at each end, which closes the corners.
    /// </summary>
    private static void AddPerimeter(List<Structure> list, float size)
    {
        const float t = 1.5f;
        var h = WallHeight;
        (string, Vector3, Vector3)[] walls =
        [
            ("Wall North", new(size / 2, h / 2, -t / 2), new(size + 2 * t, h, t)),
            ("Wall South", new(size / 2, h / 2, size + t / 2), new(size + 2 * t, h, t)),
            ("Wall West", new(-t / 2, h / 2, size / 2), new(t, h, size)),
            ("Wall East", new(size + t / 2, h / 2, size / 2), new(t, h, size)),
        ];
        foreach (var (name, centre, box) in walls)
        {
            // A structure's centre lies on the ground, so the half height is dropped here and put
            // back in each part's offset.
            var ground = centre with { Y = 0 };
            list.Add(new Structure(name, ground, box,
            [
                new Part(PrimitiveShape.Box, new(0, h / 2, 0), box, Surface.Wall),
                new Part(PrimitiveShape.Box, new(0, h - 0.3f, 0), box with { Y = 0.6f } + new Vector3(0.3f, 0, 0.3f), Surface.Trim),
                new Part(PrimitiveShape.Box, new(0, 1.6f, 0), box with { Y = 0.18f } + new Vector3(0.05f, 0, 0.05f), Surface.Glow),
            ]));
        }
    }

    private static void AddCover(List<Structure> list, Vector3 yard, Random random)
    {
        var crates = 1 + random.Next(3);
        for (var c = 0; c < crates; c++)
        {
            // At most 3 m from the yard's centre each way. With the widest crate, 2.6 m, that
            // reaches 4.3 m, inside the lot's 6 m, so the lanes stay open.
            var offset = new Vector3((float)(random.NextDouble() - 0.5) * 6f, 0, (float)(random.NextDouble() - 0.5) * 6f);
            var w = 1.4f + (float)random.NextDouble() * 1.2f;
            // Between 1.1 and 1.6 m, under LevelNavigation.CoverHeight (1.8 m); a taller crate
            // would no longer be offered to enemies as a cover spot.
            var h = 1.1f + (float)random.NextDouble() * 0.5f;
            var box = new Vector3(w, h, 1.2f + (float)random.NextDouble());
            list.Add(new Structure($"Cover {list.Count}", yard + offset, box,
            [
                new Part(PrimitiveShape.Box, new(0, h / 2, 0), box, Surface.Accent),
                new Part(PrimitiveShape.Box, new(0, h + 0.04f, 0), new(box.X * 0.7f, 0.08f, box.Z * 0.7f), Surface.Trim),
            ]));
        }
    }

    private static Structure Building(Architecture style, Vector3 centre, Random random, int n)
    {
        // 10.4 m, which leaves 0.8 m free between the building and each edge of its lot.
        var footprint = 2 * Cell - 1.6f;
        var tall = 4.5f + (float)random.NextDouble() * 5f;
        // The blocking box is the same for each style, and the parts below draw no random numbers,
        // so the architecture changes the look but not the layout or how it plays.
        var block = new Vector3(footprint, tall, footprint);
        var f = footprint;
        Part[] parts = style switch
        {
            Architecture.Domes =>
            [
                new(PrimitiveShape.Cylinder, new(0, 1.2f, 0), new(f, 2.4f, f), Surface.Wall),
                new(PrimitiveShape.Sphere, new(0, 2.4f, 0), new(f * 0.96f, tall * 0.9f, f * 0.96f), Surface.Accent),
                new(PrimitiveShape.Cylinder, new(0, 2.45f, 0), new(f * 1.02f, 0.3f, f * 1.02f), Surface.Glow),
                new(PrimitiveShape.Cylinder, new(0, 2.4f + tall * 0.45f + 0.6f, 0), new(0.25f, 1.6f, 0.25f), Surface.Trim),
                new(PrimitiveShape.Sphere, new(0, 2.4f + tall * 0.45f + 1.5f, 0), new(0.5f, 0.5f, 0.5f), Surface.Glow),
            ],
            Architecture.Spires =>
            [
                new(PrimitiveShape.Box, new(0, 1.5f, 0), new(f, 3f, f), Surface.Wall),
                new(PrimitiveShape.Cone, new(0, 3f + tall * 0.6f, 0), new(f * 0.7f, tall * 1.2f, f * 0.7f), Surface.Accent),
                new(PrimitiveShape.Cone, new(f * 0.3f, 3f + tall * 0.3f, f * 0.3f), new(f * 0.25f, tall * 0.6f, f * 0.25f), Surface.Trim),
                new(PrimitiveShape.Box, new(0, 3.05f, 0), new(f * 1.03f, 0.25f, f * 1.03f), Surface.Glow),
            ],
            Architecture.Tanks =>
            [
                new(PrimitiveShape.Cylinder, new(-f * 0.22f, tall / 2, -f * 0.22f), new(f * 0.5f, tall, f * 0.5f), Surface.Wall),
                new(PrimitiveShape.Cylinder, new(f * 0.24f, tall * 0.35f, f * 0.2f), new(f * 0.45f, tall * 0.7f, f * 0.45f), Surface.Accent),
                new(PrimitiveShape.Box, new(0, 0.4f, 0), new(f, 0.8f, f), Surface.Trim),
                new(PrimitiveShape.Cylinder, new(0, tall * 0.55f, 0), new(0.5f, f * 0.9f, 0.5f), Surface.Trim, 45f, Lying: true),
                new(PrimitiveShape.Cylinder, new(-f * 0.22f, tall * 0.75f, -f * 0.22f), new(f * 0.52f, 0.35f, f * 0.52f), Surface.Glow),
            ],
            _ =>
            [
                new(PrimitiveShape.Box, new(0, tall / 2, 0), new(f, tall, f), Surface.Wall),
                new(PrimitiveShape.Box, new(0, tall + 0.5f, 0), new(f * 0.6f, 1f, f * 0.6f), Surface.Trim),
                new(PrimitiveShape.Box, new(0, tall * 0.7f, 0), new(f * 1.02f, 0.35f, f * 1.02f), Surface.Glow),
                new(PrimitiveShape.Box, new(f * 0.5f, tall * 0.35f, 0), new(0.4f, tall * 0.7f, f * 0.4f), Surface.Accent),
            ],
        };
        return new Structure($"Building {n}", centre, block, parts);
    }

    /// <summary>Picks free places for things, away from the player's start.</summary>
    private sealed class Placer(Random random, List<Vector3> nav, Vector3 spawn, float size)
    {
        /// <summary>
        /// Starts with the player's position, so the spacing test covers it too.
        /// </summary>
        private readonly List<Vector3> taken = [spawn];

        public Vector3 Farthest()
        {
            // The strict comparison keeps the first of equally far crossings. Spots already taken
            // are not skipped, so this always has an answer.
            var best = nav[0];
            foreach (var p in nav)
                if (Vector3.Distance(p, spawn) > Vector3.Distance(best, spawn)) best = p;
            taken.Add(best);
            return best;
        }

        public Vector3 Middle(int n)
        {
            // Ranks crossings by how close they come to a target distance that grows with n. At 48
            // m, n = 0 aims for 21.6 m and picks (9, 27), 18 m away; n = 1 aims for 31.2 m and
            // picks (9, 45).
            var ordered = nav.OrderBy(p => MathF.Abs(Vector3.Distance(p, spawn) - size * (0.45f + 0.2f * n))).ToList();
            foreach (var p in ordered)
                if (Free(p, 6f)) { taken.Add(p); return p; }
            // With more refills than free crossings, the best match is shared.
            return ordered[0];
        }

        public EnemyPlacement Enemy(string kind, Vector3 from, bool attacksRefugee, EnemyGroup group, float minDistance)
        {
            // Anywhere along the lanes, which are always clear of buildings and cover; crowding relaxes if it must.
            for (var attempt = 0; attempt < 600; attempt++)
            {
                var p = OnLane();
                // Distance gives way first, after 300 tries (16 m becomes 9.6 m), and spacing
                // after 400. If all 600 fail, the farthest crossing is used, so the plan's enemy
                // count is always met.
                var spacing = attempt < 400 ? 3f : 1.5f;
                var distance = attempt < 300 ? minDistance : minDistance * 0.6f;
                if (Vector3.Distance(p, from) < distance || !Free(p, spacing)) continue;
                taken.Add(p);
                return new EnemyPlacement(kind, p, YawTowards(p, from), attacksRefugee, group);
            }
            var fallback = Farthest();
            return new EnemyPlacement(kind, fallback, YawTowards(fallback, from), attacksRefugee, group);
        }

        private Vector3 OnLane()
        {
            var a = nav[random.Next(nav.Count)];
            // Up to the next crossing, 18 m on, while the sideways shift stays within 1.5 m of the
            // middle of a lane 3 m wide to each side.
            var along = (float)random.NextDouble() * 3 * Cell;
            var across = ((float)random.NextDouble() - 0.5f) * 3f;
            var p = random.Next(2) == 0 ? a + new Vector3(along, 0, across) : a + new Vector3(across, 0, along);
            // A walk from the last crossing can leave the area; at 48 m anything past x = 42 is
            // pulled back to 42, still on the lane's edge and 0.8 m from the nearest building.
            return Vector3.Clamp(p, new Vector3(Cell), new Vector3(size - Cell, 0, size - Cell));
        }

        /// <summary>
        /// Uses neither random draws nor the taken list: the spot follows from the centre, radius
        /// and angle alone.
        /// </summary>
        public EnemyPlacement Around(string kind, Vector3 centre, EnemyGroup group, float radius, float angle)
        {
            // Along the lanes out of the cell's crossing, so they stand clear of buildings.
            var dir = ((int)(angle / 2.4f) % 4) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
            // Capped at the next crossing, 18 m away.
            var p = centre + dir * MathF.Min(radius, 3 * Cell);
            p = Vector3.Clamp(p, new Vector3(Cell), new Vector3(size - Cell));
            return new EnemyPlacement(kind, p, YawTowards(p, centre), false, group);
        }

        /// <summary>
        /// A spot exactly at the given distance counts as free.
        /// </summary>
        private bool Free(Vector3 p, float distance)
        {
            foreach (var t in taken)
                if (Vector3.Distance(t, p) < distance) return false;
            return true;
        }
    }
}
