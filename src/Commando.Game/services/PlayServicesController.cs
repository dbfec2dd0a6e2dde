using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The game's side of the online games service: sign-in, achievements for chosen levels, the leaderboard.</summary>
/// <remarks>It sits on the service object, so the automatic sign-in is tried once per run.</remarks>
public sealed class PlayServicesController : Component
{
    [StaticSlot] public static PlayServicesController? instance;

    /// <summary>Level numbers that unlock achievements; the entry at position i unlocks achievement i.</summary>
    public List<int> UnlockAchievementsInLvls = new();

    /// <summary>Achievement ids by position; 0 to 4 are filled when the controller starts.</summary>
    public string[] AchievementIds = new string[10];

    /// <summary>The automatic sign-in has been tried by this controller.</summary>
    public bool IsCheckedSignIn;

    /// <summary>The service's ids and names for this game.</summary>
    public GPGSIds? Ids;

    private GamesService? service;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate()
    {
        IsCheckedSignIn = false;
        for (var i = 0; i < AchievementIds.Length; i++) AchievementIds[i] ??= "";
    }

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    protected override void OnStart()
    {
        service = GamesService.Of(Runtime);
        if (Ids is null)
        {
            Log.Warn("PlayServicesController: no ids for the online games service; nothing is reported");
            return;
        }
        RegisterEntries();

        var config = GamesClientConfiguration.Default;
        service.DebugLogEnabled = true;
        service.InitializeInstance(config);
        service.Activate();
        service.SetDefaultLeaderboardForUI(Ids.leaderboard_high_score);

        AchievementIds[0] = Ids.achievement_hunting_maniac;
        AchievementIds[1] = Ids.achievement_shooting_champ;
        AchievementIds[2] = Ids.achievement_blood_thirsty;
        AchievementIds[3] = Ids.achievement_gunslinger;
        AchievementIds[4] = Ids.achievement_hunting_master;
    }

    private bool Authenticated => service?.IsAuthenticated == true;

    // Named in the language of the moment: the player may have changed it since the last screen.
    private void RegisterEntries()
    {
        if (service is null || Ids is null) return;
        var achievements = new List<GamesAchievement>();
        for (var i = 0; i < GPGSIds.AchievementKeys.Length; i++)
            achievements.Add(new GamesAchievement(Ids.Achievements![i].Id, Shown(Ids.Achievements[i]), Ids.UnlockText(i)));
        service.Register(Ids.leaderboard_high_score, Shown(Ids.Leaderboard!), achievements);
    }

    /// <summary>Once per controller: asks a player who never signed in, and signs a returning one in silently.</summary>
    public void CheckAutoSignIn()
    {
        if (IsCheckedSignIn) return;
        if (Store.GetString(StoreKeys.IsGoogleAuthenticate, StoreKeys.False) == StoreKeys.False) SignIn();
        else service?.Authenticate(SignInCallback, silent: true);
        IsCheckedSignIn = true;
    }

    /// <summary>Interactive sign-in, unless the player is signed in already.</summary>
    public void SignIn()
    {
        if (Authenticated) return;
        service?.Authenticate(SignInCallback, silent: false);
    }

    public void SignInCallback(bool success)
    {
        if (success) Store.SetString(StoreKeys.IsGoogleAuthenticate, StoreKeys.True);
        else Log.Info("Online games service: sign-in failed or was cancelled");
    }

    /// <summary>The leaderboard screen when signed in; otherwise a sign-in, and the player presses again.</summary>
    public void ShowLeaderBoards()
    {
        if (!Authenticated)
        {
            SignIn();
            return;
        }
        RegisterEntries();
        service!.ShowLeaderboardUI();
    }

    public void ShowAchievements()
    {
        if (!Authenticated)
        {
            SignIn();
            return;
        }
        RegisterEntries();
        service!.ShowAchievementsUI();
    }

    /// <summary>An entry's name in the player's language, or the name the service registered when the texts have none.</summary>
    private static string Shown(GamesId entry) => Texts.English.Has(GPGSIds.TextKey(entry)) ? Texts.Get(GPGSIds.TextKey(entry)) : entry.Name;

    /// <summary>Unlocks the achievement of the first position that lists the level, when signed in.</summary>
    public void Check_UnlockAchievement(int LvlNo)
    {
        var position = UnlockAchievementsInLvls.IndexOf(LvlNo);
        if (position < 0) return;
        // Positions past the filled ids have no achievement to report.
        var id = position < AchievementIds.Length ? AchievementIds[position] : "";
        if (!Authenticated || string.IsNullOrEmpty(id)) return;
        service!.ReportProgress(id, 100.0, ok => Log.Info($"Achievement {id} for level {LvlNo}: {(ok ? "unlocked" : "not reported")}"));
    }

    public void SubmitScoreToLB(int score)
    {
        if (!Authenticated || Ids is null) return;
        service!.ReportScore(score, Ids.leaderboard_high_score, ok => Log.Info($"Score {score}: {(ok ? "posted" : "not posted")}"));
    }
}
