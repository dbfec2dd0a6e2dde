using Commando.Game.levels;
using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>The level-selection screen: twenty levels in a scrolling row, the coins, and the way back.</summary>
public sealed class LevelSelection : Component
{
    /// <summary>Distance along the row from one level button to the next, in row units.</summary>
    public const int LevelSpacing = 500;

    // Fields in declaration order.
    public int LevelsUnlocked;
    public Scrollbar? scrollbar;
    [StaticSlot] public static LevelSelection? instance;
    public GameObject? ls;
    public GameObject? contentObject;
    public Text? MoneyText;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate()
    {
        ScreenSound.Music(muted: false);
        if (!Store.HasKey(StoreKeys.LevelsUnlocked)) Store.SetInt(StoreKeys.LevelsUnlocked, 1);
        // Completing the last level stores one past it; bring it back into range.
        if (Store.GetInt(StoreKeys.LevelsUnlocked) > LevelNumber.Count) Store.SetInt(StoreKeys.LevelsUnlocked, LevelNumber.Count);
        if (scrollbar is not null) scrollbar.value = (Store.GetInt(StoreKeys.LevelsUnlocked) - 1) / (float)LevelNumber.Count;
        LevelsUnlocked = Store.GetInt(StoreKeys.LevelsUnlocked);
    }

    protected override void OnEnable() =>
        AdManager.instance?.RunActions(PageType.LvlSelection, Store.GetInt(StoreKeys.SelectedLevel), 0);

    protected override void OnStart()
    {
        ls?.SetActive(true);
        if (contentObject is not null)
        {
            var p = contentObject.transform.localPosition;
            var shift = Store.GetInt(StoreKeys.SelectedLevel) * LevelSpacing - LevelSpacing;
            contentObject.transform.localPosition = new Vector3(p.X - shift, p.Y, p.Z);
        }
        if (MoneyText is not null) MoneyText.text = Wallet.Balance(Runtime).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The back button: to weapon selection.</summary>
    public void Back() => Runtime.Scenes.Load(SceneNames.WeaponSelection);

    /// <summary>Starts a level if the screen's copy of the unlocked count allows it.</summary>
    public void LoadLevel(int level)
    {
        if (LevelsUnlocked < level) return;
        LevelScenes.Start(Runtime, level);
    }
}
