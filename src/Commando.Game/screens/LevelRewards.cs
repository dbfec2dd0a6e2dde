using Commando.Game.levels;
namespace Commando.Game.screens;

/// <summary>The coins a level pays when it is completed, read from content/levels.json.</summary>
public sealed record LevelRewards
{
    public const string FileName = "levels.json";

    /// <summary>Coins for completing level n, at index n − 1; one entry per level, never falling.</summary>
    [Entries(0, 100), Limits(0, 1_000_000, "coins")] public int[] LevelReward { get; set; } = [];

    /// <summary>Bonus coins for level n on top of the reward, at index n − 1; one entry per level, never falling.</summary>
    [Entries(0, 100), Limits(0, 1_000_000, "coins")] public int[] LevelBonus { get; set; } = [];

    /// <summary>Coins the level-complete screen's rewarded video adds when watched to the end.</summary>
    [Limits(1, 1_000_000, "coins")] public int VideoCoins { get; set; }

    public static LevelRewards Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static LevelRewards? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<LevelRewards>(source, FileName, problems, r => r.Problems());

    /// <summary>Everything wrong with the values, all at once.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        Check(LevelReward, "levelReward", problems);
        Check(LevelBonus, "levelBonus", problems);
        if (VideoCoins <= 0) problems.Add($"videoCoins is {VideoCoins}; the level-complete video pays a positive number of coins");
        return problems;
    }

    private static void Check(int[]? values, string field, List<string> problems)
    {
        if (values is null || values.Length != LevelNumber.Count)
        {
            problems.Add($"{field} needs {LevelNumber.Count} entries, one per level, not {values?.Length ?? 0}");
            return;
        }
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] < 0) problems.Add($"{field}[{i}] (level {i + 1}) is {values[i]}; coins cannot be negative");
            else if (i > 0 && values[i] < values[i - 1])
                problems.Add($"{field}[{i}] (level {i + 1}) is {values[i]}, less than level {i}'s {values[i - 1]}; later levels pay more");
        }
    }
}
