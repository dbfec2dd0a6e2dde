/*
 * Runs the game without a window as a separate process and judges it by its exit code, its error
 * output, its trace and the files in its data folder. Each test prepares its own folder through
 * GameProcess, with a progress file where a returning player is needed, then runs the game to its
 * end and only then reads the results. Exit code 0 is a normal end, 2 a bad command line or script
 * file, and 3 a script step that failed.
 */
using System.Text.Json;
using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

public class HeadlessRunTests
{
    private static string Name(JsonElement e) => e.GetProperty("event").GetString()!;
    private static double T(JsonElement e) => e.GetProperty("t").GetDouble();

    [Fact]
    public void A_fresh_install_offers_the_gift_and_the_menu_follows_eight_seconds_after_closing_it()
    {
        using var game = new GameProcess();
        // The menu's limit of 8.5 leaves half a second over the eight that start when the page
        // closes.
        var script = game.WriteScript("""
            # the gift page is up at once; the menu waits for it
            wait 1
            expect scene Startup 0
            click ClaimBtn
            expect scene Menu 8.5
            quit
            """);
        var (code, _, err) = game.Run(["--headless", "--offline", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script]);
        Assert.True(code == 0, err);

        var trace = game.Trace();
        var stored = trace.FindIndex(e => Name(e) == "store" && e.GetProperty("key").GetString() == "IsGotWelcomeGift");
        var shown = trace.FindIndex(e => Name(e) == "panel" && e.GetProperty("name").GetString() == "WelcomeGiftPage" && e.GetProperty("shown").GetBoolean());
        // Single also demands that the page closes exactly once.
        var closed = trace.Single(e => Name(e) == "panel" && e.GetProperty("name").GetString() == "WelcomeGiftPage" && !e.GetProperty("shown").GetBoolean());
        var menu = trace.Single(e => Name(e) == "scene" && e.GetProperty("name").GetString() == "Menu");
        // The gift must be stored before its page appears. FindIndex gives -1 for a missing event,
        // and the range rejects that for either one: a missing store falls below 0, and a missing
        // page leaves the range empty.
        Assert.InRange(stored, 0, shown - 1);
        Assert.InRange(T(trace[shown]), 0, 0.05);
        Assert.Equal(1, menu.GetProperty("index").GetInt32());
        // Measured from the closing, not from the start: a page closed at about 1 s means a menu
        // at about 9 s.
        Assert.InRange(T(menu) - T(closed), 7.98, 8.03);

        // Read back with the engine's own parser, so the file is also shown to be one the game can
        // load.
        var progress = FileStore.Parse(File.ReadAllBytes(game.ProgressPath));
        Assert.Equal("true", progress.Strings["IsGotWelcomeGift"]);
    }

    [Fact]
    public void A_later_offline_run_loads_the_menu_eight_seconds_after_start()
    {
        using var game = new GameProcess();
        // The stored gift keeps the welcome page away, so the eight seconds count from the start;
        // nine seconds of running are enough to see the menu.
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "9", "--data-dir", game.DataDir, "--trace", game.TracePath]);
        Assert.True(code == 0, err);
        var menu = game.Trace().Single(e => Name(e) == "scene" && e.GetProperty("name").GetString() == "Menu");
        Assert.InRange(T(menu), 8.0, 8.05);
    }

    // A warning on every start teaches players and maintainers to skip the log; these starts have nothing to warn of.
    [Theory]
    [InlineData(new[] { "--seconds", "10" }, "Menu")]
    [InlineData(new[] { "--seconds", "40", "--autoplay", "--scene", "Theme1" }, "LevelComplete")]
    public void A_normal_start_logs_no_warning(string[] args, string reached)
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var (code, _, err) = game.Run(["--headless", "--offline", .. args, "--data-dir", game.DataDir, "--trace", game.TracePath]);
        Assert.True(code == 0, err);
        // The scene must be reached, or a run that stopped early would pass for a quiet one.
        Assert.Contains(game.Trace(), e => Name(e) == "scene" && e.GetProperty("name").GetString() == reached);
        Assert.Equal("", err);
        var log = File.ReadAllLines(Path.Combine(game.DataDir, "commando.log"));
        // Reading throws if there is no log, so a missing file does not count as one without
        // warnings.
        Assert.Equal([], log.Where(l => l.Contains(" warning: ") || l.Contains(" error: ")).ToArray());
    }

    [Fact]
    public void A_garbage_progress_file_is_kept_aside_and_the_game_starts_as_a_fresh_install()
    {
        using var game = new GameProcess();
        // This cannot be parsed as JSON from its first character on, so no part of it can be taken
        // as progress.
        File.WriteAllText(game.ProgressPath, "\u0000\u0001 not json at all {{{");
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir, "--trace", game.TracePath]);
        Assert.Equal(0, code);
        Assert.Contains("progress.json could not be read", err);
        // Exactly one copy may be set aside, and the next check wants its text unchanged, so the
        // player's file can still be recovered.
        var aside = Assert.Single(Directory.GetFiles(game.DataDir, "progress.json.broken-*"));
        Assert.Equal("\u0000\u0001 not json at all {{{", File.ReadAllText(aside));
        // The gift page is what a fresh install shows, so its presence proves that the game
        // started over.
        Assert.Contains(game.Trace(), e => Name(e) == "panel" && e.GetProperty("name").GetString() == "WelcomeGiftPage");
        Assert.Contains("could not be read", File.ReadAllText(Path.Combine(game.DataDir, "commando.log")));
    }

    /// <summary>
    /// The first two fail on the options themselves, the third on a scene name the game does not
    /// have; each ends with the usage text as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, 2, "unknown option")]
    [InlineData(new[] { "--seconds", "x" }, 2, "needs a number")]
    [InlineData(new[] { "--headless", "--scene", "Nowhere", "--seconds", "1" }, 2, "there is no scene 'Nowhere'")]
    public void Bad_command_lines_print_the_usage_and_exit_2(string[] args, int expected, string message)
    {
        using var game = new GameProcess();
        var (code, _, err) = game.Run([.. args, "--data-dir", game.DataDir]);
        Assert.Equal(expected, code);
        Assert.Contains(message, err);
        Assert.Contains("usage: commando", err);
    }

    [Theory]
    [InlineData("a gigabyte", "larger than")]
    [InlineData("a folder", "a folder, not a script")]
    [InlineData("bad text", "not UTF-8 text")]
    public void A_script_too_large_or_not_a_script_exits_2_with_a_message_before_anything_is_read_whole(string what, string message)
    {
        using var game = new GameProcess();
        // The path is built here because WriteScript writes only text, and these cases need a
        // folder, raw bytes or a huge file.
        var script = Path.Combine(game.Root, "script.txt");
        switch (what)
        {
            // Sparse: a gigabyte of nothing, without the disk.
            case "a gigabyte": using (var f = File.Create(script)) f.SetLength(1L << 30); break;
            case "a folder": Directory.CreateDirectory(script); break;
            // The bytes FF and FE never occur in UTF-8. They follow a valid first line, so
            // checking only the start of the file would miss them.
            default: File.WriteAllBytes(script, [.. "wait 1\nclick "u8, 0xFF, 0xFE, .. "\n"u8]); break;
        }
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "5", "--data-dir", game.DataDir, "--script", script]);
        Assert.Equal(2, code);
        Assert.Contains($"--script {script}: ", err);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_failed_script_step_prints_its_line_and_exits_3()
    {
        using var game = new GameProcess();
        var script = game.WriteScript("wait 0.2\n\nclick NoSuchButton\n");
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "5", "--data-dir", game.DataDir, "--script", script]);
        Assert.Equal(3, code);
        Assert.Contains("script line 3: click NoSuchButton", err);
    }

    [Fact]
    public void The_help_lists_every_flag()
    {
        using var game = new GameProcess();
        // No --seconds is given, so the help has to end the process by itself; otherwise
        // GameProcess kills it at its timeout and throws.
        var (code, output, _) = game.Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--data-dir", "--headless", "--seconds", "--offline", "--trace", "--script", "--scene", "--help" })
            Assert.Contains(flag, output);
    }
}
