/*
 * Checks how a stored level number maps to a level: its theme, its place in the theme, the scene
 * it plays in and its successor. Most tests ask LevelNumber directly, first over a full table of
 * the valid numbers and then over numbers outside the range. The last two go through a GameRig, to
 * show that the scenes the levels name are registered and that a running mission uses the same
 * mapping for its kill target.
 */
using Commando.Engine.Core;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class LevelNumberTests
{
    /// <summary>
    /// Columns are global number, theme, place in theme and scene. The global number is (theme - 1)
    /// * 5 + place, so theme 3, place 4 gives 2 * 5 + 4 = 14.
    /// </summary>
    public static readonly TheoryData<int, int, int, string> EveryLevel = new()
    {
        { 1, 1, 1, "Theme1" },
        { 2, 1, 2, "Theme1" },
        { 3, 1, 3, "Theme1" },
        { 4, 1, 4, "Theme1" },
        { 5, 1, 5, "Theme1" },
        { 6, 2, 1, "Theme2" },
        { 7, 2, 2, "Theme2" },
        { 8, 2, 3, "Theme2" },
        { 9, 2, 4, "Theme2" },
        { 10, 2, 5, "Theme2" },
        { 11, 3, 1, "Theme3" },
        { 12, 3, 2, "Theme3" },
        { 13, 3, 3, "Theme3" },
        { 14, 3, 4, "Theme3" },
        { 15, 3, 5, "Theme3" },
        { 16, 4, 1, "Theme4" },
        { 17, 4, 2, "Theme4" },
        { 18, 4, 3, "Theme4" },
        { 19, 4, 4, "Theme4" },
        { 20, 4, 5, "Theme4" },
    };

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_has_one_theme_one_place_in_it_and_one_scene(int global, int theme, int inTheme, string scene)
    {
        var level = LevelNumber.FromStored(global);
        Assert.Equal(global, level.Global);
        Assert.Equal(global - 1, level.Index);
        Assert.Equal(theme, level.Theme);
        Assert.Equal(inTheme, level.InTheme);
        Assert.Equal(scene, level.SceneName);
        Assert.Equal(inTheme == 5, level.IsRefugeeLevel);
        // The way back must agree too: building the level from its theme and place gives an equal
        // value, not just the same number.
        Assert.Equal(level, LevelNumber.Of(theme, inTheme));
        // Level 20 is the end of the chain, so its Next is null and callers have to handle that.
        Assert.Equal(global == 20 ? null : LevelNumber.FromStored(global + 1), level.Next);
    }

    // Outside 1 to 20 the scene is the one its rule gives (5 or less Theme1, 16 or more Theme4) and the place is
    // the number modulo 5; that level's kill target and rewards count.
    [Theory]
    [InlineData(0, 5, "Theme1")]
    [InlineData(-3, 2, "Theme1")]
    [InlineData(-5, 5, "Theme1")]
    [InlineData(int.MinValue, 2, "Theme1")]
    [InlineData(21, 16, "Theme4")]
    [InlineData(23, 18, "Theme4")]
    [InlineData(43, 18, "Theme4")]
    [InlineData(int.MaxValue, 17, "Theme4")]
    public void A_stored_number_out_of_range_plays_the_level_its_scene_and_place_name(int stored, int global, string scene)
    {
        Assert.False(LevelNumber.IsValid(stored));
        var level = LevelNumber.FromStored(stored);
        // For 43 the scene is Theme4 and 43 modulo 5 is 3, so it plays level 15 + 3 = 18. A
        // remainder of 0 means place 5, and negative numbers wrap upwards: -3 gives place 2.
        Assert.Equal(global, level.Global);
        Assert.Equal(scene, LevelNumber.ThemeSceneForLevel(stored));
        Assert.Equal(scene, level.SceneName);
    }

    [Theory]
    [InlineData(5, "Theme1")]
    [InlineData(6, "Theme2")]
    [InlineData(10, "Theme2")]
    [InlineData(11, "Theme3")]
    [InlineData(15, "Theme3")]
    [InlineData(16, "Theme4")]
    public void Each_theme_scene_holds_five_levels(int level, string scene) =>
        Assert.Equal(scene, LevelNumber.ThemeSceneForLevel(level));

    [Fact]
    public void The_default_level_is_the_first()
    {
        // A LevelNumber that was never assigned must still be a playable level, so the zeroed
        // value has to read as 1.
        Assert.Equal(LevelNumber.First, default);
        Assert.Equal(1, default(LevelNumber).Global);
    }

    [Fact]
    public void The_game_lists_twenty_levels_in_order_and_registers_a_scene_for_each_theme()
    {
        Assert.Equal(Enumerable.Range(1, 20), LevelNumber.All.Select(l => l.Global));
        var rig = new GameRig();
        foreach (var level in LevelNumber.All) Assert.True(rig.Runtime.Scenes.IndexOf(level.SceneName) >= 0, level.SceneName);
    }

    [Fact]
    public void A_mission_built_for_a_stored_level_out_of_range_counts_the_kill_target_of_the_level_it_plays()
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, -3);
        var rig = new GameRig(s, startScene: SceneNames.Theme1);
        // The IsDestroyed check passes over a manager left in the static field by an earlier rig.
        Assert.True(rig.Host.RunUntil(() => GameManager.instance is { gameObject.IsDestroyed: false } && rig.Scene == SceneNames.Theme1, 2f));
        rig.Host.Step(2);
        var gm = GameManager.instance!;
        // -3 plays level 2, whose target sits at index 1 because the array counts from 0.
        Assert.Equal(2, gm.SelectedLevel);
        Assert.Equal(gm.TargetKills[1], gm.KillTarget);
        Assert.DoesNotContain(rig.Runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }
}
