using System.Numerics;
using Commando.Game.levels;
using Commando.Game.scenes.levels;

namespace Commando.Game.Tests;

public class LevelContentTests
{
    private static readonly ThemeSet Themes = ThemeSet.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 20));

    private static LevelLayout Layout(int level)
    {
        var theme = Themes.Theme((level - 1) / 5 + 1);
        var inTheme = (level - 1) % 5 + 1;
        return LevelGenerator.Generate(theme, inTheme, theme.Levels[inTheme - 1]);
    }

    [Fact]
    public void Kill_targets_rise_from_about_five_to_about_thirty_over_twenty_levels()
    {
        var targets = Themes.TargetKills();
        Assert.Equal(20, targets.Length);
        Assert.InRange(targets[0], 4, 6);
        Assert.InRange(targets[19], 26, 34);
        Assert.Equal(targets.Order(), targets);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_playable(int level)
    {
        var layout = Layout(level);
        var plan = Themes.Theme((level - 1) / 5 + 1).Levels[(level - 1) % 5];
        var problems = new List<string>();
        if (!layout.IsClear(layout.Spawn, 0.5f)) problems.Add("the spawn point is inside something");
        foreach (var e in layout.Enemies)
            if (!layout.IsClear(e.Position, 0.4f)) problems.Add($"{e.Kind} at {e.Position} stands inside something");
        foreach (var p in layout.NavPoints)
            if (!layout.IsClear(p, 1f)) problems.Add($"walking point {p} is blocked");
        if (layout.Cell is { } cell && !layout.IsClear(cell, 1f)) problems.Add("the cell is inside something");
        foreach (var r in layout.Refills)
            if (!layout.IsClear(r, 1f)) problems.Add($"refill station {r} is inside something");
        if (Reachable(layout) != layout.NavPoints.Count) problems.Add("the walking graph is not connected");
        Assert.Empty(problems);

        Assert.Equal(plan.EnemyCount + (plan.Cell?.RegionEnemies ?? 0), layout.Enemies.Count);
        Assert.Equal(level % 5 == 0, layout.Refugee is not null);
        Assert.Equal(plan.RefugeeAttackers, layout.Enemies.Count(e => e.AttacksRefugee));
        Assert.All(layout.Enemies.Where(e => e.Group == EnemyGroup.Main && !e.AttacksRefugee),
            e => Assert.True(Vector3.Distance(e.Position, layout.Spawn) >= 16f, "an enemy starts on top of the player"));
    }

    [Fact]
    public void Each_theme_has_a_cell_level_and_the_same_seed_builds_the_same_base()
    {
        Assert.All(Themes.Themes, t => Assert.Contains(t.Levels, l => l.Cell is not null));
        var a = Layout(8);
        var b = Layout(8);
        Assert.Equal(a.Structures.Select(s => s.Center), b.Structures.Select(s => s.Center));
        Assert.Equal(a.Enemies, b.Enemies);
        Assert.NotEqual(Layout(7).Structures.Select(s => s.Center), a.Structures.Select(s => s.Center));
    }

    [Fact]
    public void The_built_level_stands_on_ground_and_its_buildings_block_shots()
    {
        var rt = new Engine.Core.Runtime(new Engine.Store.MemoryStore());
        var theme = Themes.Theme(4);
        var layout = LevelGenerator.Generate(theme, 2, theme.Levels[1]);
        rt.Scenes.Register("Level", r => LevelBuilder.BuildGeometry(r, theme, layout, null, "Level 2"));
        rt.Scenes.Boot(0);
        Assert.True(rt.Physics.Raycast(layout.Spawn + new Vector3(0, 5, 0), -Vector3.UnitY, out var down, 20f));
        Assert.Equal(0f, down.point.Y, 3);

        var building = layout.Structures.First(s => s.Name.StartsWith("Building", StringComparison.Ordinal));
        var from = new Vector3(building.Center.X, 1.5f, -0.5f + 1f);
        Assert.True(rt.Physics.Raycast(from, Vector3.UnitZ, out var wall, layout.Size));
        Assert.StartsWith("Building", wall.collider.gameObject.name);
        Assert.All(rt.Objects.Where(o => o.GetComponent<Engine.Render.MeshRenderer>() is { } m), o => Assert.True(o.GetComponent<Engine.Render.MeshRenderer>()!.isStatic));
    }

    [Fact]
    public void Broken_theme_data_is_reported_field_by_field()
    {
        var dir = Path.Combine(Path.GetTempPath(), "commando-themes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "themes"));
        try
        {
            foreach (var n in new[] { 1, 2, 3, 4 })
                File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "themes", $"Theme{n}.json"), Path.Combine(dir, "themes", $"Theme{n}.json"));
            var path = Path.Combine(dir, "themes", "Theme2.json");
            var text = File.ReadAllText(path).Replace("\"#B0865A\"", "\"sandy\"").Replace("\"killTarget\": 10,", "\"killTarget\": 1,")
                .Replace("\"grunt\": 7", "\"ghost\": 7");
            File.WriteAllText(path, text);
            var e = Assert.Throws<ContentException>(() => ThemeSet.Load(dir));
            Assert.Contains("palette.ground 'sandy' is not a colour", e.Message);
            Assert.Contains("unknown kind 'ghost'", e.Message);
            Assert.Contains("level 6: the kill target 1 is below", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Reachable(LevelLayout layout)
    {
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var (a, b) in layout.NavLinks)
            {
                var other = a == n ? b : b == n ? a : -1;
                if (other >= 0 && seen.Add(other)) queue.Enqueue(other);
            }
        }
        return seen.Count;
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
        Assert.Equal([0, 1, 2, 4], g.Route(0, 4));
        Assert.Equal([3], g.Route(3, 3));
        Assert.Empty(g.Route(0, 5));
        Assert.Equal(1, g.Nearest(new Vector3(9, 3, 1)));
    }
}
