/*
 * Opens four screens directly by scene name in a real window, from progress with levels and money
 * already earned, and counts the colours in each screenshot to tell a drawn frame from a blank
 * one.
 */
namespace Commando.Desktop.Tests;

[Collection("window")]
public class ProgressionScreensTests(Display display)
{
    [Theory]
    [InlineData("WeaponSelection")]
    [InlineData("LevelSelection")]
    [InlineData("LevelComplete")]
    [InlineData("LevelFailed")]
    public void Each_screen_draws_a_full_frame_in_the_window(string scene)
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath,
            "{\"ints\": {\"LevelsUnlocked\": 6, \"SelectedLevel\": 4, \"TotalMoney\": 9000}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var shot = Path.Combine(game.DataDir, scene + ".png");
        var (code, _, err) = game.Run(["--offline", "--windowed", "--data-dir", game.DataDir, "--scene", scene, "--screenshot", shot, "--seconds", "1.5"],
            display: display.Name);
        Assert.True(code == 0, err);
        // Checked before the colours are counted, so a run that ends well without a picture fails
        // with the game's error output.
        Assert.True(File.Exists(shot), "no screenshot: " + err);
        Assert.True(WindowTests.DistinctColours(shot) > 12, $"the {scene} frame is nearly blank");
    }
}
