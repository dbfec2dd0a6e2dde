/*
 * Drives the game through a rig to check the online games service: signing in, the leaderboard,
 * achievements, their texts, and the content that defines them. What the service remembers is
 * split between the key store, which a test can hand to the next rig, and a state file in a
 * temporary folder shared by the rigs of one test. The tests click buttons by name, step the host,
 * then read the page showing, the logged events, the store or the file. The second class breaks
 * good content one place at a time and checks that the problem is named.
 */
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class GamesServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a state file written here outlives a rig
    /// but does not reach another test.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("commando-games-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string StateFile => Path.Combine(dir, GamesServiceState.FileName);

    /// <summary>
    /// Starts a rig on the menu and steps it twice more, so that the sign-in prompt or attempt has
    /// happened on return. The welcome gift is marked as taken in the default store; a caller
    /// passing its own store has to set that key itself, as the default strings are then not used.
    /// </summary>
    private GameRig Menu(MemoryStore? store = null, GamesAnswer answer = GamesAnswer.Ask, bool online = true)
    {
        var strings = new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = "true" };
        var rig = new GameRig(store ?? new MemoryStore(null, strings), startScene: "Menu", online: online,
            outside: new OutsideOptions { DataDir = dir, GamesAnswer = answer });
        Assert.True(rig.Host.RunUntil(() => rig.Scene == "Menu", 2f));
        rig.Host.Step(2);
        return rig;
    }

    private static GamesService Service(GameRig rig) => GamesService.Of(rig.Runtime);

    /// <summary>
    /// Sign-in attempts in the order they were logged. A player who accepts the dialog gives
    /// (false, true); a silent attempt that fails gives (true, false). Comparing the whole list
    /// also proves that no further attempt was made.
    /// </summary>
    private static List<(bool Silent, bool Success)> Auths(GameRig rig) =>
        rig.Events("games").Where(e => e.GetProperty("op").GetString() == "auth")
            .Select(e => (e.GetProperty("silent").GetBoolean(), e.GetProperty("success").GetBoolean())).ToList();

    [Fact]
    public void First_menu_start_asks_and_a_later_run_signs_in_silently()
    {
        var rig = Menu();
        Assert.Equal("signin", Service(rig).Showing);
        Assert.False(rig.Store.HasKey(StoreKeys.IsGoogleAuthenticate));

        rig.Host.Click("GamesSignInBtn");
        Assert.Null(Service(rig).Showing);
        Assert.Equal("true", rig.Store.GetString(StoreKeys.IsGoogleAuthenticate));
        Assert.Equal([(false, true)], Auths(rig));
        // The file is read straight after the click, with no step between, so the success has to
        // be saved during the click itself.
        Assert.True(GamesServiceState.Parse(File.ReadAllBytes(StateFile)).SignedInBefore);

        // A second run is a new rig with the first store's values and the same folder, so both the
        // key and the file carry the earlier success over.
        var later = Menu(new MemoryStore(rig.Store.Ints, rig.Store.Strings));
        Assert.Null(Service(later).Showing);
        Assert.True(Service(later).IsAuthenticated);
        Assert.Equal([(true, true)], Auths(later));
    }

    [Fact]
    public void A_cancelled_first_sign_in_stores_nothing_and_is_not_asked_again_in_the_same_run()
    {
        var rig = Menu();
        rig.Host.Click("GamesCancelBtn");
        Assert.False(rig.Store.HasKey(StoreKeys.IsGoogleAuthenticate));
        Assert.False(File.Exists(StateFile));

        // Loading the scene again keeps the runtime, and with it the service that was refused. The
        // event list still holding one entry shows that the second menu start made no attempt, not
        // even a silent one.
        rig.Runtime.Scenes.Load("Menu");
        rig.Host.Step(3);
        Assert.Null(Service(rig).Showing);
        Assert.Equal([(false, false)], Auths(rig));
    }

    [Fact]
    public void The_back_key_cancels_the_sign_in_dialog_before_anything_under_it()
    {
        var rig = Menu();
        rig.Host.Press(Engine.Input.Key.Escape);
        rig.Host.Step();
        Assert.Null(Service(rig).Showing);
        Assert.Equal([(false, false)], Auths(rig));
        // One key press must be used up by the dialog: it may neither quit the game nor open the
        // web view.
        Assert.False(rig.Runtime.QuitRequested);
        Assert.Null(Engine.Outside.WebViewPlugin.Of(rig.Runtime).Showing);
    }

    /// <summary>
    /// Columns are the preset answer, whether the network is up, and whether the player ends signed
    /// in. The third row shows that being offline overrules an accepting answer.
    /// </summary>
    [Theory]
    [InlineData(GamesAnswer.Cancel, true, false)]
    [InlineData(GamesAnswer.Fail, true, false)]
    [InlineData(GamesAnswer.Accept, false, false)]
    [InlineData(GamesAnswer.Accept, true, true)]
    public void The_answer_setting_and_the_network_decide_an_unattended_sign_in(GamesAnswer answer, bool online, bool signedIn)
    {
        var rig = Menu(answer: answer, online: online);
        Assert.Null(Service(rig).Showing);
        Assert.Equal(signedIn, Service(rig).IsAuthenticated);
        // A key that is missing and a key with another value both count as not signed in here, so
        // the failing rows need no case of their own.
        Assert.Equal(signedIn, rig.Store.GetString(StoreKeys.IsGoogleAuthenticate) == "true");
    }

    [Fact]
    public void Silent_sign_in_needs_an_earlier_success_in_the_service_file()
    {
        // The store says signed in before, but the service's own file was lost.
        var store = new MemoryStore(null, new Dictionary<string, string>
        {
            [StoreKeys.IsGotWelcomeGift] = "true",
            [StoreKeys.IsGoogleAuthenticate] = "true",
        });
        var rig = Menu(store);
        Assert.False(Service(rig).IsAuthenticated);
        Assert.Null(Service(rig).Showing);
        // The store's key is enough to cause a silent attempt, but without the file it fails, and
        // the failure does not fall back to the dialog.
        Assert.Equal([(true, false)], Auths(rig));
    }

    [Fact]
    public void The_leaderboard_button_signs_in_first_and_shows_the_board_on_the_second_press()
    {
        var rig = Menu();
        var service = Service(rig);
        rig.Host.Click("GamesCancelBtn");
        // The menu's buttons slide in from below first.
        rig.Host.RunFor(2f);
        // Written straight into the state, since the player is signed out at this point; it gives
        // the board a row to show, printed with a thousands separator.
        service.State.AddScore("commando.leaderboard.high_score", 4200, new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc));

        rig.Host.Click("LeaderboardBtn");
        Assert.Equal("signin", service.Showing);
        rig.Host.Click("GamesSignInBtn");
        // The first press is spent on signing in: the board does not open by itself afterwards and
        // needs a second press.
        Assert.Null(service.Showing);

        rig.Host.Click("LeaderboardBtn");
        Assert.Equal("leaderboard", service.Showing);
        Assert.Contains("4,200", service.BoardText());
        rig.Host.Click("GamesCloseBtn");
        Assert.Null(service.Showing);
    }

    /// <summary>
    /// Signs in without a dialog. Given levels replace the controller's list, where a level's
    /// position picks the achievement; with none given, the list from the content stays. The
    /// controller is reached through a static, so the list is set after the rig exists.
    /// </summary>
    private GameRig SignedInMenu(params int[] levels)
    {
        var rig = Menu(answer: GamesAnswer.Accept);
        Assert.True(Service(rig).IsAuthenticated);
        if (levels.Length > 0) PlayServicesController.instance!.UnlockAchievementsInLvls = [.. levels];
        return rig;
    }

    private static List<string> Reported(GameRig rig) =>
        rig.Events("games").Where(e => e.GetProperty("op").GetString() == "achievement").Select(e => e.GetProperty("id").GetString()!).ToList();

    [Fact]
    public void A_level_listed_twice_unlocks_only_its_first_position_and_an_unlisted_level_reports_nothing()
    {
        // Level 3 is at positions 1 and 2. The first match, position 1, is the second achievement,
        // shooting_champ; position 2 is ignored, and level 4 is not in the list at all.
        var rig = SignedInMenu(7, 3, 3);
        var ad = AdManager.instance!;
        ad.UnlockAchievements(3);
        ad.UnlockAchievements(4);
        Assert.Equal(["commando.achievement.shooting_champ"], Reported(rig));
        Assert.Equal(["commando.achievement.shooting_champ"], Service(rig).State.Unlocked.Keys);
    }

    [Fact]
    public void Levels_past_the_filled_ids_and_a_signed_out_player_report_nothing()
    {
        // Level 1 is listed at position 0 and would unlock something for a signed-in player, so
        // the empty report comes from being signed out.
        var rig = Menu(answer: GamesAnswer.Cancel);
        PlayServicesController.instance!.UnlockAchievementsInLvls = [1, 2, 3, 4, 5, 6];
        AdManager.instance!.UnlockAchievements(1);
        Assert.Empty(Reported(rig));

        var signedIn = SignedInMenu(1, 2, 3, 4, 5, 6);
        // Level 6 is at position 5, but the content holds five achievements, at positions 0 to 4,
        // so there is no id to report.
        AdManager.instance!.UnlockAchievements(6);
        AdManager.instance.SubmitScore(0);
        Assert.Empty(Reported(signedIn));
        Assert.Empty(Service(signedIn).State.Unlocked);
    }

    [Fact]
    public void Winning_level_one_while_signed_in_lists_its_achievement_as_unlocked_and_keeps_it_in_the_file()
    {
        var rig = SignedInMenu();
        // The level has to be selected before the scene loads, because completing it is what
        // unlocks the achievement. The content's own list pairs level 1 with the first one.
        rig.Store.SetInt(StoreKeys.SelectedLevel, 1);
        rig.Runtime.Scenes.Load("LevelComplete");
        rig.Host.Step(3);
        AdManager.instance!.SubmitScore(1500);

        AdManager.instance.ShowAchievements();
        var service = Service(rig);
        Assert.Equal("achievements", service.Showing);
        // Each achievement takes two lines, its name with its state and then how to unlock it, so
        // index 2 is the name of the second one.
        var lines = service.AchievementsText().Split('\n');
        Assert.StartsWith("Hunting Maniac  —  UNLOCKED ", lines[0]);
        Assert.Contains("Complete level 1 while signed in.", lines[1]);
        Assert.Equal("Shooting Champ  —  LOCKED", lines[2]);

        var saved = GamesServiceState.Parse(File.ReadAllBytes(StateFile));
        Assert.Equal(["commando.achievement.hunting_maniac"], saved.Unlocked.Keys);
        Assert.Equal(1500, Assert.Single(saved.Scores["commando.leaderboard.high_score"]).Score);
    }

    /// <summary>Every label of one of the service's pages, shown or not.</summary>
    private static List<string> Words(GameRig rig, string page)
    {
        // Callers rely on the order of the labels, title first and then the text under it. Empty
        // labels are dropped, so they do not shift those positions.
        var texts = new List<Engine.UI.Text>();
        Service(rig).transform.Find(page)!.gameObject.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Select(t => t.text).Where(t => t.Length > 0).ToList();
    }

    [Fact]
    public void The_service_s_pages_speak_the_language_chosen_after_they_were_made()
    {
        var rig = Menu();
        // Reading the English title first proves the page already existed before the language
        // changed, so the later German text must come from updating it.
        Assert.Contains("SIGN IN TO THE ONLINE GAMES SERVICE", Words(rig, "GamesSignInPage"));
        rig.Host.Click("GamesCancelBtn");
        rig.Host.RunFor(1f);
        rig.Host.Click("SettingsBtn");
        rig.Host.RunFor(1.6f);
        rig.Host.Click("MORE OPTIONS");
        rig.Host.Step(2);
        rig.Host.Click("TabGAME");
        rig.Host.Click("LanguageMore");
        Assert.Equal("DEUTSCH", Texts.Current.Name);
        // The menu is built again in the new language; its buttons slide in.
        rig.Host.RunFor(2f);

        rig.Host.Click("LeaderboardBtn");
        Assert.Equal("signin", Service(rig).Showing);
        // The whole list is compared in order, so a label left in English or an extra one fails.
        // The path of the state file is part of the text.
        Assert.Equal(["BEIM ONLINE-SPIELEDIENST ANMELDEN", Texts.Get("games.signInMessage"), Texts.Format("games.kept", StateFile), "ABBRECHEN", "ANMELDEN"],
            Words(rig, "GamesSignInPage"));
        rig.Host.Click("GamesSignInBtn");

        // Title, where the service is kept, and the close button, in the new words.
        List<string> Screen(string button, string page, string title)
        {
            rig.Host.Click(button);
            Assert.Equal(page, Service(rig).Showing);
            var words = Words(rig, page == "leaderboard" ? "GamesLeaderboardPage" : "GamesAchievementsPage");
            Assert.Equal(title, words[0]);
            Assert.StartsWith("Dieser Online-Spieledienst", words[1]);
            Assert.Contains("SCHLIESSEN", words);
            return words;
        }
        Assert.Contains(Texts.Get("games.noScores"), Screen("LeaderboardBtn", "leaderboard", "HÖCHSTPUNKTZAHL"));
        rig.Host.Click("GamesCloseBtn");

        var achievements = Screen("AchievementsBtn", "achievements", "ERFOLGE");
        Assert.Contains("Jagdfieber", achievements);
        Assert.Contains("GESPERRT", achievements);
        // The check is case-sensitive, and LOCKED also catches UNLOCKED.
        Assert.DoesNotContain(achievements, w => w.Contains("Hunting") || w.Contains("LOCKED") || w.Contains("Complete level"));
    }

    [Fact]
    public void A_broken_service_file_is_kept_aside_and_the_service_starts_signed_out()
    {
        // Valid JSON of the wrong type: a string where the state holds a boolean.
        File.WriteAllText(StateFile, "{\"signedInBefore\": \"yes\"}");
        var store = new MemoryStore(null, new Dictionary<string, string>
        {
            [StoreKeys.IsGotWelcomeGift] = "true",
            [StoreKeys.IsGoogleAuthenticate] = "true",
        });
        var rig = Menu(store);
        Assert.False(Service(rig).IsAuthenticated);
        Assert.Single(Directory.GetFiles(dir, GamesServiceState.FileName + ".broken-*"));
        // The broken file was moved, not copied, and the failed silent sign-in wrote no new one in
        // its place.
        Assert.False(File.Exists(StateFile));
    }
}

public class GamesContentTests
{
    private static GPGSIds Good() => GPGSIds.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>
    /// Each row pairs a change with part of the message it must cause. A with expression makes a
    /// changed record, so one row cannot spoil another. Swapping the first two achievements is
    /// reported at achievements[0].key because the keys have a fixed order.
    /// </summary>
    public static TheoryData<Func<GPGSIds, GPGSIds>, string> Faults => new()
    {
        { g => g with { Leaderboard = g.Leaderboard! with { Key = "leaderboard_low" } }, "leaderboard.key is 'leaderboard_low'" },
        { g => g with { Achievements = g.Achievements![..4] }, "achievements has 4 entries; allowed 5 to 5" },
        { g => g with { Achievements = [g.Achievements![1], g.Achievements[0], .. g.Achievements[2..]] }, "achievements[0].key" },
        { g => g with { Achievements = [g.Achievements![0] with { Id = g.Leaderboard!.Id }, .. g.Achievements[1..]] }, "is used twice" },
        { g => g with { Achievements = [g.Achievements![0] with { Id = "a b" }, .. g.Achievements[1..]] }, "achievements[0].id 'a b'" },
        { g => g with { Achievements = [g.Achievements![0] with { Name = " " }, .. g.Achievements[1..]] }, "achievements[0].name is empty" },
        { g => g with { UnlockAchievementsInLvls = [1, 21] }, "unlockAchievementsInLvls[1] is 21" },
        { g => g with { UnlockAchievementsInLvls = [] }, "unlockAchievementsInLvls has 0 entries; allowed 1 to 10" },
        { g => g with { UnlockAchievementsInLvls = new int[11].Select(_ => 1).ToArray() }, "has 11 entries; allowed 1 to 10" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Broken_ids_and_levels_are_named(Func<GPGSIds, GPGSIds> breakIt, string problem)
    {
        // Untouched content must have no problems; otherwise the one searched for below might not
        // come from the change.
        Assert.Empty(Problems(Good()));
        Assert.Contains(Problems(breakIt(Good())), p => p.Contains(problem));
    }

    // What loading would say: the limits walked over the value, then the file's own check.
    private static List<string> Problems(GPGSIds g)
    {
        var found = new ContentProblems();
        ContentFile.Walk(g, GPGSIds.FileName, found);
        return [.. found.Items, .. g.Problems()];
    }

    [Fact]
    public void The_unlock_text_names_the_first_position_of_a_level_only()
    {
        // Position 0 is the first place of level 2, position 1 repeats it, and position 4 lies
        // past the end of the two-entry list; the last two get the same text.
        var g = Good() with { UnlockAchievementsInLvls = [2, 2] };
        Assert.Equal("Complete level 2 while signed in.", g.UnlockText(0));
        Assert.Equal("No level unlocks this achievement.", g.UnlockText(1));
        Assert.Equal("No level unlocks this achievement.", g.UnlockText(4));
    }
}
