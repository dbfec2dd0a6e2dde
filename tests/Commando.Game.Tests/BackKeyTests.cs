/*
 * Puts each screen into a known state, presses Escape once and checks what closed, what opened or
 * which scene is active. Every case starts a fresh rig through Open, arranges the screen with its
 * own set-up action, lets game time run, presses the key through Back and only then reads its
 * predicate. The order matters because the predicates judge the settled screen, not the frame of
 * the press. Separate tests cover the draw order of the exit pop-up, a revive offer that holds the
 * key, and the loss of window focus.
 */
using Commando.Engine.Input;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.mission;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>One press of Escape on every screen: the top page goes, else the screen goes back, else (on the menu) the exit pop-up.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Starts a returning player's game in the given scene. The store is filled before the rig is
    /// built, so the scene starts with the chosen level. The wait for the scene fails after 3
    /// seconds, and the further 1.6 seconds let it settle before a test acts.
    /// </summary>
    private static GameRig Open(string scene, int level = 2)
    {
        var store = GameRig.Returning();
        store.SetInt(StoreKeys.SelectedLevel, level);
        store.SetInt(StoreKeys.LevelsUnlocked, 3);
        var rig = new GameRig(store, startScene: scene);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == scene, 3f));
        rig.Host.RunFor(1.6f);
        return rig;
    }

    /// <summary>
    /// Presses Escape once and runs 0.6 seconds, so that the effect of the press has time to show
    /// before anything is checked.
    /// </summary>
    private static void Back(GameRig rig)
    {
        rig.Host.Press(Key.Escape);
        rig.Host.RunFor(0.6f);
    }

    private static bool Showing(GameRig rig, string name) => rig.Runtime.Find(name) is not null;
    private static bool ExitOpen => ExitPopUp.instance!.isNativeExtiOpened;

    /// <summary>
    /// Each key is both the test's argument and its failure message. The actions run only inside a
    /// test, after Open, which is why they may use static instances that do not exist when this
    /// dictionary is built.
    /// </summary>
    private static readonly Dictionary<string, (string Scene, Action<GameRig> SetUp, Func<GameRig, bool> Expected)> Cases = new()
    {
        ["menu, nothing over it: the exit pop-up"] = ("Menu", _ => { }, _ => ExitOpen),
        ["menu, exit pop-up open: it closes"] = ("Menu", rig => Back(rig), _ => !ExitOpen),
        ["menu, settings open: settings close"] = ("Menu", rig => rig.Host.Click("SettingsBtn"), rig => !Showing(rig, "SettingsPannel") && !ExitOpen),
        ["menu, options over settings: only the options close"] = ("Menu", rig => { rig.Host.Click("SettingsBtn"); rig.Host.RunFor(1.6f); rig.Host.Click("MORE OPTIONS"); },
            rig => !Showing(rig, "OptionsPage") && Showing(rig, "SettingsPannel")),
        ["menu, story open: the story closes"] = ("Menu", rig => rig.Host.Click("StoryBtn"), rig => !Showing(rig, "StoryPannel") && !ExitOpen),
        ["menu, daily rewards over it: the calendar closes"] = ("Menu", rig => rig.Host.Click("DAILY REWARD"),
            rig => DailyRewards.instance is { IsOpen: false } && !ExitOpen),
        ["menu, more games open: the page closes, no exit pop-up"] = ("Menu", rig => rig.Host.Click("MoreGamesBtn"),
            rig => WebViewPlugin.Of(rig.Runtime).Showing is null && !ExitOpen),
        ["level failed: home, as its button"] = ("LevelFailed", _ => { }, rig => rig.Scene == SceneNames.Menu),
        ["level complete: home, as its button"] = ("LevelComplete", _ => { }, rig => rig.Scene == SceneNames.Menu),
        ["weapon selection: back to the menu"] = ("WeaponSelection", _ => { }, rig => rig.Scene == SceneNames.Menu),
        ["level selection: back to weapon selection"] = ("LevelSelection", _ => { }, rig => rig.Scene == SceneNames.WeaponSelection),
        ["mission: it pauses"] = ("Theme1", _ => { }, _ => GameManager.instance!.PausePanel!.activeSelf),
        ["mission paused: it resumes"] = ("Theme1", rig => Back(rig), rig => !GameManager.instance!.PausePanel!.activeSelf && rig.Runtime.Clock.TimeScale == 1f),
        ["mission briefing open: it closes, no pause"] = ("Theme1", _ => GameManager.instance!.ShowLevelHelp(true),
            rig => !GameManager.instance!.Level1Help!.activeSelf && !GameManager.instance.PausePanel!.activeSelf && rig.Runtime.Clock.TimeScale == 1f),
    };

    /// <summary>
    /// Hands over only the names: plain strings can be listed as separate test cases, while the
    /// delegates could not be serialised.
    /// </summary>
    public static TheoryData<string> Table => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Table))]
    public void One_press_acts_on_the_topmost_thing(string what)
    {
        var (scene, setUp, expected) = Cases[what];
        var rig = Open(scene);
        setUp(rig);
        // Lets a page opened by the set-up settle before the press. Where the set-up itself calls
        // Back, the press below is the second one.
        rig.Host.RunFor(1.6f);
        Back(rig);
        rig.Host.RunFor(0.5f);
        Assert.True(expected(rig), what);
    }

    [Fact]
    public void The_exit_pop_up_draws_above_every_other_page()
    {
        var rig = Open("Menu");
        rig.Host.Click("DAILY REWARD");
        rig.Host.RunFor(1f);
        // Called directly because Escape would close the open calendar instead, and the test needs
        // both pages up together.
        ExitPopUp.instance!.BackPressed();
        rig.Host.RunFor(1f);
        rig.Runtime.Ui.Collect();
        var items = rig.Runtime.Ui.Items;
        var exit = ExitPopUp.instance.ExitInNoNet!.GetComponent<Image>();
        // Index of the pop-up's image in the drawn list, or -1 when it was not collected. Items
        // after it must be its own children: with the image at 40 of 45 items, 41 to 44 are
        // checked.
        var last = -1;
        for (var i = 0; i < items.Count; i++)
            if (items[i].Graphic == exit) last = i;
        Assert.True(last >= 0);
        Assert.All(items.Skip(last + 1), item => Assert.True(item.Graphic.transform.IsChildOf(ExitPopUp.instance.ExitInNoNet.transform)));
    }

    [Fact]
    public void A_revive_waiting_for_an_answer_holds_the_key()
    {
        var rig = Open("Theme1");
        GameManager.instance!.ShowSavePopup();
        rig.Host.Step();
        Back(rig);
        // The offer must stay open and the mission must not pause beneath it, so the press changes
        // neither panel.
        Assert.True(GameManager.instance.SavePopUp!.activeSelf);
        Assert.False(GameManager.instance.PausePanel!.activeSelf);
    }

    [Fact]
    public void Losing_the_window_pauses_a_running_mission()
    {
        var rig = Open("Theme1");
        rig.Host.Hold(i => i.WindowFocused = false, 2);
        Assert.True(GameManager.instance!.PausePanel!.activeSelf);
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
    }
}
