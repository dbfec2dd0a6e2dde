using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>One id of the online games service, under the game's own name for it, with the name its screens show.</summary>
public sealed record GamesId
{
    public string Key { get; set; } = "";
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
}

/// <summary>The online games service's ids of the leaderboard and the five achievements, read from content/games.json.</summary>
public sealed record GPGSIds
{
    public const string FileName = "games.json";

    /// <summary>The game's names of its achievements, by position.</summary>
    public static readonly string[] AchievementKeys =
        ["achievement_hunting_maniac", "achievement_shooting_champ", "achievement_blood_thirsty", "achievement_gunslinger", "achievement_hunting_master"];

    public const string LeaderboardKey = "leaderboard_high_score";

    /// <summary>How many achievements the game has, one per name in <see cref="AchievementKeys"/>.</summary>
    public const int AchievementCount = 5;

    /// <summary>The most level entries that can map to an achievement slot.</summary>
    public const int MaxAchievementSlots = 10;

    public GamesId? Leaderboard { get; set; }

    /// <summary>The five achievements, in the order of <see cref="AchievementKeys"/>.</summary>
    [Entries(AchievementCount, AchievementCount)] public GamesId[]? Achievements { get; set; }

    /// <summary>Level numbers whose completion unlocks an achievement; entry i unlocks achievement i.</summary>
    [Entries(1, MaxAchievementSlots), Limits(1, LevelNumber.Count, "level number")] public int[]? UnlockAchievementsInLvls { get; set; }

    public string leaderboard_high_score => Leaderboard!.Id;
    public string achievement_hunting_maniac => Achievements![0].Id;
    public string achievement_shooting_champ => Achievements![1].Id;
    public string achievement_blood_thirsty => Achievements![2].Id;
    public string achievement_gunslinger => Achievements![3].Id;
    public string achievement_hunting_master => Achievements![4].Id;

    public static GPGSIds Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static GPGSIds? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<GPGSIds>(source, FileName, problems, g => g.Problems());

    /// <summary>Everything wrong with the ids and levels, all at once.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        CheckEntry(Leaderboard, "leaderboard", LeaderboardKey, seen, problems);
        if (Achievements is null) problems.Add("achievements is missing");
        else
            for (var i = 0; i < Math.Min(Achievements.Length, AchievementKeys.Length); i++)
                CheckEntry(Achievements[i], $"achievements[{i}]", AchievementKeys[i], seen, problems);
        if (UnlockAchievementsInLvls is null) problems.Add("unlockAchievementsInLvls is missing");
        return problems;
    }

    private static void CheckEntry(GamesId? e, string field, string key, HashSet<string> seen, List<string> problems)
    {
        if (e is null) { problems.Add($"{field} is missing"); return; }
        if (e.Key != key) problems.Add($"{field}.key is '{e.Key}'; it must be '{key}'");
        if (!IsId(e.Id)) problems.Add($"{field}.id '{e.Id}' must be 1 to 100 letters, digits, '.', '_' or '-'");
        else if (!seen.Add(e.Id)) problems.Add($"{field}.id '{e.Id}' is used twice");
        if (string.IsNullOrWhiteSpace(e.Name)) problems.Add($"{field}.name is empty");
    }

    private static bool IsId(string id)
    {
        if (id.Length is 0 or > 100) return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>The text key of an entry's name as the service's screens show it: "games.leaderboard_high_score".</summary>
    public static string TextKey(GamesId entry) => "games." + entry.Key;

    /// <summary>What unlocks the achievement at a position, as the achievements screen says it.</summary>
    public string UnlockText(int position)
    {
        var levels = UnlockAchievementsInLvls ?? [];
        // Only the first position of a level counts, so a later copy unlocks nothing.
        if (position < levels.Length && Array.IndexOf(levels, levels[position]) == position)
            return Texts.Format("games.unlockLevel", levels[position]);
        return Texts.Get("games.unlockNone");
    }
}
