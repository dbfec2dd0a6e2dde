using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>Hands out the daily-rewards calendar's prizes: cash into the coins, or primary weapon 10.</summary>
public static class DailyRewardGrant
{
    /// <summary>The primary weapon that the last calendar day gives.</summary>
    public const int PrizeWeapon = 10;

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
        rt.Store.SetString(StoreKeys.PWepStatus(PrizeWeapon), StoreKeys.Unlocked);
        rt.Store.SetInt(StoreKeys.SelWeapon(1), PrizeWeapon);
    }
}
