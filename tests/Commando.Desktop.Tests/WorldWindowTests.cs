/*
 * Checks the drawn 3D world through pictures and logs of real game runs: the model gallery, the
 * full set of review pictures, a mission measured for allocations, and multisampling. Pictures are
 * judged by colour counts, mean brightness, single pixels or a pixel-by-pixel comparison, each
 * with a tolerance instead of a stored reference picture. The Gallery helper makes the two runs
 * that the multisampling test compares, with the same seed and script so that only the setting
 * differs. The tests share the display and the "window" collection with WindowTests.
 */
using System.Text.RegularExpressions;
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
        // The log is checked beside the picture, because a frame can hold plenty of colours and
        // still lack a shader or its shadows.
        Assert.Contains("Merged", log);
        Assert.DoesNotContain("shader did not compile", log);
        Assert.DoesNotContain("shaders did not compile", log);
        Assert.DoesNotContain("Sun shadows are off", log);

        // The window's clear colour must not show through anywhere: sky above, floor below.
        var image = Raylib.LoadImage(shot);
        try
        {
            // Points are x, y from the top left corner: one near the top, two near the bottom
            // corners and one on the right. A pixel fails only when all three channels equal the
            // clear colour.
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

    [Fact]
    public void The_review_gallery_writes_every_listed_picture()
    {
        using var game = new GameProcess();
        var dir = Path.Combine(game.DataDir, "gallery");
        // About half a minute alone; the limit is only for a gallery that hangs, with room for a machine at full load.
        var (code, output, err) = game.Run(["--gallery", dir], display: display.Name, timeoutSeconds: 1200);
        Assert.True(code == 0, output + err);
        // Both lists are sorted the same way, since a directory listing promises no order. A
        // missing picture and an unlisted extra one both fail.
        var written = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Desktop.Gallery.Files.Order(StringComparer.Ordinal).ToArray(), written);
        foreach (var file in new[] { "theme1-spawn.png", "fight.png", "alien-brute.png", "weapon-primary-01-recoil.png" })
            Assert.True(WindowTests.DistinctColours(Path.Combine(dir, file)) > 40, $"{file} is nearly blank");
        // A recoil picture that matches its rest picture caught no shot.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(dir, "weapon-primary-01-rest.png")), File.ReadAllBytes(Path.Combine(dir, "weapon-primary-01-recoil.png")));
        // The flashlight's cone lights the middle of the view and leaves its edges as they were.
        var dark = Path.Combine(dir, "theme4-spawn.png");
        var lit = Path.Combine(dir, "theme4-flashlight.png");
        // Columns 540 to 739 and rows 200 to 399 are the middle of the view. The lit picture must
        // beat the dark one by more than 12 of 255 there: a dark mean of 50 needs over 62. The
        // strip at the left edge, columns 0 to 79, may shift by at most 4 either way.
        Assert.True(Brightness(lit, 540, 200, 200, 200) > Brightness(dark, 540, 200, 200, 200) + 12, "the cone does not light what it points at");
        Assert.InRange(Brightness(lit, 0, 100, 80, 200) - Brightness(dark, 0, 100, 80, 200), -4f, 4f);

    }

    [Fact]
    public void A_drawn_fought_mission_allocates_nothing_a_frame()
    {
        // One fixed step a frame: the same frames whatever the machine's load, so only bytes are compared, never time.
        using var game = new GameProcess();
        var (code, output, err) = game.Run(["--bench", "mission-alloc"], display: display.Name, timeoutSeconds: 900);
        Assert.True(code == 0, output + err);
        // The groups are, in order, bytes, frames, kills and shots.
        var m = Regex.Match(output, @"drawn mission allocated bytes: (\d+) over (\d+) frames; kills (\d+), shots (\d+)");
        Assert.True(m.Success, output + err);
        // A mission in which nothing happened could reach zero bytes trivially, so kills and shots
        // are required before the byte count means anything.
        Assert.True(int.Parse(m.Groups[3].Value) > 0 && int.Parse(m.Groups[4].Value) > 0, "the fight did not happen: " + output);
        // Comparing the text demands exactly zero and spares parsing a byte count that might not
        // fit an int.
        Assert.True(m.Groups[1].Value == "0", output);
    }

    /// <summary>Mean of the red, green and blue of a picture's rectangle, 0 to 255.</summary>
    private static float Brightness(string file, int x, int y, int w, int h)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            // Adds all three channels of each pixel and divides by three times the area: 200 by
            // 200 pixels of (30, 60, 90) sum to 7,200,000, over 120,000 gives 60. The rectangle
            // must lie inside the picture and must not be empty.
            var sum = 0L;
            for (var j = y; j < y + h; j++)
                for (var i = x; i < x + w; i++)
                {
                    var c = Raylib.GetImageColor(image, i, j);
                    sum += c.R + c.G + c.B;
                }
            return sum / (3f * w * h);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The gallery at the same moment of a scripted run (the script's runs replay frame for frame).</summary>
    private static (string Shot, string Log) Gallery(Display display, string antiAliasing)
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        File.WriteAllText(Path.Combine(game.DataDir, "settings.json"), $"{{\"antiAliasing\": \"{antiAliasing}\"}}");
        // The picture goes to the temporary folder because the caller reads it after this method
        // has disposed its game. The caller owns the file and deletes it; the Guid keeps runs from
        // overwriting each other's.
        var shot = Path.Combine(Path.GetTempPath(), $"commando-gallery-{antiAliasing}-{Guid.NewGuid():N}.png");
        var script = $"expect scene ModelGallery 12\nwait 1.0\nscreenshot {shot}\nquit\n";
        var (code, _, err) = game.Run(["--offline", "--windowed", "--seed", "3", "--data-dir", game.DataDir, "--scene", "ModelGallery",
            "--script", game.WriteScript(script)], display: display.Name);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(shot), "no screenshot was saved: " + err);
        return (shot, File.ReadAllText(Path.Combine(game.DataDir, "commando.log")));
    }

    [Fact]
    public void Multisampling_smooths_the_edges_of_the_same_frame_without_a_new_window()
    {
        var (plain, _) = Gallery(display, "Off");
        var (smooth, log) = Gallery(display, "X2");
        try
        {
            // Either wording passes: 2x granted as asked, or a line saying how many samples the
            // renderer gives instead.
            Assert.Matches(@"Multisampling 2x(\n| asked; the renderer gives \d+ samples)", log);
            // One "Drawn by" line in the whole log is taken as proof that the setting did not make
            // the game open a second window.
            Assert.Single(log.Split('\n'), l => l.Contains("Drawn by"));
            var a = Raylib.LoadImage(plain);
            var b = Raylib.LoadImage(smooth);
            try
            {
                // Equal sizes come first, because the loop below reads both pictures at
                // coordinates taken from the first.
                Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
                var differing = 0;
                for (var y = 0; y < a.Height; y++)
                    for (var x = 0; x < a.Width; x++)
                    {
                        var p = Raylib.GetImageColor(a, x, y);
                        var q = Raylib.GetImageColor(b, x, y);
                        if (p.R != q.R || p.G != q.G || p.B != q.B) differing++;
                    }
                // Edges and blended particles change; a frame lost in the resolve would change nearly everything.
                var share = (double)differing / (a.Width * a.Height);
                // In a 1280 by 720 picture, 921,600 pixels, the count must lie above 2,000 and
                // below 230,400.
                Assert.True(differing > 2000, $"only {differing} pixels differ: the edges were not smoothed");
                Assert.True(share < 0.25, $"{share:P0} of the frame differs: more than the edges changed");
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        finally
        {
            File.Delete(plain);
            File.Delete(smooth);
        }
    }
}
