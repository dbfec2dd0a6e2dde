using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Tween;

namespace Commando.Game.services;

/// <summary>The pop-ups' entry motions.</summary>
internal static class PopUpMotion
{
    /// <summary>Puts a board at the centre and slides it in from 1000 above over 0.4 s, with spring easing.</summary>
    public static void SlideIn(GameObject? popUp)
    {
        if (popUp is null) return;
        popUp.transform.localPosition = Vector3.Zero;
        popUp.Runtime.Tweens.MoveFrom(popUp, new Vector3(0, 1000, 0), 0.4f, new TweenArgs { Local = true, Ease = Ease.Spring });
    }

    /// <summary>Grows a close button from nothing back to its scale after a delay, with spring easing.</summary>
    public static void LateCloseButton(GameObject? button, float seconds, float delay, bool unscaled = false)
    {
        if (button is null) return;
        button.Runtime.Tweens.ScaleFrom(button, new Vector3(0, 0, button.transform.localScale.Z), seconds,
            new TweenArgs { Delay = delay, Ease = Ease.Spring, IgnoreTimeScale = unscaled });
    }
}
