using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The share pop-up: shares the game's link and pays the sharing coins; its close button shows late.</summary>
public sealed class SharePage : Page
{
    [StaticSlot] public static SharePage? instance;

    /// <summary>Seconds before the close button starts to grow in.</summary>
    public const float CloseButtonDelay = 2.5f;

    public GameObject? PopUp;
    public Button? CloseBtn;
    public Text? Desc;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate() => gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    public override void Open()
    {
        base.Open();
        if (AdManager.instance is { ShareDesc.Length: > 0 } ad && Desc is not null) Desc.text = ad.ShareDesc;
        PopUpMotion.SlideIn(PopUp);
        PopUpMotion.LateCloseButton(CloseBtn?.gameObject, 0.5f, CloseButtonDelay);
    }

    /// <summary>Shares through the plugin, marks the game shared, and pays the sharing coins two seconds later.</summary>
    public void ShareClick()
    {
        Store.SetString(StoreKeys.IsFBShared, StoreKeys.True);
        if (AdManager.instance is { } ad)
        {
            ad.FacebookShare(0);
            if (ad.ShareCoins >= 1) ad.StartRoutine(ad.AddCoinsWithDelay(AdManager.PopUpCoinsDelay, ad.ShareCoins, RewardDescType.Sharing));
        }
        Close();
    }
}
