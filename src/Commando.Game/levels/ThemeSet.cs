/*
 * Loads the theme and level plan files, cross-checks them, and turns a level number into a built
 * layout. The two-argument Load reads the themes first, each through Check, then each plan, which
 * Fits compares with the level data at the same global position. Problems collect in one list, so
 * a single pass reports as many as it can. A set is returned once every theme and plan could be
 * read, even if problems were added, so the caller has to look at the list too. Layout then relies
 * on themes and plans sharing one order.
 */
namespace Commando.Game.levels;

/// <summary>The four themes of content/themes, checked together.</summary>
public sealed class ThemeSet
{
    public const int ThemeCount = 4;
    public const int LevelsPerTheme = 5;

    /// <summary>
    /// Private, so a set comes only from Load, which has by then ruled out missing themes and null
    /// plans.
    /// </summary>
    private ThemeSet(IReadOnlyList<ThemeData> themes, IReadOnlyList<TilePlan> plans)
    {
        Themes = themes;
        Plans = plans;
    }

    public IReadOnlyList<ThemeData> Themes { get; }

    /// <summary>The designer's plan of every global level, 1 to 20, at index level − 1.</summary>
    public IReadOnlyList<TilePlan> Plans { get; }

    /// <summary>The plan's file of a global level.</summary>
    public static string PlanFile(int level) => $"layouts/level{level:00}.json";

    /// <summary>The layout of a global level, built from its plan.</summary>
    public LevelLayout Layout(int level)
    {
        // Brings any number into range before indexing: 21 becomes level 16, so theme 4, place 1
        // and plan index 15.
        var n = LevelNumber.FromStored(level);
        var theme = Theme(n.Theme);
        var data = theme.Levels[n.InTheme - 1];
        return LayoutBuilder.Build(Plans[n.Index], theme.Architecture, n.InTheme, data);
    }

    /// <summary>Kill target of every global level, 1 to 20, at index level − 1.</summary>
    public int[] TargetKills() => Themes.SelectMany(t => t.Levels).Select(l => l.KillTarget).ToArray();

    /// <summary>
    /// Takes a theme number from 1 and does not clamp it; 0 or 5 throws.
    /// </summary>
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
        // Later steps find a theme by its position. With Theme2 missing, Theme3 would slide into
        // its place and be matched with the wrong plans.
        if (themes.Count < ThemeCount) return null;
        var previous = 0;
        // Kill targets may stay level or rise across the whole game, theme borders included; equal
        // neighbours pass.
        foreach (var (level, index) in themes.SelectMany(t => t.Levels).Select((l, i) => (l, i)))
        {
            if (level.KillTarget < previous) problems.Add("themes", $"level {index + 1}: the kill target {level.KillTarget} is below the level before's {previous}");
            previous = level.KillTarget;
        }
        var plans = new TilePlan?[ThemeCount * LevelsPerTheme];
        for (var level = 1; level <= plans.Length; level++)
        {
            var file = PlanFile(level);
            var data = ContentFile.Read<LayoutData>(source, file, problems);
            // Goes on to the next file, so one unreadable plan does not hide problems in the
            // others.
            if (data is null) continue;
            var found = new List<string>();
            plans[level - 1] = TilePlan.Read(data, found);
            var levels = themes[(level - 1) / LevelsPerTheme].Levels;
            // Level 7 gives theme index 1 and level index 1, place 2. The count test keeps a theme
            // with too few levels from being indexed past its end.
            if (plans[level - 1] is { } plan && levels.Count == LevelsPerTheme)
                found.AddRange(Fits(plan, levels[(level - 1) % LevelsPerTheme], (level - 1) % LevelsPerTheme + 1));
            problems.AddAll(file, found);
        }
        if (plans.Any(p => p is null)) return null;
        return new ThemeSet(themes, plans!);
    }

    /// <summary>Does the plan hold what the level's data asks for: its stations, its cell, its refugee and doors for its late arrivals?</summary>
    private static IEnumerable<string> Fits(TilePlan plan, LevelPlan level, int inTheme)
    {
        var refills = plan.Marked(TileMark.Refill).Count;
        if (refills != level.Refills) yield return $"rows: the plan has {refills} refill stations ('r'); the level has {level.Refills}";
        var cells = plan.Marked(TileMark.Cell).Count;
        if (cells != (level.Cell is null ? 0 : 1)) yield return $"rows: the plan has {cells} nuclear cells ('c'); the level has {(level.Cell is null ? 0 : 1)}";
        var refugees = plan.Marked(TileMark.Refugee).Count;
        if (refugees != (inTheme == LevelsPerTheme ? 1 : 0)) yield return $"rows: the plan has {refugees} refugees ('R'); {(inTheme == LevelsPerTheme ? "a refugee level needs 1" : "only a refugee level has one")}";
        // One door is enough for any number: 3 delayed, 2 attackers and 4 at the cell make 9 late
        // arrivals.
        var late = level.Delayed + level.RefugeeAttackers + (level.Cell?.RegionEnemies ?? 0);
        if (late > 0 && plan.Marked(TileMark.Door).Count == 0) yield return $"rows: {late} aliens come in late, and the plan has no door ('d') for them";
    }

    private static List<string> Check(ThemeData t)
    {
        var problems = new List<string>();
        // Parses only to see whether it throws; the colour itself is dropped.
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
        // Written as a negation so that a NaN distance is refused as well.
        if (!(t.Fog.Start < t.Fog.End)) problems.Add("fog.start must be below fog.end");
        if (!t.Levels.Any(l => l.Cell is not null)) problems.Add($"no level has a nuclear cell");
        for (var i = 0; i < t.Levels.Count; i++)
        {
            var l = t.Levels[i];
            var at = $"levels[{i}]";
            foreach (var kind in l.Enemies.Keys)
                if (!EnemyKinds.IsKnown(kind)) problems.Add($"{at}.enemies: unknown kind '{kind}' (known: {string.Join(", ", EnemyKinds.Names)})");
            // EnemyCount leaves out the cell's enemies, so they are added here: 110 plus 15 makes
            // 125, over the limit of 120.
            var enemies = l.EnemyCount + (l.Cell?.RegionEnemies ?? 0);
            if (enemies > LevelPlan.MaxEnemies) problems.Add($"{at}: {enemies} enemies in all; allowed 0 to {LevelPlan.MaxEnemies}");
            if (l.Cell is null && l.EnemyCount < l.KillTarget)
                problems.Add($"{at}: {l.EnemyCount} enemies cannot meet the kill target {l.KillTarget}");
            if (i == LevelsPerTheme - 1 && l.RefugeeAttackers < 1) problems.Add($"{at}: a refugee level needs refugeeAttackers");
        }
        return problems;
    }
}
