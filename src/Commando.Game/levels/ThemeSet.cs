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

    public static ThemeSet Load(string contentDir)
    {
        var themes = new List<ThemeData>();
        var problems = new List<string>();
        for (var n = 1; n <= ThemeCount; n++)
        {
            var file = $"themes/Theme{n}.json";
            var theme = ContentFile.Load<ThemeData>(contentDir, file);
            Check(theme, file, problems);
            themes.Add(theme);
        }
        var previous = 0;
        foreach (var (level, index) in themes.SelectMany(t => t.Levels).Select((l, i) => (l, i)))
        {
            if (level.KillTarget < previous) problems.Add($"level {index + 1}: the kill target {level.KillTarget} is below the level before's {previous}");
            previous = level.KillTarget;
        }
        ContentFile.Require("themes", problems);
        return new ThemeSet(themes);
    }

    private static void Check(ThemeData t, string file, List<string> problems)
    {
        void Colour(string value, string field)
        {
            try { Engine.Core.Color.Hex(value); }
            catch (FormatException) { problems.Add($"{file}: {field} '{value}' is not a colour"); }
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
        if (!(t.Fog.Start >= 0 && t.Fog.Start < t.Fog.End)) problems.Add($"{file}: fog.start must be at least 0 and below fog.end");
        if (t.Levels.Count != LevelsPerTheme) problems.Add($"{file}: levels has {t.Levels.Count} entries, not {LevelsPerTheme}");
        if (!t.Levels.Any(l => l.Cell is not null)) problems.Add($"{file}: no level has a nuclear cell");
        for (var i = 0; i < t.Levels.Count; i++)
        {
            var l = t.Levels[i];
            var at = $"{file}: levels[{i}]";
            if (l.KillTarget < 1) problems.Add($"{at}.killTarget must be at least 1");
            if (l.Size is < 42 or > 120 || l.Size % 6 != 0) problems.Add($"{at}.size must be a multiple of 6 from 42 to 120");
            if (l.Buildings is < 0 or > 1) problems.Add($"{at}.buildings must be from 0 to 1");
            foreach (var (kind, count) in l.Enemies)
            {
                if (framework.EnemyCatalogue.KindOf(kind) is null) problems.Add($"{at}.enemies: unknown kind '{kind}' (known: {string.Join(", ", framework.EnemyCatalogue.KindNames)})");
                if (count < 0) problems.Add($"{at}.enemies.{kind} cannot be negative");
            }
            if (l.Cell is null && l.EnemyCount < l.KillTarget)
                problems.Add($"{at}: {l.EnemyCount} enemies cannot meet the kill target {l.KillTarget}");
            if (l.Cell is { } c && !(c.ChargeTime > 0)) problems.Add($"{at}.cell.chargeTime must be above 0");
            if (i == LevelsPerTheme - 1 && l.RefugeeAttackers < 1) problems.Add($"{at}: a refugee level needs refugeeAttackers");
            if (l.Timer < 0) problems.Add($"{at}.timer cannot be negative");
        }
    }
}
