/*
 * Runs the main menu's pages and buttons. On start it shows the menu page and hides the settings
 * page; from then on its public methods open or close a panel with a sound, load the weapon
 * selection scene, or hand the request to the ad manager. Panels are nullable fields that this
 * class only reads, so a missing one is skipped while the rest of the method still runs.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.frontend;

/// <summary>The main menu: the way into the game, the settings and story panels, and the online and more-games buttons.</summary>
public sealed class Menu : Component
{
    /// <summary>The story, the only one the game itself holds.</summary>
    public const string Story = "Welcome Commando...\nAliens have invaded some lands \nand working on some Nuclear Technologies which can destroy whole earth.\nYour job is to clear all those alien bases and bring those nuclear cells which can power up whole world.";

    public GameObject? menuPanel;
    public GameObject? SettingsPannel;
    public GameObject? SettingsBoard;
    public GameObject? StoryPannel;
    public GameObject? StoryBoard;
    public GameObject?[] StoryTexts = [];
    public string StoryTextMessge = Story;

    protected override void OnStart()
    {
        AdManager.instance?.RunActions(PageType.Menu, Store.GetInt(StoreKeys.SelectedLevel), 0);
        if (menuPanel is not null) Page.Show(menuPanel, true);
        // Game time runs at normal speed in the menu, whatever scale was set before it started.
        Clock.TimeScale = 1f;
        // Written only when the key is absent, so a value already stored is kept.
        if (!Store.HasKey(StoreKeys.StoryShown)) Store.SetString(StoreKeys.StoryShown, StoreKeys.True);
        if (SettingsPannel is not null) Page.Show(SettingsPannel, false);
    }

    public void GotoWeaponSel() => Runtime.Scenes.Load(SceneNames.WeaponSelection);

    public void ShowSettings()
    {
        if (SettingsPannel is not null) Page.Show(SettingsPannel, true);
        if (SettingsBoard is not null)
        {
            // ScaleFrom is given only a starting scale, so the board is put at full size first; a
            // half-grown scale from an earlier opening cannot become the size it ends at.
            SettingsBoard.transform.localScale = Vector3.One;
            Runtime.Tweens.ScaleFrom(SettingsBoard, Vector3.Zero, 1.5f);
        }
        AudioManager.instance?.PlaySound(GameSounds.Open);
    }

    public void ShowStory()
    {
        AudioManager.instance?.PlaySound(GameSounds.Open);
        if (StoryPannel is not null) Page.Show(StoryPannel, true);
        if (StoryBoard is not null) Runtime.Tweens.ScaleFrom(StoryBoard, Vector3.Zero, 1.5f);
    }

    public void StoryNext()
    {
        // A missing page counts as null, so with no story texts the first press closes the panel.
        // With two, one press swaps the first for the second and the next press closes.
        var first = StoryTexts.Length > 0 ? StoryTexts[0] : null;
        var second = StoryTexts.Length > 1 ? StoryTexts[1] : null;
        if (first is not null && first.activeSelf)
        {
            Page.Show(first, false);
            if (second is not null) Page.Show(second, true);
            AudioManager.instance?.PlaySound(GameSounds.Open);
            return;
        }
        HideStory();
    }

    public void HideStory()
    {
        if (StoryPannel is not null) Page.Show(StoryPannel, false);
        AudioManager.instance?.PlaySound(GameSounds.Close);
    }

    public void ShowLeadeBoard() => AdManager.instance?.ShowLeaderBoards();

    public void ShowAchievements() => AdManager.instance?.ShowAchievements();

    public void mGames() => AdManager.instance?.ShowMoreGames();
}
