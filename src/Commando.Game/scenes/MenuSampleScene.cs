/*
 * Lays out a trial screen whose buttons call straight into a MenuSample component. Build adds that
 * component to the canvas first and hands it the label for the coin balance, because the button
 * table then binds to its methods; a loop turns the table into buttons.
 */
using Commando.Engine.Core;
using Commando.Game.shell;
using Commando.Engine.UI;
using Commando.Game.services;

namespace Commando.Game.scenes;

/// <summary>The services' demonstration page: a sample balance and one button per service call.</summary>
public static class MenuSampleScene
{
    public static void Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var title = Ui.Label(canvas, "Title", Place.At(0.5f, 0f, 0, 80, 1000, 90), Texts.Get("sample.services"), 64, Palette.Amber);
        title.bold = true;
        var coins = Ui.Label(canvas, "CoinsText", Place.At(0.5f, 0f, 0, 160, 600, 50), "", 36, Palette.TextLight);
        var sample = canvas.gameObject.AddComponent<MenuSample>(m => m.CoinsText = coins);
        (string Name, string Label, Action Click)[] buttons =
        [
            ("PlayBtn", Texts.Get("menu.play"), sample.Play),
            ("InterstitialBtn", Texts.Get("sample.interstitial"), sample.ShowInterstitial),
            ("VideoBtn", Texts.Get("sample.watchVideo"), sample.WatchVideo),
            ("VideoCoinsBtn", Texts.Get("sample.videoForCoins"), sample.WatchVideoForCoins),
            ("LeaderboardBtn", Texts.Get("menu.leaderboard"), sample.ShowLeaderboard),
            ("MoreGamesBtn", Texts.Get("menu.moreGames"), sample.MoreGames),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, click) = buttons[i];
            // Two columns stand 200 units either side of the centre, filled left then right, with
            // 110 units between rows. Index 3 gives x = 200 and y = -40 + 1 * 110 = 70, as i / 2
            // drops the remainder.
            var x = (i % 2 == 0 ? -1 : 1) * 200;
            var y = -40 + i / 2 * 110;
            Ui.Button(canvas, name, Place.Center(x, y, 360, 84), label, click, i == 0 ? Palette.Amber : Palette.Teal, fontSize: 28,
                labelColor: i == 0 ? Palette.Night : null);
        }
    }
}
