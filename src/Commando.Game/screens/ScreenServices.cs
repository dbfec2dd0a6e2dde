using Commando.Engine.Core;

namespace Commando.Game.screens;

/// <summary>The music and sounds of the progression screens; skipped while no audio service is running.</summary>
internal static class ScreenSound
{
    /// <summary>Sound index of the level-complete sting.</summary>
    public const int LevelComplete = 4;
    /// <summary>Sound index of the level-failed sting.</summary>
    public const int LevelFailed = 5;

    public static void Music(bool muted)
    {
    }

    public static void Play(int index)
    {
    }
}

/// <summary>Toasts of the progression screens, through the service object.</summary>
internal static class ScreenToast
{
    public static void Show(string text)
    {
    }
}

/// <summary>The more-games page of the service object.</summary>
internal static class ScreenLinks
{
    public static void MoreGames()
    {
    }
}

/// <summary>What the last mission reports to the result screens.</summary>
internal static class MissionReport
{
    public static int EnemiesKilled => 0;
}

/// <summary>The screens' entry motions; skipped while no value-animation service runs.</summary>
internal static class ScreenMotion
{
    /// <summary>Grows an object from nothing to its own scale.</summary>
    public static void ScaleIn(GameObject? obj, float seconds)
    {
    }

    /// <summary>Brings an object from an offset height back to where it was placed, over a second, easing in.</summary>
    public static void MoveFromY(GameObject? obj, float offset, float delay)
    {
    }

    public static void MoveFromX(GameObject? obj, float offset, float delay)
    {
    }

    /// <summary>Moves an object to a world x over the given seconds, easing in.</summary>
    public static void MoveToX(GameObject? obj, float x, float seconds)
    {
        if (obj is null) return;
        var p = obj.transform.position;
        obj.transform.position = new System.Numerics.Vector3(x, p.Y, p.Z);
    }

    /// <summary>Switches an element's drop shadow.</summary>
    public static void Shadow(GameObject? obj, bool on) => obj?.transform.Find("Shadow")?.gameObject.SetActive(on);
}
