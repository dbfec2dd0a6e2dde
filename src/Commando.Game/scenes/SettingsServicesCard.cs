/*
 * Builds the services card as a child of the settings board, with a social panel above a rate
 * button and a reminders button. The four network buttons share one slot and start hidden, and a
 * SocialBtnsController receives them with their coin labels and reward amounts, so that it can
 * choose what shows. Their clicks go to that controller, the rate button is left to its
 * RateBtnHandler, and the reminders button goes through AdManager.
 */
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The card at the right of the settings board with the services' buttons; it grows in with the board.</summary>
/// <remarks>The social panel offers one of the maker's pages at a time; then the rate button and the reminders screen.</remarks>
public static class SettingsServicesCard
{
    public static Image Build(Transform settingsBoard)
    {
        // The board must already belong to a runtime, since the settings are looked up there. If
        // none are registered, a new SocialSettings supplies its own default rewards.
        var social = settingsBoard.gameObject.Runtime.GetService<SocialSettings>() ?? new SocialSettings();
        var card = Ui.Panel(settingsBoard, "ServicesCard", Place.Center(470, 0, 290, 460), Palette.Panel, cornerRadius: 0.08f);
        card.outlineColor = Palette.PanelEdge;
        card.outlineWidth = 3;
        var title = Ui.Label(card.transform, "Title", Place.At(0.5f, 0f, 0, 46, 250, 50), Texts.Get("services.more"), 34, Palette.Amber);
        title.bold = true;

        var panel = Ui.Element(card.transform, "SocialPanel", Place.At(0.5f, 0f, 0, 150, 250, 130)).transform;
        Ui.Label(panel, "Caption", Place.At(0.5f, 0f, 0, 14, 250, 28), Texts.Get("services.follow"), 18, Palette.TextDim).bold = true;
        var (fb, fbCoins) = Network(panel, "FacebookBtn", Texts.Get("social.facebook"), Color.Hex("#3B5B98"));
        var (yt, ytCoins) = Network(panel, "YoutubeBtn", Texts.Get("social.youtube"), Color.Hex("#C4302B"));
        var (tw, twCoins) = Network(panel, "TwitterBtn", Texts.Get("social.twitter"), Color.Hex("#1D8FD6"));
        var (ig, igCoins) = Network(panel, "InstagramBtn", Texts.Get("social.instagram"), Color.Hex("#A2378F"));
        var controller = panel.gameObject.AddComponent<SocialBtnsController>(c =>
        {
            c.FacebookBtn = fb.gameObject;
            c.YoutubeBtn = yt.gameObject;
            c.TwitterBtn = tw.gameObject;
            c.InstagramBtn = ig.gameObject;
            c.FBCoinsTxt = fbCoins;
            c.YoutubeCoinsTxt = ytCoins;
            c.TwitterCoinsTxt = twCoins;
            c.InstagramCoinsTxt = igCoins;
            c.FBRewardCoins = social.FbRewardCoins;
            c.YoutubeRewardCoins = social.YoutubeRewardCoins;
            c.TwitterRewardCoins = social.TwitterRewardCoins;
            c.InstagramRewardCoins = social.InstagramRewardCoins;
        });
        // Network returns its buttons without listeners, and the controller exists only from here
        // on, so the clicks are connected last.
        fb.AddListener(controller.FacebookBtnClick);
        yt.AddListener(controller.YoutubeBtnClick);
        tw.AddListener(controller.TwitterBtnClick);
        ig.AddListener(controller.InstagramBtnClick);

        var rate = ScreenKit.Action(card.transform, "RateBtn", Place.At(0.5f, 1f, 0, -150, 230, 62), Texts.Get("services.rateUs"), () => { }, Palette.Amber,
            Palette.Night, fontSize: 24);
        // Action requires a click handler, so an empty one is passed and then dropped; the
        // component added next takes its place.
        rate.RemoveAllListeners();
        rate.gameObject.AddComponent<RateBtnHandler>();
        // The instance is looked up at the click, not during the build, and the click does nothing
        // if there is none.
        ScreenKit.Action(card.transform, "RemindersBtn", Place.At(0.5f, 1f, 0, -60, 230, 62), Texts.Get("services.reminders"),
            () => AdManager.instance?.GoToPush(), Palette.Deep, fontSize: 24);
        return card;
    }

    // One network's button: its name and, under it, the coins it pays.
    private static (Button Button, Text Coins) Network(Transform panel, string name, string label, Color color)
    {
        // The place is the same for every network, so two active buttons would cover each other.
        var b = ScreenKit.Action(panel, name, Place.At(0.5f, 0f, 0, 80, 230, 76), "", () => { }, color);
        b.RemoveAllListeners();
        // The bottom inset of 34 ends the name at 42 in the 76-high button, just where the 28-high
        // coin line begins.
        var text = Ui.Label(b.transform, "Label", Place.Fill(10, 6, 10, 34), label, 24, Color.white);
        text.bold = true;
        // The icon spans -46 to -22 from the middle and the amount -21 to 49, so together they sit
        // roughly centred.
        var coin = Ui.Panel(b.transform, "Coin", Place.At(0.5f, 1f, -34, -20, 24, 24), Color.white);
        coin.sprite = ScreenKit.Coin();
        coin.raycastTarget = false;
        var coins = Ui.Label(b.transform, "Coins", Place.At(0.5f, 1f, 14, -20, 70, 28), "0", 20, Palette.Amber, TextAnchor.MiddleLeft);
        coins.bold = true;
        // Hidden until something activates it; the controller is given the game object for that.
        b.gameObject.SetActive(false);
        return (b, coins);
    }
}
