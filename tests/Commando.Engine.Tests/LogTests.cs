using Commando.Engine.Core;

namespace Commando.Engine.Tests;

public sealed class LogTests : TempFolderTest
{
    /// <summary>A writer that fails as a full disk or a closed terminal does.</summary>
    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_its_lines_and_never_throws()
    {
        // /dev/full answers every write with "No space left on device".
        using var log = new Log("/dev/full", new FailingWriter());
        for (var i = 0; i < 50; i++)
        {
            log.Info($"line {i}");
            log.Error($"save failed {i}");
        }
        Assert.True(log.Contains(LogLevel.Error, "save failed 49"));
    }

    [Fact]
    public void A_failing_save_on_a_full_disk_does_not_stop_the_frame()
    {
        var log = new Log("/dev/full", new FailingWriter());
        var rt = new Runtime(new FullDiskStore(), log);
        rt.Scenes.Register("Main", _ => { });
        rt.Scenes.Boot(0);
        var host = new HeadlessHost(rt);
        for (var i = 0; i < 40; i++)
        {
            rt.Store.SetInt("Counter", i);
            host.RunFor(5f);
        }
        Assert.True(log.Contains(LogLevel.Error, "Progress could not be saved"));
    }

    private sealed class FullDiskStore : Store.Store
    {
        protected override void Persist() => throw new IOException("No space left on device");
    }

    [Fact]
    public void The_same_message_repeated_is_written_once_and_then_counted_once_a_minute()
    {
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        var errors = new StringWriter();
        var path = Path.Combine(dir, "commando.log");
        using (var log = new Log(path, errors, () => now))
        {
            for (var s = 0; s < 150; s++)
            {
                log.Error("Progress could not be saved: Read-only file system");
                if (s == 10) log.Info("Something else");
                now = now.AddSeconds(1);
            }
            log.Info("Done");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(
        [
            "error: Progress could not be saved: Read-only file system",
            "info: Something else",
            "error: Progress could not be saved: Read-only file system (repeated 60 times in the last minute)",
            "error: Progress could not be saved: Read-only file system (repeated 60 times in the last minute)",
            "info: Done",
            "error: Progress could not be saved: Read-only file system (repeated 29 times in the last minute)",
        ], lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Equal(4, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
