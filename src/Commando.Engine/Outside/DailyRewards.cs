using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

/// <summary>One day's prize of the daily-rewards calendar: an amount of a unit ("Cash", or a weapon number).</summary>
public sealed record DailyPrize(int Day, int Amount, string Unit);

/// <summary>The daily-rewards calendar: one prize a calendar day, day after day, starting again after the last.</summary>
/// <remarks>
/// It keeps the number of the last prize claimed under <see cref="LastRewardKey"/> and the date of that claim
/// under <see cref="LastClaimKey"/>; the game's handler in <see cref="onRewardClaimed"/> hands out the prize.
/// A missed day does not break the run of days: the next claim takes the next day's prize.
/// </remarks>
public sealed class DailyRewards : Page
{
    public const string CashUnit = "Cash";
    public const string WeaponUnit = "Weapon";

    [StaticSlot] public static DailyRewards? instance;

    public string LastRewardKey = "LastReward";
    public string LastClaimKey = "DailyRewardsLastClaim";

    /// <summary>The prizes of days 1 to n, in order.</summary>
    public List<DailyPrize> Prizes = new();

    /// <summary>Called with the day whose prize was just claimed.</summary>
    public Action<int>? onRewardClaimed;

    // The page: one tile and caption per day, the claim button and a status line.
    public List<Image> DayTiles = new();
    public List<Text> DayTexts = new();
    /// <summary>A "claimed" mark per day, shown once its prize is taken.</summary>
    public List<GameObject> DayStamps = new();
    public Button? ClaimButton;
    public Text? StatusText;

    public Color ClaimedColor = new(0.18f, 0.61f, 0.58f);
    public Color TodayColor = new(0.95f, 0.66f, 0f);
    public Color LaterColor = new(0.08f, 0.19f, 0.23f);

    // Registered when added, as its page starts hidden and is found through the slot before it first shows.
    protected internal override void OnAdded() => Register(ref instance);

    protected internal override void OnDestroy()
    {
        Release(ref instance);
    }

    protected internal override void OnEnable() => Refresh();

    // A page left open over midnight offers the new day without being reopened.
    protected internal override void OnFrame()
    {
        if (CanClaimToday != shownClaimable) Refresh();
    }

    private bool shownClaimable;
    private bool warnedDate;

    private DateOnly Today => DateSource.Of(Runtime).Today;

    /// <summary>The number of the last prize claimed, 0 before the first.</summary>
    public int LastReward => Store.GetInt(LastRewardKey);

    /// <summary>The day whose prize the next claim takes.</summary>
    public int NextDay => LastReward >= 1 && LastReward < Prizes.Count ? LastReward + 1 : 1;

    /// <summary>True when nothing was claimed yet today.</summary>
    public bool CanClaimToday
    {
        get
        {
            if (Prizes.Count == 0) return false;
            var stored = Store.GetString(LastClaimKey);
            if (stored.Length == 0) return true;
            if (!DateOnly.TryParseExact(stored, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
            {
                if (!warnedDate) Log.Warn($"Daily rewards: the last claim date '{stored}' is unreadable; today may be claimed");
                warnedDate = true;
                return true;
            }
            // A clock set back does not give a second prize for a day already claimed.
            return Today > last;
        }
    }

    public DailyPrize? PrizeOf(int day) => day >= 1 && day <= Prizes.Count ? Prizes[day - 1] : null;

    /// <summary>The claim button: takes today's prize once per calendar day.</summary>
    public void Claim()
    {
        if (!CanClaimToday) return;
        var day = NextDay;
        Store.SetInt(LastRewardKey, day);
        Store.SetString(LastClaimKey, Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Trace.Begin("daily").Int("day", day).End();
        onRewardClaimed?.Invoke(day);
        Refresh();
    }

    /// <summary>Redraws the tiles: claimed days, today's prize, the days to come.</summary>
    public void Refresh()
    {
        var claimable = CanClaimToday;
        shownClaimable = claimable;
        var next = NextDay;
        var last = next - 1;
        for (var i = 0; i < DayTiles.Count && i < Prizes.Count; i++)
        {
            var day = i + 1;
            DayTiles[i].color = day <= last ? ClaimedColor : day == next && claimable ? TodayColor : LaterColor;
            // A claimed day is marked and its prize dimmed, so it never looks like one still to take.
            if (i < DayStamps.Count) Page.Show(DayStamps[i], day <= last);
            if (i < DayTexts.Count) DayTexts[i].color = DayTexts[i].color with { a = day <= last ? 0.45f : 1f };
        }
        if (ClaimButton is not null) ClaimButton.interactable = claimable;
        if (StatusText is not null)
            StatusText.text = claimable
                ? Words.Format(Runtime, "daily.ready", "Day {0} is ready to collect", next)
                : Words.Format(Runtime, "daily.tomorrow", "Come back tomorrow for day {0}", next);
    }
}
