/*
 * Checks how CommandLine.Parse turns arguments into a pair of line and error, and how the data
 * folder is then chosen. A refused argument gives a null line and a reason; an accepted run gives
 * a filled line and a null error. The folder rules are tested two ways: ResolveDataDir reads the
 * real environment of the test process, while DataFolder.For is handed the system, the variables,
 * the home folder and the check for progress. Nothing here starts the game.
 */
namespace Commando.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each reason is a fragment looked for inside the error, so a short one such as "not '-3'"
    /// pins only the refused value. A word starting with two dashes is not taken as a value:
    /// "--data-dir --headless" reports a missing value, while "-3" is read as the value of
    /// --seconds and then refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds needs a number of seconds, not 'soon'")]
    [InlineData(new[] { "--seconds", "-3" }, "not '-3'")]
    [InlineData(new[] { "--seconds", "NaN" }, "not 'NaN'")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "headless" }, "unknown option 'headless'")]
    [InlineData(new[] { "--ad-server", "file:///etc/" }, "--ad-server needs an http or https address")]
    [InlineData(new[] { "--ad-server", "javascript:x" }, "--ad-server needs an http or https address")]
    [InlineData(new[] { "--port", "70000" }, "--port needs a port number")]
    [InlineData(new[] { "--ads", "ironsource=maybe" }, "--ads: mode 'maybe' is not fill, nofill or fail")]
    [InlineData(new[] { "--ads", "unity=fill" }, "--ads: network 'unity'")]
    [InlineData(new[] { "--ads", "admob.banner=fill" }, "--ads: kind in 'admob.banner'")]
    [InlineData(new[] { "--ad-video-seconds", "0" }, "--ad-video-seconds needs a number of seconds above 0")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--gallery", "shots", "--headless" }, "--gallery needs the window")]
    [InlineData(new[] { "--gallery" }, "--gallery needs a value")]
    [InlineData(new[] { "--games-service", "maybe" }, "--games-service takes ask, accept, cancel or fail, not 'maybe'")]
    [InlineData(new[] { "--games-service", "1" }, "not '1'")]
    [InlineData(new[] { "--notifications", "off" }, "--notifications takes fail, not 'off'")]
    [InlineData(new[] { "--level-map", "0", "a.png" }, "--level-map needs a level from 1 to 20, not '0'")]
    [InlineData(new[] { "--level-map", "21", "a.png" }, "not '21'")]
    [InlineData(new[] { "--level-map", "3" }, "--level-map needs a file")]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string reason)
    {
        var (line, error) = CommandLine.Parse(args);
        Assert.Null(line);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_level_map_takes_a_level_and_a_file()
    {
        // The option takes two words: "12" must come back as the number 12 and "plan.png" as the
        // file, held together in one tuple.
        var (line, error) = CommandLine.Parse(["--level-map", "12", "plan.png"]);
        Assert.Null(error);
        Assert.Equal((12, "plan.png"), line!.LevelMap);
    }

    [Fact]
    public void Every_flag_is_read()
    {
        var (line, error) = CommandLine.Parse(["--data-dir", "/tmp/x", "--headless", "--seconds", "2.5", "--offline",
            "--trace", "t.jsonl", "--script", "s.txt", "--scene", "Arena", "--windowed",
            "--games-service", "cancel", "--notifications", "fail"]);
        Assert.Null(error);
        // The whole line is compared by value, so a property left out of this list must still hold
        // its default. A flag that also changed some second setting would show up here.
        Assert.Equal(new CommandLine
        {
            DataDir = "/tmp/x",
            Headless = true,
            Seconds = 2.5f,
            Offline = true,
            TraceFile = "t.jsonl",
            ScriptFile = "s.txt",
            Scene = "Arena",
            Windowed = true,
            GamesService = Engine.Outside.GamesAnswer.Cancel,
            NotificationsFail = true,
        }, line);
        // These flags are parsed apart from the run above because --screenshot and --gallery are
        // refused together with --headless. --audio-out is accepted with and without it.
        Assert.Equal("a.png", CommandLine.Parse(["--screenshot", "a.png"]).Line?.Screenshot);
        Assert.Equal("a.wav", CommandLine.Parse(["--headless", "--audio-out", "a.wav"]).Line?.AudioOut);
        Assert.Equal("a.wav", CommandLine.Parse(["--audio-out", "a.wav"]).Line?.AudioOut);
        Assert.Equal("shots", CommandLine.Parse(["--gallery", "shots"]).Line?.Gallery);
    }

    [Fact]
    public void The_words_after_bench_name_the_benchmark_up_to_the_next_option()
    {
        // "combat" and "hard" go to the benchmark, "--seconds" ends the list, and its 3 lands in
        // Seconds, not among the words.
        var (line, error) = CommandLine.Parse(["--bench", "combat", "hard", "--seconds", "3"]);
        Assert.Null(error);
        Assert.True(line!.Bench);
        Assert.Equal(["combat", "hard"], line.BenchArgs);
        Assert.Equal(3f, line.Seconds);
        // With an option straight after --bench the list is empty, not null, and the parse still
        // succeeds.
        Assert.Empty(CommandLine.Parse(["--bench", "--offline"]).Line!.BenchArgs);
    }

    [Fact]
    public void The_data_folder_follows_xdg_unless_one_is_given()
    {
        // A folder given outright is used as it stands, with no "commando" added, unlike the one
        // taken from XDG_DATA_HOME.
        Assert.Equal("/tmp/given", new CommandLine { DataDir = "/tmp/given" }.ResolveDataDir());
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assert fails. If it was unset, old is null, and setting null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/commando", new CommandLine().ResolveDataDir());
            // A relative path is passed over in favour of the home folder. Only the ending is
            // checked below, since the home folder differs between machines.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            Assert.EndsWith("/.local/share/commando", new CommandLine().ResolveDataDir());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Theory]
    [InlineData(DataFolder.Os.Linux, "", "", "/home/p/.local/share/commando")]
    [InlineData(DataFolder.Os.Linux, "/srv/data", "", "/srv/data/commando")]
    [InlineData(DataFolder.Os.Linux, "relative/path", "", "/home/p/.local/share/commando")]
    [InlineData(DataFolder.Os.Windows, "", "", "/appdata/Commando")]
    [InlineData(DataFolder.Os.MacOS, "", "", "/home/p/Library/Application Support/Commando")]
    // A player of an earlier build, which used the Linux folder everywhere, keeps their progress...
    [InlineData(DataFolder.Os.MacOS, "", "/home/p/.local/share/commando", "/home/p/.local/share/commando")]
    [InlineData(DataFolder.Os.Windows, "", "/home/p/.local/share/commando", "/home/p/.local/share/commando")]
    // ...until the system's own folder holds some.
    [InlineData(DataFolder.Os.MacOS, "", "/home/p/.local/share/commando,/home/p/Library/Application Support/Commando", "/home/p/Library/Application Support/Commando")]
    public void The_data_folder_is_each_systems_own_place(DataFolder.Os os, string xdg, string withProgress, string expected)
    {
        var held = withProgress.Split(',', StringSplitOptions.RemoveEmptyEntries);
        string? Variable(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => "/appdata", _ => null };
        // The last argument answers from the list whether a folder holds progress, so no real
        // folders are needed. On macOS, with only the Linux folder listed, that folder is chosen;
        // with both listed, the Library one wins.
        Assert.Equal(expected, DataFolder.For(os, Variable, "/home/p", f => held.Contains(f)));
    }
}
