using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The pop-up that thanks the player for coins just added, and offers another video for more.</summary>
public sealed class CoinsAddedPopUp : Page
{
    [StaticSlot] public static CoinsAddedPopUp? instance;

    // Fields in declaration order.
    public GameObject? PopUp;
    public GameObject? CloseBtn;
    public Text? Desc;
    public Text? RewardDesc;

    protected override void OnCreate()
    {
        Register(ref instance);
        gameObject.SetActive(false);
    }

    /// <summary>Shows the pop-up with the amount and the thank-you line of the reward's kind.</summary>
    public void Open(int Coins, RewardDescType rewardType)
    {
        Open();
        if (Desc is not null)
        {
            Desc.text = rewardType switch
            {
                RewardDescType.WelcomeGift => Desc.text,
                RewardDescType.WatchVideo => "Thank you for Watching!",
                RewardDescType.Sharing => "Thank you for Sharing!",
                RewardDescType.Rating => "Thank you for Rating!",
                _ => "",
            };
        }
        if (RewardDesc is not null) RewardDesc.text = "Your reward " + Coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Coins";
    }
}
