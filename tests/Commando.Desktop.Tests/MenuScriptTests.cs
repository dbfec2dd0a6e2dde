using System.Text.Json;
using Raylib_cs;

namespace Commando.Desktop.Tests;

/// <summary>The main menu driven the way a player drives it, headless and in a real window.</summary>
[Collection("window")]
public class MenuScriptTests(Display display)
{
    private const string Returning = "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";

    // Settings, sound off, close, then the back key opens and closes the exit pop-up, and the game quits.
    private const string Script = """
        expect scene Menu 12
        wait 1.2
        click SettingsBtn
        wait 1.6
        click SoundBtn
        wait 0.2
        click DoneBtn
        wait 0.3
        key Escape 0.1
        wait 1.0
        key Escape 0.1
        wait 0.3
        quit
        """;

    private static string Name(JsonElement e) => e.GetProperty("event").GetString()!;

    /// <summary>The menu's events in order, as short words: panel+/panel- with the name, sound numbers, toasts.</summary>
    private static List<string> Story(List<JsonElement> trace) => trace
        .SkipWhile(e => Name(e) != "scene" || e.GetProperty("name").GetString() != "Menu")
        .Where(e => Name(e) == "sound" || (Name(e) == "panel" && e.GetProperty("name").GetString() != "Loading"))
        .Select(e => Name(e) == "panel"
            ? $"{e.GetProperty("name").GetString()}{(e.GetProperty("shown").GetBoolean() ? "+" : "-")}"
            : $"sound {e.GetProperty("number").GetInt32()}")
        .ToList();

    private static readonly string[] Expected =
    [
        "sound 1", "SettingsPannel+", "sound 2", "sound 1", "sound 1", "sound 3", "SettingsPannel-", "ExitInNoNet+", "ExitInNoNet-",
    ];

    [Fact]
    public void The_settings_and_exit_script_runs_headless_with_the_expected_trace()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, Returning);
        var (code, _, err) = game.Run(["--headless", "--offline", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", game.WriteScript(Script)]);
        Assert.True(code == 0, err);
        Assert.Equal(Expected, Story(game.Trace()));
    }

    [Fact]
    public void The_same_script_runs_in_the_window_with_the_same_trace()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, Returning);
        // Straight to the menu: the headless run above covers the start-up's wait for it.
        var (code, _, err) = game.Run(["--windowed", "--offline", "--scene", "Menu", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", game.WriteScript(Script)],
            display: display.Name);
        Assert.True(code == 0, err);
        Assert.Equal(Expected, Story(game.Trace()));
    }

    [Fact]
    public void The_play_button_is_drawn_where_a_tap_finds_it()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, Returning);
        var shot = Path.Combine(game.DataDir, "menu.png");
        // The play button's centre sits at (640, 350) of the 1280×720 canvas.
        const float x = 0.5f, y = 350f / 720f;
        var script = $"""
            expect scene Menu 12
            wait 1.5
            screenshot {shot}
            wait 0.2
            tap {x} {y:0.####}
            expect scene WeaponSelection 2
            quit
            """;
        var (code, _, err) = game.Run(["--windowed", "--offline", "--scene", "Menu", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", game.WriteScript(script)],
            display: display.Name);
        Assert.True(code == 0, err);
        Assert.True(WindowTests.DistinctColours(shot) > 8, "the menu frame is blank");

        var image = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(image, (int)(x * image.Width), (int)(y * image.Height));
            // The button's amber, not the dark backdrop around it.
            Assert.True(c.R > 200 && c.G is > 130 and < 200 && c.B < 60, $"the pixel under the tap is {c.R},{c.G},{c.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.Contains(game.Trace(), e => Name(e) == "scene" && e.GetProperty("name").GetString() == "WeaponSelection");
    }
}
