using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Tween;
using Commando.Game.mission;
using Commando.Game.services;
using Commando.Game.sound;

namespace Commando.Game.screens;

/// <summary>The music and sounds of the progression screens; skipped while no audio service is running.</summary>
internal static class ScreenSound
{
    public static void Music(bool muted) => AudioManager.instance?.StopMusic(muted);

    public static void Play(int index) => AudioManager.instance?.PlaySound(index);
}

/// <summary>Toasts of the progression screens, through the service object.</summary>
internal static class ScreenToast
{
    public static void Show(string text) => AdManager.instance?.ShowToast(text);
}

/// <summary>The more-games page of the service object.</summary>
internal static class ScreenLinks
{
    public static void MoreGames() => AdManager.instance?.ShowMoreGames();
}

/// <summary>What the last mission reports to the result screens.</summary>
internal static class MissionReport
{
    /// <summary>The kill count of the last mission controller, readable after its scene is gone.</summary>
    public static int EnemiesKilled => GameManager.instance?.EnemiesKilled ?? 0;
}

/// <summary>The screens' entry motions, through the value-animation service.</summary>
internal static class ScreenMotion
{
    /// <summary>Grows an object from nothing to its own scale.</summary>
    public static void ScaleIn(GameObject? obj, float seconds) =>
        obj?.Runtime.Tweens.ScaleFrom(obj, new Vector3(0.01f), seconds, new TweenArgs { Ease = Ease.EaseOutBack });

    /// <summary>Brings an object from an offset height back to where it was placed, over a second, easing in.</summary>
    public static void MoveFromY(GameObject? obj, float offset, float delay)
    {
        if (obj is null) return;
        var p = obj.transform.localPosition;
        obj.Runtime.Tweens.MoveFrom(obj, p + new Vector3(0, offset, 0), 1f, new TweenArgs { Delay = delay, Local = true, Ease = Ease.EaseInCubic });
    }

    public static void MoveFromX(GameObject? obj, float offset, float delay)
    {
        if (obj is null) return;
        var p = obj.transform.localPosition;
        obj.Runtime.Tweens.MoveFrom(obj, p + new Vector3(offset, 0, 0), 1f, new TweenArgs { Delay = delay, Local = true, Ease = Ease.EaseInCubic });
    }

    /// <summary>Moves an object to a world x over the given seconds, easing in.</summary>
    public static void MoveToX(GameObject? obj, float x, float seconds)
    {
        if (obj is null) return;
        var p = obj.transform.position;
        obj.Runtime.Tweens.MoveTo(obj, new Vector3(x, p.Y, p.Z), seconds, new TweenArgs { Ease = Ease.EaseInCubic });
    }

    /// <summary>Switches an element's drop shadow.</summary>
    public static void Shadow(GameObject? obj, bool on) => obj?.transform.Find("Shadow")?.gameObject.SetActive(on);
}
