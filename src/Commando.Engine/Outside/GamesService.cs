using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

/// <summary>An achievement as the online games service knows it: its id, its name and what unlocks it.</summary>
public sealed record GamesAchievement(string Id, string Name, string Unlocks);

/// <summary>The client configuration the online games service is started with.</summary>
public sealed record GamesClientConfiguration
{
    public static GamesClientConfiguration Default { get; } = new();
}

/// <summary>The online games service, kept on this computer: sign-in, achievements, a leaderboard and their screens.</summary>
/// <remarks>
/// It offers what a game needs of such a service: interactive and silent sign-in with a callback, achievement and
/// score reports, and the leaderboard and achievements screens. Nothing leaves the machine; what it remembers is
/// <see cref="GamesServiceState.FileName"/> in the data folder, and its screens say so. The sign-in dialog is
/// answered by the player, or by <see cref="OutsideOptions.GamesAnswer"/> in unattended runs.
/// </remarks>
public sealed class GamesService : Component
{
    public const string SignInTitle = "SIGN IN TO THE ONLINE GAMES SERVICE";

    private GamesServiceState state = new();
    private string? path;
    private GamesAnswer answer;
    private readonly List<GamesAchievement> achievements = new();
    private string leaderboardId = "", leaderboardName = "";
    private string defaultLeaderboard = "";
    private Action<bool>? pendingSignIn;

    private GameObject? signInPage, boardPage, achievementsPage;
    private Text? boardList, achievementsList, boardTitle;

    /// <summary>Whether the library has been initialised and activated.</summary>
    public bool IsActivated { get; private set; }

    public bool DebugLogEnabled { get; set; }

    /// <summary>The local player is signed in for this run.</summary>
    public bool IsAuthenticated { get; private set; }

    public GamesServiceState State => state;

    /// <summary>Where the service keeps its state; null when it keeps it in memory only.</summary>
    public string? FilePath => path;

    /// <summary>"signin", "leaderboard", "achievements" or null: the page showing.</summary>
    public string? Showing =>
        signInPage?.activeSelf == true ? "signin" : boardPage?.activeSelf == true ? "leaderboard" : achievementsPage?.activeSelf == true ? "achievements" : null;

    /// <summary>The runtime's service, made on first use with its pages, kept across scene loads.</summary>
    public static GamesService Of(Runtime runtime)
    {
        var s = runtime.GetService<GamesService>();
        if (s is not null && !s.gameObject.IsDestroyed) return s;
        var canvas = Ui.Canvas(runtime, "GamesService", sortingOrder: 280);
        runtime.KeepAcrossLoads(canvas.gameObject);
        s = canvas.gameObject.AddComponent<GamesService>();
        var options = OutsideOptions.Of(runtime);
        s.answer = options.GamesAnswer;
        if (options.DataDir is { } dir)
        {
            s.path = Path.Combine(dir, GamesServiceState.FileName);
            s.state = GamesServiceState.Load(s.path, DateSource.Of(runtime).UtcNow, runtime.Log.Warn);
        }
        s.BuildPages(canvas.transform);
        runtime.SetService(s);
        return s;
    }

    /// <summary>The ids and names registered with the service for this game.</summary>
    public void Register(string boardId, string boardName, IReadOnlyList<GamesAchievement> list)
    {
        leaderboardId = boardId;
        leaderboardName = boardName;
        achievements.Clear();
        achievements.AddRange(list);
    }

    public void InitializeInstance(GamesClientConfiguration configuration)
    {
        if (DebugLogEnabled) Log.Info($"Games service: initialised; state in {Where}");
    }

    /// <summary>Makes the service the platform's social service; reports and screens work from then on.</summary>
    public void Activate() => IsActivated = true;

    public void SetDefaultLeaderboardForUI(string id) => defaultLeaderboard = id;

    /// <summary>Signs the local player in; silently only when a sign-in succeeded before and the network is reachable.</summary>
    public void Authenticate(Action<bool> callback, bool silent)
    {
        if (!IsActivated)
        {
            Log.Warn("Games service: sign-in asked for before the service was activated");
            Finish(callback, silent, false);
            return;
        }
        if (IsAuthenticated)
        {
            Finish(callback, silent, true);
            return;
        }
        if (!Runtime.NetworkReachable)
        {
            Log.Info("Games service: sign-in failed, the network is unreachable");
            Finish(callback, silent, false);
            return;
        }
        if (answer == GamesAnswer.Fail)
        {
            Log.Warn("Games service: sign-in failed (the service answered with an error)");
            Finish(callback, silent, false);
            return;
        }
        if (silent)
        {
            Finish(callback, silent, state.SignedInBefore && SignIn());
            return;
        }
        switch (answer)
        {
            case GamesAnswer.Accept: Finish(callback, silent, SignIn()); return;
            case GamesAnswer.Cancel: Finish(callback, silent, false); return;
        }
        // A second request while the dialog is up is answered with the first.
        var earlier = pendingSignIn;
        pendingSignIn = ok =>
        {
            earlier?.Invoke(ok);
            Finish(callback, silent, ok);
        };
        HidePages();
        if (signInPage is not null) Page.Show(signInPage, true);
    }

    /// <summary>The dialog's sign-in button.</summary>
    public void SignInClick() => AnswerDialog(SignIn());

    /// <summary>The dialog's cancel button.</summary>
    public void CancelClick() => AnswerDialog(false);

    private void AnswerDialog(bool ok)
    {
        if (signInPage is not null) Page.Show(signInPage, false);
        var done = pendingSignIn;
        pendingSignIn = null;
        done?.Invoke(ok);
    }

    private bool SignIn()
    {
        IsAuthenticated = true;
        if (!state.SignedInBefore)
        {
            state.SignedInBefore = true;
            Save();
        }
        return true;
    }

    private void Finish(Action<bool> callback, bool silent, bool ok)
    {
        Trace.Begin("games").Str("op", "auth").Bool("silent", silent).Bool("success", ok).End();
        callback(ok);
    }

    public void ShowLeaderboardUI()
    {
        if (!Ready("leaderboard")) return;
        HidePages();
        if (boardTitle is not null) boardTitle.text = (leaderboardName.Length > 0 ? leaderboardName : Words.Get(Runtime, "games.leaderboard", "LEADERBOARD")).ToUpperInvariant();
        if (boardList is not null) boardList.text = BoardText();
        if (boardPage is not null) Page.Show(boardPage, true);
    }

    public void ShowAchievementsUI()
    {
        if (!Ready("achievements")) return;
        HidePages();
        FillAchievementRows();
        if (achievementsPage is not null) Page.Show(achievementsPage, true);
    }

    private bool Ready(string screen)
    {
        Trace.Begin("games").Str("op", "screen").Str("name", screen).Bool("shown", IsActivated && IsAuthenticated).End();
        if (IsActivated && IsAuthenticated) return true;
        Log.Warn($"Games service: the {screen} screen needs a signed-in player");
        return false;
    }

    /// <summary>Reports progress on an achievement; 100 percent or more unlocks it, with the moment of the first unlock kept.</summary>
    public void ReportProgress(string id, double percent, Action<bool> done)
    {
        var ok = IsActivated && IsAuthenticated && Known(id);
        if (ok && percent >= 100 && !state.Unlocked.ContainsKey(id))
        {
            state.Unlocked[id] = DateSource.Of(Runtime).UtcNow;
            ok = Save();
        }
        Trace.Begin("games").Str("op", "achievement").Str("id", id).Bool("success", ok).End();
        done(ok);
    }

    /// <summary>Posts a score to a leaderboard.</summary>
    public void ReportScore(long score, string board, Action<bool> done)
    {
        var ok = IsActivated && IsAuthenticated && board.Length > 0 && board == leaderboardId;
        if (ok)
        {
            state.AddScore(board, score, DateSource.Of(Runtime).UtcNow);
            ok = Save();
        }
        Trace.Begin("games").Str("op", "score").Int("score", score).Bool("success", ok).End();
        done(ok);
    }

    private bool Known(string id)
    {
        if (id.Length == 0) return false;
        foreach (var a in achievements)
            if (a.Id == id) return true;
        return false;
    }

    // A failed write keeps what the service knows for this run and says so; the next change tries again.
    private bool Save()
    {
        if (path is null) return true;
        try
        {
            state.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Games service: {path} could not be written ({e.Message})");
            return false;
        }
    }

    private string Where => path ?? Words.Get(Runtime, "games.memoryOnly", "memory only (nothing is kept after the game closes)");

    /// <summary>The leaderboard's lines, best score first.</summary>
    public string BoardText()
    {
        var board = defaultLeaderboard.Length > 0 ? defaultLeaderboard : leaderboardId;
        if (!state.Scores.TryGetValue(board, out var list) || list.Count == 0) return Words.Get(Runtime, "games.noScores", "No scores posted yet.");
        var lines = new List<string>();
        for (var i = 0; i < list.Count && i < 10; i++)
            lines.Add($"{i + 1,2}.  {list[i].Score.ToString("N0", CultureInfo.InvariantCulture),12}    {When(list[i].At)}");
        return string.Join("\n", lines);
    }

    /// <summary>One line per achievement: name, what unlocks it, and whether and when it was unlocked.</summary>
    public string AchievementsText()
    {
        if (achievements.Count == 0) return Words.Get(Runtime, "games.noAchievements", "No achievements.");
        var lines = new List<string>();
        foreach (var a in achievements)
        {
            var status = state.Unlocked.TryGetValue(a.Id, out var at) ? Words.Get(Runtime, "games.unlocked", "UNLOCKED") + " " + When(at) : Words.Get(Runtime, "games.locked", "LOCKED");
            lines.Add($"{a.Name}  —  {status}\n      {a.Unlocks}");
        }
        return string.Join("\n", lines);
    }

    private readonly List<(Text Name, Text Unlocks, Text Status, Image Badge)> rows = new();

    // One row per achievement: its name, what unlocks it, and a badge saying locked or when it was unlocked.
    private void FillAchievementRows()
    {
        if (achievementsList is null) return;
        achievementsList.text = achievements.Count == 0 ? Words.Get(Runtime, "games.noAchievements", "No achievements.") : "";
        var parent = achievementsList.transform.parent!;
        while (rows.Count < achievements.Count)
        {
            var y = 150f + rows.Count * 84f;
            var row = Ui.Panel(parent, "Achievement" + rows.Count, Place.At(0.5f, 0f, 0, y, 860, 74), new Color(1, 1, 1, 0.05f), cornerRadius: 0.2f);
            var name = Ui.Label(row.transform, "Name", Place.Fill(24, 6, 330, 36), "", 26, Ink, TextAnchor.MiddleLeft);
            name.bold = true;
            var unlocks = Ui.Label(row.transform, "Unlocks", Place.Fill(24, 40, 330, 6), "", 19, Dim, TextAnchor.MiddleLeft);
            var badge = Ui.Panel(row.transform, "Badge", Place.At(1f, 0.5f, -165, 0, 310, 50), Dim, cornerRadius: 0.4f);
            var status = Ui.Label(badge.transform, "Status", Place.Fill(8, 2, 8, 2), "", 16, Ink);
            status.bold = true;
            rows.Add((name, unlocks, status, badge));
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var shown = i < achievements.Count;
            rows[i].Name.transform.parent!.gameObject.SetActive(shown);
            if (!shown) continue;
            var a = achievements[i];
            var unlocked = state.Unlocked.TryGetValue(a.Id, out var at);
            rows[i].Name.text = a.Name;
            rows[i].Unlocks.text = a.Unlocks;
            rows[i].Status.text = unlocked ? Words.Get(Runtime, "games.unlocked", "UNLOCKED") + "\n" + When(at) : Words.Get(Runtime, "games.locked", "LOCKED");
            rows[i].Status.color = unlocked ? new Color(0.1f, 0.1f, 0.1f) : Ink;
            rows[i].Badge.color = unlocked ? new Color(0.95f, 0.66f, 0f) : new Color(0.3f, 0.34f, 0.4f);
        }
    }

    private static string When(DateTime t) => t.ToUniversalTime().ToString("d MMM yyyy HH:mm 'UTC'", CultureInfo.InvariantCulture);

    private void HidePages()
    {
        foreach (var p in (ReadOnlySpan<GameObject?>)[boardPage, achievementsPage])
            if (p is not null) Page.Show(p, false);
    }

    private void ClosePage() => HidePages();

    private static readonly Color Ink = new(0.92f, 0.95f, 0.96f);
    private static readonly Color Dim = new(0.62f, 0.7f, 0.74f);
    private static readonly Color Board = new(0.09f, 0.12f, 0.2f, 0.98f);
    private static readonly Color Accent = new(0.3f, 0.55f, 0.95f);

    // The pages are made once a run and kept; their words are taken each time one shows, since the player may
    // change the language in between.
    private void BuildPages(Transform canvas)
    {
        // The sign-in dialog.
        {
            var (shade, box) = Sheet(canvas, "GamesSignInPage", 760, 400);
            var title = Worded.On(Ui.Label(box, "Title", Place.At(0.5f, 0f, 0, 60, 700, 60), "", 32, Ink), "games.signInTitle", SignInTitle);
            title.bold = true;
            Worded.On(Ui.Label(box, "Message", Place.At(0.5f, 0f, 0, 140, 680, 80), "", 24, Dim),
                "games.signInMessage", "Sign in to keep your achievements and your scores on the leaderboard.");
            Note(box, Place.At(0.5f, 0f, 0, 215, 680, 56));
            BackTarget.ForButton(WithWords(Ui.Button(box, "GamesCancelBtn", Place.At(0.5f, 1f, -150, -64, 250, 70), "CANCEL", CancelClick, new Color(0.25f, 0.3f, 0.36f), 26),
                "common.cancel"));
            WithWords(Ui.Button(box, "GamesSignInBtn", Place.At(0.5f, 1f, 150, -64, 250, 70), "SIGN IN", SignInClick, Accent, 26), "games.signIn");
            signInPage = shade;
        }
        boardPage = Screen(canvas, "GamesLeaderboardPage", null, "", out boardList, out boardTitle);
        achievementsPage = Screen(canvas, "GamesAchievementsPage", "games.achievements", "ACHIEVEMENTS", out achievementsList, out _);
    }

    /// <summary>A button whose English label takes the words of <paramref name="key"/>.</summary>
    private static Button WithWords(Button button, string key)
    {
        var label = button.gameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        Worded.On(label, key, label.text);
        return button;
    }

    private void Note(Transform box, Place place) =>
        Worded.On(Ui.Label(box, "Where", place, "", 18, Dim), "games.kept", "This online games service is kept on this computer, in {0}.", () => Where);

    // The leaderboard's title is its registered name, set as it shows.
    private GameObject Screen(Transform canvas, string name, string? headingKey, string heading, out Text list, out Text title)
    {
        var (shade, box) = Sheet(canvas, name, 960, 620);
        title = Ui.Label(box, "Title", Place.At(0.5f, 0f, 0, 50, 860, 60), heading, 40, Ink);
        if (headingKey is not null) Worded.On(title, headingKey, heading);
        title.bold = true;
        Note(box, Place.At(0.5f, 0f, 0, 96, 860, 30));
        list = Ui.Label(box, "List", Place.Fill(50, 130, 50, 100), "", 22, Ink, TextAnchor.UpperLeft);
        BackTarget.ForButton(WithWords(Ui.Button(box, "GamesCloseBtn", Place.At(0.5f, 1f, 0, -56, 240, 66), "CLOSE", ClosePage, Accent, 26), "daily.close"));
        return shade;
    }

    private static (GameObject Shade, Transform Box) Sheet(Transform canvas, string name, float width, float height)
    {
        var shade = Ui.Panel(canvas, name, Place.Fill(), new Color(0, 0, 0, 0.72f));
        var box = Ui.Panel(shade.transform, "Box", Place.Center(0, 0, width, height), Board, cornerRadius: 0.05f);
        box.outlineColor = Accent;
        box.outlineWidth = 3;
        Ui.AddShadow(box, 10, 0.45f);
        shade.gameObject.SetActive(false);
        return (shade.gameObject, box.transform);
    }
}
