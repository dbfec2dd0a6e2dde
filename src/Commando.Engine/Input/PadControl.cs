namespace Commando.Engine.Input;

/// <summary>A gamepad control a named button can answer to: one of the pad's buttons, or a trigger pulled past half way.</summary>
/// <remarks>The button names are those of <see cref="PadButton"/>, so content and settings files read the same.</remarks>
public enum PadControl
{
    None,
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftTrigger, RightTrigger,
}

/// <summary>The stick axis a named axis reads, and whether it is turned round.</summary>
/// <param name="Axis">one of the sticks' axes: LeftX, LeftY, RightX or RightY</param>
/// <param name="Invert">the named axis gives +1 when the stick is pushed left (X) or up (Y)</param>
public readonly record struct StickChoice(PadAxis Axis, bool Invert)
{
    /// <summary>As the settings file keeps it: the axis name, with a leading minus when turned round.</summary>
    public override string ToString() => (Invert ? "-" : "") + Axis;

    public static bool TryParse(string? text, out StickChoice choice)
    {
        choice = default;
        if (string.IsNullOrEmpty(text)) return false;
        var invert = text[0] == '-';
        if (!PadControls.TryParse<PadAxis>(invert ? text[1..] : text, out var axis) || !PadControls.IsStick(axis)) return false;
        choice = new StickChoice(axis, invert);
        return true;
    }
}

/// <summary>What a <see cref="PadControl"/> is on the device.</summary>
public static class PadControls
{
    /// <summary>The axes of the two sticks.</summary>
    public static readonly PadAxis[] Sticks = [PadAxis.LeftX, PadAxis.LeftY, PadAxis.RightX, PadAxis.RightY];

    public static bool IsStick(PadAxis axis) => axis is PadAxis.LeftX or PadAxis.LeftY or PadAxis.RightX or PadAxis.RightY;

    /// <summary>The pad button behind a control, or null for a trigger and for none.</summary>
    public static PadButton? ButtonOf(PadControl c) =>
        c is PadControl.None or PadControl.LeftTrigger or PadControl.RightTrigger ? null : (PadButton)(c - PadControl.South);

    /// <summary>The trigger behind a control, or null for a button.</summary>
    public static PadAxis? TriggerOf(PadControl c) => c switch
    {
        PadControl.LeftTrigger => PadAxis.LeftTrigger,
        PadControl.RightTrigger => PadAxis.RightTrigger,
        _ => null,
    };

    public static PadControl Of(PadButton b) => PadControl.South + (int)b;
    public static PadControl Of(PadAxis trigger) => trigger == PadAxis.LeftTrigger ? PadControl.LeftTrigger : PadControl.RightTrigger;

    /// <summary>The control is down in this frame's snapshot (a trigger past half way).</summary>
    public static bool Held(InputState input, PadControl c) =>
        ButtonOf(c) is { } b ? input.GetPad(b) : TriggerOf(c) is { } t && input.GetPadAxis(t) > 0.5f;

    /// <summary>An enum value by its exact name; numbers and unknown names are refused.</summary>
    public static bool TryParse<T>(string? text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && !int.TryParse(text, out _) && Enum.IsDefined(value);
}
