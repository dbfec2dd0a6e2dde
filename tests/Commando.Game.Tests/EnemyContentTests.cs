/*
 * Tests the enemy figures as shipped and as deliberately damaged. Shipped figures are loaded,
 * checked and scaled by level and difficulty. Damaged ones are made with ContentEdit, whose Source
 * goes to EnemyCatalogue.Load together with a ContentProblems that gathers the findings. A last
 * test builds aliens in a World and compares what they hold with the catalogue registered there.
 */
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
        // The damage pair holds the multipliers for the two ends, level 1 and level 20; level 10
        // has to fall strictly between them.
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
        // This holds only while Normal itself multiplies damage by one. Giving Normal another
        // factor would break the comparison even if Hard still scaled correctly.
        Assert.Equal(normal.damage * book.difficulty["hard"].damage, hard.damage, 3);
    }

    /// <summary>
    /// A null kind means the name is unknown. Matching is case-sensitive, so "Grunt" is refused,
    /// and a known name must survive the trip to the enum and back.
    /// </summary>
    [Theory]
    [InlineData("grunt", AlienKind.Grunt)]
    [InlineData("drone", null)]
    [InlineData("brute", AlienKind.Brute)]
    [InlineData("stalker", AlienKind.Stalker)]
    [InlineData("Grunt", null)]
    [InlineData("ghost", null)]
    public void Level_files_name_the_kinds_as_the_code_does(string name, AlienKind? kind)
    {
        Assert.Equal(kind, EnemyCatalogue.KindOf(name));
        if (kind is { } k) Assert.Equal(name, EnemyCatalogue.NameOf(k));
    }

    [Fact]
    public void Broken_enemy_figures_are_reported_field_by_field()
    {
        // Five separate faults in one source. The rename counts double, since it leaves stalker
        // missing and adds the unknown ghost, and every fault must show up in the same exception.
        var source = new ContentEdit(EnemyCatalogue.FileName)
            .Set("levels/damage", new System.Text.Json.Nodes.JsonArray(0.6))
            .Set("kinds/grunt/accuracy", 1.5)
            .Rename("kinds/stalker", "ghost")
            .Set("difficulty/hard/damage", 0)
            .Set("player/regenerationDelay", -1)
            .Source;
        var problems = new ContentProblems();
        // The return value is of no interest here: Load records its findings in problems, and
        // ThrowIfAny raises them together.
        EnemyCatalogue.Load(source, problems);
        var e = Assert.Throws<ContentException>(problems.ThrowIfAny);
        foreach (var part in new[] { "content/enemies.json", "kinds.grunt.accuracy is 1.5; allowed 0 to 1", "kinds.stalker is missing",
            "kinds.ghost: unknown kind", "levels.damage has 1 entries; allowed 2 to 2", "difficulty.hard.damage is 0", "player.regenerationDelay is -1; allowed 0 to 60 seconds" })
            Assert.Contains(part, e.Message);
    }

    [Theory]
    [InlineData("tactics/turnSpeed", "turnSpeed")]
    [InlineData("tactics/strafeTurn/min", "min")]
    [InlineData("kinds/brute/sightRange", "sightRange")]
    [InlineData("aim/farAccuracy", "farAccuracy")]
    [InlineData("tactics", "tactics")]
    public void A_figure_left_out_is_named_not_read_as_nothing(string path, string field)
    {
        var problems = new ContentProblems();
        // A missing figure makes Load return null rather than a catalogue with a silent zero, and
        // exactly one problem is expected, named after the last part of the path.
        Assert.Null(EnemyCatalogue.Load(new ContentEdit(EnemyCatalogue.FileName).Remove(path).Source, problems));
        var problem = Assert.Single(problems.Items);
        Assert.StartsWith("content/enemies.json is broken", problem);
        Assert.Contains($"'{field}'", problem);
    }

    [Fact]
    public void Aliens_read_their_kinds_figures_where_the_content_holds_them_and_a_level_scales_only_its_own()
    {
        EnemyAI? grunt = null, other = null, brute = null;
        EnemyCatalogue? book = null;
        _ = new World((rt, _) =>
        {
            book = rt.Service<EnemyCatalogue>();
            grunt = Prefabs.Alien(rt, new System.Numerics.Vector3(5, 0, -20), 0f, AlienKind.Grunt, "G");
            other = Prefabs.Alien(rt, new System.Numerics.Vector3(0, 0, -20), 0f, AlienKind.Grunt, "G2");
            brute = Prefabs.Alien(rt, new System.Numerics.Vector3(-5, 0, -20), 0f, AlienKind.Brute, "B");
            // Only this alien gets a scale; the second grunt shows that it does not leak. An
            // accuracy factor of 10 is meant to push the chance past 1, so the cap below is really
            // reached.
            grunt.scale = new CombatScale { damage = 2f, accuracy = 10f };
        });
        var grunts = book!.kinds["grunt"];
        // The same object, not an equal copy: aliens of a kind share one record. To change one
        // alien's stats, replace its record using "with", as other tests do.
        Assert.Same(grunts, grunt!.stats);
        Assert.Same(grunts, other!.stats);
        Assert.Same(book.kinds["brute"], brute!.stats);
        Assert.Same(book.tactics, brute.tactics);
        Assert.Equal(grunts.hitPoints, grunt.hitPoints);
        Assert.Equal("brute", brute.kindName);
        // The level's multipliers are the alien's, and a chance stops at certainty.
        Assert.Equal(2f * grunts.damage, grunt.damage);
        Assert.Equal(1f, grunt.accuracy);
        Assert.Equal(grunts.damage, other.damage);
        Assert.Equal(grunts.accuracy, other.accuracy);
        Assert.Equal(book.aim.headMultiplier, FindHead(brute).damageMultiplier);
    }

    /// <summary>
    /// Searches direct children only, so the head zone must hang straight from the alien. It throws
    /// when there is none, instead of handing back null.
    /// </summary>
    private static HitZone FindHead(EnemyAI ai)
    {
        foreach (var t in ai.transform.Children)
            if (t.gameObject.GetComponent<HitZone>() is { isHead: true } h) return h;
        throw new InvalidOperationException("no head");
    }
}
