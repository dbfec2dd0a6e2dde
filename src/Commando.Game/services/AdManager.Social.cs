using Commando.Engine.Outside;
using Commando.Game.shell;

namespace Commando.Game.services;

public sealed partial class AdManager
{
    /// <summary>Seconds between opening a social page and its coins.</summary>
    public const float SocialCoinsDelay = 2f;

    // The maker's social pages; set from content/social.json with the service object.
    public string FacebookLink = "";
    public string YoutubeLink = "";
    public string TwitterLink = "";
    public string InstagramLink = "";

    /// <summary>Opens the maker's Facebook page and pays for it.</summary>
    public void FBLike(int rewardCoins) => Follow(FacebookLink, StoreKeys.FacebookUsed, rewardCoins);

    /// <summary>Opens the maker's YouTube channel feed and pays for it.</summary>
    public void YoutubeSubscribe(int rewardCoins) => Follow(YoutubeLink, StoreKeys.YoutubeUsed, rewardCoins);

    /// <summary>Opens the maker's Twitter account and pays for it.</summary>
    public void TwitterFollow(int rewardCoins) => Follow(TwitterLink, StoreKeys.TwitterUsed, rewardCoins);

    /// <summary>Opens the maker's Instagram account and pays for it.</summary>
    public void InstagramFollow(int rewardCoins) => Follow(InstagramLink, StoreKeys.InstagramUsed, rewardCoins);

    // Opening the page earns the reward; nothing checks what the player did there.
    private void Follow(string link, string usedKey, int rewardCoins)
    {
        LinkOpener.Of(Runtime).Open(link);
        Store.SetString(usedKey, StoreKeys.True);
        if (rewardCoins >= 1) StartRoutine(AddCoinsWithDelay(SocialCoinsDelay, rewardCoins, RewardDescType.Sharing));
    }

    public void ShowSocialBtns() => SocialBtnsController.instance?.Open();

    public void HideSocialBtns() => SocialBtnsController.instance?.Close();

    public void ShowLCMoreGames() => LCMoreGames.instance?.Open();

    public void HideLCMoreGames() => LCMoreGames.instance?.Close();

    /// <summary>Opens the reminders screen.</summary>
    public void GoToPush() => Runtime.Scenes.Load(SceneNames.PushController);
}
