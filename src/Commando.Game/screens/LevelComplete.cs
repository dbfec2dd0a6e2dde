using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.levels;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.screens;

/// <summary>The level-complete screen: pays the level's coins, unlocks the next level, and offers a video for more.</summary>
public sealed class LevelComplete : Component
{
    /// <summary>Coins a rewarded video watched to the end adds (content/levels.json).</summary>
    public int VideoCoins = 5000;

    /// <summary>The toast after the video's coins were added.</summary>
    public string VideoToast => Texts.Format("result.videoToast", VideoCoins);

    // Fields in declaration order.
    public int selLevel;
    public int[] LevelReward = [];
    public int[] LevelBonus = [];
    public Text? LevelText;
    public Text? AlienCountText;
    public Text? RewardText;
    public Text? BonusText;
    public Text? TotalRewardText;
    public GameObject? ScoreBoard;
    public GameObject? Lc;

    protected override void OnStart()
    {
        Lc?.SetActive(true);
        AdManager.instance?.RunActions(PageType.LC, Store.GetInt(StoreKeys.SelectedLevel), 0);
        ScreenSound.Music(muted: true);
        ScreenSound.Play(GameSounds.LevelComplete);

        selLevel = Store.GetInt(StoreKeys.SelectedLevel);
        // Only a level of the game pays: a stored number out of range (the screen opened on its own, a hand-edited
        // save) pays nothing.
        LevelNumber? level = LevelNumber.IsValid(selLevel) ? LevelNumber.FromStored(selLevel) : null;
        // Only winning the newest level opens the next; the last level stores one past the end, which level selection trims.
        if (Store.GetInt(StoreKeys.LevelsUnlocked) == selLevel) Store.SetInt(StoreKeys.LevelsUnlocked, selLevel + 1);

        var reward = Entry(LevelReward, "LevelReward", level);
        var bonus = Entry(LevelBonus, "LevelBonus", level);
        SetText(LevelText, Texts.Format("result.level", selLevel));
        SetText(AlienCountText, ":  " + MissionReport.EnemiesKilled.ToString(CultureInfo.InvariantCulture));
        SetText(RewardText, ":  " + reward.ToString(CultureInfo.InvariantCulture));
        SetText(BonusText, ":  " + bonus.ToString(CultureInfo.InvariantCulture));
        SetText(TotalRewardText, ":  " + (reward + bonus).ToString(CultureInfo.InvariantCulture));

        Wallet.Add(Runtime, reward + bonus, "level " + selLevel.ToString(CultureInfo.InvariantCulture) + " complete");
        ScreenMotion.ScaleIn(ScoreBoard, 1.0f);
    }

    // No level, or a table shorter than the levels, pays nothing rather than failing the screen.
    private int Entry(int[] table, string field, LevelNumber? level)
    {
        if (level is { } l && l.Index < table.Length) return table[l.Index];
        Log.Warn($"LevelComplete: no {field} for level {selLevel}; paying 0");
        return 0;
    }

    private static void SetText(Text? t, string value)
    {
        if (t is not null) t.text = value;
    }

    /// <summary>The watch-video button: 5000 coins when the video runs to the end.</summary>
    public void WatchVideoForCoins() => AdManager.instance?.ShowRewardVideoWithCallback(OnVideoFinished);

    /// <summary>The rewarded video's answer.</summary>
    public void OnVideoFinished(bool isRewarded)
    {
        if (!isRewarded) return;
        Wallet.Add(Runtime, VideoCoins, "reward video");
        ScreenToast.Show(VideoToast);
    }

    public void Next() => Runtime.Scenes.Load(SceneNames.WeaponSelection);

    public void Home() => Runtime.Scenes.Load(SceneNames.Menu);

    /// <summary>The same level again.</summary>
    public void Replay() => LoadLevel(Store.GetInt(StoreKeys.SelectedLevel));

    public void LoadLevel(int level) => LevelScenes.Start(Runtime, level);

    public void mGames() => ScreenLinks.MoreGames();

    /// <summary>Shares the game's link through the share dialog; the outcome is only logged and pays nothing.</summary>
    public void fbShare()
    {
        var ad = AdManager.instance;
        if (ad is null)
        {
            Log.Info("Sharing is not available here");
            return;
        }
        ShareDialog.Of(Runtime).Share(ad.ShareUrl, "", "", OnShared);
    }

    private void OnShared(ShareResult result) => Log.Info($"Share dialog: {result}");
}
