/*
 * Drives the options page as a player would, by clicks, keys, wheel and gamepad, and checks what
 * reaches the running game and the settings file. OpenOptions walks from the menu to the page, and
 * the pad helpers go on from there to the gamepad list. Input given through Host.Feed stays in
 * force over the steps that follow until it is replaced or set to null, so the tests clear it when
 * they are done. Some tests skip the page and check the parsing of bindings directly. The last one
 * looks for overlapping texts and buttons on all tabs.
 */
using Commando.Engine.Input;
using Commando.Game.frontend;
using Commando.Game.input;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class OptionsPageTests : IDisposable
{
    /// <summary>
    /// A unique path that is not created here; a test that never saves leaves no folder behind,
    /// which is why Dispose looks before it deletes.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "commando-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>The menu with its options page open, the settings kept in a file of the test's own.</summary>
    private GameRig OpenOptions()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu", hostSettings: HostSettings.Open(dir, DateTime.UtcNow));
        rig.Host.RunFor(1f);
        rig.Host.Click("SettingsBtn");
        // Time has to pass between the clicks so that each screen is up before a button on it is
        // pressed.
        rig.Host.RunFor(1.6f);
        rig.Host.Click("MORE OPTIONS");
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>
    /// The step after the press lets the game act on the key before the test goes on.
    /// </summary>
    private static void Press(GameRig rig, Key key)
    {
        rig.Host.Press(key);
        rig.Host.Step();
    }

    /// <summary>Turns the wheel over a key list, three notches down unless told.</summary>
    private static void ScrollKeyList(GameRig rig, string list = "KeyList", int notches = 3)
    {
        // Collect comes before RectOf so that the rectangle belongs to the current layout.
        rig.Runtime.Ui.Collect();
        var view = rig.Runtime.Find(list)!.GetComponent<Engine.UI.Image>()!;
        var centre = rig.Runtime.Ui.RectOf(view)!.Value.center;
        rig.Host.Feed = i =>
        {
            i.SetPointer(centre, false);
            // A negative wheel value scrolls down, so the sign is turned here and callers can give
            // notches downwards.
            i.AddMouseWheel(-notches);
        };
        rig.Host.Step();
        // The feed must last for one step only: left in place, it would turn the wheel again at
        // the next one.
        rig.Host.Feed = null;
        rig.Host.Step();
    }

    /// <summary>
    /// Clicks through the tabs, closes the page with its done button and reads the file back with a
    /// second HostSettings, so that values held only in memory cannot pass.
    /// </summary>
    [Fact]
    public void Changes_made_on_the_page_reach_settings_json_and_a_fresh_start_reads_them()
    {
        var rig = OpenOptions();
        rig.Host.Click("FieldOfViewMore");
        rig.Host.Click("FieldOfViewMore");
        rig.Host.Click("MouseSensitivityLess");
        rig.Host.Click("InvertMouseYMore");
        rig.Host.Click("TabSOUND");
        rig.Host.Click("MusicVolumeLess");
        rig.Host.Click("TabGAME");
        rig.Host.Click("DifficultyMore");
        rig.Host.Click("AimTriggeredFireLess");
        rig.Host.Click("AdsToggleMore");
        rig.Host.Click("TabGRAPHICS");
        rig.Host.Click("AntiAliasingMore");
        rig.Host.Click("FrameCapMore");
        rig.Host.Click("FrameCapMore");
        rig.Host.Click("TabGAME");
        rig.Host.Click("CrouchToggleMore");
        rig.Host.Click("TabGRAPHICS");
        rig.Host.Click("ShowFpsMore");
        rig.Host.Click("TabSCREEN");
        rig.Host.Click("CrosshairStyleMore");
        rig.Host.Click("CrosshairSizeMore");
        rig.Host.Click("CrosshairColourLess");
        rig.Host.Click("GammaMore");
        // Nothing is written while the page is open; the file appears when the page closes.
        Assert.False(File.Exists(Path.Combine(dir, HostSettings.FileName)));
        rig.Host.Click("OptionsDoneBtn");

        var read = HostSettings.Open(dir, DateTime.UtcNow);
        Assert.Empty(read.Warnings);
        // Two clicks of 5 take the field of view from 65 to 75. The volumes and sensitivity move
        // in float steps of 0.1, so they are rounded before the exact comparison.
        Assert.Equal((75f, 0.9, true, 0.9), (read.FieldOfView, Math.Round(read.MouseSensitivity, 3), read.InvertMouseY, Math.Round(read.MusicVolume, 3)));
        Assert.Equal((Difficulty.Hard, false, true), (read.Difficulty, read.AimTriggeredFire, read.AdsToggle));
        Assert.Equal((AntiAliasing.Off, 60, true), (read.AntiAliasing, read.FrameCap, read.ShowFps));
        // ProneToggle was not clicked and must still be false: the crouch option may not carry it
        // along.
        Assert.Equal((true, false, CrosshairStyle.Dot, 1.25f, CrosshairColour.Magenta, 1.1),
            (read.CrouchToggle, read.ProneToggle, read.CrosshairStyle, read.CrosshairSize, read.CrosshairColour, Math.Round(read.Gamma, 3)));
    }

    /// <summary>
    /// Nothing is closed or saved here; the input and the display must change while the page is
    /// still open.
    /// </summary>
    [Fact]
    public void The_page_applies_look_options_at_once()
    {
        var rig = OpenOptions();
        var baseSensitivity = rig.Runtime.TouchControls.MouseSensitivity;
        rig.Host.Click("MouseSensitivityMore");
        rig.Host.Click("InvertMouseYMore");
        rig.Host.Step();
        // One notch up is a factor of 1.1 on the base sensitivity, whatever that base is.
        Assert.Equal(baseSensitivity * 1.1f, rig.Runtime.TouchControls.MouseSensitivity, 4);
        Assert.True(rig.Runtime.TouchControls.InvertMouseY);

        // The frame-rate display is off until asked for, on every screen.
        var fps = mission.hud.FPSHUD.instance!.GetComponent<Engine.UI.Text>()!;
        Assert.False(fps.enabled);
        rig.Host.Click("TabGRAPHICS");
        rig.Host.Click("ShowFpsMore");
        rig.Host.Step();
        Assert.True(fps.enabled);
    }

    /// <summary>
    /// Opens the page from a paused mission and checks that the weapon set takes the new base field
    /// of view without a reload.
    /// </summary>
    [Fact]
    public void The_pause_panel_opens_the_options_and_a_new_field_of_view_reaches_the_mission_at_once()
    {
        var store = GameRig.Returning();
        store.SetInt(StoreKeys.SelectedLevel, 2);
        var rig = new GameRig(store, startScene: "Theme1", hostSettings: HostSettings.Open(dir, DateTime.UtcNow));
        rig.Host.RunFor(2f);
        mission.GameManager.instance!.PauseGame(true);
        rig.Host.Step();
        rig.Host.Click("PauseOptionsBtn");
        rig.Host.Step();
        rig.Host.Click("FieldOfViewMore");
        rig.Host.Step();
        var set = rig.Runtime.FindComponent<framework.WeaponSet>()!;
        Assert.Equal(70f, set.baseFieldOfView);
        // Escape closes the options page first, then the pause panel.
        rig.Host.Press(Key.Escape);
        rig.Host.Step();
        // One press of Escape may close one layer only, so the pause panel has to be there still.
        Assert.Null(rig.Runtime.FindComponent<Options>());
        Assert.True(mission.GameManager.instance.PausePanel!.activeSelf);
        // Leaving by Escape saves the change just as the done button does.
        Assert.Equal(70f, HostSettings.Open(dir, DateTime.UtcNow).FieldOfView);
    }

    /// <summary>
    /// Shows StepFloat at both ends and in between: 65 + 5 gives 70, 0.1 - 0.1 is held at the
    /// minimum 0.1, and 0.95 + 0.1 stops at the maximum 1 instead of reaching 1.05.
    /// </summary>
    [Theory]
    [InlineData(1f, -1, 0.1f, 0.1f, 4f, 0.9f)]
    [InlineData(0.1f, -1, 0.1f, 0.1f, 4f, 0.1f)]
    [InlineData(4f, 1, 0.1f, 0.1f, 4f, 4f)]
    [InlineData(65f, 1, 5f, 50f, 100f, 70f)]
    [InlineData(0.95f, 1, 0.1f, 0f, 1f, 1f)]
    public void A_step_moves_by_one_notch_and_stops_at_the_ends(float value, int direction, float step, float min, float max, float expected) =>
        Assert.Equal(expected, Options.StepFloat(value, direction, step, min, max), 4);

    /// <summary>
    /// A rebound Forward must drive both the named button and the walk axis, and the shipped W must
    /// drive neither.
    /// </summary>
    [Fact]
    public void A_new_key_replaces_the_shipped_keys_and_moves_the_walk_too()
    {
        var rig = OpenOptions();
        rig.Host.Click("TabKEYS");
        rig.Host.Click("Key Forward");
        Press(rig, Key.I);
        // Brings the Jump row into view; it lies further down the list than Forward.
        ScrollKeyList(rig);
        rig.Host.Click("Key Jump");
        Press(rig, Key.J);

        var settings = HostSettings.Of(rig.Runtime);
        Assert.Equal([Key.J], settings.KeyBindings["Jump"]);
        Assert.Equal([Key.I], settings.KeyBindings["Forward"]);
        var named = rig.Runtime.Named;
        // The settings keep the player's choice, and the named input keeps the binding in force;
        // both must have changed.
        Assert.Equal([Key.J], named.BindingOf("Jump")!.Keys);
        rig.Host.Feed = i => i.SetKey(Key.I, true);
        rig.Host.RunFor(0.5f);
        Assert.True(named.GetButton("Forward"));
        Assert.True(named.GetAxis("Joystick Move Y") > 0.5f);
        // This feed replaces the one that held I, so W alone is down now.
        rig.Host.Feed = i => i.SetKey(Key.W, true);
        rig.Host.RunFor(0.5f);
        Assert.False(named.GetButton("Forward"));
        Assert.Equal(0f, named.GetAxis("Joystick Move Y"));
        rig.Host.Feed = null;
    }

    /// <summary>
    /// Three ways out of listening: Escape stores nothing, Backspace stores an empty binding, and
    /// the reset button restores the shipped one.
    /// </summary>
    [Fact]
    public void While_listening_escape_keeps_the_key_backspace_clears_it_and_reset_brings_the_shipped_keys_back()
    {
        var rig = OpenOptions();
        rig.Host.Click("TabKEYS");
        var rebinder = rig.Runtime.FindComponent<KeyRebinder>()!;
        ScrollKeyList(rig);
        rig.Host.Click("Key Reload");
        Press(rig, Key.Escape);
        Assert.Null(rebinder.Listening);
        // The same key also closes the page, so this shows that the rebinder took the press and
        // the page did not see it.
        Assert.True(rig.Runtime.FindComponent<Options>() is not null, "the page stays open");
        Assert.False(HostSettings.Of(rig.Runtime).KeyBindings.ContainsKey("Reload"));

        rig.Host.Click("Key Reload");
        Press(rig, Key.Backspace);
        // Cleared means bound to no key at all, which differs from having no entry: without an
        // entry the shipped key would apply.
        Assert.Empty(rig.Runtime.Named.BindingOf("Reload")!.Keys);

        rig.Host.Click("RESET KEYS");
        rig.Host.Step();
        Assert.Equal([Key.R], rig.Runtime.Named.BindingOf("Reload")!.Keys);
    }

    /// <summary>
    /// The shipped keys of Jump clash with nothing; once Jump is given R, the clash names Reload,
    /// whose shipped key that is.
    /// </summary>
    [Fact]
    public void A_key_taken_from_another_action_is_named_as_a_clash()
    {
        var bindings = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var settings = new HostSettings();
        Assert.Null(KeyRebinder.ClashOf(bindings, settings, "Jump", bindings.KeysOf("Jump", settings)));
        settings.KeyBindings["Jump"] = [Key.R];
        Assert.Equal("Reload", KeyRebinder.ClashOf(bindings, settings, "Jump", bindings.KeysOf("Jump", settings)));
    }

    /// <summary>
    /// Even when written into the settings by hand, Escape and F11 are dropped from a binding and
    /// the remaining key is kept.
    /// </summary>
    [Fact]
    public void The_back_key_and_full_screen_key_are_never_bound()
    {
        var bindings = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var settings = HostSettings.Parse("{\"keyBindings\": {\"Jump\": [\"Escape\", \"F11\", \"J\"]}}");
        Assert.Equal([Key.J], bindings.KeysOf("Jump", settings));
    }

    /// <summary>The options page on its gamepad list.</summary>
    private GameRig OpenPadList()
    {
        var rig = OpenOptions();
        rig.Host.Click("TabKEYS");
        rig.Host.Click("PadDeviceBtn");
        rig.Host.Step();
        return rig;
    }

    /// <summary>The gamepad list scrolled to its rows of the firing and moving actions.</summary>
    private GameRig OpenPadActions()
    {
        var rig = OpenPadList();
        ScrollKeyList(rig, "PadList", notches: 8);
        return rig;
    }

    // A pad press held over a few frames, as a hand would, then let go.
    private static void PadPress(GameRig rig, Action<InputState> hold)
    {
        // Held for three frames and followed by two without it, so that both the press and the
        // release are seen.
        rig.Host.Hold(hold, frames: 3);
        rig.Host.Step(2);
    }

    /// <summary>
    /// Rebinds one action to a button and another to a trigger, tries the new button in play and
    /// reads the saved file.
    /// </summary>
    [Fact]
    public void A_new_gamepad_button_replaces_the_shipped_one_and_is_kept_in_settings_json()
    {
        var rig = OpenPadActions();
        var rebinder = rig.Runtime.FindComponent<KeyRebinder>()!;
        // Chosen with the pad itself: the A that presses the row (as the pad's page navigation does) is not taken as
        // the new button, however long it is held.
        rig.Host.Feed = i => i.SetPad(PadButton.South, true);
        rig.Host.Step();
        rig.Runtime.Ui.FindButton("Pad Jump")!.Click();
        // A is still down through these five steps and must not be taken; listening goes on until
        // a new press after it has been let go.
        rig.Host.Step(5);
        rig.Host.Feed = null;
        rig.Host.Step(2);
        Assert.Equal("Jump", rebinder.Listening);
        PadPress(rig, i => i.SetPad(PadButton.North, true));
        Assert.Null(rebinder.Listening);

        // A trigger is a button too.
        rig.Host.Click("Pad Reload");
        PadPress(rig, i => i.SetPadAxis(PadAxis.LeftTrigger, 1f));

        var named = rig.Runtime.Named;
        // In the settings a pad choice is a single list of PadControl values; the binding in force
        // splits it into buttons and triggers. So a trigger chosen for Reload must fill Triggers
        // and leave Pad empty.
        Assert.Equal([PadButton.North], named.BindingOf("Jump")!.Pad);
        Assert.Equal([PadAxis.LeftTrigger], named.BindingOf("Reload")!.Triggers);
        Assert.Empty(named.BindingOf("Reload")!.Pad);
        rig.Host.Feed = i => i.SetPad(PadButton.North, true);
        rig.Host.Step(2);
        Assert.True(named.GetButton("Jump"));
        rig.Host.Feed = i => i.SetPad(PadButton.South, true);
        rig.Host.Step(2);
        // The shipped A no longer jumps: the new button replaced it and was not added beside it.
        Assert.False(named.GetButton("Jump"));
        rig.Host.Feed = null;

        rig.Host.Click("DONE");
        rig.Host.Step();
        var read = HostSettings.Open(dir, DateTime.UtcNow);
        Assert.Empty(read.Warnings);
        Assert.Equal([PadControl.North], read.PadBindings["Jump"]);
        Assert.Equal([PadControl.LeftTrigger], read.PadBindings["Reload"]);
        // The keys are the player's other choice and stay as shipped.
        Assert.Empty(read.KeyBindings);
    }

    /// <summary>
    /// Pushes a stick once for each of the four axes and checks that the direction of the push
    /// decides whether the axis is inverted.
    /// </summary>
    [Fact]
    public void A_stick_is_chosen_by_pushing_it_the_way_the_action_goes()
    {
        var rig = OpenPadList();
        // Left-handed: walk on the right stick, look with the left.
        (string Axis, PadAxis Stick, float Push)[] swaps =
        [
            ("Joystick Move X", PadAxis.RightX, 1f), ("Joystick Move Y", PadAxis.RightY, -1f),
            ("Joystick Look X", PadAxis.LeftX, 1f), ("Joystick Look Y", PadAxis.LeftY, -1f),
        ];
        foreach (var (axis, stick, push) in swaps)
        {
            rig.Host.Click("Stick " + axis);
            PadPress(rig, i => i.SetPadAxis(stick, push));
        }
        var settings = HostSettings.Of(rig.Runtime);
        // Pushing a stick up reads as -1, while walking forward needs +1, so an upward push is
        // stored with Invert set.
        Assert.Equal(new StickChoice(PadAxis.RightY, Invert: true), settings.StickBindings["Joystick Move Y"]);
        // Pushing the right stick up now walks forward; the left stick no longer does.
        var named = rig.Runtime.Named;
        rig.Host.Feed = i => i.SetPadAxis(PadAxis.RightY, -1f);
        rig.Host.Step();
        Assert.Equal(1f, named.GetAxis("Joystick Move Y"));
        rig.Host.Feed = i => i.SetPadAxis(PadAxis.LeftY, -1f);
        rig.Host.Step();
        // The left stick was given to looking, so the same push must now show on the look axis and
        // leave the walk at zero.
        Assert.Equal(0f, named.GetAxis("Joystick Move Y"));
        Assert.Equal(1f, named.GetAxis("Joystick Look Y"));
        rig.Host.Feed = null;
        Assert.Equal("RIGHT STICK UP", rig.Runtime.Find("Stick Joystick Move Y")!.GetComponentInChildren<Engine.UI.Text>()!.text);
    }

    /// <summary>
    /// While a row listens, buttons that otherwise steer the page are taken as choices; BACK alone
    /// still gives up.
    /// </summary>
    [Fact]
    public void While_listening_to_the_pad_b_is_a_button_back_gives_up_and_reset_brings_the_shipped_pad_back()
    {
        var rig = OpenPadActions();
        var rebinder = rig.Runtime.FindComponent<KeyRebinder>()!;
        rig.Host.Click("Pad Crouch");
        // B would go back on any other page; here it is the button wanted.
        PadPress(rig, i => i.SetPad(PadButton.West, true));
        // Moving Crouch to X first frees B, so that Jump can take it below without a clash.
        Assert.Equal([PadControl.West], HostSettings.Of(rig.Runtime).PadBindings["Crouch"]);

        rig.Host.Click("Pad Jump");
        PadPress(rig, i => i.SetPad(PadButton.East, true));
        Assert.Equal([PadButton.East], rig.Runtime.Named.BindingOf("Jump")!.Pad);
        Assert.True(rig.Runtime.FindComponent<Options>()!.gameObject.activeSelf, "B did not close the page");
        // B is now on Jump and on... nothing else: Crouch moved to X. The list names a clash where there is one.
        rig.Host.Click("Pad Reload");
        PadPress(rig, i => i.SetPad(PadButton.East, true));
        // Jump already holds B, so giving it to Reload as well is reported with Jump's name; the
        // binding itself is not refused.
        Assert.Equal("Jump", KeyRebinder.PadClashOf(rig.Runtime.Service<InputBindings>(), HostSettings.Of(rig.Runtime), "Reload", [PadControl.East]));

        // BACK is the back key: it gives up listening and is never bound.
        rig.Host.Click("Pad Fire");
        PadPress(rig, i => i.SetPad(PadButton.Back, true));
        Assert.Null(rebinder.Listening);
        Assert.False(HostSettings.Of(rig.Runtime).PadBindings.ContainsKey("Fire"));

        // Backspace clears; reset brings every shipped pad button and stick back, and leaves the keys alone.
        rig.Host.Click("Pad Fire");
        Press(rig, Key.Backspace);
        Assert.Empty(rig.Runtime.Named.BindingOf("Fire")!.Triggers);
        // A key binding set directly, there to show that the pad reset does not touch the
        // keyboard.
        HostSettings.Of(rig.Runtime).KeyBindings["Jump"] = [Key.J];
        rig.Host.Click("RESET PAD");
        rig.Host.Step();
        Assert.Equal([PadAxis.RightTrigger], rig.Runtime.Named.BindingOf("Fire")!.Triggers);
        Assert.Equal([PadButton.South], rig.Runtime.Named.BindingOf("Jump")!.Pad);
        Assert.Equal([Key.J], HostSettings.Of(rig.Runtime).KeyBindings["Jump"]);
    }

    /// <summary>
    /// An unknown name, a value that is no list and a number as text each warn and leave the
    /// shipped button. "Back" is dropped without a warning while the rest of its list is kept, and
    /// an empty list is a valid choice of no button.
    /// </summary>
    [Theory]
    [InlineData("""{ "padBindings": { "Jump": ["North", "RightTrigger"] } }""", "Jump", new[] { PadControl.North, PadControl.RightTrigger }, false)]
    [InlineData("""{ "padBindings": { "Jump": ["Back", "West"] } }""", "Jump", new[] { PadControl.West }, false)]
    [InlineData("""{ "padBindings": { "Jump": ["Turbo"] } }""", "Jump", new[] { PadControl.South }, true)]
    [InlineData("""{ "padBindings": { "Jump": "South" } }""", "Jump", new[] { PadControl.South }, true)]
    [InlineData("""{ "padBindings": { "Jump": ["3"] } }""", "Jump", new[] { PadControl.South }, true)]
    [InlineData("""{ "padBindings": { "Fire": [] } }""", "Fire", new PadControl[0], false)]
    public void Pad_bindings_in_settings_json_are_read_or_named_and_left_to_the_shipped_ones(string json, string action, PadControl[] expected, bool warned)
    {
        var bindings = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var settings = HostSettings.Parse(json);
        Assert.Equal(expected, bindings.PadOf(action, settings));
        Assert.Equal(warned, settings.Warnings.Count > 0);
    }

    /// <summary>
    /// A leading minus means inverted. A trigger or a lone minus names no stick axis, so it warns
    /// and the shipped choice, LeftY inverted, applies.
    /// </summary>
    [Theory]
    [InlineData("-RightY", PadAxis.RightY, true, false)]
    [InlineData("LeftX", PadAxis.LeftX, false, false)]
    [InlineData("LeftTrigger", PadAxis.LeftY, true, true)]
    [InlineData("-", PadAxis.LeftY, true, true)]
    public void Stick_bindings_take_only_a_stick_axis(string value, PadAxis axis, bool invert, bool warned)
    {
        var bindings = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // The doubled dollar sign makes single braces plain JSON text and puts the value in at the
        // doubled ones.
        var settings = HostSettings.Parse($$"""{ "stickBindings": { "Joystick Move Y": "{{value}}" } }""");
        Assert.Equal(new StickChoice(axis, invert), bindings.StickOf("Joystick Move Y", settings));
        Assert.Equal(warned, settings.Warnings.Count > 0);
        // Writing the settings out and reading them again must give the same choice, or still none
        // if the value was rejected.
        Assert.Equal(settings.StickBindings.Count == 0 ? null : settings.StickBindings["Joystick Move Y"],
            HostSettings.Parse(System.Text.Encoding.UTF8.GetString(settings.Serialize())).StickBindings.GetValueOrDefault("Joystick Move Y"));
    }

    // Seven tabs share one board: on every tab, at a small and the usual window, no two of its texts and buttons may
    // cover each other (a larger text size is drawn smaller inside the same boxes).
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void No_text_or_button_of_a_tab_covers_another(int width, int height)
    {
        var rig = OpenOptions();
        rig.Host.Width = width;
        rig.Host.Height = height;
        // The step lays the page out for the new window size before anything is measured.
        rig.Host.Step();
        var board = rig.Runtime.Find("OptionsBoard")!;
        var found = new List<string>();
        foreach (var tab in Options.Tabs)
        {
            rig.Host.Click("Tab" + tab);
            // The keys tab holds two lists that take turns, so each is shown and checked; the
            // other tabs are checked once as they are.
            foreach (var device in tab == "KEYS" ? new[] { "KeysDeviceBtn", "PadDeviceBtn" } : [""])
            {
                if (device != "") rig.Host.Click(device);
                rig.Host.Step();
                found.AddRange(Overlaps(rig, board).Select(o => $"{tab}{(device == "" ? "" : "/" + device)}: {o}"));
            }
        }
        // Overlaps are gathered over all tabs first, so a failure lists every one of them and not
        // just the first.
        Assert.Equal([], found);
    }

    /// <summary>Pairs of showing texts and pictures on the board that overlap, other than one inside the other's object.</summary>
    private static IEnumerable<string> Overlaps(GameRig rig, Engine.Core.GameObject board)
    {
        var graphics = new List<Engine.UI.Graphic>();
        board.GetComponentsInChildren(graphics);
        // The rectangles are read from the collected layout, so it has to be refreshed after a tab
        // change.
        rig.Runtime.Ui.Collect();
        // The lists scroll under a mask: their rows are checked against each other, not against the list's frame.
        var shown = graphics
            .Where(g => g.gameObject != board && g.isActiveAndEnabled && g.color.a > 0.01f)
            .Where(g => g is not Engine.UI.Text t || t.text.Trim().Length > 0)
            .Select(g => (g, r: rig.Runtime.Ui.RectOf(g)))
            .Where(x => x.r is { width: > 0, height: > 0 })
            .Select(x => (x.g, r: x.r!.Value))
            .ToList();
        // The inner loop starts at i + 1, so each pair is compared once and nothing with itself.
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[j];
                // A label lies on its own button by design, so a graphic and its descendants are
                // not compared.
                if (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform)) continue;
                if (InList(a) != InList(b)) continue;
                // The width shared by the two: with one from 0 to 100 and the other from 90 to 120
                // it is 10, and it is negative when they stand apart. The pair overlaps when width
                // and height both exceed half a unit, so edges that merely touch do not count.
                var across = MathF.Min(ra.xMax, rb.xMax) - MathF.Max(ra.x, rb.x);
                var down = MathF.Min(ra.yMax, rb.yMax) - MathF.Max(ra.y, rb.y);
                if (across > 0.5f && down > 0.5f) yield return $"{a.name} and {b.name}";
            }
    }

    /// <summary>
    /// Climbs from the graphic's own transform to the root and answers true as soon as an object
    /// named "Content" is met, which is the parent of the scrolling rows.
    /// </summary>
    private static bool InList(Engine.UI.Graphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
            if (t.gameObject.name == "Content") return true;
        return false;
    }
}
