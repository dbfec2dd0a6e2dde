/*
 * Builds the screen on which the player picks a mission from a long row of cards that scrolls
 * sideways. Build makes the hidden root, the header and the row, calls BuildCard once for each
 * level, then gives LevelRow the content, the scroll bar and the limits of its movement.
 * LevelSelection, on the canvas, receives the same content and scroll bar along with the root and
 * the money text. The cards are laid out in row units, which are drawn at RowScale, so distances
 * inside the row and on the screen differ.
 */
using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.levels;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The level-selection screen: a row of twenty mission cards over a scroll bar, the coins and the way back.</summary>
public static class LevelSelectionScene
{
    /// <summary>The row is drawn at this scale, so that 500 row units from level to level fit several cards on screen.</summary>
    public const float RowScale = 0.5f;
    /// <summary>
    /// These are in row units: a card 440 wide is drawn 220 wide on the canvas.
    /// </summary>
    private const float CardWidth = 440, CardHeight = 620, RowPad = 80;

    public static void Build(Runtime rt, LevelRewards rewards, ThemeArt art)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var controller = canvas.gameObject.AddComponent<LevelSelection>();

        var ls = Ui.Element(canvas, "LS", Place.Fill()).gameObject;
        ls.SetActive(false);
        var root = ls.transform;
        ScreenKit.Header(root, Texts.Get("levels.title"));
        var money = ScreenKit.Coins(root);
        BackTarget.ForButton(ScreenKit.Action(root, "Back", Place.At(0, 0, 110, 48, 170, 58), Texts.Get("levels.back"), controller.Back, Palette.Teal, fontSize: 26));

        Ui.Label(root, "Subtitle", new Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 112), new(0, 40)),
            Texts.Get("levels.subtitle"), 24, Palette.TextDim);

        // The row area takes drags and the wheel anywhere along it; the cards inside are drawn at half scale.
        var area = Ui.Panel(root, "LevelRow", new Place(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 20), new(0, -330)), Color.clear);
        // Anchor and pivot both lie at the middle of the left edge, so shrinking to half size
        // keeps the row's start and its centre line in place.
        var scaler = Ui.Element(area.transform, "Scaler", new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(20000, CardHeight)));
        scaler.transform.localScale = new Vector3(RowScale, RowScale, 1);
        // Starts RowPad to the right of the edge, which is the same position as maxX below.
        var content = Ui.Element(scaler.transform, "Content", new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(RowPad, 0), new(LevelSelection.LevelSpacing * 20, CardHeight)));
        for (var level = 1; level <= LevelNumber.Count; level++)
            BuildCard(content.transform, level, rewards, art);

        // The track and handle of the scroll bar under the row.
        var track = Ui.Panel(root, "Scrollbar", new Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -112), new(760, 14)), Palette.Deep, cornerRadius: 1f);
        track.outlineColor = Palette.PanelEdge with { a = 0.5f };
        track.outlineWidth = 1;
        var scrollbar = track.gameObject.AddComponent<Scrollbar>();
        const float handleWidth = 120;
        // The pivot is on the left edge, so the handle's x runs from 0 to the track width less its
        // own: 760 - 120 = 640. A larger x would push it out of the track.
        var handle = Ui.Panel(track.transform, "Handle", new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(handleWidth, 14)), Palette.Amber, cornerRadius: 1f);
        handle.raycastTarget = false;
        Ui.Label(root, "Hint", new Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -70), new(900, 34)),
            Texts.Get("levels.hint"), 22, Palette.TextDim);

        var row = area.gameObject.AddComponent<LevelRow>();
        row.content = content.gameObject;
        row.scrollbar = scrollbar;
        row.handle = handle.rectTransform;
        row.rowScale = RowScale;
        row.handleTravel = 760 - handleWidth;
        // The row rests here when the first card is in view. The lower limit subtracts the part
        // that does not fit: with twenty levels 500 apart, the padded row is 19 * 500 + 440 + 160
        // = 10100 units long, and the window shows its reference width divided by RowScale, since
        // half scale doubles what fits.
        row.maxX = RowPad;
        // Far enough that the last card stops at the right edge of the widest usual window.
        row.minX = RowPad - ((LevelNumber.Count - 1) * LevelSelection.LevelSpacing + CardWidth + 2 * RowPad - Canvas.ReferenceSize.X / RowScale);

        controller.scrollbar = scrollbar;
        controller.ls = ls;
        controller.contentObject = content.gameObject;
        controller.MoneyText = money;
    }

    /// <summary>
    /// Makes one card with its picture, number, sector and pay. It does not ask whether the level
    /// is open: the card is built with its lock shade in place, and LevelButton gets that shade and
    /// the level text.
    /// </summary>
    private static void BuildCard(Transform content, int level, LevelRewards rewards, ThemeArt art)
    {
        // Themes count from 1 while the art is asked for by an index from 0.
        var theme = LevelNumber.FromStored(level).Theme - 1;
        // Level 3 starts at 1000; with cards 440 wide, the spacing of 500 leaves 60 between
        // neighbours.
        var x = (level - 1) * LevelSelection.LevelSpacing;
        var card = Ui.Panel(content, LevelButton.NameFor(level),
            new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(x, 0), new(CardWidth, CardHeight)), Palette.Panel, cornerRadius: 0.08f);
        card.outlineColor = art.Accent(theme);
        card.outlineWidth = 3;
        card.gameObject.AddComponent<Button>();

        var picture = Ui.Panel(card.transform, "Picture", new Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(-28, 380)), Color.white);
        picture.sprite = art.Card(theme);
        picture.raycastTarget = false;

        var number = Ui.Label(card.transform, "Number", Place.At(0.5f, 0, 0, 150, 300, 160), level.ToString(CultureInfo.InvariantCulture), 150, Palette.TextLight);
        number.bold = true;
        number.raycastTarget = false;

        var text = Ui.Label(card.transform, "LevelText", Place.At(0.5f, 1, 0, -200, 400, 60), Texts.Format("levels.level", level), 52, Palette.Amber);
        text.bold = true;
        Ui.Label(card.transform, "Sector", Place.At(0.5f, 1, 0, -145, 400, 40), art.Name(theme), 30, Palette.TextDim);

        // The card shows reward and bonus as one sum. Level 1 is entry 0, so both tables need an
        // entry for each level up to the last, or building the row fails.
        var reward = rewards.LevelReward[level - 1] + rewards.LevelBonus[level - 1];
        var pay = Ui.Element(card.transform, "Pay", Place.At(0.5f, 1, 0, -70, 400, 56));
        var coin = Ui.Panel(pay.transform, "Coin", Place.At(0.5f, 0.5f, -90, 0, 44, 44), Color.white);
        coin.sprite = ScreenKit.Coin();
        coin.raycastTarget = false;
        Ui.Label(pay.transform, "Amount", Place.At(0.5f, 0.5f, 30, 0, 200, 56), "+" + reward.ToString(CultureInfo.InvariantCulture), 40, Palette.TextLight, TextAnchor.MiddleLeft);

        // The shade covers the whole card but takes no pointer input, so a click on a locked card
        // still reaches the card itself.
        var lockShade = Ui.Panel(card.transform, "Lock", Place.Fill(), new Color(0.02f, 0.04f, 0.05f, 0.72f), cornerRadius: 0.08f);
        lockShade.raycastTarget = false;
        ScreenKit.Padlock(lockShade.transform, "Padlock", Place.Center(0, -90, 160, 160), Palette.TextDim);
        Ui.Label(lockShade.transform, "Locked", Place.Center(0, 20, 400, 50), Texts.Get("levels.locked"), 40, Palette.TextDim).bold = true;

        card.gameObject.AddComponent<LevelButton>(b =>
        {
            b.LevelText = text;
            b.Lock = lockShade.gameObject;
        });
    }
}
