using Raylib_cs;

namespace Commando.Desktop.Tests;

[Collection("window")]
public class WorldWindowTests(Display display)
{
    [Fact]
    public void The_model_gallery_draws_a_lit_world_behind_its_title()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var shot = Path.Combine(game.DataDir, "gallery.png");
        var (code, _, err) = game.Run(["--offline", "--windowed", "--data-dir", game.DataDir, "--scene", "ModelGallery",
            "--seconds", "3", "--screenshot", shot], display: display.Name);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(shot), "no screenshot was saved: " + err);
        Assert.True(WindowTests.DistinctColours(shot) > 40, "the gallery frame is nearly blank");

        var log = File.ReadAllText(Path.Combine(game.DataDir, "commando.log"));
        Assert.Contains("Merged", log);
        Assert.DoesNotContain("shader did not compile", log);

        // The window's clear colour must not show through anywhere: sky above, floor below.
        var image = Raylib.LoadImage(shot);
        try
        {
            foreach (var (x, y) in new[] { (640, 20), (1200, 690), (60, 690), (1200, 200) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                Assert.False(c.R == 11 && c.G == 20 && c.B == 24, $"pixel {x},{y} is the bare background");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
