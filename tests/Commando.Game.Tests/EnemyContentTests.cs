using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class EnemyContentTests
{
    private static EnemyCatalogue Shipped() => EnemyCatalogue.Load(World.ContentDir);

    [Fact]
    public void The_shipped_figures_pass_their_checks_and_later_levels_hit_harder()
    {
        var book = Shipped();
        Assert.Empty(book.Check());
        var first = book.ScaleFor(1, Difficulty.Normal);
        var last = book.ScaleFor(20, Difficulty.Normal);
        Assert.Equal(book.levels.damage[0], first.damage, 3);
        Assert.Equal(book.levels.damage[1], last.damage, 3);
        Assert.True(book.ScaleFor(10, Difficulty.Normal).damage > first.damage && book.ScaleFor(10, Difficulty.Normal).damage < last.damage);
        // Levels outside 1 to 20 take the nearest end rather than running off it.
        Assert.Equal(first.damage, book.ScaleFor(-3, Difficulty.Normal).damage, 3);
        Assert.Equal(last.accuracy, book.ScaleFor(99, Difficulty.Normal).accuracy, 3);
    }

    [Fact]
    public void Difficulty_scales_damage_and_accuracy_easy_below_normal_below_hard()
    {
        var book = Shipped();
        var easy = book.ScaleFor(8, Difficulty.Easy);
        var normal = book.ScaleFor(8, Difficulty.Normal);
        var hard = book.ScaleFor(8, Difficulty.Hard);
        Assert.True(easy.damage < normal.damage && normal.damage < hard.damage);
        Assert.True(easy.accuracy < normal.accuracy && normal.accuracy < hard.accuracy);
        Assert.Equal(normal.damage * book.difficulty["hard"].damage, hard.damage, 3);
    }

    [Theory]
    [InlineData("grunt", AlienKind.Grunt)]
    [InlineData("drone", AlienKind.Grunt)] // the grunt's name in older level files
    [InlineData("brute", AlienKind.Brute)]
    [InlineData("stalker", AlienKind.Stalker)]
    [InlineData("Grunt", null)]
    [InlineData("ghost", null)]
    public void Level_files_name_the_kinds_as_the_code_does(string name, AlienKind? kind)
    {
        Assert.Equal(kind, EnemyCatalogue.KindOf(name));
        if (kind is { } k && name != EnemyCatalogue.OldGruntName) Assert.Equal(name, EnemyCatalogue.NameOf(k));
    }

    [Fact]
    public void Broken_enemy_figures_are_reported_field_by_field()
    {
        var source = new ContentEdit(EnemyCatalogue.FileName)
            .Set("levels/damage", new System.Text.Json.Nodes.JsonArray(0.6))
            .Set("kinds/grunt/accuracy", 1.5)
            .Rename("kinds/stalker", "ghost")
            .Set("difficulty/hard/damage", 0)
            .Set("player/regenerationDelay", -1)
            .Source;
        var problems = new ContentProblems();
        EnemyCatalogue.Load(source, problems);
        var e = Assert.Throws<ContentException>(problems.ThrowIfAny);
        foreach (var part in new[] { "content/enemies.json", "kinds.grunt.accuracy is 1.5; allowed 0 to 1", "kinds.stalker is missing",
            "kinds.ghost: unknown kind", "levels.damage has 1 entries; allowed 2 to 2", "difficulty.hard.damage is 0", "player.regenerationDelay is -1; allowed 0 to 60 seconds" })
            Assert.Contains(part, e.Message);
    }

    [Fact]
    public void An_alien_takes_its_kinds_figures_from_the_content()
    {
        EnemyAI? grunt = null, brute = null;
        var book = Shipped();
        _ = new World((rt, _) =>
        {
            grunt = Prefabs.Alien(rt, new System.Numerics.Vector3(5, 0, -20), 0f, AlienKind.Grunt, "G");
            brute = Prefabs.Alien(rt, new System.Numerics.Vector3(-5, 0, -20), 0f, AlienKind.Brute, "B");
        });
        Assert.Equal(book.kinds["grunt"].hitPoints, grunt!.hitPoints);
        Assert.Equal(book.kinds["brute"].damage, brute!.damage);
        Assert.Equal(book.kinds["brute"].burst, brute.burst);
        Assert.Equal(book.aim.headMultiplier, FindHead(brute).damageMultiplier);
    }

    private static HitZone FindHead(EnemyAI ai)
    {
        foreach (var t in ai.transform.Children)
            if (t.gameObject.GetComponent<HitZone>() is { isHead: true } h) return h;
        throw new InvalidOperationException("no head");
    }
}
