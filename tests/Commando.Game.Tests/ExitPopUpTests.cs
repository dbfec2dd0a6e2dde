/*
 * Drives the game from its menu scene on a headless host and checks what the back key, the exit
 * pop-up's buttons and the web page bridge do. Menu builds a started rig, Back presses the key and
 * runs a frame, and States turns a run of presses into a short string to compare. Results are read
 * from the static instances of ExitPopUp, WebViewController and AdManager, and from the plugin,
 * link and quit state kept with the rig's runtime. GameRig resets static slots as it is built, so
 * a test builds its rig before it touches those instances.
 */
using System.Numerics;
using Commando.Engine.Input;
using Commando.Engine.Outside;
using Commando.Game.services;

namespace Commando.Game.Tests;

public class ExitPopUpTests
{
    private static GameRig Menu(bool online, string exitLink = "")
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu", online: online);
        // Frames run before the next line because AdManager.instance must be set by then; the exit
        // link therefore arrives after the menu's first frames.
        rig.Host.RunFor(0.2f);
        AdManager.instance!.ExitLink = exitLink;
        return rig;
    }

    private static void Back(GameRig rig)
    {
        rig.Host.Press(Key.Escape);
        rig.Host.Step();
    }

    /// <summary>After each press: 'P' the game's own pop-up showing, 'W' the web exit page showing, '-' neither.</summary>
    private static string States(GameRig rig, int presses)
    {
        var s = "";
        for (var i = 0; i < presses; i++)
        {
            Back(rig);
            var own = ExitPopUp.instance!.isNativeExtiOpened;
            // Each flag is checked against what is really on screen: the pop-up's flag against its
            // object, the web flag against the page the plugin reports.
            Assert.Equal(own, ExitPopUp.instance.ExitInNoNet!.activeSelf);
            var web = WebViewController.instance!.showExitView;
            Assert.Equal(web, WebViewPlugin.Of(rig.Runtime).Showing == "exit");
            s += own ? 'P' : web ? 'W' : '-';
        }
        return s;
    }

    /// <summary>
    /// The web page needs both a network and a link; with either missing the pop-up answers. Three
    /// presses show open, closed, open again, hence "P-P" or "W-W".
    /// </summary>
    [Theory]
    [InlineData(false, "", "P-P")]
    [InlineData(true, "", "P-P")]
    [InlineData(true, "https://maker.example/exit", "W-W")]
    [InlineData(false, "https://maker.example/exit", "P-P")]
    public void The_back_key_toggles_the_web_exit_page_when_it_is_in_use_else_the_game_s_own_pop_up(bool online, string link, string expected)
    {
        var rig = Menu(online, link);
        Assert.Equal(expected, States(rig, 3));
    }

    [Fact]
    public void The_gamepad_s_back_button_is_the_back_key_too()
    {
        var rig = Menu(false);
        rig.Host.Feed = i => i.SetPad(PadButton.Back, true);
        // A single frame, since the back key toggles and a second press seen would close the
        // pop-up again.
        rig.Host.Step();
        Assert.True(ExitPopUp.instance!.isNativeExtiOpened);
    }

    [Fact]
    public void With_its_own_pop_up_open_when_the_network_returns_the_next_press_closes_it_and_the_one_after_goes_to_the_web()
    {
        var rig = Menu(false, "https://maker.example/exit");
        Assert.Equal("P", States(rig, 1));
        rig.Runtime.NetworkReachable = true;
        // The network is back before both presses, yet the first only closes the open pop-up
        // ('-'); the choice of the web page is made on the next opening ('W').
        Assert.Equal("-W", States(rig, 2));
        var show = rig.Events("plugin").Last(e => e.GetProperty("call").GetString() == "showExitView");
        // The order of the arguments matters: the link comes first, then the app's identifier.
        Assert.Equal(["https://maker.example/exit", AppIdentity.identifier], show.GetProperty("args").EnumerateArray().Select(a => a.GetString()));
    }

    // With or without an exit page to offer, the back key closes the more-games page it is on and opens nothing over it.
    [Theory]
    [InlineData("https://maker.example/exit")]
    [InlineData("")]
    public void With_the_more_games_page_showing_the_back_key_closes_it(string link)
    {
        var rig = Menu(false, link);
        AdManager.instance!.MgLink = "https://maker.example/games";
        var web = WebViewController.instance!;
        web.ShowMoreGames();
        Assert.Equal("moregames", WebViewPlugin.Of(rig.Runtime).Showing);
        Back(rig);
        // The rig is offline, so its own pop-up is what the key would open if the more-games page
        // did not take the press first.
        Assert.False(ExitPopUp.instance!.isNativeExtiOpened);
        Assert.Null(WebViewPlugin.Of(rig.Runtime).Showing);
    }

    [Fact]
    public void Opening_again_runs_the_pop_up_s_motions_from_the_beginning()
    {
        var rig = Menu(false);
        var popUp = ExitPopUp.instance!;
        // The second round starts from the end state of the first, so it fails if opening does not
        // put the position and the button scales back.
        for (var round = 0; round < 2; round++)
        {
            rig.Host.Press(Key.Escape);
            // One frame of the 0.4 s drop from 1000 above.
            Assert.InRange(popUp.PopUp!.transform.localPosition.Y, -1000f, -700f);
            Assert.Equal(new Vector3(0, 0, 1), popUp.YesBtn!.transform.localScale);
            // Just past the 0.4 s drop the yes button has begun to grow while the no button is
            // still at zero, which shows that they start one after the other.
            rig.Host.RunFor(0.42f);
            Assert.True(popUp.YesBtn.transform.localScale.X > 0f);
            Assert.Equal(0f, popUp.NoBtn!.transform.localScale.X);
            rig.Host.RunFor(1f);
            Assert.Equal(Vector3.Zero, popUp.PopUp.transform.localPosition);
            Assert.Equal(Vector3.One, popUp.NoBtn.transform.localScale);
            rig.Host.Click("NoBtn");
            Assert.False(popUp.isNativeExtiOpened);
            Assert.False(popUp.ExitInNoNet!.activeSelf);
        }
    }

    [Fact]
    public void The_quit_button_quits()
    {
        var rig = Menu(false);
        Back(rig);
        // The yes button opens at zero scale and grows in after the drop, so the click waits until
        // it has had time to appear.
        rig.Host.RunFor(1.2f);
        rig.Host.Click("YesBtn");
        Assert.True(rig.Runtime.QuitRequested);
        Assert.Equal(0, rig.Runtime.ExitCode);
    }

    [Fact]
    public void The_plugin_s_messages_reach_the_bridge_by_its_object_s_name()
    {
        var rig = Menu(true, "https://maker.example/exit");
        var web = WebViewController.instance!;
        var plugin = WebViewPlugin.Of(rig.Runtime);
        web.BackPressedAction();
        plugin.Send("thirdhideWebView", "");
        Assert.False(web.showExitView);

        plugin.Send("OpenLink", "com.maker.racer");
        // The message carries only a package name, which the bridge appends to the store address;
        // Single also proves that one link was opened, not two.
        Assert.Equal(LinkOpener.StorePage + "com.maker.racer", Assert.Single(rig.Events("link")).GetProperty("url").GetString());
        Assert.False(LinkOpener.Of(rig.Runtime).Launch);

        plugin.Send("ExitApp", "ignored");
        Assert.True(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void The_stand_in_s_page_buttons_send_close_game_and_quit()
    {
        var rig = Menu(true, "https://maker.example/exit");
        var web = WebViewController.instance!;
        AdManager.instance!.MgLink = "https://maker.example/games?id=com.maker.racer";
        web.ShowMoreGames();
        rig.Host.Click("GetGameBtn");
        // The store address is built from the id in the more-games link, while the browser button
        // below passes that link on whole.
        Assert.Equal(LinkOpener.StorePage + "com.maker.racer", rig.Events("link").Last().GetProperty("url").GetString());
        rig.Host.Click("OpenInBrowserBtn");
        Assert.Equal("https://maker.example/games?id=com.maker.racer", rig.Events("link").Last().GetProperty("url").GetString());
        rig.Host.Click("CloseBtn");
        Assert.False(web.showWebView);
        Assert.Null(WebViewPlugin.Of(rig.Runtime).Showing);

        // The more-games page must be closed by now, or this press would close it instead of
        // opening the exit page.
        Back(rig);
        Assert.True(web.showExitView);
        rig.Host.Click("QuitGameBtn");
        Assert.True(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void A_failed_plugin_call_leaves_the_back_key_s_flag_as_it_was_but_more_games_sets_its_flag_first()
    {
        var rig = Menu(true, "https://maker.example/exit");
        WebViewPlugin.Of(rig.Runtime).Unavailable = true;
        var web = WebViewController.instance!;
        web.BackPressedAction();
        // The flag follows a successful call here, but ShowMoreGames sets its flag before calling.
        // The closing press at the end fails too, so that flag stays true.
        Assert.False(web.showExitView);
        web.ShowMoreGames();
        Assert.True(web.showWebView);
        web.BackPressedAction();
        Assert.True(web.showWebView);
    }

    [Fact]
    public void The_bridge_hands_toasts_and_page_addresses_to_the_plugin()
    {
        var rig = Menu(true, "https://maker.example/exit");
        AdManager.instance!.MgLink = "https://maker.example/games";
        WebViewController.instance!.LoadDummyUrls();
        var plugin = WebViewPlugin.Of(rig.Runtime);
        Assert.Equal("https://maker.example/exit", plugin.PreparedExitLink);
        Assert.Equal("https://maker.example/games", plugin.PreparedMoreGamesLink);
        AdManager.instance.ShowToast("5000 Cash added successfully...");
        Assert.Equal("5000 Cash added successfully...", Toasts.Of(rig.Runtime).Current);
        // The toast must have cleared itself within 2.1 s, leaving an empty text, not null.
        rig.Host.RunFor(2.1f);
        Assert.Equal("", Toasts.Of(rig.Runtime).Current);
    }
}
