using Commando.Game.levels;
namespace Commando.Game.screens;

/// <summary>The coins a level pays when it is completed, read from content/levels.json.</summary>
public sealed record LevelRewards
{
    public const string FileName = "levels.json";

    /// <summary>Coins for completing level n, at index n − 1; one entry per level, never falling.</summary>
    [Entries(LevelNumber.Count, LevelNumber.Count), Limits(0, 1_000_000, "coins")] public int[] LevelReward { get; set; } = [];

    /// <summary>Bonus coins for level n on top of the reward, at index n − 1; one entry per level, never falling.</summary>
    [Entries(LevelNumber.Count, LevelNumber.Count), Limits(0, 1_000_000, "coins")] public int[] LevelBonus { get; set; } = [];

    /// <summary>Coins the level-complete screen's rewarded video adds when watched to the end.</summary>
    [Limits(1, 1_000_000, "coins")] public int VideoCoins { get; set; }

    public static LevelRewards Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static LevelRewards? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<LevelRewards>(source, FileName, problems, r => r.Problems());

    /// <summary>What the limits cannot say, all at once: a later level never pays less.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        Rising(LevelReward, "levelReward", problems);
        Rising(LevelBonus, "levelBonus", problems);
        return problems;
    }

    private static void Rising(int[] values, string field, List<string> problems)
    {
        for (var i = 1; i < values.Length; i++)
            if (values[i] < values[i - 1])
                problems.Add($"{field}[{i}] (level {i + 1}) is {values[i]}, less than level {i}'s {values[i - 1]}; later levels pay more");
    }
}
