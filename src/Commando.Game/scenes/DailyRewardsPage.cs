/*
 * Builds the calendar page on which the player sees the prizes of each day and collects them.
 * Build makes the panel, puts a DailyRewards component on it and fills that component with prizes,
 * colours, texts and tiles; from then on the component runs the page, with the two buttons calling
 * its Claim and Close. A claimed day comes back through onRewardClaimed, which passes it on to
 * DailyRewardGrant.
 */
using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The daily-rewards calendar page over every screen: eight days, cash first and a weapon on the last.</summary>
public static class DailyRewardsPage
{
    public static DailyRewards Build(Transform parent, Runtime rt)
    {
        var page = Ui.Panel(parent, "DailyRewards", Place.Fill(), Palette.Shade);
        var calendar = page.gameObject.AddComponent<DailyRewards>();
        calendar.LastRewardKey = StoreKeys.LastReward;
        // The prizes are written in amber, so today stands out in teal rather than amber on amber.
        calendar.TodayColor = Palette.Teal;
        // Taken days sink back: darker than today's and marked, so the two never look alike.
        calendar.ClaimedColor = new Color(0.09f, 0.16f, 0.17f);
        // The prizes must be in the list before the tile loop below, which takes its count and its
        // wording from them.
        calendar.Prizes.AddRange(rt.Service<DailyPrizeTable>().Prizes());
        // The catalogue may be missing; a weapon day then shows a general wording instead of a
        // name.
        var weapons = rt.GetService<framework.WeaponCatalogue>();
        calendar.onRewardClaimed = day => DailyRewardGrant.OnRewardClaimed(rt, calendar, day);

        var box = Ui.Panel(page.transform, "Box", Place.Center(0, 0, 1000, 520), Palette.Panel, cornerRadius: 0.05f);
        box.outlineColor = Palette.Amber;
        box.outlineWidth = 3;
        var title = Ui.Label(box.transform, "Title", Place.At(0.5f, 0, 0, 50, 800, 60), Texts.Get("daily.title"), 44, Palette.Amber);
        title.bold = true;
        calendar.StatusText = Ui.Label(box.transform, "Status", Place.At(0.5f, 0, 0, 100, 800, 36), "", 26, Palette.TextLight);

        for (var d = 0; d < calendar.Prizes.Count && d < 8; d++)
        {
            // Amount has two meanings: a sum of coins when the unit is cash, otherwise the number
            // of a primary weapon.
            var cash = calendar.Prizes[d].Unit == DailyRewards.CashUnit;
            var col = d % 4;
            var row = d / 4;
            // Day 6 has d 5, so column 1 and row 1, which puts its tile at x 385, y 340. Steps of
            // 230 and 140 leave 20 units between tiles.
            var tile = Ui.Panel(box.transform, "Day" + (d + 1).ToString(CultureInfo.InvariantCulture),
                Place.At(0, 0, 155 + col * 230, 200 + row * 140, 210, 120), Palette.Deep, cornerRadius: 0.12f);
            tile.outlineColor = new Color(1f, 1f, 1f, 0.2f);
            tile.outlineWidth = 2;
            Ui.Label(tile.transform, "DayLabel", Place.At(0.5f, 0, 0, 22, 200, 30), Texts.Format("daily.day", d + 1), 22, Palette.TextLight).bold = true;
            // A weapon day names the weapon its grant unlocks.
            var prize = cash ? calendar.Prizes[d].Amount.ToString(CultureInfo.InvariantCulture)
                : (weapons?.Get(framework.WeaponCategory.Primary, calendar.Prizes[d].Amount)?.ShownName() ?? Texts.Get("daily.aWeapon")).ToUpperInvariant();
            if (cash)
            {
                var coin = Ui.Panel(tile.transform, "Coin", Place.At(0.5f, 0, -50, 72, 36, 36), Color.white);
                coin.sprite = ScreenKit.Coin();
                coin.raycastTarget = false;
            }
            // A cash amount moves 22 units right to make room for the coin; a weapon name has no
            // coin, stays centred and is set smaller.
            var text = Ui.Label(tile.transform, "Prize", Place.At(0.5f, 0, cash ? 22 : 0, 72, 190, 40), prize, cash ? 30 : 22, Palette.Amber);
            text.bold = true;
            var stamp = Ui.Label(tile.transform, "Claimed", Place.At(0.5f, 1, 0, -18, 190, 26), Texts.Get("daily.claimed"), 18, Palette.TextLight);
            stamp.bold = true;
            // The three lists grow together, so one index means the same day in each of them and
            // in Prizes.
            calendar.DayTiles.Add(tile);
            calendar.DayTexts.Add(text);
            calendar.DayStamps.Add(stamp.gameObject);
        }

        calendar.ClaimButton = ScreenKit.Action(box.transform, "ClaimReward", Place.At(0.5f, 1, -120, -60, 260, 70), Texts.Get("daily.collect"), calendar.Claim, Palette.Amber, Palette.Night, 32);
        BackTarget.ForButton(ScreenKit.Action(box.transform, "CloseRewards", Place.At(0.5f, 1, 160, -60, 220, 70), Texts.Get("daily.close"), calendar.Close, Palette.Deep, fontSize: 28));
        page.gameObject.SetActive(false);
        return calendar;
    }
}
