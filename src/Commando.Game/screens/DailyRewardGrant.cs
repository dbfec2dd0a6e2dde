using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>Hands out the daily-rewards calendar's prizes: cash into the coins, or a primary weapon (content/dailyrewards.json).</summary>
public static class DailyRewardGrant
{
    /// <summary>The calendar's claim handler for the given day.</summary>
    public static void OnRewardClaimed(Runtime rt, DailyRewards calendar, int day)
    {
        if (calendar.PrizeOf(day) is not { } prize)
        {
            rt.Log.Warn($"Daily rewards: day {day} has no prize");
            return;
        }
        if (prize.Unit == DailyRewards.CashUnit)
        {
            Wallet.Add(rt, prize.Amount, "daily reward day " + day.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // A weapon prize's amount is the primary weapon's number.
        rt.Store.SetString(StoreKeys.PWepStatus(prize.Amount), StoreKeys.Unlocked);
        rt.Store.SetInt(StoreKeys.SelWeapon(1), prize.Amount);
    }
}
