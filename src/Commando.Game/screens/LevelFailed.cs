using Commando.Engine.Core;
using Commando.Game.levels;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.screens;

/// <summary>The level-failed screen: a retry of the same level, or home.</summary>
public sealed class LevelFailed : Component
{
    public GameObject? Title;
    public GameObject? Lf;

    protected override void OnStart()
    {
        Lf?.SetActive(true);
        ScreenSound.Music(muted: true);
        ScreenSound.Play(GameSounds.LevelFailed);
        ScreenMotion.ScaleIn(Title, 0.8f);
        AdManager.instance?.RunActions(PageType.LF, Store.GetInt(StoreKeys.SelectedLevel), 0);
    }

    /// <summary>The failed level again; the selected level stays as it is.</summary>
    public void Retry()
    {
        Loading.LevelToLoad = LevelNumber.FromStored(Store.GetInt(StoreKeys.SelectedLevel)).SceneName;
        Runtime.Scenes.Load(SceneNames.Loading);
    }

    public void Home() => Runtime.Scenes.Load(SceneNames.Menu);

    public void mGames() => ScreenLinks.MoreGames();
}
