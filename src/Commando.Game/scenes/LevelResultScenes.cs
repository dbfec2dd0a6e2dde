/*
 * Builds the two screens that follow a mission, one for a win and one for a loss. Both work the
 * same way: a controller component goes on the canvas, the visible content goes under a separate
 * root that starts hidden, and the controller receives that root and the parts it has to drive at
 * the end. The buttons call straight into the controller. Complete also uses Row to lay out the
 * lines of its score board.
 */
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.mission;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The two result screens that close every mission.</summary>
public static class LevelResultScenes
{
    public static void Complete(Runtime rt, LevelRewards rewards)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        ScreenKit.Shade(canvas, "Dim", 0.35f);
        // The controller sits on the canvas and not on the hidden root below, so hiding that root
        // leaves the controller's own object active. The reward tables are handed over whole; the
        // controller is not told here which level was played.
        var controller = canvas.gameObject.AddComponent<LevelComplete>(c =>
        {
            c.LevelReward = rewards.LevelReward;
            c.LevelBonus = rewards.LevelBonus;
            c.VideoCoins = rewards.VideoCoins;
        });
        var lc = Ui.Element(canvas, "Lc", Place.Fill()).gameObject;
        // Hidden before its children are made, so the banner, board and buttons are built under an
        // inactive root.
        lc.SetActive(false);
        var root = lc.transform;

        // The banner: two title lines between two chevrons.
        var banner = Ui.Element(root, "MissionComletePage", Place.At(0.5f, 0, 0, 130, 1280, 200));
        var title1 = Ui.Label(banner.transform, "Title1", Place.Center(0, -38, 800, 80), Texts.Get("result.mission"), 74, Palette.TextLight);
        title1.bold = true;
        var title2 = Ui.Label(banner.transform, "Title2", Place.Center(0, 38, 800, 80), Texts.Get("result.complete"), 74, Palette.Amber);
        title2.bold = true;
        var arrow1 = Ui.Label(banner.transform, "Arrow1", Place.Center(-330, 0, 120, 120), ">>>", 60, Palette.Amber);
        arrow1.bold = true;
        var arrow2 = Ui.Label(banner.transform, "Arrow2", Place.Center(330, 0, 120, 120), "<<<", 60, Palette.Amber);
        arrow2.bold = true;
        // The banner component gets the title lines and chevrons as separate objects, so it can
        // handle each on its own.
        banner.gameObject.AddComponent<MissionComletePage>(p =>
        {
            p.Title1 = title1.gameObject;
            p.Title2 = title2.gameObject;
            p.Arrow1 = arrow1.gameObject;
            p.Arrow2 = arrow2.gameObject;
        });

        // The score board: the level, the kills, and what the mission paid.
        var board = Ui.Panel(root, "ScoreBoard", Place.Center(0, 12, 620, 290), Palette.Panel, cornerRadius: 0.06f);
        board.outlineColor = Palette.PanelEdge;
        board.outlineWidth = 2;
        // The 1 is only a starting value; the label goes to the controller as LevelText.
        var levelText = Ui.Label(board.transform, "LevelText", Place.At(0.5f, 0, 0, 36, 560, 50), Texts.Format("result.level", 1), 36, Palette.Amber);
        levelText.bold = true;
        // Rows are 48 units apart, at 92, 140 and 188. The thin rule at 220 sets the total, at
        // 256, apart from the lines it adds up. The kills row has no coin because it is a count
        // and not money.
        var kills = Row(board.transform, "Aliens", Texts.Get("result.aliensKilled"), 92, false);
        var reward = Row(board.transform, "Reward", Texts.Get("result.levelReward"), 140, true);
        var bonus = Row(board.transform, "Bonus", Texts.Get("result.bonus"), 188, true);
        // The with expression makes a copy with another alpha, so the shared palette colour stays
        // as it is.
        var rule = Ui.Panel(board.transform, "Rule", Place.At(0.5f, 0, 0, 220, 540, 2), Palette.PanelEdge with { a = 0.6f });
        rule.raycastTarget = false;
        var total = Row(board.transform, "Total", Texts.Get("result.total"), 256, true);
        total.fontSize = 38;
        total.color = Palette.Amber;

        // Actions: the way on, again, home; and the extras.
        var buttons = Ui.Element(root, "Buttons", Place.At(0.5f, 1, 0, -158, 1000, 90));
        // The back key goes home, as the screen's own button does.
        BackTarget.ForButton(ScreenKit.Action(buttons.transform, "Home", Place.Center(-330, 0, 220, 76), Texts.Get("result.home"), controller.Home, Palette.Deep), priority: -10);
        ScreenKit.Action(buttons.transform, "Replay", Place.Center(-90, 0, 220, 76), Texts.Get("result.replay"), controller.Replay, Palette.Teal);
        ScreenKit.Action(buttons.transform, "Next", Place.Center(200, 0, 320, 86), Texts.Get("common.next"), controller.Next, Palette.Amber, Palette.Night, 38);
        var extras = Ui.Element(root, "Extras", Place.At(0.5f, 1, 0, -70, 1000, 70));
        // The figure on the button and the one given to the controller come from the same
        // VideoCoins field, so they cannot drift apart.
        var video = ScreenKit.Action(extras.transform, "WatchVideo", Place.Center(-250, 0, 380, 62), Texts.Format("result.watchVideo", rewards.VideoCoins), controller.WatchVideoForCoins, Palette.Danger, fontSize: 26);
        // The words keep clear of the coin at the right end, however long the language makes them.
        if (video.transform.Find("Text")?.gameObject.GetComponent<RectTransform>() is { } words) Ui.Apply(words, Place.Fill(8, 4, 48, 4));
        // The coin is 34 wide with its centre 26 from the right end, so it reaches 43 units in;
        // the 48 kept free of words leaves 5 between them.
        var coin = Ui.Panel(video.transform, "Coin", Place.At(1, 0.5f, -26, 0, 34, 34), Color.white);
        coin.sprite = ScreenKit.Coin();
        coin.raycastTarget = false;
        ScreenKit.Action(extras.transform, "Share", Place.Center(60, 0, 200, 62), Texts.Get("result.share"), controller.fbShare, Color.Hex("#3B5B98"), fontSize: 26);
        ScreenKit.Action(extras.transform, "MoreGames", Place.Center(300, 0, 240, 62), Texts.Get("menu.moreGames"), controller.mGames, Palette.Deep, fontSize: 26);

        lc.AddComponent<ShowsMoreGamesStrip>();
        controller.Lc = lc;
        // Row returned the value texts and not the labels, so the controller can replace the
        // amounts without touching the translated wording.
        controller.ScoreBoard = board.gameObject;
        controller.LevelText = levelText;
        controller.AlienCountText = kills;
        controller.RewardText = reward;
        controller.BonusText = bonus;
        controller.TotalRewardText = total;
    }

    // A label on the left of the board and its value on the right; with a coin before coin amounts.
    private static Text Row(Transform board, string name, string label, float y, bool coins)
    {
        // Positions are measured from the board's top left corner: the label is centred at 190,
        // the coin at 345 and the value at 480. Label and value are both aligned left, so they
        // line up from row to row whatever their length.
        Ui.Label(board, name + "Label", Place.At(0, 0, 190, y, 300, 44), label, 28, Palette.TextDim, TextAnchor.MiddleLeft);
        if (coins)
        {
            var coin = Ui.Panel(board, name + "Coin", Place.At(0, 0, 345, y, 30, 30), Color.white);
            coin.sprite = ScreenKit.Coin();
            coin.raycastTarget = false;
        }
        // Starts at zero, and the caller passes it to the controller to be filled in.
        var value = Ui.Label(board, name + "Text", Place.At(0, 0, 480, y, 200, 44), ":  0", 32, Palette.TextLight, TextAnchor.MiddleLeft);
        value.bold = true;
        return value;
    }

    /// <summary>
    /// Needs no reward tables, since nothing on this screen shows an amount. The only choice made
    /// while building is the message, which depends on the mission's GameManager.
    /// </summary>
    public static void Failed(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var red = Ui.Panel(canvas, "Alarm", Place.Fill(), Palette.Danger with { a = 0.12f });
        red.raycastTarget = false;
        var controller = canvas.gameObject.AddComponent<LevelFailed>();
        var lf = Ui.Element(canvas, "Lf", Place.Fill()).gameObject;
        lf.SetActive(false);
        var root = lf.transform;

        var title = Ui.Element(root, "Title", Place.Center(0, -150, 1000, 200));
        var line1 = Ui.Label(title.transform, "Line1", Place.Center(0, -40, 900, 90), Texts.Get("result.mission"), 84, Palette.TextLight);
        line1.bold = true;
        var line2 = Ui.Label(title.transform, "Line2", Place.Center(0, 50, 900, 90), Texts.Get("result.failed"), 96, Palette.Danger);
        line2.bold = true;

        // The test for a lost refugee is also false when there is no GameManager, so the general
        // message is shown in that case.
        var panel = Ui.Panel(root, "Message", Place.Center(0, 40, 700, 90), Palette.Panel, cornerRadius: 0.2f);
        panel.outlineColor = Palette.Danger;
        panel.outlineWidth = 2;
        // The mission's controller outlives its scene: a mission lost with the refugee says so.
        Ui.Label(panel.transform, "Text", Place.Fill(20, 6, 20, 6),
            Texts.Get(GameManager.instance is { RefugeeLost: true } ? "result.refugeeLostMessage" : "result.failedMessage"), 26, Palette.TextLight);

        // The search for the button's text below must include inactive objects, because the button
        // already hangs under the hidden root; without that the text could be missed and would
        // keep its wrapping.
        var retry = ScreenKit.Action(root, "Retry", Place.Center(0, 160, 340, 90), Texts.Get("result.retry"), controller.Retry, Palette.Amber, Palette.Night, 40);
        // One line, drawn smaller when a language's word is long, rather than broken in two against the edges.
        if (retry.gameObject.GetComponentInChildren<Text>(includeInactive: true) is { } retryWords) retryWords.wrap = false;
        BackTarget.ForButton(ScreenKit.Action(root, "Home", Place.Center(-260, 270, 240, 66), Texts.Get("result.home"), controller.Home, Palette.Deep, fontSize: 26), priority: -10);
        ScreenKit.Action(root, "MoreGames", Place.Center(260, 270, 240, 66), Texts.Get("menu.moreGames"), controller.mGames, Palette.Deep, fontSize: 26);

        // Handed over last, when the content is complete.
        controller.Lf = lf;
        controller.Title = title.gameObject;
    }
}
