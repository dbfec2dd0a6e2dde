using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Tween;
using Commando.Engine.UI;

namespace Commando.Game.services;

/// <summary>The menu-ad page shown over the main menu once per run, when the menu-ad picture has arrived.</summary>
public sealed class MenuAdPage : Page
{
    [StaticSlot] public static MenuAdPage? instance;

    /// <summary>Seconds before the close button starts to grow in.</summary>
    public const float CloseButtonDelay = 2.5f;

    public Image? MenuAdImg;
    public Button? CloseBtn;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    /// <summary>Shows the ad after the service object's menu-ad delay of game time.</summary>
    public override void Open() => AdManager.instance?.Invoke(nameof(AdManager.ShowMenuAdPage), AdManager.instance.menuAdDelay);

    /// <summary>Shows the page: the picture fades in over a second of real time, the close button grows in late.</summary>
    public void showMenuAd()
    {
        base.Open();
        if (MenuAdImg is not null)
            Runtime.Tweens.FadeFrom(MenuAdImg.gameObject, 0f, 1f, new TweenArgs { IgnoreTimeScale = true });
        if (CloseBtn is not null)
        {
            CloseBtn.transform.localScale = Vector3.One;
            Runtime.Tweens.ScaleFrom(CloseBtn.gameObject, new Vector3(0, 0, 1), 0.4f, new TweenArgs { Delay = CloseButtonDelay, Ease = Ease.Spring });
        }
    }

    /// <summary>Pressing the ad opens its link.</summary>
    public void MenuAdClick()
    {
        LinkOpener.Of(Runtime).Open(AdManager.instance?.MenuAdLinkTo);
        Close();
    }

    /// <summary>Shows the downloaded picture on the page.</summary>
    public void SetMenuAdTexture()
    {
        if (MenuAdImg is not null && AdManager.instance?.menuAdImg is { } picture) MenuAdImg.sprite = picture;
    }

    /// <summary>Shows a given picture on the page.</summary>
    public void SetMenuAdTexture(Picture picture)
    {
        if (MenuAdImg is not null) MenuAdImg.sprite = picture;
    }
}
