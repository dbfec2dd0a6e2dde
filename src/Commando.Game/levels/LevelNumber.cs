using System.Globalization;
using Commando.Game.shell;

namespace Commando.Game.levels;

/// <summary>
/// One of the game's levels: its global number 1 to 20, its theme 1 to 4, its place 1 to 5 within the theme, and the
/// mission scene that holds it.
/// </summary>
/// <remarks>
/// Every level number read from the store goes through <see cref="FromStored"/>, so a value out of range (none stored
/// yet, a hand-edited save) is one real level rather than an index outside the level data, and it is the level the
/// scene it opens plays.
/// </remarks>
public readonly record struct LevelNumber
{
    /// <summary>Number of levels in the game.</summary>
    public const int Count = ThemeSet.ThemeCount * ThemeSet.LevelsPerTheme;

    private static readonly string[] SceneNamesByTheme = [SceneNames.Theme1, SceneNames.Theme2, SceneNames.Theme3, SceneNames.Theme4];

    // Kept as the index so that the default value is the first level, not a level 0.
    private readonly int index;

    private LevelNumber(int global) => index = global - 1;

    /// <summary>The level's number across the whole game, 1 to <see cref="Count"/>.</summary>
    public int Global => index + 1;

    /// <summary>The level's theme, 1 to <see cref="ThemeSet.ThemeCount"/>.</summary>
    public int Theme => (Global - 1) / ThemeSet.LevelsPerTheme + 1;

    /// <summary>The level's place within its theme, 1 to <see cref="ThemeSet.LevelsPerTheme"/>.</summary>
    public int InTheme => (Global - 1) % ThemeSet.LevelsPerTheme + 1;

    /// <summary>Index of the level in lists of every level (kill targets, rewards), 0 to <see cref="Count"/> − 1.</summary>
    public int Index => index;

    /// <summary>The mission scene that holds the level.</summary>
    public string SceneName => ThemeSceneForLevel(Global);

    /// <summary>The last level of a theme, where the refugee has to be kept alive.</summary>
    public bool IsRefugeeLevel => InTheme == ThemeSet.LevelsPerTheme;

    /// <summary>The first level.</summary>
    public static LevelNumber First => new(1);

    /// <summary>Every level in order.</summary>
    public static IEnumerable<LevelNumber> All
    {
        get
        {
            for (var g = 1; g <= Count; g++) yield return new LevelNumber(g);
        }
    }

    /// <summary>Whether <paramref name="global"/> names a level.</summary>
    public static bool IsValid(int global) => global is >= 1 and <= Count;

    /// <summary>
    /// The level a stored number stands for: the theme <see cref="ThemeSceneForLevel"/> opens for it, at the place the
    /// number modulo 5 gives (0 read as 5, whatever its sign). Within 1 to <see cref="Count"/> that is the level itself;
    /// outside it a stored 0 plays level 5, a 21 level 16 and a -3 level 2, and the kill target and rewards are that
    /// level's.
    /// </summary>
    public static LevelNumber FromStored(int stored) =>
        Of(ThemeOfStored(stored), (int)((((long)stored - 1) % ThemeSet.LevelsPerTheme + ThemeSet.LevelsPerTheme) % ThemeSet.LevelsPerTheme) + 1);

    /// <summary>The level a theme's mission scene plays for a stored number: the same place within the theme.</summary>
    public static LevelNumber PlayedIn(int theme, int stored) => Of(theme, FromStored(stored).InTheme);

    /// <summary>The mission scene of a level number: 5 or less "Theme1", 6 to 10 "Theme2", 11 to 15 "Theme3", 16 or more "Theme4".</summary>
    public static string ThemeSceneForLevel(int level) => SceneOfTheme(ThemeOfStored(level));

    // Long arithmetic, so the lowest int does not overflow on its way to theme 1.
    private static int ThemeOfStored(int level) =>
        (int)Math.Clamp(((long)level - 1) / ThemeSet.LevelsPerTheme + 1, 1, ThemeSet.ThemeCount);

    /// <summary>The level at <paramref name="inTheme"/> within <paramref name="theme"/>, each clamped to its range.</summary>
    public static LevelNumber Of(int theme, int inTheme) =>
        new((Math.Clamp(theme, 1, ThemeSet.ThemeCount) - 1) * ThemeSet.LevelsPerTheme + Math.Clamp(inTheme, 1, ThemeSet.LevelsPerTheme));

    /// <summary>The mission scene of a theme, 1 to <see cref="ThemeSet.ThemeCount"/>; out-of-range themes clamp.</summary>
    public static string SceneOfTheme(int theme) => SceneNamesByTheme[Math.Clamp(theme, 1, ThemeSet.ThemeCount) - 1];

    /// <summary>The next level, or null after the last.</summary>
    public LevelNumber? Next => Global < Count ? new LevelNumber(Global + 1) : null;

    public override string ToString() => Global.ToString(CultureInfo.InvariantCulture);
}
