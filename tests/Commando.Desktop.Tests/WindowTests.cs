/*
 * Runs the game as a separate process, mostly in a real window on the display shared by the
 * "window" collection, and judges it from outside by exit code, error text, log, saved files and
 * screenshots. Each test gets its own GameProcess with its own data folder, and often seeds
 * progress.json there before the start, since the game has to find it when it launches.
 * DistinctColours turns a screenshot into a number that tells a drawn frame from a blank one, and
 * WorldWindowTests uses it too. Several tests depend on order: a lock or a first game must be in
 * place before the game under test starts.
 */
using Raylib_cs;

namespace Commando.Desktop.Tests;

[Collection("window")]
public class WindowTests(Display display)
{
    /// <summary>How many distinct colours a coarse grid of samples finds: 1 means a blank frame.</summary>
    internal static int DistinctColours(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // A picture that fails to load comes back empty instead of throwing, so this check
            // names the file before the sampling loops use its size.
            Assert.True(image.Width > 0, $"{png} is not a picture");
            var seen = new HashSet<(byte, byte, byte)>();
            // Whole-number division sets the stride: 1280 by 720 gives steps of 40 and 30, so 32
            // by 24 samples. The picture must be at least 32 wide and 24 high, as a smaller one
            // would give a step of 0 and the loop would not end.
            for (var y = 0; y < image.Height; y += image.Height / 24)
                for (var x = 0; x < image.Width; x += image.Width / 32)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    seen.Add((c.R, c.G, c.B));
                }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_before_any_window_of_it_shows()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The huge running time keeps this first game alive, and the folder in use, until the test
        // kills it.
        foreach (var a in new[] { GameProcess.Executable, "--headless", "--offline", "--seconds", "100000", "--data-dir", game.DataDir }) psi.ArgumentList.Add(a);
        using var first = System.Diagnostics.Process.Start(psi)!;
        using var watch = new MapWatch(display.Name);
        try
        {
            var log = Path.Combine(game.DataDir, "commando.log");
            // The "Random seed" log line is taken as the sign that the first game is up and has
            // claimed the folder. Starting the second game sooner could let it win the folder.
            // After 60 seconds the wait gives up and the assertions below decide.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Random seed")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            var (code, _, err) = game.Run(["--windowed", "--data-dir", game.DataDir], display: display.Name);
            Assert.Equal(1, code);
            Assert.Contains($"the data folder {game.DataDir} is in use by another running game", err);
            Assert.Equal(0, watch.Mapped);
        }
        finally
        {
            // Kill only asks for the end; waiting for the exit makes sure the first game is gone
            // before the folder is used again below.
            first.Kill();
            first.WaitForExit();
        }
        // The watch does see a game's window once the folder is free.
        var (again, _, againErr) = game.Run(["--windowed", "--seconds", "0.5", "--data-dir", game.DataDir], display: display.Name);
        Assert.True(again == 0, againErr);
        Assert.True(watch.Mapped > 0, "no window was seen mapped");
    }

    [Fact]
    public void The_window_shows_the_loading_overlay_then_the_menu()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var overlay = Path.Combine(game.DataDir, "overlay.png");
        var menu = Path.Combine(game.DataDir, "menu.png");
        // The first picture is taken before the script checks for the Menu scene and the second
        // half a second after it, so they fall on either side of the change.
        var script = game.WriteScript($"""
            wait 1
            screenshot {overlay}
            expect scene Menu 12
            wait 0.5
            screenshot {menu}
            wait 0.3
            quit
            """);
        var (code, _, err) = game.Run(["--offline", "--windowed", "--data-dir", game.DataDir, "--script", script, "--trace", game.TracePath],
            display: display.Name);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(overlay) && File.Exists(menu), "screenshots were not saved: " + err);
        Assert.True(DistinctColours(overlay) > 4, "the overlay frame is blank");
        Assert.True(DistinctColours(menu) > 4, "the menu frame is blank");
        // Two pictures of the same screen would both pass the colour counts, so their bytes must
        // differ as well.
        Assert.NotEqual(File.ReadAllBytes(overlay), File.ReadAllBytes(menu));
    }

    [Theory]
    [InlineData(2, "Theme1")]
    [InlineData(17, "Theme4")]
    public void A_mission_draws_its_base_and_display(int level, string scene)
    {
        using var game = new GameProcess();
        // Doubled braces stand for single ones in an interpolated string: level 2 writes {"ints":
        // {"SelectedLevel": 2}, ...}.
        File.WriteAllText(game.ProgressPath,
            $"{{\"ints\": {{\"SelectedLevel\": {level}}}, \"strings\": {{\"IsGotWelcomeGift\": \"true\", \"FireHelpDone\": \"true\"}}}}");
        var shot = Path.Combine(game.DataDir, "mission.png");
        var (code, _, err) = game.Run(["--offline", "--windowed", "--scene", scene, "--autoplay", "--seconds", "4", "--screenshot", shot,
            "--data-dir", game.DataDir], display: display.Name);
        Assert.True(code == 0, err);
        Assert.True(DistinctColours(shot) > 12, "the mission frame looks empty");
    }

    [Fact]
    public void A_start_that_fails_behind_the_window_exits_1_with_its_reason_and_no_crash()
    {
        using var game = new GameProcess();
        var progress = "{\"ints\": {\"TotalMoney\": 5}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";
        File.WriteAllText(game.ProgressPath, progress);
        // flock takes an exclusive lock on progress.json and only then runs the shell command.
        // With -o the shell and its sleep do not inherit the lock, so it lasts exactly as long as
        // the flock process.
        var psi = new System.Diagnostics.ProcessStartInfo("flock", ["-x", "-o", game.ProgressPath, "-c", "echo held; sleep 60"]) { RedirectStandardOutput = true };
        using (var holder = System.Diagnostics.Process.Start(psi)!)
        {
            // This read blocks until the lock is held, so the game cannot reach the file first.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var (code, _, err) = game.Run(["--offline", "--windowed", "--data-dir", game.DataDir, "--seconds", "5"], display: display.Name);
            // The whole tree is killed so that the sleeping shell does not outlive the test.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
            Assert.True(code == 1, err);
            Assert.Contains("progress.json is held by another program", err);
        }
        Assert.Empty(Directory.GetFiles(game.DataDir, "crash-*"));
        // The failed start must leave the file as it was, byte for byte in its text, including the
        // money that a fresh progress file would not be expected to hold.
        Assert.Equal(progress, File.ReadAllText(game.ProgressPath));
    }

    [Fact]
    public void Closing_on_quit_saves_progress_and_exits_0()
    {
        using var game = new GameProcess();
        // No progress file is seeded here, so the key looked for below has to come from this run's
        // click and its save on quitting.
        var script = game.WriteScript("wait 0.5\nclick claim\nwait 0.2\nquit\n");
        var (code, _, err) = game.Run(["--offline", "--windowed", "--data-dir", game.DataDir, "--script", script], display: display.Name);
        Assert.True(code == 0, err);
        Assert.Contains("IsGotWelcomeGift", File.ReadAllText(game.ProgressPath));
    }

    // The window library ends the process without a word on both of these; the player is told why instead.
    [Theory]
    [InlineData(":4099", null, "the display :4099 cannot be reached")]
    [InlineData(null, "2.1", "does not offer OpenGL 3.3")]
    public void A_window_that_cannot_open_is_explained_in_plain_words(string? badDisplay, string? glVersion, string reason)
    {
        using var game = new GameProcess();
        var environment = new Dictionary<string, string>();
        // Each case breaks one thing only: the first names a bad display, the second keeps the
        // real display and makes Mesa report OpenGL 2.1.
        if (glVersion is not null) environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
        var (code, _, err) = game.Run(["--offline", "--windowed", "--seconds", "2", "--data-dir", game.DataDir], display: badDisplay ?? display.Name,
            environment: environment);
        var log = File.ReadAllText(Path.Combine(game.DataDir, "commando.log"));
        Assert.True(code == 1, $"exit {code}: {err}");
        foreach (var said in new[] { err, log })
        {
            Assert.Contains("The game window could not be opened: ", said);
            Assert.Contains(reason, said);
            Assert.Contains("--headless", said);
            // Lines of a .NET stack trace begin this way, so neither the player's message nor the
            // log may carry one.
            Assert.DoesNotContain("   at ", said);
        }
        Assert.Contains(Path.Combine(game.DataDir, "commando.log"), err);
    }

    // Asking the driver costs a moment, so it is asked until a window has opened once; a start that then dies opening
    // its window (a driver changed under the game) is followed by one that asks again and explains.
    [Fact]
    public void The_driver_is_asked_again_after_a_start_that_died_opening_its_window()
    {
        using var game = new GameProcess();
        string[] args = ["--offline", "--windowed", "--seconds", "1", "--data-dir", game.DataDir];
        var marker = Path.Combine(game.DataDir, "window-opened");
        var (code, _, err) = game.Run(args, display: display.Name);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(marker));

        var noGl = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" };
        (code, _, _) = game.Run(args, display: display.Name, environment: noGl);
        // The marker left by the first run means the driver is not asked this time, so the start
        // may die in any way; only a non-zero exit is required. The marker must be gone
        // afterwards, because the third run relies on that to ask again.
        Assert.NotEqual(0, code);
        Assert.False(File.Exists(marker), "the window never opened");

        (code, _, err) = game.Run(args, display: display.Name, environment: noGl);
        Assert.Equal(1, code);
        Assert.Contains("does not offer OpenGL 3.3", err);
    }
}
