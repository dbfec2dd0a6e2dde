/*
 * Plays the daily prize calendar in a headless game with a store in memory and a date the test
 * sets. Start builds the rig, puts in the fixed date and opens the calendar; tests then claim, by
 * button or by Claim, and read the results from the store, the logged events and the tiles. Moving
 * the date is what opens the next claim. Prize tables written in the test are checked on their own
 * through DailyPrizeTable.Load.
 */
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class DailyRewardsTests
{
    /// <summary>
    /// Expected coins come from the shipped table, so changing an amount there does not break the
    /// tests. Each use loads the content again.
    /// </summary>
    private static DailyPrizeTable Prizes => GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content")).Daily;

    [Fact]
    public void Every_day_s_tile_names_the_prize_its_claim_gives()
    {
        var (rig, calendar, _) = Start(new(), new());
        var weapons = rig.Runtime.Service<framework.WeaponCatalogue>();
        for (var d = 0; d < calendar.Prizes.Count; d++)
        {
            var prize = calendar.Prizes[d];
            // Amount has two meanings: coins when the unit is cash, otherwise the number of a
            // primary weapon, whose tile shows its name in capitals.
            var expected = prize.Unit == DailyRewards.CashUnit
                ? prize.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : weapons.Get(framework.WeaponCategory.Primary, prize.Amount)!.name.ToUpperInvariant();
            Assert.Equal(expected, calendar.DayTexts[d].text);
        }
        // The loop compares the tiles with the same table they are filled from; this pins the
        // shipped prize of day 8, at index 7.
        Assert.Equal("SCORCHER", calendar.DayTexts[7].text);
    }

    /// <summary>
    /// A day must give exactly one of the two prizes, so both together and neither bring the same
    /// message. Messages count days from 1 beside the index from 0.
    /// </summary>
    [Theory]
    [InlineData("{\"days\": []}", "days has 0 entries; allowed 1 to 31")]
    [InlineData("{\"days\": [{\"coins\": 5, \"primaryWeapon\": 2}]}", "days[0] (day 1) needs either coins or primaryWeapon")]
    [InlineData("{\"days\": [{}]}", "days[0] (day 1) needs either coins or primaryWeapon")]
    [InlineData("{\"days\": [{\"coins\": -5}]}", "days[0].coins is -5; allowed 0 to")]
    [InlineData("{\"days\": [{\"coins\": 5}, {\"primaryWeapon\": 40}]}", "days[1] (day 2).primaryWeapon is 40")]
    public void A_broken_prize_table_is_refused_at_load_with_the_day_named(string json, string problem)
    {
        var weapons = framework.WeaponCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var source = ContentSource.Memory(new Dictionary<string, byte[]> { [DailyPrizeTable.FileName] = System.Text.Encoding.UTF8.GetBytes(json) });
        var problems = new ContentProblems();
        // Load only notes what is wrong; ThrowIfAny turns the notes into the exception.
        DailyPrizeTable.Load(source, problems, weapons);
        var e = Assert.Throws<ContentException>(problems.ThrowIfAny);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The stored dates in the tests are measured against this one: 2026-03-01 is yesterday, so a
    /// claim is open, while 2026-03-05 lies ahead, as after a clock set back.
    /// </summary>
    private static readonly DateOnly Monday = new(2026, 3, 2);

    private static (GameRig Rig, DailyRewards Calendar, FixedDate Date) Start(Dictionary<string, int>? ints = null, Dictionary<string, string>? strings = null)
    {
        // Works on a copy, so the caller's dictionary stays as it was, and marks the welcome gift
        // as already received.
        var s = new Dictionary<string, string>(strings ?? new()) { [StoreKeys.IsGotWelcomeGift] = "true" };
        var rig = new GameRig(new MemoryStore(ints ?? new Dictionary<string, int>(), s));
        var date = new FixedDate(Monday);
        // The date goes in before the first step, so that step already runs on it. The calendar's
        // instance is read only after that step, and another step follows Open before a test looks
        // at the screen.
        rig.Runtime.SetService<DateSource>(date);
        rig.Host.Step();
        var calendar = DailyRewards.instance!;
        calendar.Open();
        rig.Host.Step();
        return (rig, calendar, date);
    }

    [Fact]
    public void One_prize_a_calendar_day_cash_on_days_1_to_7_and_primary_weapon_10_on_day_8()
    {
        var (rig, calendar, date) = Start();
        var total = 0;
        for (var day = 1; day <= 8; day++)
        {
            Assert.True(calendar.CanClaimToday);
            rig.Host.Click("ClaimReward");
            Assert.Equal(day, rig.Store.GetInt(StoreKeys.LastReward));
            Assert.False(calendar.CanClaimToday);
            Assert.Null(rig.Runtime.Ui.FindButton("ClaimReward"));
            // A second claim on the same day, past the missing button, must change neither the day
            // nor the money checked below.
            calendar.Claim();
            Assert.Equal(day, rig.Store.GetInt(StoreKeys.LastReward));
            if (day <= 7) total += Prizes.Days[day - 1].Coins;
            Assert.Equal(total, rig.Store.GetInt(StoreKeys.TotalMoney));
            // The step after the new date lets the calendar offer its button again for the next
            // round.
            date.Date = date.Date.AddDays(1);
            rig.Host.Step();
        }
        // Day 8 unlocks weapon 10 and also selects it, and pays no coins: seven coin events stand
        // against eight daily ones.
        Assert.Equal(StoreKeys.Unlocked, rig.Store.GetString(StoreKeys.PWepStatus(10)));
        Assert.Equal(10, rig.Store.GetInt(StoreKeys.SelWeapon(1)));
        Assert.Equal(7, rig.Events("coins").Count);
        Assert.Equal(Enumerable.Range(1, 8), rig.Events("daily").Select(e => e.GetProperty("day").GetInt32()));

        // After the last day the calendar starts again at day 1.
        Assert.Equal(1, calendar.NextDay);
        // The loop's last turn already moved the date on, so this claim is open and stores 1, not
        // 9.
        calendar.Claim();
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.LastReward));
    }

    [Fact]
    public void A_clock_set_back_gives_no_second_prize_and_a_missed_day_keeps_the_run()
    {
        // The last claim is dated three days after the fixed Monday, so nothing can be claimed
        // until the date passes it.
        var (rig, calendar, date) = Start(new() { [StoreKeys.LastReward] = 2 }, new() { ["DailyRewardsLastClaim"] = "2026-03-05" });
        Assert.False(calendar.CanClaimToday);
        calendar.Claim();
        Assert.Equal(2, rig.Store.GetInt(StoreKeys.LastReward));
        // Days were missed since 5 March, yet day 3 follows day 2. Its prize is at index 2, and
        // the total equals it alone because the refused claim paid nothing.
        date.Date = new DateOnly(2026, 3, 9);
        calendar.Claim();
        Assert.Equal(3, rig.Store.GetInt(StoreKeys.LastReward));
        Assert.Equal(Prizes.Days[2].Coins, rig.Store.GetInt(StoreKeys.TotalMoney));
    }

    /// <summary>
    /// A date that cannot be parsed does not block a claim, and a last reward of 99 or -4 leads
    /// back to day 1. The last row is the sound case: 7 claimed yesterday goes on to 8.
    /// </summary>
    [Theory]
    [InlineData("yesterday", 0, 1)]
    [InlineData("", 99, 1)]
    [InlineData("", -4, 1)]
    [InlineData("2026-03-01", 7, 8)]
    public void Unreadable_calendar_state_starts_a_fresh_claim(string lastClaim, int lastReward, int next)
    {
        var strings = lastClaim.Length > 0 ? new Dictionary<string, string> { ["DailyRewardsLastClaim"] = lastClaim } : null;
        var (_, calendar, _) = Start(new() { [StoreKeys.LastReward] = lastReward }, strings);
        Assert.True(calendar.CanClaimToday);
        Assert.Equal(next, calendar.NextDay);
    }

    [Fact]
    public void A_claimed_day_is_marked_and_does_not_look_like_one_to_take()
    {
        // Two days are claimed, the second yesterday, so indexes 0 and 1 carry stamps and index 2
        // is the one to take, with a different tile colour and less faded text.
        var (_, calendar, _) = Start(new() { [StoreKeys.LastReward] = 2 }, new() { ["DailyRewardsLastClaim"] = "2026-03-01" });
        calendar.Refresh();
        Assert.True(calendar.DayStamps[0].activeSelf);
        Assert.True(calendar.DayStamps[1].activeSelf);
        Assert.False(calendar.DayStamps[2].activeSelf);
        Assert.NotEqual(calendar.DayTiles[1].color, calendar.DayTiles[2].color);
        Assert.NotEqual(calendar.ClaimedColor, calendar.TodayColor);
        Assert.True(calendar.DayTexts[1].color.a < calendar.DayTexts[2].color.a);
    }

    [Fact]
    public void Weapon_selection_reads_the_day_the_prize_weapon_unlocks_on_from_the_calendar()
    {
        var (rig, calendar, date) = Start(new() { [StoreKeys.LastReward] = 3 }, new() { ["DailyRewardsLastClaim"] = "2026-03-01" });
        // Claiming day 4 first shows that the unlock text gives the prize's fixed day, not the
        // days still to go.
        calendar.Claim();
        rig.Runtime.Scenes.Load(SceneNames.WeaponSelection);
        rig.Host.Step(2);
        for (var i = 0; i < 9; i++) WeaponSelection.instance!.next();
        // The calendar's own day, as its tile says: DAY 8.
        Assert.Equal("Unlocks on  8th day", WeaponSelection.instance!.ButtonText!.text);
        Assert.NotNull(date);
    }

    [Fact]
    public void A_day_without_a_prize_grants_nothing()
    {
        var (rig, calendar, _) = Start();
        // Calls the grant directly with a day beyond the calendar's eight. The keys must be
        // absent, so not even a zero is written.
        DailyRewardGrant.OnRewardClaimed(rig.Runtime, calendar, 12);
        Assert.False(rig.Store.HasKey(StoreKeys.TotalMoney));
        Assert.False(rig.Store.HasKey(StoreKeys.PWepStatus(10)));
    }
}
