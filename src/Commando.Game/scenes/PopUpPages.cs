/*
 * Builds the rate and share pop-ups under the transform it is given, each a full-size shade
 * carrying a board that Board lays out alike for both. Each page's component is added before its
 * buttons, because they bind their clicks to it, and the finished widgets are handed to it at the
 * end. The star picture is generated on first use and then shared by every star panel.
 */
using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The rate and share pop-ups on the service object, so that they open over whatever screen is showing.</summary>
public static class PopUpPages
{
    public const int StarCount = 5;

    /// <summary>A five-pointed star.</summary>
    public static Picture Star() => star.Value;

    // Made once for the whole process; a picture never changes after it is made.
    private static readonly Lazy<Picture> star = new(() => Picture.Generate("star", 64, 64, static (x, y) =>
    {
        var dx = x - 0.5f;
        var dy = 0.52f - y;
        var r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        var a = MathF.Atan2(dx, dy);
        // Radius of the star's outline at this angle: points at every fifth of a turn.
        var k = MathF.Abs(((a / (MathF.Tau / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        // k is 1 at a point and 0 midway between two points, so the outline radius is 0.94 at a =
        // 0 and 0.42 at 36 degrees. Adding 1 in k wraps the negative angles Atan2 gives into 0 to
        // 1.
        var edge = 0.42f + 0.52f * k * k;
        return r <= edge ? Color.white : Color.clear;
    }));

    /// <summary>
    /// Words are looked up during the build, so the texts must be loaded first; StartupScene calls
    /// this once the content is in.
    /// </summary>
    public static void Build(Transform root)
    {
        BuildRatePage(root);
        BuildSharePage(root);
    }

    private static Image Board(Transform page, string title, out Text desc, string text)
    {
        var popUp = Ui.Panel(page, "PopUp", Place.Center(0, 0, 680, 440), Palette.Panel, cornerRadius: 0.08f);
        popUp.outlineColor = Palette.PanelEdge;
        popUp.outlineWidth = 3;
        Ui.AddShadow(popUp, 12, 0.5f);
        var heading = Ui.Label(popUp.transform, "Title", Place.At(0.5f, 0f, 0, 60, 600, 64), title, 42, Palette.Amber);
        heading.bold = true;
        desc = Ui.Label(popUp.transform, "Desc", Place.At(0.5f, 0f, 0, 140, 600, 90), text, 26, Palette.TextLight);
        return popUp;
    }

    private static void BuildRatePage(Transform root)
    {
        var page = Ui.Panel(root, "RatePage", Place.Fill(), Palette.Shade);
        var rate = page.gameObject.AddComponent<RatePage>();
        var popUp = Board(page.transform, Texts.Get("rate.title"), out var desc, Texts.Get("rate.message"));
        var lit = new GameObject[StarCount];
        for (var i = 0; i < StarCount; i++)
        {
            // The click runs after the loop has ended, so it captures this copy; capturing i would
            // give every star its final value, 5.
            var count = i + 1;
            // Subtracting 2 centres five stars 96 apart, from -192 to 192, so that number depends
            // on StarCount.
            var b = Ui.Button(popUp.transform, "Star" + count.ToString(CultureInfo.InvariantCulture),
                Place.At(0.5f, 0f, (i - 2) * 96, 240, 84, 84), "", () => rate.StarClick(count), Color.clear);
            var dim = Ui.Panel(b.transform, "Empty", Place.Fill(4, 4, 4, 4), Palette.TextDim.WithAlpha(0.35f));
            dim.sprite = Star();
            // Kept out of pointer hits so that the press reaches the button itself.
            dim.raycastTarget = false;
            var fill = Ui.Panel(b.transform, "Fill", Place.Fill(4, 4, 4, 4), Palette.Amber);
            fill.sprite = Star();
            fill.raycastTarget = false;
            // Index i holds the filled star for count i + 1; switching it off uncovers the dim one
            // beneath.
            lit[i] = fill.gameObject;
        }
        var rateBtn = ScreenKit.Action(popUp.transform, "RateBtn", Place.At(0.5f, 1f, 0, -62, 300, 72), Texts.Get("rate.rateNow"), rate.RateClick, Palette.Amber, Palette.Night);
        // Takes the same place as RateBtn, so the two overlap whenever both are active.
        var thanks = ScreenKit.Action(popUp.transform, "ThankYouBtn", Place.At(0.5f, 1f, 0, -62, 300, 72), Texts.Get("rate.thankYou"), rate.ThankYouClick, Palette.Teal);
        BackTarget.ForButton(Ui.Button(popUp.transform, "CloseBtn", Place.At(1f, 0f, -32, 32, 48, 48), "X", rate.Close, Palette.Danger, fontSize: 24));
        rate.PopUp = popUp.gameObject;
        rate.FillStars = lit;
        rate.RateBtn = rateBtn;
        rate.ThankYouBtn = thanks;
        rate.Desc = desc;
    }

    private static void BuildSharePage(Transform root)
    {
        var page = Ui.Panel(root, "SharePage", Place.Fill(), Palette.Shade);
        var share = page.gameObject.AddComponent<SharePage>();
        var popUp = Board(page.transform, Texts.Get("share.title"), out var desc, Texts.Get("share.message"));
        ScreenKit.Action(popUp.transform, "ShareBtn", Place.At(0.5f, 1f, 0, -80, 300, 80), Texts.Get("result.share"), share.ShareClick, Color.Hex("#3B5B98"), fontSize: 32);
        var close = Ui.Button(popUp.transform, "CloseBtn", Place.At(1f, 0f, -32, 32, 48, 48), "X", share.Close, Palette.Danger, fontSize: 24);
        BackTarget.ForButton(close);
        share.PopUp = popUp.gameObject;
        share.CloseBtn = close;
        share.Desc = desc;
    }
}
