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

    [Theory]
    [InlineData("a link from a document\nerror: forged by the server", "a link from a document\\nerror: forged by the server")]
    [InlineData("a\r\ninfo: forged", "a\\r\\ninfo: forged")]
    [InlineData("colour \u001b[31mred\u001b[0m", "colour \\u001b[31mred\\u001b[0m")]
    [InlineData("c1 \u009b2J and \u2028 a Unicode break", "c1 \\u009b2J and \\u2028 a Unicode break")]
    [InlineData("tabs\tstay, and é and 日本 too", "tabs\tstay, and é and 日本 too")]
    public void Line_breaks_and_control_characters_from_outside_are_escaped_in_the_file_and_on_the_terminal(string text, string written)
    {
        var path = Path.Combine(dir, "commando.log");
        var terminal = new StringWriter();
        using (var log = new Log(path, terminal))
        {
            log.Warn(text);
            log.Info(text);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(": " + written, l));
        Assert.Equal("warning: " + written + Environment.NewLine, terminal.ToString());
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

    [Fact]
    public void A_growing_log_is_rotated_at_its_size_and_keeps_three_old_ones()
    {
        var path = Path.Combine(dir, "commando.log");
        using (var log = new Log(path, maxFileBytes: 1000))
        {
            // Each line is about 60 bytes: 200 of them fill the file a dozen times over.
            for (var i = 0; i < 200; i++) log.Info($"line {i:000} of a long mission that goes on and on");
        }
        var names = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["commando.log", "commando.log.1", "commando.log.2", "commando.log.3"], names);
        foreach (var f in Directory.GetFiles(dir)) Assert.True(new FileInfo(f).Length < 1100, $"{f} is {new FileInfo(f).Length} bytes");
        // Newest last: the current file ends the run, .1 comes just before it, and nothing was lost between them.
        Assert.EndsWith("line 199 of a long mission that goes on and on", File.ReadAllLines(path).Last());
        var before = File.ReadAllLines(path + ".1").Last();
        var after = File.ReadAllLines(path).First();
        int Number(string line) => int.Parse(line.Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Number(before) + 1, Number(after));
    }

    [Fact]
    public void A_log_already_past_its_size_is_set_aside_when_the_game_starts()
    {
        var path = Path.Combine(dir, "commando.log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, new string('x', 2000));
        File.WriteAllText(path + ".1", "older");
        using (var log = new Log(path, maxFileBytes: 1000)) log.Info("a new start");
        Assert.Equal(2000, new FileInfo(path + ".1").Length);
        Assert.Equal("older", File.ReadAllText(path + ".2"));
        Assert.EndsWith("info: a new start", Assert.Single(File.ReadAllLines(path)));
    }
}
