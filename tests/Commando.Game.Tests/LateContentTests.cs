/*
 * Checks a start-up whose content comes from a task that the test leaves pending, completes or
 * fails. Each test hands such a task to a GameRig, steps the host for some frames and looks at the
 * scene, the user interface or the log. While the task is pending, only the backdrop may show and
 * the service pages do not exist yet. Once it completes, the scene, the page order and the
 * language must come out right; if it fails, the run ends with exit code 1.
 */
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>A player's window draws the start-up screen while the content files are still being read.</summary>
public class LateContentTests
{
    /// <summary>
    /// Gives the child names in sibling order. Comparing two such lists checks both which pages
    /// exist and which lies over which.
    /// </summary>
    private static List<string> ServicePages(Runtime rt)
    {
        var root = rt.FindComponent<AdManager>()!.transform;
        return [.. Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).gameObject.name)];
    }

    /// <summary>A window draws the start-up screen's backdrop before the game is up; that must be all the screen shows then.</summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    public void The_start_up_screen_shows_only_its_backdrop_over_the_whole_window_until_the_content_is_in(bool returning, int steps)
    {
        // Nobody completes this task, so the rig stays in the waiting state however many frames
        // are stepped. Zero steps covers a window that draws before the first frame.
        var rig = new GameRig(returning ? GameRig.Returning() : new Engine.Store.MemoryStore(), lateContent: new TaskCompletionSource<GameContent>().Task);
        rig.Host.Step(steps);
        var ui = rig.Runtime.Ui;
        // Items is read only after Collect, which gathers what would be drawn now.
        ui.Collect();
        // A graphic counts as shown if its colour times its tint leaves it visible; a text also
        // needs characters. Graphics of other types count as shown, so a new type cannot slip past
        // unseen.
        var shown = ui.Items.Where(i => i.Graphic switch
        {
            Image image => (image.color * image.tint).a > 0.003f,
            Text text => !text.Chars.IsEmpty && (text.color * text.tint).a > 0.003f,
            _ => true,
        }).ToList();
        var only = Assert.Single(shown);
        var backdrop = Assert.IsType<Image>(only.Graphic);
        Assert.Same(scenes.StartupScene.FirstFrame, backdrop.sprite);
        Assert.Equal(Color.white, backdrop.color * backdrop.tint);
        Assert.Equal(new Rect(0, 0, rig.Runtime.Input.ScreenWidth, rig.Runtime.Input.ScreenHeight), only.Rect);
    }

    [Fact]
    public void The_start_up_screen_waits_for_the_content_then_the_game_goes_on_as_if_it_had_been_there()
    {
        var content = new TaskCompletionSource<GameContent>();
        var late = new GameRig(GameRig.Returning(), startScene: SceneNames.Menu, lateContent: content.Task);
        late.Host.Step(30);
        // Menu was asked for as the start scene, yet the rig stays in Startup until the task
        // completes.
        Assert.Equal(SceneNames.Startup, late.Scene);
        Assert.NotNull(late.Runtime.FindComponent<Canvas>());
        Assert.Null(late.Runtime.FindComponent<AdManager>());

        content.SetResult(GameContent.Load(GameRig.ContentDir));
        late.Host.RunFor(2f);
        Assert.Equal(SceneNames.Menu, late.Scene);

        // The pages that came with the content sit where they sit when it is there from the start: each over the last.
        var early = new GameRig(GameRig.Returning(), startScene: SceneNames.Menu);
        // A second rig with its content there from the start gives the order to compare with, so
        // no page names are written down here.
        early.Host.RunFor(2f);
        Assert.Equal(ServicePages(early.Runtime), ServicePages(late.Runtime));
    }

    [Fact]
    public void The_pages_built_before_the_texts_arrive_speak_the_player_s_language_once_they_do()
    {
        var content = new TaskCompletionSource<GameContent>();
        // An empty store, not Returning(), since the welcome page checked below is the one for a
        // new player.
        var rig = new GameRig(new Engine.Store.MemoryStore(), lateContent: content.Task, hostSettings: new HostSettings { Language = "de" });
        rig.Host.Step(3);
        // An engine page made now, before the game has given its words.
        var web = Engine.Outside.WebViewPlugin.Of(rig.Runtime);
        content.SetResult(GameContent.Load(GameRig.ContentDir));
        rig.Host.RunFor(6f);
        var welcome = rig.Runtime.FindComponent<AdManager>()!.WelcomeGiftPage!;
        Assert.True(welcome.gameObject.activeInHierarchy);
        string Shown(string path) => welcome.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;
        Assert.Equal(Texts.Get("welcome.title"), Shown("PopUp/Title"));
        // The check before this one would also pass if the label and the table were both in the
        // wrong language; the literal text rules that out.
        Assert.Equal("WILLKOMMEN, COMMANDO", Shown("PopUp/Title"));
        Assert.Equal(Texts.Get("welcome.claim"), Shown("PopUp/ClaimBtn/Text"));

        welcome.Close();
        web.CallStatic("showMoreGamesView", "https://example.com/games", "");
        rig.Host.Step(2);
        // This page was made before any words existed, so a German heading shows that it picked up
        // the texts afterwards.
        var heading = web.transform.Find("MoreGamesWebPage/Page/Heading")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Mehr Spiele der Macher", heading.text);
    }

    [Fact]
    public void Broken_content_that_arrives_late_ends_the_run_with_its_message()
    {
        var content = new TaskCompletionSource<GameContent>();
        var rig = new GameRig(GameRig.Returning(), lateContent: content.Task);
        rig.Host.Step(3);
        content.SetException(new ContentException("content/weapons.json: primary[0].damage is -1; allowed 1 to 500 hp"));
        // One frame is enough for the failed task to be noticed and turned into a quit.
        rig.Host.Step();
        Assert.True(rig.Runtime.QuitRequested);
        Assert.Equal(1, rig.Runtime.ExitCode);
        Assert.Contains(rig.Runtime.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("primary[0].damage is -1"));
    }
}
