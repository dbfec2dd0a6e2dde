using System.Globalization;
using Commando.Game.shell;

namespace Commando.Game.levels;

/// <summary>
/// One of the game's levels: its global number 1 to 20, its theme 1 to 4, its place 1 to 5 within the theme, and the
/// mission scene that holds it.
/// </summary>
/// <remarks>
/// Every level number read from the store goes through <see cref="FromStored"/>, so a value out of range (none stored
/// yet, a hand-edited save) is one real level rather than an index outside the level data.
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
    public string SceneName => SceneOfTheme(Theme);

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
    /// The level a stored number stands for. Numbers outside 1 to <see cref="Count"/> count round the levels, so the
    /// place in the theme is always the stored number modulo 5 with 0 read as 5, whatever its sign.
    /// </summary>
    public static LevelNumber FromStored(int stored) => new((int)((((long)stored - 1) % Count + Count) % Count) + 1);

    /// <summary>The level at <paramref name="inTheme"/> within <paramref name="theme"/>, each clamped to its range.</summary>
    public static LevelNumber Of(int theme, int inTheme) =>
        new((Math.Clamp(theme, 1, ThemeSet.ThemeCount) - 1) * ThemeSet.LevelsPerTheme + Math.Clamp(inTheme, 1, ThemeSet.LevelsPerTheme));

    /// <summary>The mission scene of a theme, 1 to <see cref="ThemeSet.ThemeCount"/>; out-of-range themes clamp.</summary>
    public static string SceneOfTheme(int theme) => SceneNamesByTheme[Math.Clamp(theme, 1, ThemeSet.ThemeCount) - 1];

    /// <summary>The next level, or null after the last.</summary>
    public LevelNumber? Next => Global < Count ? new LevelNumber(Global + 1) : null;

    public override string ToString() => Global.ToString(CultureInfo.InvariantCulture);
}
