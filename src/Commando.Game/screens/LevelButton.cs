using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>One level's button in the level-selection row; its object's name carries its level number.</summary>
public sealed class LevelButton : Component
{
    /// <summary>Characters before the number in a button's name, the last being "(".</summary>
    public const int NamePrefixLength = 7;

    public Text? LevelText;
    public int LevelNum;
    public GameObject? Lock;

    /// <summary>The name every level button carries: "Level (12)".</summary>
    public static string NameFor(int level) => "Level (" + level.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Reads the number from a button's name by its two characters after the prefix; null when they are not a number.</summary>
    public static int? ReadLevelNumber(string name)
    {
        if (name.Length <= NamePrefixLength) return null;
        var digits = name.Substring(NamePrefixLength, Math.Min(2, name.Length - NamePrefixLength));
        if (digits.Contains(')')) digits = digits[..1];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    }

    protected override void OnCreate() => GetComponent<Button>()?.AddListener(OnTouch);

    protected override void OnStart()
    {
        if (ReadLevelNumber(name) is not { } n)
        {
            Log.Error($"Level button '{name}' is not named like \"{NameFor(1)}\"; it stays locked");
            LevelNum = 0;
            return;
        }
        LevelNum = n;
        if (LevelText is not null) LevelText.text = Texts.Format("levels.level", LevelNum);
        if (IsUnlocked) Lock?.SetActive(false);
    }

    /// <summary>What a press on a locked level says.</summary>
    public static string LockedMessage(int level) =>
        Texts.Format("levels.lockedMessage", level, level - 1);

    private bool IsUnlocked => LevelNum > 0 && Store.GetInt(StoreKeys.LevelsUnlocked) >= LevelNum;

    /// <summary>A touch on the button: starts the level when it is unlocked, else nothing.</summary>
    public void OnTouch()
    {
        if (!IsUnlocked)
        {
            // The player learns why nothing starts, and the card gives a small shake.
            if (LevelNum > 1 && gameObject.GetComponentInParent<LevelRow>() is not { WasDragged: true })
            {
                Engine.Outside.Toasts.Of(Runtime).Show(LockedMessage(LevelNum));
                Runtime.Tweens.Stop(gameObject);
                Runtime.Tweens.ScaleFrom(gameObject, new System.Numerics.Vector3(0.9f, 0.9f, 1f), 0.3f, new Engine.Tween.TweenArgs { Ease = Engine.Tween.Ease.Spring });
            }
            return;
        }
        // The end of a drag along the row is not a touch on the level under the finger.
        if (gameObject.GetComponentInParent<LevelRow>() is { WasDragged: true }) return;
        LevelScenes.Start(Runtime, LevelNum);
    }
}
