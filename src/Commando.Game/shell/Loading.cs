using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.shell;

/// <summary>The loading scene: loads <see cref="LevelToLoad"/> in the background and shows the progress.</summary>
public sealed class Loading : Component
{
    /// <summary>The scene to load next; screens set it before they load "Loading", and it is never cleared.</summary>
    [StaticSlot(SceneNames.Menu)] public static string LevelToLoad = SceneNames.Menu;

    public SceneLoad? loader;
    public Image? LoadingBar;

    protected override void OnStart()
    {
        loader = Runtime.Scenes.LoadInBackground(LevelToLoad);
        if (loader is null)
        {
            Log.Warn($"Loading: '{LevelToLoad}' is not a scene; going to the main menu");
            loader = Runtime.Scenes.LoadInBackground(SceneNames.Menu);
        }
        if (LoadingBar is not null) LoadingBar.fillAmount = 0f;
    }

    protected override void OnFrame()
    {
        if (loader is not null && LoadingBar is not null) LoadingBar.fillAmount = loader.progress;
    }
}
