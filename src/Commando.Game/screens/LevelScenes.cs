using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>Which mission scene holds a level: five levels to a scene.</summary>
public static class LevelScenes
{
    /// <summary>Stores the level as chosen and opens its mission scene through the loading scene.</summary>
    public static void Start(Engine.Core.Runtime rt, int level)
    {
        var chosen = LevelNumber.FromStored(level);
        rt.Store.SetInt(StoreKeys.SelectedLevel, chosen.Global);
        Loading.LevelToLoad = chosen.SceneName;
        rt.Scenes.Load(SceneNames.Loading);
    }
}
