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
            rt.Named.Bind(new ButtonBinding
            {
                Name = name,
                Keys = KeysOf(name, settings),
                Pad = e.Pad.Select(p => Enum.Parse<PadButton>(p)).ToArray(),
                Trigger = e.Trigger is null ? null : Enum.Parse<PadAxis>(e.Trigger),
                LeftMouse = e.LeftMouse,
                RightMouse = e.RightMouse,
            });
        foreach (var (name, e) in Axes)
            rt.Named.Bind(new AxisBinding
            {
                Name = name,
                Positive = e.Positive is null ? Key.None : Enum.Parse<Key>(e.Positive),
                Negative = e.Negative is null ? Key.None : Enum.Parse<Key>(e.Negative),
                MorePositive = e.PositiveButton is null ? [] : KeysOf(e.PositiveButton, settings),
                MoreNegative = e.NegativeButton is null ? [] : KeysOf(e.NegativeButton, settings),
                Boost = e.Boost is null ? Key.None : Enum.Parse<Key>(e.Boost),
                Pad = e.Pad is null ? null : Enum.Parse<PadAxis>(e.Pad),
                PadPositive = e.PadPositive is null ? null : Enum.Parse<PadButton>(e.PadPositive),
                PadNegative = e.PadNegative is null ? null : Enum.Parse<PadButton>(e.PadNegative),
                Mouse = e.Mouse is null ? MouseAxis.None : Enum.Parse<MouseAxis>(e.Mouse),
                // The gamepad's look may be turned round by the player, on top of what the pad itself reports.
                Invert = e.Invert != (name == LookYAxis && settings is { InvertGamepadY: true }),
                KeyValue = e.KeyValue,
                Scale = e.Scale,
            });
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
