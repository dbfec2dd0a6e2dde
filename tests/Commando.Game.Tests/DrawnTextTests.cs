using System.Text.RegularExpressions;
using Commando.Game.levels;
using Commando.Engine.Input;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.frontend;
using Commando.Game.input;
using Commando.Game.mission;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>Every text a player's screen draws comes from the language's strings, in English and in German.</summary>
/// <remarks>
/// The walk opens each screen, then each button of it from a fresh start, and plays the missions; after every frame it
/// reads what the UI would hand the painter. A drawn text passes when it is a text of the language, a text whose
/// {0}-style gaps are filled with numbers or with other texts of it, lines of such texts, or the name on a key cap.
/// </remarks>
public partial class DrawnTextTests
{
    /// <summary>Explains drawn texts by the texts of one language.</summary>
    internal sealed partial class Explainer
    {
        private readonly HashSet<string> exact = new(StringComparer.Ordinal);
        private readonly List<string> values = new();
        private readonly List<Regex> patterns = new();
        private readonly HashSet<string> keyCaps = new(StringComparer.Ordinal);

        public Explainer(Texts texts, IEnumerable<string> atoms)
        {
            foreach (var key in texts.Keys)
            {
                var value = texts[key];
                values.Add(value);
                // A name the screen writes in capitals is still the language's.
                exact.Add(value.Trim());
                exact.Add(value.Trim().ToUpperInvariant());
                if (Gap().IsMatch(value))
                    patterns.Add(new Regex("^" + string.Join("(.*?)", Gap().Split(value.Trim()).Select(Regex.Escape)) + "$", RegexOptions.Singleline));
            }
            foreach (var a in atoms) keyCaps.Add(a);
            // The language row names every language by its own file's name.
            foreach (var code in Texts.Codes) exact.Add(Texts.Load(Texts.ContentDir, code, Texts.English, []).Name);
        }

        [GeneratedRegex(@"\{\d+(?::[^}]*)?\}")]
        private static partial Regex Gap();

        public bool Explains(string text, bool typed = false, int depth = 0)
        {
            text = text.Trim();
            if (!text.Any(char.IsLetter) || exact.Contains(text) || keyCaps.Contains(text)) return true;
            // An address is shown as it is; so is a list of key caps ("W A S D", "A, LEFT").
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return true;
            if (text.Split(' ') is { Length: > 1 } caps && caps.All(keyCaps.Contains)) return true;
            if (text.Split(", ") is { Length: > 1 } items && items.All(i => keyCaps.Contains(i) || exact.Contains(i))) return true;
            // A text typed out letter by letter shows the start of one.
            if (typed && values.Any(v => v.StartsWith(text, StringComparison.Ordinal))) return true;
            if (depth > 3) return false;
            foreach (var p in patterns)
            {
                var m = p.Match(text);
                if (m.Success && m.Groups.Values.Skip(1).All(g => Explains(g.Value, false, depth + 1))) return true;
            }
            return text.Contains('\n') && text.Split('\n').All(l => Explains(l, false, depth + 1));
        }
    }

    private sealed class Walk(string language)
    {
        public readonly SortedSet<string> Unexplained = new(StringComparer.Ordinal);
        public readonly HashSet<string> Seen = new(StringComparer.Ordinal);
        public readonly HashSet<string> Scenes = new(StringComparer.Ordinal);
        private Explainer? explainer;

        public GameRig Start(string? scene, MemoryStore? store = null, int level = 1, GamesAnswer games = GamesAnswer.Cancel)
        {
            store ??= GameRig.Returning();
            store.SetInt(StoreKeys.SelectedLevel, level);
            store.SetInt(StoreKeys.LevelsUnlocked, 20);
            var rig = new GameRig(store, startScene: scene, hostSettings: new HostSettings { Language = language }, online: true,
                outside: new OutsideOptions { GamesAnswer = games });
            SimulatedAds.Of(rig.Runtime).Setup.VideoSeconds = 1f;
            explainer ??= new Explainer(Texts.Current, Enum.GetValues<Key>().Select(KeyNames.Of));
            return rig;
        }

        public void Look(GameRig rig, string where)
        {
            rig.Runtime.Ui.Collect();
            foreach (var item in rig.Runtime.Ui.Items)
            {
                if (item.Graphic is not Text t || t.Chars.IsEmpty || t.color.a <= 0f) continue;
                var s = t.text;
                if (!Seen.Add(s)) continue;
                if (!explainer!.Explains(s, typed: TypedBy(rig, t)))
                    Unexplained.Add($"{where} ({t.name}): \"{s.Replace("\n", "\\n", StringComparison.Ordinal)}\"");
            }
        }

        private static bool TypedBy(GameRig rig, Text t)
        {
            var writers = new List<TypeWriter>();
            rig.Runtime.FindComponents(writers);
            return writers.Exists(w => w.TextMsg == t);
        }

        public void Run(GameRig rig, string where, float seconds)
        {
            var end = rig.Runtime.Clock.UnscaledTimePrecise + seconds;
            while (rig.Runtime.Clock.UnscaledTimePrecise < end && !rig.Runtime.QuitRequested)
            {
                rig.Host.Step();
                if (rig.Scene is { } scene) Scenes.Add(scene);
                Look(rig, where + "/" + rig.Scene);
            }
        }

        /// <summary>The showing, interactable buttons, by object name.</summary>
        public static List<string> Buttons(GameRig rig)
        {
            rig.Runtime.Ui.Collect();
            var names = new List<string>();
            foreach (var item in rig.Runtime.Ui.Items)
                if (item.Graphic.GetComponent<Button>() is { interactable: true } b && b.targetGraphic == item.Graphic && !names.Contains(b.name))
                    names.Add(b.name);
            return names;
        }

        /// <summary>Opens a screen, then every button on it from a fresh start of that screen.</summary>
        public void Explore(string scene, float settle = 1.5f, int level = 1, GamesAnswer games = GamesAnswer.Cancel)
        {
            var rig = Start(scene, null, level, games);
            Run(rig, scene, settle);
            var buttons = Buttons(rig);
            foreach (var name in buttons)
            {
                var fresh = Start(scene, null, level, games);
                fresh.Host.RunFor(settle);
                if (fresh.Runtime.Ui.FindButton(name) is null) continue;
                fresh.Host.Click(name);
                Run(fresh, scene + " " + name, 2f);
                foreach (var inner in Buttons(fresh).Except(buttons).Take(12))
                {
                    if (fresh.Runtime.QuitRequested || fresh.Runtime.Ui.FindButton(inner) is null) continue;
                    fresh.Host.Click(inner);
                    Run(fresh, scene + " " + name + " " + inner, 1f);
                }
            }
        }
    }

    public static TheoryData<string> Languages() => new(Texts.Codes);

    // Every tab of the options page, the key list's prompt and a changed value on each row.
    private static void Options(Walk walk)
    {
        var rig = walk.Start(SceneNames.Menu);
        rig.Host.RunFor(1f);
        rig.Host.Click("SettingsBtn");
        rig.Host.RunFor(0.5f);
        rig.Host.Click("OptionsBtn");
        walk.Run(rig, "options", 0.5f);
        foreach (var tab in Commando.Game.frontend.Options.Tabs)
        {
            rig.Host.Click("Tab" + tab);
            walk.Run(rig, "options " + tab, 0.3f);
            foreach (var row in Commando.Game.frontend.Options.Rows.Where(r => r.Tab == tab && r.Name is not "Language" and not "FullScreen"))
                for (var i = 0; i < 4 && rig.Runtime.Ui.FindButton(row.Name + "More") is not null; i++)
                {
                    rig.Host.Click(row.Name + "More");
                    walk.Run(rig, "options " + row.Name, 0.1f);
                }
        }
        rig.Host.Click("Key Reload");
        walk.Run(rig, "key prompt", 0.3f);
    }

    // The simulated networks' interstitial and rewarded video, played to the end.
    private static void Ads(Walk walk)
    {
        var rig = walk.Start(MenuSample.SceneName);
        SimulatedAds.Of(rig.Runtime).Setup.Apply("all=fill");
        rig.Host.RunFor(6f);
        foreach (var button in new[] { "InterstitialBtn", "VideoCoinsBtn" })
        {
            rig.Host.Click(button);
            walk.Run(rig, "ad " + button, 3f);
            if (rig.Runtime.Ui.FindButton("AdCloseBtn") is not null) rig.Host.Click("AdCloseBtn");
            walk.Run(rig, "ad closed " + button, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_the_screens_draw_comes_from_the_strings(string language)
    {
        var walk = new Walk(language);
        walk.Run(walk.Start(null, new MemoryStore()), "first start", 12f);
        foreach (var scene in new[] { SceneNames.Menu, SceneNames.WeaponSelection, SceneNames.LevelSelection, SceneNames.LevelComplete, SceneNames.LevelFailed, SceneNames.PushController })
            walk.Explore(scene);
        // The games service's own dialog, and what its screens show once signed in.
        walk.Explore(SceneNames.Menu, games: GamesAnswer.Ask);
        walk.Explore(SceneNames.Menu, games: GamesAnswer.Accept);
        Options(walk);
        Ads(walk);
        // Each kind of mission: the first with its help cards, a cell with its timer, a refugee, in every theme.
        foreach (var level in new[] { 1, 3, 5, 8, 11, 20 })
        {
            var rig = walk.Start(SceneNames.Loading, level: level);
            Loading.LevelToLoad = LevelNumber.ThemeSceneForLevel(level);
            walk.Run(rig, "mission " + level, 4f);
            rig.Host.Press(Key.F1);
            walk.Run(rig, "mission briefing " + level, 1f);
            rig.Host.Sources.Add(new Autopilot());
            walk.Run(rig, "mission " + level, 60f);
            if (rig.Scene == LevelNumber.ThemeSceneForLevel(level))
            {
                rig.Host.Press(Key.Escape);
                walk.Run(rig, "mission paused " + level, 1f);
            }
        }
        Assert.True(walk.Unexplained.Count == 0, "drawn but not from the strings:\n" + string.Join("\n", walk.Unexplained));
        // No button of a player's screen leads to a scene for developers, which is not translated.
        Assert.Empty(walk.Scenes.Intersect(SceneNames.DeveloperOnly));
        // The walk reached the pages that only open deep in: a paused mission, the key list, the service's dialog, an ad.
        foreach (var key in new[] { "pause.title", "hud.reload", "options.tab.keys", "games.signIn", "ads.skip", "armoury.buy", "hud.cellCharging", "daily.claimed", "reminders.none" })
            Assert.Contains(Texts.Get(key).Trim(), walk.Seen.Select(t => t.Trim()));
    }

    [Theory]
    [InlineData("SPIELEN", true)]
    [InlineData("LEVEL 12", true)]
    [InlineData("Kaufe DIENSTPISTOLE für 1200 Münzen?", true)]
    [InlineData("Kaufe Sidearm 9 für 1200 Münzen?", false)]
    [InlineData("PLAY", false)]
    [InlineData("12 / 40", true)]
    [InlineData("SPIELEN\nLEVEL 3", true)]
    [InlineData("W A S D", true)]
    [InlineData("https://example.com/x", true)]
    [InlineData("ftp://example.com/x", false)]
    public void A_drawn_text_is_explained_only_by_the_language_s_texts(string drawn, bool explained)
    {
        var dir = Path.Combine(Path.GetTempPath(), "commando-drawn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, Texts.Folder));
        File.WriteAllText(Path.Combine(dir, Texts.Folder, "en.json"),
            """{ "name": "ENGLISH", "texts": { "play": "PLAY", "level": "LEVEL {0}", "buy": "Buy {0} for {1} coins?", "pistol": "Sidearm 9" } }""");
        File.WriteAllText(Path.Combine(dir, Texts.Folder, "de.json"),
            """{ "name": "DEUTSCH", "texts": { "play": "SPIELEN", "level": "LEVEL {0}", "buy": "Kaufe {0} für {1} Münzen?", "pistol": "Dienstpistole" } }""");
        try
        {
            var english = ContentFile.FromFolder(dir, Texts.LoadEnglish);
            var german = Texts.Load(dir, "de", english, []);
            var explainer = new Explainer(german, ["W", "A", "S", "D"]);
            Assert.Equal(explained, explainer.Explains(drawn));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_text_typed_out_may_show_the_start_of_one()
    {
        var explainer = new Explainer(Texts.English, []);
        Assert.True(explainer.Explains(Texts.Get("story.text")[..12], typed: true));
        Assert.False(explainer.Explains(Texts.Get("story.text")[..12]));
    }
}
