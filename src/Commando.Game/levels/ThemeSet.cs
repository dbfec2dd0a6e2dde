namespace Commando.Game.levels;

/// <summary>The four themes of content/themes, checked together.</summary>
public sealed class ThemeSet
{
    public const int ThemeCount = 4;
    public const int LevelsPerTheme = 5;

    private ThemeSet(IReadOnlyList<ThemeData> themes) => Themes = themes;

    public IReadOnlyList<ThemeData> Themes { get; }

    /// <summary>Kill target of every global level, 1 to 20, at index level − 1.</summary>
    public int[] TargetKills() => Themes.SelectMany(t => t.Levels).Select(l => l.KillTarget).ToArray();

    public ThemeData Theme(int number) => Themes[number - 1];

    public static ThemeSet Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    /// <summary>Reads and checks the four themes, adding every problem; null when any theme could not be read whole.</summary>
    public static ThemeSet? Load(ContentSource source, ContentProblems problems)
    {
        var themes = new List<ThemeData>();
        for (var n = 1; n <= ThemeCount; n++)
        {
            var file = $"themes/Theme{n}.json";
            var theme = ContentFile.Read<ThemeData>(source, file, problems, Check);
            if (theme is not null) themes.Add(theme);
        }
        if (themes.Count < ThemeCount) return null;
        var previous = 0;
        foreach (var (level, index) in themes.SelectMany(t => t.Levels).Select((l, i) => (l, i)))
        {
            if (level.KillTarget < previous) problems.Add("themes", $"level {index + 1}: the kill target {level.KillTarget} is below the level before's {previous}");
            previous = level.KillTarget;
        }
        return new ThemeSet(themes);
    }

    private static List<string> Check(ThemeData t)
    {
        var problems = new List<string>();
        void Colour(string value, string field)
        {
            try { Engine.Core.Color.Hex(value); }
            catch (FormatException) { problems.Add($"{field} '{value}' is not a colour"); }
        }
        Colour(t.Palette.Ground, "palette.ground");
        Colour(t.Palette.Wall, "palette.wall");
        Colour(t.Palette.Trim, "palette.trim");
        Colour(t.Palette.Accent, "palette.accent");
        Colour(t.Palette.Glow, "palette.glow");
        Colour(t.Sky.Top, "sky.top");
        Colour(t.Sky.Horizon, "sky.horizon");
        Colour(t.Fog.Color, "fog.color");
        Colour(t.Ambient, "ambient");
        Colour(t.Sun.Color, "sun.color");
        if (!(t.Fog.Start < t.Fog.End)) problems.Add("fog.start must be below fog.end");
        if (!t.Levels.Any(l => l.Cell is not null)) problems.Add($"no level has a nuclear cell");
        for (var i = 0; i < t.Levels.Count; i++)
        {
            var l = t.Levels[i];
            var at = $"levels[{i}]";
            if (l.Size % 6 != 0) problems.Add($"{at}.size must be a multiple of 6");
            foreach (var kind in l.Enemies.Keys)
                if (!EnemyKinds.IsKnown(kind)) problems.Add($"{at}.enemies: unknown kind '{kind}' (known: {string.Join(", ", EnemyKinds.Names)})");
            var enemies = l.EnemyCount + (l.Cell?.RegionEnemies ?? 0);
            if (enemies > LevelPlan.MaxEnemies) problems.Add($"{at}: {enemies} enemies in all; allowed 0 to {LevelPlan.MaxEnemies}");
            if (l.Cell is null && l.EnemyCount < l.KillTarget)
                problems.Add($"{at}: {l.EnemyCount} enemies cannot meet the kill target {l.KillTarget}");
            if (i == LevelsPerTheme - 1 && l.RefugeeAttackers < 1) problems.Add($"{at}: a refugee level needs refugeeAttackers");
        }
        return problems;
    }
}
