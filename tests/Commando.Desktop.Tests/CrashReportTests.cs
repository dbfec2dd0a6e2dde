using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

/// <summary>A fault nothing caught leaves a crash file beside the log, after the progress is saved.</summary>
public class CrashReportTests
{
    [Theory]
    [InlineData("start", CrashReport.CrashExitCode, "an unhandled exception stopped the game")]
    [InlineData("task", 0, "a background task failed and nothing waited for it")]
    public void A_deliberate_fault_leaves_a_crash_file_that_says_what_happened(string fault, int exitCode, string what)
    {
        using var game = new GameProcess();
        var (code, _, err) = game.Run(["--headless", "--seconds", "0.5", "--data-dir", game.DataDir],
            environment: new Dictionary<string, string> { [CrashReport.FaultVariable] = fault });

        Assert.True(code == exitCode, err);
        var crash = Assert.Single(Directory.GetFiles(game.DataDir, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", crash);
        var text = File.ReadAllText(crash);
        Assert.StartsWith($"Commando {Engine.Outside.AppIdentity.Version}: {what}", text);
        Assert.Contains("Progress: saved", text);
        Assert.Contains($"a fault made on purpose ({CrashReport.FaultVariable}={fault})", text);
        Assert.Contains("The log's last lines:", text);
        Assert.Contains("starting; data in", text);
        Assert.Contains(crash, err);
        // Never the runtime's own stack dump in the terminal.
        Assert.DoesNotContain("Unhandled exception.", err);
        Assert.Contains(crash, File.ReadAllText(Path.Combine(game.DataDir, "commando.log")));
        // A fresh folder has no progress file until the game saves what its start set; the fault comes before any
        // frame could save it.
        Assert.NotEmpty(FileStore.Parse(File.ReadAllBytes(game.ProgressPath)).Ints);
    }
}
