/*
 * Checks what the level complete and level failed screens do to the saved game, and how sharing a
 * link behaves. Each screen test opens a scene over a prepared store with ScreenRig.Open; the
 * completion reward is already paid and the unlock already saved when that call returns. The tests
 * then read the store, the texts on screen and the recorded events, or click a button and step the
 * host to see which scene follows. The reward table itself is loaded separately, from the shipped
 * content and from broken copies.
 */
using Commando.Engine.Outside;
using Commando.Game.screens;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class LevelResultsTests
{
    private static LevelComplete Complete(GameRig rig) => rig.Runtime.FindComponent<LevelComplete>()!;

    /// <summary>
    /// With 5 unlocked, completing level 3 leaves the count at 5; with 3 unlocked it becomes 4.
    /// Completing level 20 stores 21, one past the last level, and the level selection screen
    /// brings that back to 20.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(5, 3, 5)]
    [InlineData(20, 20, 21)]
    [InlineData(7, 1, 7)]
    public void Only_completing_the_newest_level_unlocks_the_next_and_every_completion_pays(int unlocked, int level, int after)
    {
        var rig = ScreenRig.Open(SceneNames.LevelComplete, new()
        {
            [StoreKeys.LevelsUnlocked] = unlocked,
            [StoreKeys.SelectedLevel] = level,
            [StoreKeys.TotalMoney] = 100,
        });
        var screen = Complete(rig);
        // Levels count from 1 and the reward arrays from 0, hence level - 1.
        var paid = screen.LevelReward[level - 1] + screen.LevelBonus[level - 1];
        Assert.Equal(after, rig.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Equal(100 + paid, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal(":  " + paid, screen.TotalRewardText!.text);
        Assert.Equal(":  " + screen.LevelReward[level - 1], screen.RewardText!.text);
        Assert.Equal(":  " + screen.LevelBonus[level - 1], screen.BonusText!.text);
        Assert.Equal("LEVEL :  " + level, screen.LevelText!.text);
        Assert.Equal(":  0", screen.AlienCountText!.text);
        Assert.True(screen.Lc!.activeSelf);

        // Reward and bonus have to be booked as one change, so a single coins event carries their
        // sum and the balance after it.
        var coins = Assert.Single(rig.Events("coins"));
        Assert.Equal(100 + paid, coins.GetProperty("balance").GetInt32());
        Assert.Equal(paid, coins.GetProperty("change").GetInt32());
        Assert.Single(rig.Events("actions"), e => e.GetProperty("page").GetString() == "LC" && e.GetProperty("level").GetInt32() == level);
    }

    [Fact]
    public void The_shipped_rewards_rise_with_the_level()
    {
        // The shipped content folder is read from beside the test assembly, so this checks the
        // real table and not a sample.
        var rewards = LevelRewards.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Equal(20, rewards.LevelReward.Length);
        for (var i = 1; i < 20; i++)
        {
            // The rise is strict: two neighbouring levels with equal rewards would fail.
            Assert.True(rewards.LevelReward[i] > rewards.LevelReward[i - 1]);
            Assert.True(rewards.LevelBonus[i] > rewards.LevelBonus[i - 1]);
        }
    }

    /// <summary>
    /// The first case has wrong lengths in both arrays. The second has 20 entries in each, so the
    /// length check passes and the values are judged: 4 after 5 breaks the rising order and -1 is
    /// below the allowed minimum. The third misspells a key, which must be reported by name and not
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelReward": [1, 2], "levelBonus": [] }""", "levelReward has 2 entries; allowed 20 to 20", "levelBonus has 0 entries; allowed 20 to 20")]
    [InlineData("""{ "levelReward": [5,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22], "levelBonus": [-1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1] }""",
        "levelReward[1] (level 2) is 4", "levelBonus[0] is -1; allowed 0 to")]
    [InlineData("""{ "levelRewards": [] }""", "content/levels.json is broken", "levelRewards")]
    public void Broken_level_rewards_stop_the_start_with_every_fault_named(string json, string first, string second)
    {
        // A fresh folder for each case keeps cases and parallel runs from reading each other's
        // levels.json.
        var dir = Path.Combine(Path.GetTempPath(), "commando-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "levels.json"), json);
            var e = Assert.Throws<ContentException>(() => LevelRewards.Load(dir));
            // Both faults are looked for in one exception, so loading has to collect what it finds
            // before it throws instead of stopping at the first.
            Assert.Contains(first, e.Message);
            Assert.Contains(second, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_watched_video_adds_exactly_5000_coins_each_time_and_a_skipped_one_nothing()
    {
        var rig = ScreenRig.Open(SceneNames.LevelComplete, new() { [StoreKeys.LevelsUnlocked] = 2, [StoreKeys.SelectedLevel] = 2 });
        var screen = Complete(rig);
        // Read after opening, because completing level 2 has already paid its own reward by then.
        var before = rig.Store.GetInt(StoreKeys.TotalMoney);

        // Asking for the video pays nothing by itself; the coins depend on the result later passed
        // to OnVideoFinished.
        rig.Host.Click("WatchVideo");
        Assert.Equal(before, rig.Store.GetInt(StoreKeys.TotalMoney));

        screen.OnVideoFinished(false);
        Assert.Equal(before, rig.Store.GetInt(StoreKeys.TotalMoney));
        screen.OnVideoFinished(true);
        // The second call is deliberate: each finished video pays, so two give 2 * 5000 = 10000.
        screen.OnVideoFinished(true);
        Assert.Equal(before + 10000, rig.Store.GetInt(StoreKeys.TotalMoney));
        // Filtered by reason, since the level's own reward also leaves a coins event.
        var videos = rig.Events("coins").Where(e => e.GetProperty("why").GetString() == "reward video").ToList();
        Assert.Equal(2, videos.Count);
        Assert.Equal(before + 10000, videos[^1].GetProperty("balance").GetInt32());
    }

    [Theory]
    [InlineData(5, "Theme1")]
    [InlineData(6, "Theme2")]
    [InlineData(11, "Theme3")]
    [InlineData(16, "Theme4")]
    [InlineData(20, "Theme4")]
    public void Replay_and_retry_open_the_levels_theme_and_keep_the_level(int level, string theme)
    {
        var complete = ScreenRig.Open(SceneNames.LevelComplete, new() { [StoreKeys.LevelsUnlocked] = 20, [StoreKeys.SelectedLevel] = level });
        complete.Host.Click("Replay");
        // The theme is not opened directly; ThroughLoading follows the rig past the loading scene
        // and returns the scene it ends in.
        Assert.Equal(theme, ScreenRig.ThroughLoading(complete));
        Assert.Equal(level, complete.Store.GetInt(StoreKeys.SelectedLevel));
        // The two screens differ here: on the complete screen the selected level is written to the
        // store, while the failed screen must reach the same theme without writing it.
        Assert.Contains(complete.Events("store"), e => e.GetProperty("key").GetString() == StoreKeys.SelectedLevel);

        var failed = ScreenRig.Open(SceneNames.LevelFailed, new() { [StoreKeys.SelectedLevel] = level });
        failed.Host.Click("Retry");
        Assert.Equal(theme, ScreenRig.ThroughLoading(failed));
        Assert.Equal(level, failed.Store.GetInt(StoreKeys.SelectedLevel));
        Assert.DoesNotContain(failed.Events("store"), e => e.GetProperty("key").GetString() == StoreKeys.SelectedLevel);
    }

    [Theory]
    [InlineData(SceneNames.LevelComplete, "Next", SceneNames.WeaponSelection)]
    [InlineData(SceneNames.LevelComplete, "Home", SceneNames.Menu)]
    [InlineData(SceneNames.LevelFailed, "Home", SceneNames.Menu)]
    public void The_result_screens_lead_on(string scene, string button, string next)
    {
        var rig = ScreenRig.Open(scene, new() { [StoreKeys.SelectedLevel] = 3, [StoreKeys.LevelsUnlocked] = 3 });
        rig.Host.Click(button);
        // The scene changes during a step and not inside the click, so one step is needed before
        // reading it. These buttons go straight to their scene.
        rig.Host.Step();
        Assert.Equal(next, rig.Scene);
    }

    [Fact]
    public void The_failed_screen_runs_its_page_actions_and_pays_nothing()
    {
        var rig = ScreenRig.Open(SceneNames.LevelFailed, new() { [StoreKeys.SelectedLevel] = 4, [StoreKeys.LevelsUnlocked] = 4, [StoreKeys.TotalMoney] = 50 });
        // The predicate form of Single demands exactly one matching event, so running the page
        // actions twice would fail too.
        Assert.Single(rig.Events("actions"), e => e.GetProperty("page").GetString() == "LF" && e.GetProperty("level").GetInt32() == 4);
        Assert.Equal(50, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal(4, rig.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.True(rig.Runtime.FindComponent<LevelFailed>()!.Lf!.activeSelf);
    }

    [Fact]
    public void A_level_outside_the_table_pays_nothing_and_the_screen_still_works()
    {
        // No selected level is put in the store, so there is no table entry to pay from. The money
        // must stay at 10 and the screen must still open and lead on.
        var rig = ScreenRig.Open(SceneNames.LevelComplete, new() { [StoreKeys.TotalMoney] = 10 });
        Assert.Equal(10, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal(":  0", Complete(rig).TotalRewardText!.text);
        rig.Host.Click("Next");
        rig.Host.Step();
        Assert.Equal(SceneNames.WeaponSelection, rig.Scene);
    }

    [Fact]
    public void Sharing_asks_first_records_the_link_and_pays_nothing()
    {
        var rig = ScreenRig.Open(SceneNames.LevelComplete, new() { [StoreKeys.SelectedLevel] = 1, [StoreKeys.LevelsUnlocked] = 5 });
        // Taken after opening, so the reward for level 1 is already in and any later change would
        // come from sharing.
        var coins = rig.Store.GetInt(StoreKeys.TotalMoney);
        rig.Host.Click("Share");
        var dialog = ShareDialog.Of(rig.Runtime);
        Assert.True(dialog.IsOpen);
        Assert.Equal(AdManager.instance!.ShareUrl, dialog.LinkText!.text);
        rig.Host.Click("ShareCancel");
        Assert.False(dialog.IsOpen);
        // Cancelling closes the dialog without recording a link, which leaves the list empty for
        // the exact check after the second try.
        Assert.Empty(dialog.Shared);

        rig.Host.Click("Share");
        rig.Host.Click("ShareConfirm");
        Assert.Equal([AdManager.instance.ShareUrl], dialog.Shared);
        Assert.Equal(AdManager.instance.ShareUrl, Assert.Single(rig.Events("share")).GetProperty("url").GetString());
        Assert.Equal(coins, rig.Store.GetInt(StoreKeys.TotalMoney));
    }

    [Fact]
    public void A_long_link_is_shown_shortened_inside_the_dialog_and_shared_whole()
    {
        var rig = ScreenRig.Open(SceneNames.LevelComplete, new() { [StoreKeys.SelectedLevel] = 1 });
        // The 600 filler characters push the link well past LongestShownLink, while its start and
        // its last parameter stay recognisable in the shortened text.
        var link = "https://commando-game.example/share?from=level-complete&campaign=" + new string('x', 600) + "&end=1";
        var results = new List<ShareResult>();
        var dialog = ShareDialog.Of(rig.Runtime);
        // Called directly instead of through the Share button, so the test can choose the link and
        // collect the result from the callback.
        dialog.Share(link, "", "", results.Add);
        var shown = dialog.LinkText!.text;
        Assert.InRange(shown.Length, 20, ShareDialog.LongestShownLink);
        Assert.StartsWith("https://commando-game.example", shown);
        Assert.EndsWith("&end=1", shown);
        dialog.Confirm();
        // Only the text on screen is cut; the link that is shared has to be the full one, and the
        // callback reports exactly one result.
        Assert.Equal([link], dialog.Shared);
        Assert.Equal([ShareResult.Shared], results);
    }

    [Fact]
    public void The_share_dialog_refuses_anything_but_a_web_link()
    {
        var rig = ScreenRig.Open(SceneNames.LevelComplete, new() { [StoreKeys.SelectedLevel] = 1 });
        var results = new List<ShareResult>();
        ShareDialog.Of(rig.Runtime).Share("file:///etc/passwd", "", "", results.Add);
        // The refusal reaches the callback during the call itself, with no step or click, and the
        // dialog never opens.
        Assert.Equal([ShareResult.Failed], results);
        Assert.False(ShareDialog.Of(rig.Runtime).IsOpen);
    }
}
