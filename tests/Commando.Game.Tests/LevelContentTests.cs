/*
 * Checks the data of the twenty levels and the geometry built from it. Themes holds the loaded
 * content; tests read layouts from it directly, or have LevelBuilder build one into a bare Runtime
 * and probe it with rays or a walker. Tests of broken data spoil a temporary copy of the content,
 * or a small plan in memory, and compare the problems reported. Levels count from 1 with five to a
 * theme, while plans and lists count from 0, hence the (level - 1) sums. Distances and Agreement
 * supply the measures for reachability and likeness.
 */
using System.Numerics;
using Commando.Game.levels;
using Commando.Game.scenes.levels;

namespace Commando.Game.Tests;

public class LevelContentTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so none may change it. If the shipped
    /// content does not load, the type fails to initialise and all of them fail.
    /// </summary>
    private static readonly ThemeSet Themes = ThemeSet.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 20));

    private static LevelLayout Layout(int level) => Themes.Layout(level);

    [Fact]
    public void Kill_targets_rise_from_about_five_to_about_thirty_over_twenty_levels()
    {
        var targets = Themes.TargetKills();
        Assert.Equal(20, targets.Length);
        Assert.InRange(targets[0], 4, 6);
        Assert.InRange(targets[19], 26, 34);
        // Comparing with a sorted copy checks that no target is lower than the one before; equal
        // neighbours pass.
        Assert.Equal(targets.Order(), targets);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_playable(int level)
    {
        var layout = Layout(level);
        // Level 8 gives 7 / 5 + 1 = theme 2 and 7 % 5 = index 2, the third level of that theme.
        var data = Themes.Theme((level - 1) / 5 + 1).Levels[(level - 1) % 5];
        var graph = layout.Walk!.Graph;
        // Worked out once from the graph point nearest the spawn, then looked up for each thing
        // placed in the level.
        var reach = Distances(layout, graph.Nearest(layout.Spawn));
        // Problems are gathered and asserted together, so one run lists all that is wrong with a
        // level's placement.
        var problems = new List<string>();
        void Reachable(string what, Vector3 at, float nearest = 0f)
        {
            if (!layout.IsClear(at, 0.4f)) problems.Add($"{what} at {at} stands inside something");
            // The distance is that of the nearest graph point, measured along the walking links
            // and not in a straight line. An unreachable point is infinitely far and would pass
            // the minimum distance, so it is tested for first.
            var d = reach[graph.Nearest(at)];
            if (float.IsPositiveInfinity(d)) problems.Add($"{what} at {at} cannot be walked to from the spawn");
            else if (d < nearest) problems.Add($"{what} at {at} is only {d:0} m from the spawn");
        }
        if (!layout.IsClear(layout.Spawn, 0.5f)) problems.Add("the spawn point is inside something");
        // No floor is an island: whoever falls or jumps onto one can walk off it again (roofs over rooms aside).
        var plan = Themes.Plans[level - 1];
        for (var i = 0; i < layout.NavPoints.Count; i++)
        {
            var (x, z) = layout.Walk.TileOf(i);
            // A point over a room tile counts as roof only above 1 m, so the room's own floor must
            // still be reachable.
            var onRoof = plan[x, z].Floor == FloorStyle.Room && layout.NavPoints[i].Y > 1f;
            if (!onRoof && float.IsPositiveInfinity(reach[i])) problems.Add($"the floor at tile {x},{z} ({layout.NavPoints[i].Y:0.0} m) cannot be walked to");
        }
        // Enemies of the main group must be at least 30 m of walking away. Those of other groups
        // and those that attack the refugee get a limit of 0, which leaves only the clear and
        // reachable checks.
        foreach (var e in layout.Enemies) Reachable($"{e.Kind} ({e.Group})", e.Position, e.Group == EnemyGroup.Main && !e.AttacksRefugee ? 30f : 0f);
        foreach (var d in layout.Doors) Reachable("a door", d, 24f);
        foreach (var r in layout.Refills) Reachable("a refill station", r);
        if (layout.Cell is { } cell) Reachable("the cell", cell);
        if (layout.Refugee is { } refugee) Reachable("the refugee", refugee);
        Assert.Empty(problems);

        // A level without a cell has null here and adds no region enemies.
        Assert.Equal(data.EnemyCount + (data.Cell?.RegionEnemies ?? 0), layout.Enemies.Count);
        // Levels 5, 10, 15 and 20 have a refugee and the others must not.
        Assert.Equal(level % 5 == 0, layout.Refugee is not null);
        Assert.Equal(data.RefugeeAttackers, layout.Enemies.Count(e => e.AttacksRefugee));
        Assert.Equal(data.Refills, layout.Refills.Count);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_alien_can_see_the_spawn_when_the_level_starts(int level)
    {
        var layout = Layout(level);
        var rt = new Engine.Core.Runtime(new Engine.Store.MemoryStore());
        // The rays below need colliders, so the geometry is built as a scene of its own, without
        // the rest of the game. Boot(0) runs this callback, as it is the first scene registered.
        rt.Scenes.Register("Level", r => LevelBuilder.BuildGeometry(r, Themes.Theme((level - 1) / 5 + 1), layout, null, "Level"));
        rt.Scenes.Boot(0);
        var eye = layout.Spawn + new Vector3(0, 1.5f, 0);
        var seen = new List<string>();
        foreach (var e in layout.Enemies)
        {
            if (e.Group != EnemyGroup.Main) continue;
            // Standing or crouched, from the height of any kind's eyes.
            foreach (var height in new[] { 1.4f, 2.1f })
            {
                var from = e.Position + new Vector3(0, height, 0);
                var to = eye - from;
                // The ray is cut at the distance to the player's eye, so a wall behind the player
                // does not count as cover. Only the World layer can block it. No hit within 60 m
                // means the alien sees the spawn; at 60 m or more no ray is cast.
                if (to.Length() < 60f && !rt.Physics.Raycast(from, to, out _, to.Length(), Engine.Physics.LayerMask.Of(framework.Layers.World)))
                    seen.Add($"{e.Kind} at tile {(int)(e.Position.X / 2)},{(int)(e.Position.Z / 2)} (eye {height} m)");
            }
        }
        Assert.Empty(seen);
    }

    [Fact]
    public void The_levels_grow_and_differ_with_heights_interiors_cover_and_a_landmark()
    {
        // Index 0 holds level 1, so figures[19] below is level 20.
        var figures = Enumerable.Range(1, 20).Select(l => LevelMap.Measure(Layout(l))).ToList();
        Assert.All(Enumerable.Range(1, 20), l => Assert.Contains(Layout(l).Structures, s => s.Kind == StructureKind.Landmark));
        Assert.True(figures.Count(f => f.Heights >= 2) >= 15, "most levels have two heights or more");
        Assert.All(figures, f => Assert.True(f.InteriorShare > 0.05f, "every level has somewhere under a roof"));
        Assert.All(figures, f => Assert.True(f.Cover >= 8, "every level has cover"));
        // Each theme's levels are bigger on average than the one before, and the last is the biggest.
        var byTheme = Enumerable.Range(0, 4).Select(t => figures.Skip(t * 5).Take(5).Average(f => f.Area)).ToList();
        Assert.Equal(byTheme.Order(), byTheme);
        Assert.Equal(figures.Max(f => f.Area), figures[19].Area);
        Assert.Equal(figures.Min(f => f.Area), figures[0].Area);
        // No two plans of a theme are near copies: fewer than half their tiles agree.
        for (var a = 1; a <= 20; a++)
            for (var b = a + 1; b <= ((a - 1) / 5 + 1) * 5; b++)
                Assert.True(Agreement(Themes.Plans[a - 1], Themes.Plans[b - 1]) < 0.5f, $"levels {a} and {b} look alike");
    }

    /// <summary>
    /// The tile is where the walker arrives after its first tile of walking, dx and dz give the
    /// direction, and top is the height in metres it must end at.
    /// </summary>
    [Theory]
    [InlineData(1, 18, 5, 1, 0, 3.2f)]
    [InlineData(2, 20, 11, 0, 1, 1.6f)]
    public void A_walker_climbs_the_ramps_and_stairs_it_is_given(int level, int tileX, int tileZ, int dx, int dz, float top)
    {
        var layout = Layout(level);
        var rt = new Engine.Core.Runtime(new Engine.Store.MemoryStore());
        Engine.Physics.CharacterController? body = null;
        rt.Scenes.Register("Level", r =>
        {
            LevelBuilder.BuildGeometry(r, Themes.Theme((level - 1) / 5 + 1), layout, null, "Level");
            var walker = r.CreateObject("Walker");
            // Starts in the middle of the tile before the given one, just above the ground: for
            // level 1 that is tile 17,5, walking towards 18,5.
            walker.transform.position = new Vector3((tileX - dx + 0.5f) * TilePlan.TileSize, 0.05f, (tileZ - dz + 0.5f) * TilePlan.TileSize);
            body = walker.AddComponent<Engine.Physics.CharacterController>();
        });
        rt.Scenes.Boot(0);
        var host = new Engine.Core.HeadlessHost(rt);
        // 3.5 m/s at 60 frames a second. Over the 240 frames below that makes 14 m, enough to
        // climb the slope and stand on the floor above it.
        var step = new Vector3(dx, 0, dz) * (3.5f / 60f);
        for (var i = 0; i < 60 * 4; i++)
        {
            // Held down as the walkers are on the ground, at 2 m/s.
            body!.Move(step + new Vector3(0, -2f / 60f, 0));
            host.Step();
        }
        // Compared to one decimal place, which leaves room for the small gap a controller may keep
        // above the floor.
        Assert.Equal(top, body!.transform.position.Y, 1);
    }

    [Fact]
    public void The_built_level_stands_on_ground_and_its_walls_block_shots()
    {
        var rt = new Engine.Core.Runtime(new Engine.Store.MemoryStore());
        // Level 17 belongs to theme 4, as 16 / 5 + 1 = 4, and its plan is Plans[16].
        var layout = Layout(17);
        rt.Scenes.Register("Level", r => LevelBuilder.BuildGeometry(r, Themes.Theme(4), layout, null, "Level 17"));
        rt.Scenes.Boot(0);
        Assert.True(rt.Physics.Raycast(layout.Spawn + new Vector3(0, 1, 0), -Vector3.UnitY, out var down, 20f));
        Assert.Equal(layout.Spawn.Y, down.point.Y, 1);
        // Across the plan from west to east at chest height, the first thing hit is the west wall.
        Assert.True(rt.Physics.Raycast(new Vector3(-1, 1.5f, layout.Depth / 2), Vector3.UnitX, out var wall, layout.Width));
        Assert.StartsWith("Wall", wall.collider.gameObject.name);
        Assert.All(rt.Objects.Where(o => o.GetComponent<Engine.Render.MeshRenderer>() is { } m), o => Assert.True(o.GetComponent<Engine.Render.MeshRenderer>()!.isStatic));
        // Merged into blocks: far fewer pieces than the plan has tiles.
        Assert.True(layout.Structures.Count < Themes.Plans[16].Columns * Themes.Plans[16].RowCount / 4);
    }

    [Fact]
    public void Every_surface_of_a_theme_says_what_it_is_made_of()
    {
        foreach (var theme in Themes.Themes)
        {
            var materials = LevelBuilder.Materials(theme);
            // Glow is the one surface that may stay Plain.
            Assert.All(materials.Where(m => m.Key != Surface.Glow), m => Assert.NotEqual(Engine.Render.SurfaceKind.Plain, m.Value.surface));
        }
        Assert.Equal(Engine.Render.SurfaceKind.Ice, LevelBuilder.Materials(Themes.Theme(1))[Surface.Ground].surface);
    }

    [Fact]
    public void Broken_theme_data_is_reported_field_by_field()
    {
        // The random part of the name keeps test runs at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "commando-themes-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyContent(dir);
            var path = Path.Combine(dir, "themes", "Theme2.json");
            // Replace changes nothing when its text is not found, so these strings must match
            // Theme2.json to the letter. After an edit to that file, a failure here may only mean
            // that they need updating.
            var text = File.ReadAllText(path).Replace("\"#B0865A\"", "\"sandy\"").Replace("\"killTarget\": 10,", "\"killTarget\": 1,")
                .Replace("\"grunt\": 7", "\"ghost\": 7");
            File.WriteAllText(path, text);
            // The three mistakes must come in one exception: the loader gathers problems instead
            // of stopping at the first.
            var e = Assert.Throws<ContentException>(() => ThemeSet.Load(dir));
            Assert.Contains("palette.ground 'sandy' is not a colour", e.Message);
            Assert.Contains("unknown kind 'ghost'", e.Message);
            // The first level of theme 2 is level 6, so the message counts through the whole game
            // and not within the theme.
            Assert.Contains("level 6: the kill target 1 is below", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_plan_that_does_not_hold_what_its_level_asks_for_is_named_with_its_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "commando-plans-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyContent(dir);
            // Level 8 loses its cell, level 10 its refugee, level 12 gains a tile nobody knows; level 19 is gone.
            Edit(dir, 8, t => t.Replace("c", "."));
            Edit(dir, 10, t => t.Replace("R", "."));
            // Only the first '@' is changed, so the plan loses its spawn tile as well as gaining
            // an unknown one. The check below looks for the unknown tile alone.
            Edit(dir, 12, t => ReplaceFirst(t, "@", "?"));
            File.Delete(Path.Combine(dir, ThemeSet.PlanFile(19)));
            var e = Assert.Throws<ContentException>(() => ThemeSet.Load(dir));
            Assert.Contains("content/layouts/level08.json: rows: the plan has 0 nuclear cells ('c'); the level has 1", e.Message);
            Assert.Contains("content/layouts/level10.json: rows: the plan has 0 refugees ('R'); a refugee level needs 1", e.Message);
            Assert.Contains("content/layouts/level12.json: rows[", e.Message);
            Assert.Contains("unknown tile '?'", e.Message);
            Assert.Contains("content/layouts/level19.json is missing", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A small yard with a deck up a ramp: the plan each broken case below spoils in one place.
    private static readonly string[] Yard =
    [
        "XXXXXXXXXXXX",
        "X@.........X",
        "X..........X",
        "X....===...X",
        "X..>>>===..X",
        "X....===...X",
        "X..p.......X",
        "X..........X",
        "X...o......X",
        "X..........X",
        "X..........X",
        "XXXXXXXXXXXX",
    ];

    /// <summary>
    /// Rows and columns count from 0. The ramp fills columns 3 to 5 of row 4 and climbs to the deck
    /// at 3.2 m. At 2 m a tile that is 3.2 m over 6 m, about 28 degrees; with column 3 gone it is
    /// 3.2 m over 4 m, about 39 degrees. Taking column 6 puts ground at both ends, and a wall in
    /// column 2 takes away the lower end.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 'Q', "rows[8] column 5: unknown tile 'Q'")]
    [InlineData(0, 4, '.', "rows[0] column 4: the edge of the plan must be wall or door")]
    [InlineData(9, 9, '@', "the plan has 2 spawn tiles ('@'); it needs exactly 1")]
    [InlineData(6, 3, '.', "the plan has no post ('p')")]
    [InlineData(4, 3, '.', "rows[4] column 4: the ramp is steeper than 35 degrees")]
    [InlineData(4, 6, '.', "rows[4] column 5: the slope joins floors of the same height")]
    [InlineData(4, 2, '#', "rows[4] column 3: the slope has no floor at one of its ends")]
    public void A_broken_plan_names_the_row_and_column_of_each_problem(int row, int column, char tile, string expected)
    {
        // The unspoiled yard must read first, so that a failure below can come only from the one
        // changed tile.
        Assert.NotNull(TilePlan.Read(new LayoutData { Rows = [.. Yard] }, []));
        // Works on a copy, because the cases share the static Yard.
        var rows = Yard.ToList();
        rows[row] = rows[row][..column] + tile + rows[row][(column + 1)..];
        var problems = new List<string>();
        Assert.Null(TilePlan.Read(new LayoutData { Rows = rows }, problems));
        // One changed tile may cause several problems, so the expected one needs only to be among
        // them.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_ragged_row_is_named_with_the_length_it_should_have()
    {
        var rows = Yard.ToList();
        rows[5] += ".";
        var problems = new List<string>();
        Assert.Null(TilePlan.Read(new LayoutData { Rows = rows }, problems));
        // The whole list is compared: a ragged row must not set off further messages about tiles
        // or edges.
        Assert.Equal(["rows[5] is 13 tiles long; every row must be 12 like the first"], problems);
    }

    [Fact]
    public void The_walking_graph_goes_up_the_ramp_and_not_up_the_decks_side()
    {
        var plan = TilePlan.Read(new LayoutData { Rows = [.. Yard] }, [])!;
        var walk = new WalkGrid(plan);
        // Gives the centre of a tile at height y. The height matters, since Locate has to tell the
        // deck from the ground.
        static Vector3 At(int x, int z, float y) => new((x + 0.5f) * TilePlan.TileSize, y, (z + 0.5f) * TilePlan.TileSize);
        var route = walk.Graph.Route(walk.Locate(At(2, 4, 0)), walk.Locate(At(7, 4, 3.2f)));
        Assert.Equal(At(7, 4, 3.2f), walk.Points[route[^1]]);
        // Tile 4,4 is the middle of the ramp, so the route really climbs it.
        Assert.Contains(route, p => walk.TileOf(p) == (4, 4));
        // From below the deck's south side, the way is round by the ramp, not straight up the side.
        Assert.False(walk.CanWalkStraight(At(6, 7, 0), At(6, 4, 3.2f)));
        // A straight line is allowed over the same climb when it runs along the ramp.
        Assert.True(walk.CanWalkStraight(At(2, 4, 0), At(7, 4, 3.2f)));
        // The two tiles are only two rows apart, but the deck's side lies between them, so the
        // route has to pass a ramp tile.
        var detour = walk.Graph.Route(walk.Locate(At(6, 7, 0)), walk.Locate(At(6, 5, 3.2f)));
        Assert.Contains(detour, p => plan[walk.TileOf(p).X, walk.TileOf(p).Z].Kind == TileKind.Ramp);
    }

    [Fact]
    public void The_level_map_shows_the_spawn_and_sums_up_the_plan_in_one_line()
    {
        var layout = Layout(1);
        var (w, h, rgba) = LevelMap.Draw(layout);
        Assert.Equal(Themes.Plans[0].Columns * LevelMap.Scale, w);
        Assert.Equal(w * h * 4, rgba.Length);
        // Metres to tiles, then tiles to pixels, as the map draws each tile Scale pixels wide.
        var sx = (int)(layout.Spawn.X / TilePlan.TileSize * LevelMap.Scale);
        var sy = (int)(layout.Spawn.Z / TilePlan.TileSize * LevelMap.Scale);
        // Pixels are stored row by row with four bytes each, so the index is (row * width +
        // column) * 4. Only the three colour bytes are compared, not the fourth.
        var i = (sy * w + sx) * 4;
        Assert.Equal((30, 230, 60), (rgba[i], rgba[i + 1], rgba[i + 2]));
        var line = LevelMap.Measure(layout).Line(1);
        Assert.Matches(@"^level 1: floors \d+, heights 2, interior share \d+ %, area \d+ m2, cover \d+$", line);
    }

    /// <summary>
    /// Changes only the text after the "rows" key, whose six characters with quotes are skipped and
    /// written back. Otherwise replacing the letter c in level 8 would also spoil any key or value
    /// ahead of the plan. Without a "rows" key the slice throws.
    /// </summary>
    private static void Edit(string dir, int level, Func<string, string> change)
    {
        var path = Path.Combine(dir, ThemeSet.PlanFile(level));
        var text = File.ReadAllText(path);
        var rows = text.IndexOf("\"rows\"", StringComparison.Ordinal);
        File.WriteAllText(path, text[..rows] + "\"rows\"" + change(text[(rows + 6)..]));
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        // If the text is not found, the index is -1 and the slice throws, so a missing tile cannot
        // leave the file unchanged unnoticed.
        var i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }

    private static void CopyContent(string dir)
    {
        foreach (var sub in new[] { "themes", "layouts" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", sub), "*.json"))
                File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
        }
    }

    /// <summary>Of the tiles inside the outer walls that are not open yard in either plan, the share that is the same in both.</summary>
    private static float Agreement(TilePlan a, TilePlan b)
    {
        var same = 0;
        var either = 0;
        for (var z = 1; z < Math.Max(a.RowCount, b.RowCount) - 1; z++)
            for (var x = 1; x < Math.Max(a.Columns, b.Columns) - 1; x++)
            {
                var ta = a.Inside(x, z) ? a[x, z] : default;
                var tb = b.Inside(x, z) ? b[x, z] : default;
                var open = new Tile(TileKind.Floor, FloorStyle.Yard);
                // Counting shared open yard would make two roomy plans look alike. Take 100 tiles
                // with 60 open in both: if 10 of the other 40 agree, the share is 0.25, where
                // counting all would give 0.7.
                if (ta == open && tb == open) continue;
                either++;
                if (ta == tb) same++;
            }
        // With nothing but open yard in both, the plans count as the same, which also avoids
        // dividing by zero.
        return either == 0 ? 1f : same / (float)either;
    }

    /// <summary>Metres of walking from one point of the graph to every other; infinity where it cannot be reached.</summary>
    private static float[] Distances(LevelLayout layout, int from)
    {
        var d = Enumerable.Repeat(float.PositiveInfinity, layout.NavPoints.Count).ToArray();
        var next = new List<int>[d.Length];
        for (var i = 0; i < d.Length; i++) next[i] = [];
        // Each link is listed once but can be walked both ways, so it is entered at both ends.
        foreach (var (a, b) in layout.NavLinks)
        {
            next[a].Add(b);
            next[b].Add(a);
        }
        var queue = new PriorityQueue<int, float>();
        d[from] = 0;
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out var n, out var cost))
        {
            // Dijkstra's search. A point is queued again when a shorter way to it turns up, and
            // the older entry stays in the queue. If one was queued at 12 m and then at 9 m, the 9
            // comes out first and the 12 is skipped here.
            if (cost > d[n]) continue;
            foreach (var m in next[n])
            {
                var c = d[n] + Vector3.Distance(layout.NavPoints[n], layout.NavPoints[m]);
                if (c < d[m]) { d[m] = c; queue.Enqueue(m, c); }
            }
        }
        return d;
    }
}

public class NavGraphTests
{
    [Fact]
    public void Routes_follow_links_and_take_the_shortest_way()
    {
        // 0 - 1 - 2
        // |       |
        // 3 ----- 4      (5 is cut off)
        Vector3[] p = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(0, 0, 40), new(20, 0, 30), new(50, 0, 50)];
        var g = new NavGraph(p, [(0, 1), (1, 2), (0, 3), (3, 4), (2, 4)]);
        // Through 1 and 2 the way is 10 + 10 + 30 = 50 m; through 3 it is 40 m plus about 22.4 m.
        // The route with more links wins, so length decides and not the number of steps.
        Assert.Equal([0, 1, 2, 4], g.Route(0, 4));
        Assert.Equal([3], g.Route(3, 3));
        // An unreachable goal gives an empty route, while a route from a point to itself holds
        // that one point.
        Assert.Empty(g.Route(0, 5));
        Assert.Equal(1, g.Nearest(new Vector3(9, 3, 1)));
    }
}
