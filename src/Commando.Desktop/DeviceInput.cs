using Commando.Engine.Input;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad from raylib into the game's input snapshot.</summary>
public static class DeviceInput
{
    private static readonly (Key Key, KeyboardKey Device)[] Keys = BuildKeys();

    private static readonly (PadButton Button, GamepadButton Device)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private static readonly (PadAxis Axis, GamepadAxis Device)[] PadAxes =
    [
        (PadAxis.LeftX, GamepadAxis.LeftX), (PadAxis.LeftY, GamepadAxis.LeftY),
        (PadAxis.RightX, GamepadAxis.RightX), (PadAxis.RightY, GamepadAxis.RightY),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger), (PadAxis.RightTrigger, GamepadAxis.RightTrigger),
    ];

    private static readonly Dictionary<KeyboardKey, Key> KeyOfDevice = Keys.ToDictionary(k => k.Device, k => k.Key);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.Grave, KeyboardKey.Grave),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        ]);
        return list.ToArray();
    }

    /// <param name="quickPresses">left-button presses the X server reported since the last frame</param>
    public static void Read(InputState input, bool cursorCaptured, int quickPresses = 0)
    {
        foreach (var (key, device) in Keys)
            if (Raylib.IsKeyDown(device)) input.SetKey(key, true);
        // Raylib keeps only the state at the end of its poll, so a key pressed and released inside one frame would
        // be lost; its queue of pressed keys still has it, and the key counts as held for this frame.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyOfDevice.TryGetValue((KeyboardKey)k, out var quick)) input.SetKey(quick, true);

        var mouse = Raylib.GetMousePosition();
        // A click that went down and up inside one frame reads as up here; the X server's count of presses still has
        // it, and the button counts as held for this frame, so the release comes in the next.
        var quickClick = quickPresses > 0 && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        var left = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left) || quickClick;
        input.SetLeftMouse(left);
        input.SetPointer(mouse, !cursorCaptured && left);
        input.SetRightMouse(Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right));
        input.AddMouseDelta(Raylib.GetMouseDelta());
        input.AddMouseWheel(Raylib.GetMouseWheelMove());
        input.WindowFocused = Raylib.IsWindowFocused();

        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (button, device) in PadButtons)
            input.SetPad(button, Raylib.IsGamepadButtonDown(0, device));
        foreach (var (axis, device) in PadAxes)
            input.SetPadAxis(axis, Raylib.GetGamepadAxisMovement(0, device));
    }
}
