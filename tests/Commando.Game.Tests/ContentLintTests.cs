/*
 * Checks the key bindings that InputBindings.Load reads from a content folder. Two tests load the
 * shipped folder and compare its buttons and axes with what the game needs; the last writes broken
 * files to a temporary folder and checks the messages of the ContentException.
 */
using Commando.Game.input;

namespace Commando.Game.Tests;

public class ContentLintTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_named_button_and_axis_the_input_mapping_reads_is_bound()
    {
        var b = InputBindings.Load(ContentDir);
        string[] buttons =
        [
            "Left", "Right", "Forward", "Back", "Fire", "Zoom", "Reload", "Fire Mode", "Jump", "Crouch", "Prone",
            "Lean Left", "Lean Right", "Use", "Throw Grenade", "Melee Attack", "Toggle Flashlight", "Holster Weapon",
            "Drop Weapon", "Bullet Time", "Help", "Main Menu", "Pause", "Select Next Weapon",
            "Select Previous Weapon", "Select Next Grenade", "Select Weapon 1", "Select Weapon 2", "Select Weapon 3",
        ];
        // A button fails when it is missing or has no key, so a pad binding alone is not enough.
        // Comparing with an empty list makes a failure print the names at fault.
        Assert.Equal([], buttons.Where(n => !b.Buttons.ContainsKey(n) || b.Buttons[n].Keys.Count == 0).ToArray());
        // This game has three slots and no weapon pivot: these have no binding, and nothing reads them.
        string[] meaningless = ["Toggle Deadzone Aiming", .. Enumerable.Range(4, 6).Select(i => $"Select Weapon {i}"), "Select Weapon 0"];
        // Range takes a start and a count, so 4 and 6 give the weapons 4 to 9.
        Assert.Equal([], meaningless.Where(b.Buttons.ContainsKey).ToArray());
        string[] axes = ["Joystick Move X", "Joystick Move Y", "Joystick Look X", "Joystick Look Y", "Xbox Dpad X", "Xbox Dpad Y", "Mouse Scroll Wheel"];
        // An axis only has to exist; unlike a button, it passes here without a key.
        Assert.Equal([], axes.Where(n => !b.Axes.ContainsKey(n)).ToArray());
    }

    /// <summary>
    /// The limit allows a KeyValue just under 0.8875, since (0.8875 - 0.25) / 0.75 = 0.85; from
    /// there on, plain walking would fail this test.
    /// </summary>
    [Fact]
    public void Keyboard_walking_stays_below_the_sprint_threshold_until_boosted()
    {
        var y = InputBindings.Load(ContentDir).Axes["Joystick Move Y"];
        // After the sticks' dead zone of 0.25, 0.8 of travel is (0.8 - 0.25) / 0.75 ≈ 0.73: a walk.
        Assert.True((y.KeyValue - 0.25f) / 0.75f < 0.85f);
        Assert.Equal("LeftShift", y.Boost);
    }

    [Fact]
    public void Bad_bindings_are_all_named_in_one_message()
    {
        // Load wants a folder with an input.json in it, and the fresh name keeps runs from sharing
        // one.
        var dir = Path.Combine(Path.GetTempPath(), "commando-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Valid JSON with five wrong values. All five must turn up in one exception, so Load
            // has to go on after the first one it finds.
            File.WriteAllText(Path.Combine(dir, "input.json"), """
                { "buttons": { "Jump": { "keys": ["Spacebar"], "pad": ["Q"] } },
                  "axes": { "Move": { "pad": "LeftZ", "keyValue": 2 } }, "mouseSensitivity": 0 }
                """);
            var e = Assert.Throws<ContentException>(() => InputBindings.Load(dir));
            foreach (var part in new[] { "'Spacebar' is not a Key", "'Q' is not a PadButton", "'LeftZ' is not a PadAxis", "keyValue", "mouseSensitivity" })
                Assert.Contains(part, e.Message);
            // The message names the file by its content path, though it was read from the
            // temporary folder.
            Assert.StartsWith("content/input.json", e.Message);

            // A misspelt member is refused as a broken file, not skipped.
            File.WriteAllText(Path.Combine(dir, "input.json"), "{ \"buttons\": { \"Jump\": { \"keyz\": [] } } }");
            Assert.Contains("content/input.json is broken", Assert.Throws<ContentException>(() => InputBindings.Load(dir)).Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
