using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Tween;
using Commando.Engine.UI;

namespace Commando.Game.services;

/// <summary>The back key on the main menu: toggles the maker's exit page when it is in use, else the game's own exit pop-up.</summary>
public sealed class ExitPopUp : Component
{
    /// <summary>How far above its place the pop-up's board starts, in canvas units (the canvas's y grows downwards).</summary>
    public const float DropHeight = 1000f;

    [StaticSlot] public static ExitPopUp? instance;

    public GameObject? ExitInNoNet;
    public GameObject? PopUp;
    public GameObject? YesBtn;
    public GameObject? NoBtn;
    public bool isNativeExtiOpened;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate()
    {
        if (ExitInNoNet is not null) Page.Show(ExitInNoNet, false);
    }

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    /// <summary>What one press of the back key does; the back key hands it the press when nothing is over the menu.</summary>
    public void BackPressed()
    {
        var ads = AdManager.instance;
        var web = WebViewController.instance;
        if (ads is not null && web is not null
            && (ads.isWifi_OR_Data_Availble || web.showWebView || web.showExitView)
            && !isNativeExtiOpened && ads.ExitLink.Length > 0)
        {
            web.BackPressedAction();
            return;
        }
        if (isNativeExtiOpened)
        {
            if (ExitInNoNet is not null) Page.Show(ExitInNoNet, false);
            isNativeExtiOpened = false;
            return;
        }
        Open();
    }

    private void Open()
    {
        if (ExitInNoNet is not null) Page.Show(ExitInNoNet, true);
        var tweens = Runtime.Tweens;
        var spring = new TweenArgs { Ease = Ease.Spring, Local = true };
        if (PopUp is not null)
        {
            tweens.Stop(PopUp);
            PopUp.transform.localPosition = Vector3.Zero;
            tweens.MoveFrom(PopUp, new Vector3(0, -DropHeight, 0), 0.4f, spring);
        }
        GrowIn(YesBtn, 0.4f);
        GrowIn(NoBtn, 0.5f);
        isNativeExtiOpened = true;
    }

    private void GrowIn(GameObject? button, float delay)
    {
        if (button is null) return;
        Runtime.Tweens.Stop(button);
        button.transform.localScale = Vector3.One;
        Runtime.Tweens.ScaleFrom(button, new Vector3(0, 0, 1), 0.5f, new TweenArgs { Delay = delay, Ease = Ease.Spring });
    }

    /// <summary>The stay button.</summary>
    public void NoClick()
    {
        if (ExitInNoNet is not null) Page.Show(ExitInNoNet, false);
        isNativeExtiOpened = false;
    }

    /// <summary>The quit button.</summary>
    public void YesClick()
    {
        Log.Info("Quitting from the exit pop-up");
        Runtime.Quit(0);
    }
}
