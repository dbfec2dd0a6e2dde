using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.UI;
using Commando.Game.input;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.frontend;

/// <summary>One line of the options page: what it shows and what one step left or right does.</summary>
/// <param name="Name">object name of the row and its arrows ("FieldOfView" makes "FieldOfViewLess" and "FieldOfViewMore")</param>
/// <param name="Label">the key of its text in content/strings</param>
/// <param name="Tab">the tab the row sits on</param>
public sealed record OptionRow(string Name, string Label, string Tab, Func<Runtime, HostSettings, string> Show, Action<Runtime, HostSettings, int> Step);

/// <summary>The options page of the settings panel: tabs of rows that change the host settings, and the key list.</summary>
/// <remarks>Every change is applied at once; the file is written when the page closes and when the game stops.</remarks>
public sealed class Options : Component
{
    public static readonly string[] Tabs = ["LOOK", "SOUND", "GAME", "GRAPHICS", "SCREEN", "ACCESS", "KEYS"];

    /// <summary>Every row of the page, in the order shown.</summary>
    public static readonly OptionRow[] Rows =
    [
        new("MouseSensitivity", "options.mouseSensitivity", "LOOK", (_, s) => Factor(s.MouseSensitivity),
            (_, s, d) => s.MouseSensitivity = StepFloat(s.MouseSensitivity, d, 0.1f, HostSettings.MinLookFactor, HostSettings.MaxLookFactor)),
        new("InvertMouseY", "options.invertMouseY", "LOOK", (_, s) => OnOff(s.InvertMouseY), (_, s, _) => s.InvertMouseY = !s.InvertMouseY),
        new("GamepadLookSpeed", "options.gamepadLookSpeed", "LOOK", (_, s) => Factor(s.GamepadLookSpeed),
            (_, s, d) => s.GamepadLookSpeed = StepFloat(s.GamepadLookSpeed, d, 0.1f, HostSettings.MinLookFactor, HostSettings.MaxLookFactor)),
        new("InvertGamepadY", "options.invertGamepadY", "LOOK", (_, s) => OnOff(s.InvertGamepadY), (_, s, _) => s.InvertGamepadY = !s.InvertGamepadY),
        new("FieldOfView", "options.fieldOfView", "LOOK", (_, s) => s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°",
            (_, s, d) => s.FieldOfView = StepFloat(s.FieldOfView, d, 5f, HostSettings.MinFieldOfView, HostSettings.MaxFieldOfView)),

        new("Sound", "options.sound", "SOUND", (_, _) => OnOff(Settings.SoundOn), (rt, _, _) => ToggleSound(rt)),
        new("MasterVolume", "options.masterVolume", "SOUND", (_, s) => Percent(s.MasterVolume), (_, s, d) => s.MasterVolume = StepFloat(s.MasterVolume, d, 0.1f, 0f, 1f)),
        new("MusicVolume", "options.musicVolume", "SOUND", (_, s) => Percent(s.MusicVolume), (_, s, d) => s.MusicVolume = StepFloat(s.MusicVolume, d, 0.1f, 0f, 1f)),
        new("EffectsVolume", "options.effectsVolume", "SOUND", (_, s) => Percent(s.EffectsVolume), (_, s, d) => s.EffectsVolume = StepFloat(s.EffectsVolume, d, 0.1f, 0f, 1f)),

        new("Difficulty", "options.difficulty", "GAME", (_, s) => Texts.Get(ValueKey("options.difficulty.", s.Difficulty)),
            (_, s, d) => s.Difficulty = (Difficulty)Cycle((int)s.Difficulty, d, 3)),
        new("AimTriggeredFire", "options.aimTriggeredFire", "GAME", (_, s) => OnOff(s.AimTriggeredFire), (_, s, _) => s.AimTriggeredFire = !s.AimTriggeredFire),
        new("AdsToggle", "options.adsToggle", "GAME", (_, s) => Texts.Get(s.AdsToggle ? "options.toggle" : "options.hold"), (_, s, _) => s.AdsToggle = !s.AdsToggle),
        new("Language", "options.language", "GAME", (_, _) => Texts.Current.Name, StepLanguage),
        new("CrouchToggle", "options.crouch", "GAME", (_, s) => Texts.Get(s.CrouchToggle ? "options.toggle" : "options.hold"), (_, s, _) => s.CrouchToggle = !s.CrouchToggle),
        new("ProneToggle", "options.prone", "GAME", (_, s) => Texts.Get(s.ProneToggle ? "options.toggle" : "options.hold"), (_, s, _) => s.ProneToggle = !s.ProneToggle),

        new("AntiAliasing", "options.antiAliasing", "GRAPHICS", (_, s) => s.AntiAliasing switch
            {
                null => Texts.Get("options.auto"),
                AntiAliasing.Off => Texts.Get("common.off"),
                AntiAliasing.X2 => "2×",
                _ => "4×",
            },
            (_, s, d) => s.AntiAliasing = Cycle(s.AntiAliasing is { } a ? (int)a + 1 : 0, d, 4) is var i && i == 0 ? null : (AntiAliasing)(i - 1)),
        new("Quality", "options.quality", "GRAPHICS", (_, s) => s.Quality is { } q ? Texts.Get(ValueKey("options.quality.", q)) : Texts.Get("options.auto"),
            (_, s, d) => s.Quality = Cycle(s.Quality is { } q ? (int)q + 1 : 0, d, 4) is var i && i == 0 ? null : (GraphicsQuality)(i - 1)),
        new("FrameCap", "options.frameCap", "GRAPHICS", (_, s) => s.FrameCap == 0 ? Texts.Get("options.display") : Texts.Format("options.fps", s.FrameCap),
            (_, s, d) => s.FrameCap = HostSettings.FrameCaps[Cycle(Math.Max(0, Array.IndexOf(HostSettings.FrameCaps, s.FrameCap)), d, HostSettings.FrameCaps.Length)]),
        new("ShowFps", "options.showFps", "GRAPHICS", (_, s) => OnOff(s.ShowFps), (_, s, _) => s.ShowFps = !s.ShowFps),
        new("TextScale", "options.textScale", "ACCESS", (_, s) => Percent(s.TextScale),
            (_, s, d) => s.TextScale = HostSettings.TextScales[Cycle(Math.Max(0, Array.IndexOf(HostSettings.TextScales, s.TextScale)), d, HostSettings.TextScales.Length)]),
        new("ReducedFlash", "options.reducedFlash", "ACCESS", (_, s) => OnOff(s.ReducedFlash), (_, s, _) => s.ReducedFlash = !s.ReducedFlash),
        new("SafeColours", "options.safeColours", "ACCESS", (_, s) => OnOff(s.SafeColours), (_, s, _) => s.SafeColours = !s.SafeColours),
        new("Captions", "options.captions", "ACCESS", (_, s) => OnOff(s.Captions), (_, s, _) => s.Captions = !s.Captions),
        new("FullScreen", "options.fullScreen", "GRAPHICS", (rt, _) => OnOff(rt.Screen.FullScreen), (rt, _, _) => rt.Screen.FullScreen = !rt.Screen.FullScreen),
        new("CrosshairStyle", "options.crosshairStyle", "SCREEN", (_, s) => Texts.Get(ValueKey("options.crosshairStyle.", s.CrosshairStyle)),
            (_, s, d) => s.CrosshairStyle = (CrosshairStyle)Cycle((int)s.CrosshairStyle, d, 3)),
        new("CrosshairSize", "options.crosshairSize", "SCREEN", (_, s) => Factor(s.CrosshairSize),
            (_, s, d) => s.CrosshairSize = StepFloat(s.CrosshairSize, d, 0.25f, HostSettings.MinCrosshairSize, HostSettings.MaxCrosshairSize)),
        new("CrosshairColour", "options.crosshairColour", "SCREEN", (_, s) => Texts.Get(ValueKey("options.crosshairColour.", s.CrosshairColour)),
            (_, s, d) => s.CrosshairColour = (CrosshairColour)Cycle((int)s.CrosshairColour, d, 5)),
        new("Gamma", "options.gamma", "SCREEN", (_, s) => s.Gamma.ToString("0.0", CultureInfo.InvariantCulture),
            (_, s, d) => s.Gamma = StepFloat(s.Gamma, d, 0.1f, HostSettings.MinGamma, HostSettings.MaxGamma)),
    ];

    private static readonly int SoundRow = Array.FindIndex(Rows, r => r.Name == "Sound");

    /// <summary>The text key of a setting's value by its name: "options.crosshairColour.green".</summary>
    public static string ValueKey<T>(string prefix, T value) where T : struct, Enum => prefix + value.ToString().ToLowerInvariant();

    /// <summary>Shows the next language at once: the menu is built again in it; elsewhere, such as a mission's pause,
    /// the next screen shows it.</summary>
    private static void StepLanguage(Runtime rt, HostSettings s, int direction)
    {
        s.Language = Texts.Codes[Cycle(Math.Max(0, Array.IndexOf(Texts.Codes, s.Language)), direction, Texts.Codes.Length)];
        var warnings = new List<string>();
        Texts.current = Texts.Load(Texts.ContentDir, s.Language, Texts.English, warnings);
        foreach (var w in warnings) rt.Log.Warn(w);
        if (rt.Scenes.ActiveScene?.name == SceneNames.Menu) rt.Scenes.Load(SceneNames.Menu);
    }

    /// <summary>The page's tab contents, in the order of <see cref="Tabs"/>.</summary>
    public GameObject?[] Pages = [];
    public Image?[] TabImages = [];
    /// <summary>The value text of each row of <see cref="Rows"/>.</summary>
    public Text?[] Values = [];
    /// <summary>The GRAPHICS tab's words on what the chosen quality draws.</summary>
    public Text? QualityNote;
    public int CurrentTab;

    private int shownRevision = -1;

    private HostSettings SettingsNow => HostSettings.Of(Runtime);

    public void Open()
    {
        Page.Show(gameObject, true);
        AudioManager.instance?.PlaySound(GameSounds.Open);
        ShowTab(CurrentTab);
    }

    /// <summary>Closes the page and writes the options to their file.</summary>
    public void Close()
    {
        GetComponent<KeyRebinder>()?.Cancel();
        Page.Show(gameObject, false);
        AudioManager.instance?.PlaySound(GameSounds.Close);
        SettingsNow.SaveIfChanged(Log);
    }

    public void ShowTab(int tab)
    {
        CurrentTab = Math.Clamp(tab, 0, Tabs.Length - 1);
        for (var i = 0; i < Pages.Length; i++)
            if (Pages[i] is { } p) p.SetActive(i == CurrentTab);
        for (var i = 0; i < TabImages.Length; i++)
            if (TabImages[i] is { } img) img.color = i == CurrentTab ? Palette.Amber : Palette.Deep;
        Refresh();
    }

    /// <summary>One step of a row: left is -1, right +1.</summary>
    public void StepRow(int row, int direction)
    {
        if (row < 0 || row >= Rows.Length) return;
        var s = SettingsNow;
        Rows[row].Step(Runtime, s, direction);
        s.MarkChanged();
        Log.Info($"Options: {Texts.English[Rows[row].Label]} {Rows[row].Show(Runtime, s)}");
        Refresh();
    }

    public void Refresh()
    {
        var s = SettingsNow;
        for (var i = 0; i < Values.Length && i < Rows.Length; i++)
            if (Values[i] is { } t) t.text = Rows[i].Show(Runtime, s);
        if (QualityNote is not null) QualityNote.text = Texts.Get("options.qualityNote." + (s.Quality?.ToString().ToLowerInvariant() ?? "auto"));
        shownRevision = s.Revision;
        GetComponent<KeyRebinder>()?.Refresh();
    }

    protected override void OnFrame()
    {
        // The sound switch and full screen can change elsewhere (F11, the settings panel).
        if (Values.Length > 0 && (SettingsNow.Revision != shownRevision || Runtime.Input.GetKeyDown(Key.F11))) Refresh();
        else if (SoundRow < Values.Length && Values[SoundRow] is { } sound && sound.text != OnOff(Settings.SoundOn)) Refresh();
    }

    private static void ToggleSound(Runtime rt)
    {
        if (rt.FindComponent<Settings>() is { } panel) panel.ToggleSound();
        else
        {
            Settings.SoundOn = !Settings.SoundOn;
            rt.Audio.ListenerVolume = Settings.SoundOn ? 1f : 0f;
        }
    }

    public static float StepFloat(float value, int direction, float step, float min, float max) =>
        Math.Clamp(MathF.Round((value + direction * step) / step) * step, min, max);

    public static int Cycle(int index, int direction, int count) => ((index + direction) % count + count) % count;

    private static string OnOff(bool on) => Texts.Get(on ? "common.on" : "common.off");
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    private static string Factor(float v) => "×" + v.ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>Which device's list the KEYS tab shows and rebinds.</summary>
public enum BindDevice { Keys, Pad }

/// <summary>The key and gamepad lists of the options page: pick an action, press its new key or button.</summary>
/// <remarks>
/// While it listens, Backspace clears the action's keys or buttons and Escape (or the pad's BACK, through the back key)
/// gives up. A key or button that another action uses stays on both; the list names the clash so the player can choose.
/// Listening to the pad holds the pad's page navigation back, so its A and B can be bound like any other button.
/// </remarks>
public sealed class KeyRebinder : Component
{
    /// <summary>Actions in the order listed, and the texts that show each one's keys and gamepad controls.</summary>
    public string[] Actions = [];
    public Text?[] KeyTexts = [];
    public Text?[] PadTexts = [];
    /// <summary>Named axes that read a stick, listed before the actions on the gamepad list, and their texts.</summary>
    public string[] Sticks = [];
    public Text?[] StickTexts = [];
    /// <summary>The two lists, the device switch's buttons and the reset button's text.</summary>
    public GameObject? KeyList, PadList;
    public Image? KeysSwitch, PadSwitch;
    public Text? ResetText, HintText;
    /// <summary>The "press a key" sheet shown while listening, and its text.</summary>
    public GameObject? Prompt;
    public Text? PromptText;

    /// <summary>The action (or stick axis) waiting for its key or control, or null.</summary>
    public string? Listening { get; private set; }
    public BindDevice ListeningTo { get; private set; }
    public BindDevice Showing { get; private set; }

    private bool listeningStick, armed;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The stick rows' labels: the way the stick is pushed for +1 of the axis.</summary>
    private static readonly Dictionary<string, string> StickLabels = new(StringComparer.Ordinal)
    {
        ["Joystick Move X"] = "options.stick.moveRight",
        ["Joystick Move Y"] = "options.stick.moveForward",
        ["Joystick Look X"] = "options.stick.lookRight",
        ["Joystick Look Y"] = "options.stick.lookUp",
    };

    /// <summary>A stick axis's row label.</summary>
    public static string StickLabel(string axis) => StickLabels.TryGetValue(axis, out var key) ? Texts.Get(key) : axis.ToUpperInvariant();

    public void ShowDevice(BindDevice device)
    {
        Cancel();
        Showing = device;
        Refresh();
    }

    public void Listen(string action) => StartListening(action, BindDevice.Keys, false, Texts.Format("options.keyPrompt", ActionName(action)));
    public void ListenPad(string action) => StartListening(action, BindDevice.Pad, false, Texts.Format("options.padPrompt", ActionName(action)));
    public void ListenStick(string axis) => StartListening(axis, BindDevice.Pad, true, Texts.Format("options.stickPrompt", StickLabel(axis)));

    private void StartListening(string name, BindDevice device, bool stick, string prompt)
    {
        Listening = name;
        ListeningTo = device;
        listeningStick = stick;
        // The press that chose the row (the pad's A) is still down: wait for the pad to be let go first.
        armed = false;
        Navigator(device == BindDevice.Pad);
        if (PromptText is not null) PromptText.text = prompt;
        if (Prompt is not null) Page.Show(Prompt, true);
    }

    public void Cancel()
    {
        if (Listening is not null) Navigator(false);
        Listening = null;
        if (Prompt is not null) Page.Show(Prompt, false);
    }

    // A page taken away while it listens must not leave the pad without its page navigation.
    protected override void OnDisable()
    {
        if (Listening is null) return;
        Listening = null;
        Navigator(false);
    }

    private void Navigator(bool held)
    {
        if (Runtime.GetService<Engine.UI.PadNavigator>() is { } n) n.Suspended = held;
    }

    /// <summary>Gives <paramref name="action"/> the one key <paramref name="key"/>, or no key for <see cref="Key.None"/>.</summary>
    public void Bind(string action, Key key)
    {
        var settings = HostSettings.Of(Runtime);
        settings.KeyBindings[action] = key == Key.None ? [] : [key];
        settings.MarkChanged();
        Log.Info($"Options: {action} on {(key == Key.None ? "no key" : KeyName(key))}");
        Refresh();
    }

    /// <summary>Gives <paramref name="action"/> the one gamepad control <paramref name="control"/>, or none for <see cref="PadControl.None"/>.</summary>
    public void BindPad(string action, PadControl control)
    {
        var settings = HostSettings.Of(Runtime);
        settings.PadBindings[action] = control == PadControl.None ? [] : [control];
        settings.MarkChanged();
        Log.Info($"Options: {action} on the gamepad's {(control == PadControl.None ? "nothing" : control.ToString())}");
        Refresh();
    }

    /// <summary>Gives a named axis a stick axis, or none.</summary>
    public void BindStick(string axis, StickChoice? stick)
    {
        var settings = HostSettings.Of(Runtime);
        settings.StickBindings[axis] = stick;
        settings.MarkChanged();
        Log.Info($"Options: {axis} on {stick?.ToString() ?? "no stick"}");
        Refresh();
    }

    /// <summary>Every action of the shown device back on its shipped keys, or its shipped buttons and sticks.</summary>
    public void ResetAll()
    {
        var settings = HostSettings.Of(Runtime);
        if (Showing == BindDevice.Keys) settings.KeyBindings.Clear();
        else
        {
            settings.PadBindings.Clear();
            settings.StickBindings.Clear();
        }
        settings.MarkChanged();
        Refresh();
    }

    protected override void OnFrame()
    {
        if (Listening is not { } name) return;
        var input = Runtime.Input;
        if (ListeningTo == BindDevice.Keys)
        {
            foreach (var key in AllKeys)
            {
                if (!input.GetKeyDown(key) || InputBindings.IsReserved(key)) continue;
                Cancel();
                Bind(name, key == Key.Backspace ? Key.None : key);
                return;
            }
            return;
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            Cancel();
            if (listeningStick) BindStick(name, null);
            else BindPad(name, PadControl.None);
            return;
        }
        if (!armed)
        {
            armed = !AnyPadInUse(input);
            return;
        }
        if (listeningStick)
        {
            foreach (var axis in PadControls.Sticks)
            {
                var v = input.GetPadAxis(axis);
                if (MathF.Abs(v) < 0.6f) continue;
                Cancel();
                // The way it was pushed is the way that gives the axis +1.
                BindStick(name, new StickChoice(axis, v < 0f));
                return;
            }
            return;
        }
        foreach (var control in InputBindings.BindablePad)
        {
            if (!PadControls.Held(input, control)) continue;
            Cancel();
            BindPad(name, control);
            return;
        }
    }

    private static bool AnyPadInUse(InputState input)
    {
        foreach (var c in InputBindings.BindablePad)
            if (PadControls.Held(input, c)) return true;
        foreach (var a in PadControls.Sticks)
            if (MathF.Abs(input.GetPadAxis(a)) > 0.3f) return true;
        return false;
    }

    public void Refresh()
    {
        var bindings = Runtime.GetService<InputBindings>();
        var settings = HostSettings.Of(Runtime);
        if (KeyList is not null && KeyList.activeSelf != (Showing == BindDevice.Keys)) KeyList.SetActive(Showing == BindDevice.Keys);
        if (PadList is not null && PadList.activeSelf != (Showing == BindDevice.Pad)) PadList.SetActive(Showing == BindDevice.Pad);
        if (KeysSwitch is not null) KeysSwitch.color = Showing == BindDevice.Keys ? Palette.Amber : Palette.Deep;
        if (PadSwitch is not null) PadSwitch.color = Showing == BindDevice.Pad ? Palette.Amber : Palette.Deep;
        if (ResetText is not null) ResetText.text = Texts.Get(Showing == BindDevice.Keys ? "options.resetKeys" : "options.resetPad");
        if (HintText is not null) HintText.text = Texts.Get(Showing == BindDevice.Keys ? "options.keysHint" : "options.padHint");
        if (bindings is null) return;
        for (var i = 0; i < Actions.Length && i < KeyTexts.Length; i++)
        {
            if (KeyTexts[i] is not { } text) continue;
            var keys = bindings.KeysOf(Actions[i], settings);
            var shown = keys.Length == 0 ? "—" : string.Join(", ", keys.Select(KeyName));
            var entry = bindings.Buttons[Actions[i]];
            if (entry.LeftMouse) shown += (keys.Length == 0 ? "" : ", ") + Texts.Get("key.leftMouse");
            if (entry.RightMouse) shown += (keys.Length == 0 ? "" : ", ") + Texts.Get("key.rightMouse");
            Show(text, shown, ClashName(ClashOf(bindings, settings, Actions[i], keys)));
        }
        for (var i = 0; i < Actions.Length && i < PadTexts.Length; i++)
        {
            if (PadTexts[i] is not { } text) continue;
            var controls = bindings.PadOf(Actions[i], settings);
            Show(text, controls.Length == 0 ? "—" : string.Join(", ", controls.Select(PadNames.Of)), ClashName(PadClashOf(bindings, settings, Actions[i], controls)));
        }
        for (var i = 0; i < Sticks.Length && i < StickTexts.Length; i++)
        {
            if (StickTexts[i] is not { } text) continue;
            var stick = bindings.StickOf(Sticks[i], settings);
            var clash = stick is { } st ? StickClashOf(bindings, settings, Sticks[i], st.Axis) : null;
            Show(text, stick is { } s ? PadNames.Of(s) : "—", clash is null ? null : StickLabel(clash));
        }
    }

    private static void Show(Text text, string shown, string? clash)
    {
        text.text = clash is null ? shown : Texts.Format("options.keyClash", shown, clash);
        text.color = clash is null ? Palette.TextLight : Palette.Amber;
    }

    /// <summary>Another action that answers to one of these keys, or null.</summary>
    public static string? ClashOf(InputBindings bindings, HostSettings settings, string action, Key[] keys) =>
        ClashIn(bindings, action, keys, other => bindings.KeysOf(other, settings));

    /// <summary>Another action that answers to one of these gamepad controls, or null.</summary>
    public static string? PadClashOf(InputBindings bindings, HostSettings settings, string action, PadControl[] controls) =>
        ClashIn(bindings, action, controls, other => bindings.PadOf(other, settings));

    private static string? ClashIn<T>(InputBindings bindings, string action, T[] mine, Func<string, T[]> of)
    {
        if (mine.Length == 0) return null;
        foreach (var other in bindings.Buttons.Keys)
        {
            if (other == action) continue;
            foreach (var c in of(other))
                if (Array.IndexOf(mine, c) >= 0) return other;
        }
        return null;
    }

    /// <summary>Another stick-read axis on the same stick axis, or null.</summary>
    public static string? StickClashOf(InputBindings bindings, HostSettings settings, string axis, PadAxis stick)
    {
        foreach (var other in bindings.StickAxes)
            if (other != axis && bindings.StickOf(other, settings) is { } s && s.Axis == stick) return other;
        return null;
    }

    /// <summary>A key as the player reads it.</summary>
    public static string KeyName(Key key) => KeyNames.Of(key);

    /// <summary>An action of the key list as the player reads it.</summary>
    public static string ActionName(string action) => Texts.Get(InputBindings.TextKey(action));

    private static string? ClashName(string? action) => action is null ? null : ActionName(action);
}
