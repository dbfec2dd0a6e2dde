using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Game.shell;

namespace Commando.Game.input;

/// <summary>content/input.json: which keys, gamepad buttons and axes feed the named buttons and axes.</summary>
public sealed class InputBindings
{
    public const string FileName = "input.json";

    /// <summary>The text key of an action's name on the key list: "action.ThrowGrenade".</summary>
    public static string TextKey(string action) => "action." + action.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>Named button → its sources.</summary>
    [Entries(0, 200)] public Dictionary<string, ButtonEntry> Buttons { get; set; } = new();

    /// <summary>Named axis → its sources.</summary>
    [Entries(0, 100)] public Dictionary<string, AxisEntry> Axes { get; set; } = new();

    /// <summary>Look per pixel of mouse movement while a mission holds the mouse.</summary>
    [Limits(0, 10, "degrees per pixel", AboveMin = true)] public float MouseSensitivity { get; set; } = 0.05f;

    public sealed class ButtonEntry
    {
        /// <summary>Key names as the game knows them: "Space", "A", "Alpha1", "F1", "LeftShift", ...</summary>
        [Entries(0, 16)] public List<string> Keys { get; set; } = new();
        /// <summary>Gamepad buttons: "South", "East", "LeftBumper", "DpadUp", ...</summary>
        [Entries(0, 16)] public List<string> Pad { get; set; } = new();
        /// <summary>A gamepad trigger ("LeftTrigger", "RightTrigger") held past half way.</summary>
        public string? Trigger { get; set; }
        public bool LeftMouse { get; set; }
        public bool RightMouse { get; set; }
    }

    public sealed class AxisEntry
    {
        public string? Positive { get; set; }
        public string? Negative { get; set; }
        /// <summary>A named button whose keys also push the axis up (so rebinding "Forward" moves the walk too).</summary>
        public string? PositiveButton { get; set; }
        public string? NegativeButton { get; set; }
        /// <summary>A gamepad axis: "LeftX", "LeftY", "RightX", "RightY".</summary>
        public string? Pad { get; set; }
        public string? PadPositive { get; set; }
        public string? PadNegative { get; set; }
        /// <summary>"X", "Y" or "Wheel".</summary>
        public string? Mouse { get; set; }
        public bool Invert { get; set; }
        /// <summary>Axis value of a held key, 0 to 1.</summary>
        [Limits(0, 1, "of full travel")] public float KeyValue { get; set; } = 1f;
        /// <summary>Key that raises held keys to 1.</summary>
        public string? Boost { get; set; }
        /// <summary>Factor on mouse movement or wheel steps.</summary>
        [Limits(-100, 100, "times")] public float Scale { get; set; } = 1f;
    }

    /// <summary>Loads and checks the bindings, naming every bad entry at once.</summary>
    public static InputBindings Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static InputBindings? Load(ContentSource source, ContentProblems found) =>
        ContentFile.Read<InputBindings>(source, FileName, found, Check);

    private static List<string> Check(InputBindings b)
    {
        var problems = new List<string>();
        foreach (var (name, e) in b.Buttons)
        {
            foreach (var k in e.Keys) Parse<Key>(k, $"buttons.\"{name}\".keys", problems);
            foreach (var p in e.Pad) Parse<PadButton>(p, $"buttons.\"{name}\".pad", problems);
            if (e.Trigger is not null) Parse<PadAxis>(e.Trigger, $"buttons.\"{name}\".trigger", problems);
        }
        foreach (var (name, e) in b.Axes)
        {
            if (e.Positive is not null) Parse<Key>(e.Positive, $"axes.\"{name}\".positive", problems);
            if (e.Negative is not null) Parse<Key>(e.Negative, $"axes.\"{name}\".negative", problems);
            if (e.PositiveButton is not null && !b.Buttons.ContainsKey(e.PositiveButton)) problems.Add($"axes.\"{name}\".positiveButton: there is no button '{e.PositiveButton}'");
            if (e.NegativeButton is not null && !b.Buttons.ContainsKey(e.NegativeButton)) problems.Add($"axes.\"{name}\".negativeButton: there is no button '{e.NegativeButton}'");
            if (e.Boost is not null) Parse<Key>(e.Boost, $"axes.\"{name}\".boost", problems);
            if (e.Pad is not null) Parse<PadAxis>(e.Pad, $"axes.\"{name}\".pad", problems);
            if (e.PadPositive is not null) Parse<PadButton>(e.PadPositive, $"axes.\"{name}\".padPositive", problems);
            if (e.PadNegative is not null) Parse<PadButton>(e.PadNegative, $"axes.\"{name}\".padNegative", problems);
            if (e.Mouse is not null) Parse<MouseAxis>(e.Mouse, $"axes.\"{name}\".mouse", problems);
        }
        return problems;
    }

    /// <summary>Keys that stay the game's own and are never bound to an action: the back key and full screen.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11;

    /// <summary>The pad's back button is the game's back key, never an action's.</summary>
    public static bool IsReserved(PadControl control) => control is PadControl.None or PadControl.Back;

    /// <summary>Every gamepad control a player can give an action, in the order a listening page tries them.</summary>
    public static readonly PadControl[] BindablePad = Enum.GetValues<PadControl>().Where(c => !IsReserved(c)).ToArray();

    /// <summary>The shipped gamepad buttons and triggers of a named button.</summary>
    public PadControl[] ShippedPad(string button)
    {
        if (!Buttons.TryGetValue(button, out var e)) return [];
        var controls = e.Pad.Select(p => PadControls.Of(Enum.Parse<PadButton>(p))).ToList();
        if (e.Trigger is not null) controls.Add(PadControls.Of(Enum.Parse<PadAxis>(e.Trigger)));
        return controls.ToArray();
    }

    /// <summary>The gamepad controls a button answers to: the player's choice where there is one, else the shipped ones.</summary>
    public PadControl[] PadOf(string button, HostSettings? settings) =>
        settings is not null && settings.PadBindings.TryGetValue(button, out var chosen) && Buttons.ContainsKey(button)
            ? chosen.Where(c => !IsReserved(c)).ToArray()
            : ShippedPad(button);

    /// <summary>Named axes that read a stick, so the player may give them another: the walk and the look.</summary>
    public string[] StickAxes => Axes.Where(a => a.Value.Pad is { } p && PadControls.IsStick(Enum.Parse<PadAxis>(p))).Select(a => a.Key).ToArray();

    /// <summary>The shipped stick axis of a named axis, or null when it reads no stick.</summary>
    public StickChoice? ShippedStick(string axis) =>
        Axes.TryGetValue(axis, out var e) && e.Pad is { } p && Enum.Parse<PadAxis>(p) is var a && PadControls.IsStick(a) ? new StickChoice(a, e.Invert) : null;

    /// <summary>The stick axis a named axis reads: the player's choice where there is one, else the shipped one.</summary>
    public StickChoice? StickOf(string axis, HostSettings? settings) =>
        settings is not null && settings.StickBindings.TryGetValue(axis, out var chosen) && ShippedStick(axis) is not null ? chosen : ShippedStick(axis);

    /// <summary>The shipped keys of a named button.</summary>
    public Key[] ShippedKeys(string button) =>
        Buttons.TryGetValue(button, out var e) ? e.Keys.Select(k => Enum.Parse<Key>(k)).ToArray() : [];

    /// <summary>The keys a button answers to: the player's choice where there is one, else the shipped keys.</summary>
    public Key[] KeysOf(string button, HostSettings? settings) =>
        settings is not null && settings.KeyBindings.TryGetValue(button, out var chosen) && Buttons.ContainsKey(button)
            ? chosen.Where(k => !IsReserved(k)).ToArray()
            : ShippedKeys(button);

    /// <summary>Puts the bindings into the runtime's named input, with the player's keys and look options over the shipped ones.</summary>
    public void Apply(Runtime rt, HostSettings? settings = null)
    {
        foreach (var (name, e) in Buttons)
        {
            var pad = PadOf(name, settings);
            rt.Named.Bind(new ButtonBinding
            {
                Name = name,
                Keys = KeysOf(name, settings),
                Pad = pad.Select(PadControls.ButtonOf).OfType<PadButton>().ToArray(),
                Triggers = pad.Select(PadControls.TriggerOf).OfType<PadAxis>().ToArray(),
                LeftMouse = e.LeftMouse,
                RightMouse = e.RightMouse,
            });
        }
        foreach (var (name, e) in Axes)
        {
            // A stick axis may be the player's choice, or none at all; other pad axes are always the shipped ones.
            var shippedStick = ShippedStick(name);
            var stick = shippedStick is null ? null : StickOf(name, settings);
            rt.Named.Bind(new AxisBinding
            {
                Name = name,
                Positive = e.Positive is null ? Key.None : Enum.Parse<Key>(e.Positive),
                Negative = e.Negative is null ? Key.None : Enum.Parse<Key>(e.Negative),
                MorePositive = e.PositiveButton is null ? [] : KeysOf(e.PositiveButton, settings),
                MoreNegative = e.NegativeButton is null ? [] : KeysOf(e.NegativeButton, settings),
                Boost = e.Boost is null ? Key.None : Enum.Parse<Key>(e.Boost),
                Pad = shippedStick is not null ? stick?.Axis : e.Pad is null ? null : Enum.Parse<PadAxis>(e.Pad),
                PadPositive = e.PadPositive is null ? null : Enum.Parse<PadButton>(e.PadPositive),
                PadNegative = e.PadNegative is null ? null : Enum.Parse<PadButton>(e.PadNegative),
                Mouse = e.Mouse is null ? MouseAxis.None : Enum.Parse<MouseAxis>(e.Mouse),
                // The gamepad's look may be turned round by the player, on top of what the pad itself reports.
                Invert = (stick?.Invert ?? e.Invert) != (name == LookYAxis && settings is { InvertGamepadY: true }),
                KeyValue = e.KeyValue,
                Scale = e.Scale,
            });
        }
        rt.TouchControls.MouseSensitivity = MouseSensitivity * (settings?.MouseSensitivity ?? 1f);
        rt.TouchControls.InvertMouseY = settings?.InvertMouseY ?? false;
    }

    /// <summary>The gamepad's vertical look axis.</summary>
    public const string LookYAxis = "Joystick Look Y";

    private static void Parse<T>(string value, string where, List<string> problems) where T : struct, Enum
    {
        if (!Enum.TryParse<T>(value, ignoreCase: false, out var parsed) || int.TryParse(value, out _) || !Enum.IsDefined(parsed))
            problems.Add($"{where}: '{value}' is not a {typeof(T).Name}");
    }
}
