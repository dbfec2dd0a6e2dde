using Commando.Engine.Outside;
using Commando.Game.framework;

namespace Commando.Game.screens;

/// <summary>content/dailyrewards.json: the prize of each day of the daily-rewards calendar.</summary>
public sealed record DailyPrizeTable
{
    public const string FileName = "dailyrewards.json";

    /// <summary>The most days a calendar runs before it starts again.</summary>
    public const int MaxDays = 31;

    /// <summary>Day n's prize at index n − 1.</summary>
    [Entries(1, MaxDays)] public List<Day> Days { get; set; } = [];

    /// <summary>One day's prize: <c>coins</c> (coins) or <c>primaryWeapon</c> (a primary weapon number, 1-based).</summary>
    public sealed record Day
    {
        [Limits(0, 1_000_000, "coins")] public int Coins { get; set; }
        [Limits(0, framework.WeaponCatalogue.MaxPerList, "weapon number")] public int PrimaryWeapon { get; set; }
    }

    public static DailyPrizeTable? Load(ContentSource source, ContentProblems problems, WeaponCatalogue? weapons) =>
        ContentFile.Read<DailyPrizeTable>(source, FileName, problems, t => t.Problems(weapons));

    /// <summary>What the limits cannot say, all at once: one prize a day, and a weapon prize names a weapon of weapons.json.</summary>
    public List<string> Problems(WeaponCatalogue? weapons)
    {
        var problems = new List<string>();
        for (var i = 0; i < Days.Count; i++)
        {
            var d = Days[i];
            var at = $"days[{i}] (day {i + 1})";
            if ((d.Coins != 0) == (d.PrimaryWeapon != 0)) problems.Add($"{at} needs either coins or primaryWeapon");
            else if (d.PrimaryWeapon != 0 && weapons is not null && weapons.Get(WeaponCategory.Primary, d.PrimaryWeapon) is null)
                problems.Add($"{at}.primaryWeapon is {d.PrimaryWeapon}; weapons.json has primary weapons 1 to {weapons.primary.Count}");
        }
        return problems;
    }

    /// <summary>The calendar's prizes: cash in coins, or the weapon's number.</summary>
    public List<DailyPrize> Prizes()
    {
        var list = new List<DailyPrize>(Days.Count);
        for (var i = 0; i < Days.Count; i++)
            list.Add(Days[i].PrimaryWeapon != 0
                ? new DailyPrize(i + 1, Days[i].PrimaryWeapon, DailyRewards.WeaponUnit)
                : new DailyPrize(i + 1, Days[i].Coins, DailyRewards.CashUnit));
        return list;
    }

    /// <summary>The primary weapon a day of the calendar gives, or null when none does.</summary>
    public int? PrizeWeapon
    {
        get
        {
            foreach (var d in Days)
                if (d.PrimaryWeapon != 0) return d.PrimaryWeapon;
            return null;
        }
    }

    /// <summary>The calendar day that gives the weapon, or null.</summary>
    public int? WeaponDay
    {
        get
        {
            for (var i = 0; i < Days.Count; i++)
                if (Days[i].PrimaryWeapon != 0) return i + 1;
            return null;
        }
    }
}
