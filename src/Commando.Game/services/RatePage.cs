using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>Raised when the player has rated the game or said thanks.</summary>
public delegate void RateSuccessCheck();

/// <summary>The rate pop-up: stars, then the store for four or more, a thank-you below.</summary>
public sealed class RatePage : Page
{
    [StaticSlot] public static RatePage? instance;

    /// <summary>Raised when the player has rated or thanked.</summary>
    [field: StaticSlot] public static event RateSuccessCheck? RateSuccessCallBack;

    public GameObject? PopUp;

    /// <summary>The lit star of each star button, in the order of the star count.</summary>
    public GameObject[] FillStars = [];
    public Button? RateBtn;
    public Button? ThankYouBtn;
    public Text? Desc;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate() => gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        Release(ref instance);
        RateSuccessCallBack = null;
    }

    public override void Open()
    {
        base.Open();
        foreach (var star in FillStars) star.SetActive(false);
        ThankYouBtn?.gameObject.SetActive(false);
        RateBtn?.gameObject.SetActive(false);
        if (AdManager.instance is { RateDesc.Length: > 0 } ad && Desc is not null) Desc.text = ad.RateDesc;
        PopUpMotion.SlideIn(PopUp);
    }

    /// <summary>A star button: lights the stars below its count and offers the store for four or more.</summary>
    /// <remarks>Stars above the count stay as they are, so a lower choice after a higher one keeps the higher stars lit.</remarks>
    public void StarClick(int StarCount)
    {
        RateBtn?.gameObject.SetActive(false);
        ThankYouBtn?.gameObject.SetActive(false);
        for (var i = 0; i < StarCount && i < FillStars.Length; i++) FillStars[i].SetActive(true);
        (StarCount >= 4 ? RateBtn : ThankYouBtn)?.gameObject.SetActive(true);
    }

    /// <summary>Rates in the store and pays the rating coins two seconds later.</summary>
    public void RateClick()
    {
        Store.SetString(StoreKeys.IsRated, StoreKeys.True);
        LinkOpener.Of(Runtime).Open("market://details?id=" + AppIdentity.identifier);
        if (AdManager.instance is { RateCoins: >= 1 } ad) ad.StartRoutine(ad.AddCoinsWithDelay(AdManager.PopUpCoinsDelay, ad.RateCoins, RewardDescType.Rating));
        RateSuccessCallBack?.Invoke();
        Close();
    }

    /// <summary>Thanks the player: the offer ends, without the store and without coins.</summary>
    public void ThankYouClick()
    {
        Store.SetString(StoreKeys.IsRated, StoreKeys.True);
        RateSuccessCallBack?.Invoke();
        Close();
    }
}

/// <summary>Makes the button on its object open the rate pop-up until the player has rated, and disables it then.</summary>
public sealed class RateBtnHandler : Component
{
    private Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        if (button is null) return;
        if (Store.GetString(StoreKeys.IsRated, StoreKeys.False) == StoreKeys.True)
        {
            button.interactable = false;
            return;
        }
        button.interactable = true;
        button.AddListener(static () => AdManager.instance?.ShowRatePopUp());
    }

    protected override void OnEnable() => RatePage.RateSuccessCallBack += Disable;

    protected override void OnDisable() => RatePage.RateSuccessCallBack -= Disable;

    private void Disable()
    {
        if ((button ??= GetComponent<Button>()) is { } b) b.interactable = false;
    }
}
