using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.UI;

namespace Commando.Game.input;

/// <summary>A text that names the controls of the device in use: keys and mouse, a gamepad, or touch.</summary>
public sealed class DeviceText : Component
{
    public Text? text;
    public string keys = "", pad = "", touch = "";

    protected override void OnFrame()
    {
        if (text is null) return;
        var wanted = Input.LastDevice switch
        {
            InputDevice.Gamepad => pad,
            InputDevice.Touch => touch,
            _ => keys,
        };
        if (text.text != wanted) text.text = wanted;
    }
}

/// <summary>On-screen touch controls, hidden until the screen has been touched in this run.</summary>
public sealed class TouchOnly : Component
{
    public GameObject?[] parts = [];

    protected override void OnFrame()
    {
        var show = Input.TouchSeen;
        foreach (var p in parts)
            if (p is not null && p.activeSelf != show) p.SetActive(show);
    }
}

/// <summary>Display parts that sit elsewhere on a touch screen, moved there once the screen has been touched in this run.</summary>
public sealed class TouchPlaces : Component
{
    public (RectTransform Part, Place Keys, Place Touch)[] parts = [];
    private bool touch;

    protected override void OnFrame()
    {
        if (Input.TouchSeen == touch) return;
        touch = Input.TouchSeen;
        foreach (var (part, keys, onTouch) in parts) Ui.Apply(part, touch ? onTouch : keys);
    }
}

/// <summary>A help card that a click, a key or the gamepad's A or B dismisses on the desktop, as its button does.</summary>
/// <remarks>The input that opened the card does not also close it: the card listens from its second frame.</remarks>
public sealed class DismissOnAnyInput : Component
{
    public Button? close;
    private bool armed;

    protected override void OnEnable() => armed = false;

    protected override void OnFrame()
    {
        if (!armed)
        {
            armed = true;
            return;
        }
        var i = Input;
        if (i.LastDevice == InputDevice.Touch || close is null) return;
        if (i.PointerPressed || i.AnyKeyDown() || i.GetPadDown(PadButton.South) || i.GetPadDown(PadButton.East)) close.Click();
    }
}

/// <summary>Words for the help cards, with the player's own keys.</summary>
public static class ControlWords
{
    public static string Keys(Runtime rt, string button)
    {
        var bindings = rt.GetService<InputBindings>();
        if (bindings is null) return button.ToUpperInvariant();
        var keys = bindings.KeysOf(button, shell.HostSettings.Of(rt));
        return keys.Length == 0 ? shell.Texts.Get("keys.none") : KeyNames.Of(keys[0]);
    }

    /// <summary>The four walking keys, as "W A S D".</summary>
    public static string WalkKeys(Runtime rt) =>
        $"{Keys(rt, "Forward")} {Keys(rt, "Left")} {Keys(rt, "Back")} {Keys(rt, "Right")}";
}
