/*
 * Mostly runs the whole game as a child process on a test data folder, then checks its exit code,
 * its error output and what is left on disk. In these tests code 0 means the game carried on, 1
 * that the folder, the save or the display could not be used, and 2 that a flag was refused. One
 * theory calls GameLauncher.TraceProblem directly, which lets it try many paths without starting
 * the game. The tests lean on Linux: the flock and ln commands, /dev/full and /etc/hostname.
 */
using System.Diagnostics;
using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

/// <summary>What the game does with a data folder that is damaged, shared or pointed at wrongly.</summary>
public class DataFolderTests
{
    [Fact]
    public void A_save_with_invalid_utf8_in_a_string_is_kept_aside_and_the_game_goes_on()
    {
        using var game = new GameProcess();
        // The byte 0xFF never occurs in valid UTF-8. The JSON around it is well formed, so the
        // text encoding alone makes this save unreadable.
        byte[] bad = [.. "{\"ints\":{},\"strings\":{\"IsGotWelcomeGift\":\"true\",\"P\":\""u8, 0xFF, .. "\"}}"u8];
        File.WriteAllBytes(game.ProgressPath, bad);
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir]);
        Assert.True(code == 0, err);
        Assert.Contains("progress.json could not be read", err);
        // There must be exactly one copy set aside, and it must match byte for byte, so that
        // nothing of the player's save is lost.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(game.DataDir, "progress.json.broken-*"))));
    }

    [Fact]
    public void A_save_held_locked_by_another_program_stops_the_start_and_is_left_whole()
    {
        using var game = new GameProcess();
        var progress = "{\"ints\": {\"TotalMoney\": 5}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";
        File.WriteAllText(game.ProgressPath, progress);
        // flock holds the lock itself (-o) while its command sleeps, the way a sync tool or an editor may.
        var psi = new ProcessStartInfo("flock", ["-x", "-o", game.ProgressPath, "-c", "echo held; sleep 60"]) { RedirectStandardOutput = true };
        using (var holder = Process.Start(psi)!)
        {
            // The word is printed by the command that flock runs once it has the lock. Without
            // this wait the game could open the save before it is locked.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir]);
            // The whole tree is killed because ending flock alone would leave its shell and the
            // sleep running for up to a minute.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
            Assert.Equal(1, code);
            Assert.Contains("progress.json is held by another program", err);
        }
        Assert.Equal(progress, File.ReadAllText(game.ProgressPath));
        // The dot at the end of the prefix leaves out progress.json itself. A locked save must not
        // be treated as a damaged one, which would leave a "progress.json.broken-" file here.
        Assert.DoesNotContain(Directory.GetFiles(game.DataDir).Select(Path.GetFileName), f => f!.StartsWith("progress.json.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_instance_on_the_same_folder_says_which_folder_is_in_use_and_touches_nothing()
    {
        using var game = new GameProcess();
        // A returning player whose reminders were all handed over: the first game's start writes no progress.
        File.WriteAllText(game.ProgressPath, "{\"ints\": {\"TotalMoney\": 5, \"Stopnotification\": 1}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The long run time keeps the first game going until the test kills it; the HasExited
        // check below confirms that it was still running.
        foreach (var a in new[] { GameProcess.Executable, "--headless", "--offline", "--seconds", "100000", "--data-dir", game.DataDir }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            var log = Path.Combine(game.DataDir, "commando.log");
            // The "Random seed" line in the log shows that the first game has got through enough
            // of its start to hold the folder. Running out of the 60 seconds does not fail the
            // test by itself; the checks after it would.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Random seed")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir]);
            Assert.Equal(1, code);
            Assert.Contains($"the data folder {game.DataDir} is in use by another running game", err);
            // The first game goes on writing its log and its progress; the second wrote neither.
            Assert.Single(File.ReadAllLines(log), l => l.Contains("starting; data in", StringComparison.Ordinal));
            Assert.Equal(5, FileStore.Parse(File.ReadAllBytes(game.ProgressPath)).Ints["TotalMoney"]);
            Assert.Empty(Directory.GetFiles(game.DataDir, "progress.json.broken-*"));
            Assert.False(first.HasExited);
        }
        finally
        {
            // A killed game gets no chance to tidy up, so the run after this also shows that its
            // hold on the folder ends with the process.
            first.Kill();
            first.WaitForExit();
        }
        // Once the first is gone the folder is free again.
        var (again, _, againErr) = game.Run(["--headless", "--offline", "--seconds", "0.5", "--data-dir", game.DataDir]);
        Assert.True(again == 0, againErr);
    }

    [Fact]
    public void A_trace_pointed_at_the_progress_file_is_refused_and_the_progress_kept()
    {
        using var game = new GameProcess();
        var progress = "{\"ints\": {\"TotalMoney\": 5}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";
        File.WriteAllText(game.ProgressPath, progress);
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir, "--trace", game.ProgressPath]);
        Assert.Equal(2, code);
        Assert.Contains("--trace", err);
        Assert.Contains("usage: commando", err);
        // Opening this path as a trace would empty the save or add lines to it, so the text is
        // compared whole.
        Assert.Equal(progress, File.ReadAllText(game.ProgressPath));
    }

    [Fact]
    public void A_trace_through_a_link_to_the_data_folder_is_refused_and_the_save_kept()
    {
        using var game = new GameProcess();
        var progress = "{\"ints\": {\"TotalMoney\": 5}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";
        File.WriteAllText(game.ProgressPath, progress);
        var link = Path.Combine(game.Root, "link");
        Directory.CreateSymbolicLink(link, game.DataDir);
        // The data folder is given through the link and the trace by its real path. The two texts
        // share no folder name to match on, so the refusal depends on the link being followed.
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", link, "--trace", game.ProgressPath]);
        Assert.Equal(2, code);
        Assert.Contains("in the data folder", err);
        Assert.Equal(progress, File.ReadAllText(game.ProgressPath));
    }

    /// <summary>Places a trace may be asked for, relative to a test folder holding data/ (the data folder) and out/.</summary>
    public static TheoryData<string, string, bool> TracePlaces() => new()
    {
        { "data", "data/games-service.json", false },
        { "data", "data/notifications.json", false },
        { "data", "data/a-new-name.jsonl", false },
        { "data", "out/../data/progress.json", false },
        { "data", "link/progress.json", false },
        { "link", "data/progress.json", false },
        { "data", "out/hard.json", false },
        { "data", "out/soft.json", false },
        { "data", "out/trace.jsonl", true },
        { "data", "/dev/null", true },
    };

    /// <summary>
    /// The soft and hard links sit in out/ but both lead to progress.json. A hard link has no
    /// target to follow, so its path alone cannot give it away. A name that does not exist yet is
    /// refused too if it would land in the data folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(TracePlaces))]
    public void The_trace_may_name_nothing_in_the_data_folder_under_any_spelling_link_or_hard_link(string dataDir, string trace, bool allowed)
    {
        var root = Directory.CreateTempSubdirectory("commando-trace-").FullName;
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            Directory.CreateDirectory(Path.Combine(root, "out"));
            var progress = Path.Combine(data, "progress.json");
            File.WriteAllText(progress, "{}");
            Directory.CreateSymbolicLink(Path.Combine(root, "link"), data);
            File.CreateSymbolicLink(Path.Combine(root, "out", "soft.json"), progress);
            // Without -s, ln gives the same file a second name. It is waited for so that the name
            // exists before the check.
            using (var ln = Process.Start("ln", [progress, Path.Combine(root, "out", "hard.json")])!) ln.WaitForExit();

            // Path.Combine drops the root when the second path is absolute, so /dev/null stays as
            // it is. It does not collapse "..", so "out/../data/progress.json" reaches the check
            // in that spelling.
            var problem = GameLauncher.TraceProblem(Path.Combine(root, trace), Path.Combine(root, dataDir));
            Assert.True(allowed == (problem is null), $"{trace} with the data in {dataDir}: {problem ?? "allowed"}");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The first path has a parent folder that does not exist; the second uses an ordinary file as
    /// if it were a folder.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent-folder/trace.jsonl", "--trace")]
    [InlineData("/etc/hostname/trace.jsonl", "--trace")]
    public void A_trace_that_cannot_be_written_is_a_bad_flag_not_a_bad_data_folder(string trace, string named)
    {
        using var game = new GameProcess();
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir, "--trace", trace]);
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.DoesNotContain("data folder", err);
    }

    [Fact]
    public void A_trace_whose_writes_fail_stops_with_a_line_in_the_log_and_the_game_goes_on()
    {
        using var game = new GameProcess();
        // /dev/full opens but answers every write with "No space left on device".
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "2", "--data-dir", game.DataDir, "--trace", "/dev/full"]);
        // A trace that cannot be opened ends the start with code 2, but here the open succeeds and
        // the writes fail later, so only the trace is given up and the run still ends with 0.
        Assert.True(code == 0, err);
        Assert.Contains("The event trace stopped", err);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_is_refused_with_a_reason()
    {
        using var game = new GameProcess();
        var (code, _, err) = game.Run(["--headless", "--offline", "--seconds", "1", "--data-dir", game.DataDir, "--screenshot", Path.Combine(game.DataDir, "x.png")]);
        // The parser's refusal is seen here from outside: it reaches the error output and becomes
        // exit code 2.
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", err);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_names_headless()
    {
        using var game = new GameProcess();
        var (code, _, err) = game.Run(["--offline", "--seconds", "1", "--data-dir", game.DataDir], display: "");
        // The code is 1 and not 2 because the flags are valid; it is the machine that has nowhere
        // to show a window.
        Assert.Equal(1, code);
        Assert.Contains("no display was found", err);
        Assert.Contains("--headless", err);
    }
}
