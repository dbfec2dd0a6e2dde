/*
 * Plays one mission twice from the same seed, script and progress, headless and in a window, and
 * requires the same kill, mission and store events. Play runs the game to its end, and Events
 * reduces the trace to the lines to compare. They are compared as raw text and in order, so every
 * field in them must match.
 */
namespace Commando.Desktop.Tests;

[Collection("window")]
public class ReplayTests(Display display)
{
    private static readonly string[] Compared = ["kill", "mission", "store"];

    private static List<string> Events(GameProcess game) =>
        game.Trace().Where(e => Compared.Contains(e.GetProperty("event").GetString())).Select(e => e.GetRawText()).ToList();

    /// <summary>
    /// The caller owns the returned game and disposes it after reading its trace.
    /// </summary>
    private static GameProcess Play(bool window, string? displayName)
    {
        var game = new GameProcess();
        File.WriteAllText(game.ProgressPath,
            "{\"ints\": {\"SelectedLevel\": 2, \"LevelsUnlocked\": 20, \"SelWeapon1\": 1, \"SelWeapon2\": 1, \"SelWeapon3\": 1}, " +
            "\"strings\": {\"IsGotWelcomeGift\": \"true\", \"FireHelpDone\": \"true\"}}");
        var script = game.WriteScript("expect scene LevelComplete 120\nwait 0.5\nquit\n");
        string[] args = ["--offline", "--windowed", "--autoplay", "--seed", "5", "--scene", "Theme1",
            "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script];
        // The headless run keeps --windowed and puts --headless before it, so the rest of the
        // arguments stay the same.
        var (code, _, err) = game.Run(window ? args : ["--headless", .. args], display: displayName);
        Assert.True(code == 0, (window ? "window: " : "headless: ") + err);
        return game;
    }

    [Fact]
    public void A_seed_and_a_script_play_the_same_mission_in_the_window_as_headless()
    {
        using var headless = Play(window: false, null);
        using var window = Play(window: true, display.Name);
        var expected = Events(headless);
        // Without these two checks, a pair of empty lists would pass as equal.
        Assert.Contains(expected, e => e.Contains("\"event\":\"kill\""));
        Assert.Contains(expected, e => e.Contains("\"result\":\"completed\""));
        Assert.Equal(expected, Events(window));
    }
}
