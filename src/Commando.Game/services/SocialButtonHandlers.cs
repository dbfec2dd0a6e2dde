/*
 * Binds scene buttons to AdManager calls: the base class attaches the listener and finds the
 * manager, and each sealed subclass supplies the one call to make, with its coin amount where that
 * call takes one.
 */
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.services;

/// <summary>Turns the button on its object into a call of the service object when its scene starts.</summary>
/// <remarks>It pays on every press and keeps no state of its own.</remarks>
public abstract class ServiceButtonHandler : Component
{
    /// <summary>
    /// Without a Button on the same object nothing is attached, and the handler stays idle.
    /// </summary>
    protected override void OnStart() => GetComponent<Button>()?.AddListener(Press);

    private void Press()
    {
        // Looked up at each press, not kept from start, so a manager registered later is still
        // found; with none, the press does nothing.
        if (AdManager.instance is { } ad) Call(ad);
    }

    protected abstract void Call(AdManager ad);
}

public sealed class FBLikeHandler : ServiceButtonHandler
{
    public int RewardCoins;
    protected override void Call(AdManager ad) => ad.FBLike(RewardCoins);
}

public sealed class FBShareHandler : ServiceButtonHandler
{
    /// <summary>
    /// Travels with the share call, whereas SharePage passes 0 there and pays its coins separately.
    /// </summary>
    public int RewardCoins;
    protected override void Call(AdManager ad) => ad.FacebookShare(RewardCoins);
}

public sealed class YoutubeSubscribeHandler : ServiceButtonHandler
{
    public int RewardCoins;
    protected override void Call(AdManager ad) => ad.YoutubeSubscribe(RewardCoins);
}

public sealed class TwitterFollowHandler : ServiceButtonHandler
{
    public int RewardCoins;
    protected override void Call(AdManager ad) => ad.TwitterFollow(RewardCoins);
}

public sealed class InstagramFollowHandler : ServiceButtonHandler
{
    public int RewardCoins;
    protected override void Call(AdManager ad) => ad.InstagramFollow(RewardCoins);
}

public sealed class ShowLBHandler : ServiceButtonHandler
{
    protected override void Call(AdManager ad) => ad.ShowLeaderBoards();
}

public sealed class ShowAchHandler : ServiceButtonHandler
{
    protected override void Call(AdManager ad) => ad.ShowAchievements();
}
