using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>Which mission scene holds a level: five levels to a scene.</summary>
public static class LevelScenes
{
    /// <summary>Number of levels in the game.</summary>
    public const int Count = 20;

    public static string ThemeSceneForLevel(int level) => level switch
    {
        <= 5 => SceneNames.Theme1,
        <= 10 => SceneNames.Theme2,
        <= 15 => SceneNames.Theme3,
        _ => SceneNames.Theme4,
    };

    /// <summary>Stores the level as chosen and opens its mission scene through the loading scene.</summary>
    public static void Start(Engine.Core.Runtime rt, int level)
    {
        rt.Store.SetInt(StoreKeys.SelectedLevel, level);
        Loading.LevelToLoad = ThemeSceneForLevel(level);
        rt.Scenes.Load(SceneNames.Loading);
    }
}
