using System.Globalization;
using Commando.Engine.Input;
using Commando.Game.shell;

namespace Commando.Game.input;

/// <summary>Keys as the player reads them, on help cards and in the key list.</summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Grave => "`",
        // Letters and F-keys read as printed on the cap; keys named by a word are named in the player's language.
        _ when IsWord(key) => Texts.Get(WordKey(key)),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>A key whose cap carries a word rather than a letter, a digit, a sign or an F-number.</summary>
    public static bool IsWord(Key key) => key is Key.Space or Key.Enter or Key.Escape or Key.Tab or Key.Backspace or Key.LeftShift
        or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.Up or Key.Down or Key.Left or Key.Right;

    /// <summary>The text key of a key named by a word.</summary>
    public static string WordKey(Key key) => "key." + key;
}

/// <summary>Gamepad controls as the player reads them, in the key list.</summary>
public static class PadNames
{
    /// <summary>A button or trigger ("A", "RT", "D-PAD UP").</summary>
    public static string Of(PadControl c) => shell.Texts.Get("pad." + c);

    /// <summary>The way to push a stick that gives a named axis +1 ("LEFT STICK UP").</summary>
    public static string Of(StickChoice s)
    {
        var stick = s.Axis is PadAxis.LeftX or PadAxis.LeftY ? "pad.leftStick" : "pad.rightStick";
        // The devices report right and down as positive.
        var way = s.Axis is PadAxis.LeftX or PadAxis.RightX ? (s.Invert ? "pad.left" : "pad.right") : (s.Invert ? "pad.up" : "pad.down");
        return shell.Texts.Format("pad.stickWay", shell.Texts.Get(stick), shell.Texts.Get(way));
    }
}
