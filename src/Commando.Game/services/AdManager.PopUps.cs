using Commando.Engine.Core;
using Commando.Game.shell;

namespace Commando.Game.services;

public sealed partial class AdManager
{
    /// <summary>Seconds between a rating or a share and its coins.</summary>
    public const float PopUpCoinsDelay = 2f;

    /// <summary>Offers the rate pop-up, or else the share pop-up, after a level listed for it; true when one is scheduled.</summary>
    /// <remarks>The rate pop-up wins a level in both lists; each stops being offered once the player has rated or shared.</remarks>
    public bool CheckAndDisplayPopUp(int LvlNo)
    {
        if (isWifi_OR_Data_Availble && RatingPopInLevels.Contains(LvlNo) && Store.GetString(StoreKeys.IsRated, StoreKeys.False) == StoreKeys.False)
        {
            Schedule(nameof(ShowRatePopUp), LvlNo);
            return true;
        }
        if (isWifi_OR_Data_Availble && SharingPopInLevels.Contains(LvlNo) && Store.GetString(StoreKeys.IsFBShared, StoreKeys.False) == StoreKeys.False)
        {
            Schedule(nameof(ShowSharePopUp), LvlNo);
            return true;
        }
        return false;
    }

    private void Schedule(string popUp, int level)
    {
        Trace.Begin("popup").Str("name", popUp).Int("level", level).Num("delay", PopUpDelayTime).End();
        Invoke(popUp, PopUpDelayTime);
    }

    /// <summary>Shows the menu ad once its delay has passed.</summary>
    public void ShowMenuAdPage() => MenuAdPage?.showMenuAd();

    public void ShowRatePopUp() => RatePage.instance?.Open();

    public void ShowSharePopUp() => SharePage.instance?.Open();

    /// <summary>Shares <see cref="ShareUrl"/> through the web-view plugin and pays for it; it does not mark the game shared.</summary>
    public void FacebookShare(int rewardCoins)
    {
        WebViewController.instance?.FBShare(ShareUrl);
        if (rewardCoins >= 1) StartRoutine(AddCoinsWithDelay(PopUpCoinsDelay, rewardCoins, RewardDescType.Sharing));
    }

    /// <summary>The plugin's share sheet, told that sharing is the reward's reason.</summary>
    public void ShareIT() => WebViewController.instance?.ShareIt(((int)RewardDescType.Sharing).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
