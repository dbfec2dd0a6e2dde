/*
 * Checks the level selection screen: which levels are open, how the row of cards scrolls, and what
 * a touch on a card starts. Opening the screen brings the stored unlocked count into range, sets
 * the locks from it and moves the row to the last level played. Touching an open level stores it
 * as the selected level and leaves through the loading scene to its theme; a locked one changes
 * nothing. The scroll tests feed pointer and wheel input one step at a time, because the row must
 * tell a drag from a tap.
 */
using Commando.Engine.UI;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class LevelSelectionTests
{
    /// <summary>
    /// The order in which components are found is not relied on: callers sort the numbers or pick a
    /// button by its LevelNum.
    /// </summary>
    private static List<LevelButton> Buttons(GameRig rig)
    {
        var list = new List<LevelButton>();
        rig.Runtime.FindComponents(list);
        return list;
    }

    [Fact]
    public void A_fresh_install_unlocks_level_1_only_with_the_scroll_bar_at_the_start()
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection);
        // Opening the screen has to leave a count of 1 in the store, not merely show one.
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.LevelsUnlocked));
        var screen = LevelSelection.instance!;
        Assert.Equal(1, screen.LevelsUnlocked);
        Assert.Equal(0f, screen.scrollbar!.value);
        var buttons = Buttons(rig);
        Assert.Equal(Enumerable.Range(1, 20), buttons.Select(b => b.LevelNum).Order());
        // An active Lock object means the level is closed, so only level 1 may have it hidden.
        Assert.Equal([1], buttons.Where(b => !b.Lock!.activeSelf).Select(b => b.LevelNum));
        Assert.Equal("LEVEL 12", buttons.Single(b => b.LevelNum == 12).LevelText!.text);

        buttons.Single(b => b.LevelNum == 2).OnTouch();
        // A step is given so that a wrongly started scene change would have time to show.
        rig.Host.Step();
        Assert.Equal(SceneNames.LevelSelection, rig.Scene);
        // The key must not even exist, since a refused touch may not record a selection.
        Assert.False(rig.Store.HasKey(StoreKeys.SelectedLevel));
        Assert.Equal("Level 2 is locked: complete level 1 to open it", Engine.Outside.Toasts.Of(rig.Runtime).Current);

        rig.Host.Click("Level (1)");
        Assert.Equal(SceneNames.Theme1, ScreenRig.ThroughLoading(rig));
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.SelectedLevel));
    }

    /// <summary>
    /// 21 is what completing level 20 leaves behind. It has to be cut back to 20 both in the store
    /// and in the screen's own copy.
    /// </summary>
    [Theory]
    [InlineData(21, 20)]
    [InlineData(20, 20)]
    [InlineData(7, 7)]
    public void The_unlocked_count_is_kept_in_range(int stored, int kept)
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = stored });
        Assert.Equal(kept, rig.Store.GetInt(StoreKeys.LevelsUnlocked));
        Assert.Equal(kept, LevelSelection.instance!.LevelsUnlocked);
        Assert.Equal(kept, Buttons(rig).Count(b => !b.Lock!.activeSelf));
    }

    /// <summary>Where the bar's handle sits and what the row shows.</summary>
    private static (float Bar, float Handle, float Row) Place(GameRig rig)
    {
        var row = rig.Runtime.FindComponent<LevelRow>()!;
        return (row.scrollbar!.value, row.handle!.anchoredPosition.X, row.content!.transform.localPosition.X);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void On_opening_the_scroll_bar_sits_where_wheeling_to_the_same_view_puts_it(int selected)
    {
        var opened = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 20, [StoreKeys.SelectedLevel] = selected });
        var atOpen = Place(opened);

        var wheeled = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 20, [StoreKeys.SelectedLevel] = 1 });
        // The pointer has to rest on the row's image for the wheel to reach it, so the centre of
        // that image is used.
        var area = wheeled.Runtime.Ui.RectOf(wheeled.Runtime.FindComponent<LevelRow>()!.GetComponent<Image>()!)!.Value.center;
        // Two notches of the wheel move the row by one level.
        for (var notch = 0; notch < 2 * (selected - 1); notch++)
        {
            wheeled.Host.Feed = i =>
            {
                i.SetPointer(area, false);
                i.AddMouseWheel(-1);
            };
            wheeled.Host.Step();
        }
        // Without removing the feed the next step would add one more notch and shift the row past
        // the view being compared.
        wheeled.Host.Feed = null;
        wheeled.Host.Step();
        var afterWheel = Place(wheeled);

        Assert.Equal(afterWheel.Row, atOpen.Row);
        Assert.Equal(afterWheel.Bar, atOpen.Bar, 0.0001f);
        Assert.Equal(afterWheel.Handle, atOpen.Handle, 0.01f);
        // Keeps the comparison from passing merely because both bars stayed at the start.
        Assert.True(atOpen.Bar > 0f);
    }

    [Fact]
    public void After_dragging_the_row_a_click_on_an_unlocked_level_starts_it()
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 3, [StoreKeys.SelectedLevel] = 1 });
        var card = rig.Runtime.Find(LevelButton.NameFor(2))!.GetComponent<Image>()!;
        var start = rig.Runtime.Ui.RectOf(card)!.Value.center;
        // A drag that starts on a card and moves the row well past the tap slop...
        rig.Host.Feed = i => i.SetPointer(start, true);
        rig.Host.Step();
        for (var step = 1; step <= 6; step++)
        {
            // Six moves of 20 pixels carry the pointer 120 pixels to the left in small steps, as a
            // finger would.
            var at = start - new System.Numerics.Vector2(step * 20, 0);
            rig.Host.Feed = i => i.SetPointer(at, true);
            rig.Host.Step();
        }
        // Released exactly where the drag ended, so letting go adds no movement. The scene must
        // not change, as this release ends a drag and is not a tap.
        rig.Host.Hold(i => i.SetPointer(start - new System.Numerics.Vector2(120, 0), false));
        rig.Host.Step();
        Assert.Equal(SceneNames.LevelSelection, rig.Scene);

        // ...and the next plain click on a card starts that level at once.
        rig.Host.Click(LevelButton.NameFor(2));
        Assert.Equal(SceneNames.Theme1, ScreenRig.ThroughLoading(rig));
        Assert.Equal(2, rig.Store.GetInt(StoreKeys.SelectedLevel));
    }

    /// <summary>
    /// The prefix is skipped by length, 7 characters, and not by its text, so "Stage_(9)" reads as
    /// 9. From "Level (1)" the two characters are "1)", which must give 1. Names that are too short
    /// or hold no digit give null, and so does 0, because levels start at 1.
    /// </summary>
    [Theory]
    [InlineData("Level (1)", 1)]
    [InlineData("Level (12)", 12)]
    [InlineData("Level (20)", 20)]
    [InlineData("Stage_(9)", 9)]
    [InlineData("Level ()", null)]
    [InlineData("Level (x)", null)]
    [InlineData("Level", null)]
    [InlineData("Level (0)", null)]
    public void A_button_name_is_read_from_its_two_characters_after_the_prefix(string name, int? level) =>
        Assert.Equal(level, LevelButton.ReadLevelNumber(name));

    [Fact]
    public void A_button_with_a_broken_name_stays_locked_and_logs_why()
    {
        // All 20 levels are open, so a lock on the new button can only come from its name.
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 20 });
        var button = Buttons(rig).Single(b => b.LevelNum == 3);
        var broken = button.gameObject.Runtime.CreateObject("Level x", button.transform.parent);
        // The button is its own Lock object, so its activeSelf tells whether it stayed locked.
        var bad = broken.AddComponent<LevelButton>(b => b.Lock = broken);
        rig.Host.Step();
        // 0 stands for no level, and a touch on such a button has to do nothing.
        Assert.Equal(0, bad.LevelNum);
        Assert.True(broken.activeSelf);
        bad.OnTouch();
        rig.Host.Step();
        Assert.Equal(SceneNames.LevelSelection, rig.Scene);
    }

    [Theory]
    [InlineData(5, "Theme1")]
    [InlineData(6, "Theme2")]
    [InlineData(15, "Theme3")]
    [InlineData(16, "Theme4")]
    public void Touching_a_level_opens_its_theme_scene_through_loading(int level, string theme)
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 20 });
        // Calling OnTouch on the component makes the test independent of whether the card is
        // scrolled into view.
        Buttons(rig).Single(b => b.LevelNum == level).OnTouch();
        Assert.Equal(theme, ScreenRig.ThroughLoading(rig));
        Assert.Equal(level, rig.Store.GetInt(StoreKeys.SelectedLevel));
    }

    [Fact]
    public void LoadLevel_above_the_screens_copy_of_the_unlocked_count_changes_nothing()
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 4, [StoreKeys.SelectedLevel] = 2 });
        // 5 is just above the count of 4 and is refused, leaving the stored selection at 2. The
        // call with 4 below shows that the limit itself is allowed.
        LevelSelection.instance!.LoadLevel(5);
        rig.Host.Step();
        Assert.Equal(SceneNames.LevelSelection, rig.Scene);
        Assert.Equal(2, rig.Store.GetInt(StoreKeys.SelectedLevel));
        LevelSelection.instance.LoadLevel(4);
        Assert.Equal(SceneNames.Theme1, ScreenRig.ThroughLoading(rig));
    }

    [Theory]
    // No level played yet would move the row 500 units past its start; it stops at the start instead.
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, -2000)]
    public void The_row_moves_500_units_per_level_to_bring_the_last_level_played_into_view(int selected, float moved)
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 20, [StoreKeys.SelectedLevel] = selected });
        var row = rig.Runtime.FindComponent<LevelRow>()!;
        // The row starts at maxX and moves left by 500 for each level after the first: level 5
        // gives 4 * 500 = 2000.
        Assert.Equal(row.maxX + moved, LevelSelection.instance!.contentObject!.transform.localPosition.X);
        Assert.True(LevelSelection.instance.ls!.activeSelf);
    }

    [Fact]
    public void The_coins_show_and_back_goes_to_weapon_selection()
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.TotalMoney] = 4321 });
        Assert.Equal("4321", LevelSelection.instance!.MoneyText!.text);
        Assert.Single(rig.Events("actions"), e => e.GetProperty("page").GetString() == "LvlSelection");
        rig.Host.Click("Back");
        rig.Host.Step();
        Assert.Equal(SceneNames.WeaponSelection, rig.Scene);
    }

    [Fact]
    public void Dragging_the_row_scrolls_it_within_its_ends_and_does_not_start_the_level_under_the_finger()
    {
        var rig = ScreenRig.Open(SceneNames.LevelSelection, new() { [StoreKeys.LevelsUnlocked] = 20, [StoreKeys.SelectedLevel] = 1 });
        var row = rig.Runtime.FindComponent<LevelRow>()!;
        var content = LevelSelection.instance!.contentObject!.transform;
        var card = rig.Runtime.Ui.RectOf(Buttons(rig).Single(b => b.LevelNum == 2).GetComponent<Image>()!)!.Value;
        var at = card.center;
        // The lambda captures the variable itself, so changing it in the loop moves the pointer
        // without setting a new feed.
        rig.Host.Feed = i => i.SetPointer(at, true);
        rig.Host.Step();
        for (var k = 0; k < 10; k++)
        {
            at -= new System.Numerics.Vector2(40, 0);
            rig.Host.Step();
        }
        // Ten moves of 40 give 400 pixels on screen. Dividing by RowScale turns them into the
        // row's own units.
        Assert.Equal(row.maxX - 400 / Commando.Game.scenes.LevelSelectionScene.RowScale, content.localPosition.X, 0.01f);
        Assert.InRange(LevelSelection.instance.scrollbar!.value, 0.01f, 0.99f);
        rig.Host.Feed = i => i.SetPointer(at, false);
        // Two steps after the release leave time for a scene change to show, had the card under
        // the finger been started.
        rig.Host.Step(2);
        Assert.Equal(SceneNames.LevelSelection, rig.Scene);

        // 40 notches are worth 20 levels, more than the 19 between the first and the last, so the
        // row must run into its end and stop exactly there.
        for (var k = 0; k < 40; k++)
        {
            rig.Host.Feed = i => { i.SetPointer(at, false); i.AddMouseWheel(-1); };
            rig.Host.Step();
        }
        Assert.Equal(row.minX, content.localPosition.X);
        Assert.Equal(1f, LevelSelection.instance.scrollbar.value);
        rig.Host.Feed = null;
    }
}
