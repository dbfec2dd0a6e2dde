using System.Globalization;
using Commando.Engine.Input;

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
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        _ => key.ToString().ToUpperInvariant(),
    };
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
