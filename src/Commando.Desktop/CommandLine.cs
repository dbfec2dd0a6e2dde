/*
 * Turns the program's arguments into one immutable record of settings, or into a message saying
 * what is wrong with them. Parse walks the list with an index it shares with its local function
 * Value, which takes an option's value and moves the index past it. Each accepted option replaces
 * the record by a changed copy, and the first bad one ends the parse with a null record. Conflicts
 * between options are checked after the walk, once the whole line is known. ResolveDataDir works
 * on the finished record and falls back to the system's folder when no data folder was given.
 */
using System.Globalization;

namespace Commando.Desktop;

/// <summary>The parsed command line.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Kept as typed: a relative path is made absolute in ResolveDataDir, against the working
    /// directory at the time of that call.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when the option is absent, which differs from 0, a value Parse accepts. Otherwise
    /// finite and not negative.
    /// </summary>
    public float? Seconds { get; init; }
    public bool Offline { get; init; }
    public string? TraceFile { get; init; }
    public string? AudioOut { get; init; }
    public string? ScriptFile { get; init; }
    public string? Scene { get; init; }
    public bool Windowed { get; init; }
    public bool Bench { get; init; }
    /// <summary>The words after <c>--bench</c>: which benchmark and its settings; empty for the usual ones.</summary>
    public IReadOnlyList<string> BenchArgs { get; init; } = [];
    public bool Autoplay { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public string? Gallery { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? IconFile { get; init; }
    /// <summary>
    /// The address as typed, after Parse has checked that it is absolute and uses http or https.
    /// </summary>
    public string? AdServer { get; init; }
    public string? Serve { get; init; }
    /// <summary>
    /// Null when not given: the default of 8080 stands in the usage text and is not filled in here.
    /// </summary>
    public int? Port { get; init; }
    /// <summary>
    /// The raw text, whose form Parse has checked but whose result it throws away, so whoever uses
    /// it has to apply it again.
    /// </summary>
    public string? Ads { get; init; }
    public float? AdVideoSeconds { get; init; }
    /// <summary>
    /// Not nullable, so leaving the option out and giving "ask" look the same to a reader.
    /// </summary>
    public Engine.Outside.GamesAnswer GamesService { get; init; } = Engine.Outside.GamesAnswer.Ask;
    public bool NotificationsFail { get; init; }
    /// <summary>The level whose top-down map <c>--level-map</c> writes, and the picture's file.</summary>
    public (int Level, string File)? LevelMap { get; init; }

    /// <summary>
    /// Parse does not read this text: a new or changed option needs an edit both here and in its
    /// switch. The literal cannot take in constants either, so the 20 levels named under
    /// --level-map have to follow LevelNumber.Count by hand.
    /// </summary>
    public const string Usage = """
        usage: commando [options]

          --data-dir DIR     where progress and the log are kept (default: $XDG_DATA_HOME/commando on Linux,
                             %APPDATA%\Commando on Windows, ~/Library/Application Support/Commando on macOS)
          --headless         run without a window, at a fixed step of 1/60 s, as fast as possible
          --seconds S        stop after S seconds of unscaled time and exit 0
          --offline          the network reads as unreachable
          --trace FILE       write the event trace to FILE, one JSON object a line
          --script FILE      play timed input from FILE (see README)
          --audio-out FILE   write the run's mix to FILE as a 48 kHz stereo WAV: headless on the game's clock, in a
                             window every frame the sound device took, as it took them
          --scene NAME       after start-up, load NAME instead of the main menu
          --windowed         stay in a window; never switch to full screen by itself
          --screenshot FILE  save the last drawn frame as a PNG when the run ends
          --gallery DIR      write the fixed set of review screenshots into DIR (see README) and end
          --seed N           seed of the game's random numbers, to replay a run (default: a new one, in the log)
          --autoplay         the autopilot plays the missions (a demo; with --scene ThemeN for one level)
          --ad-server URL    fetch both service documents from URL (http or https) instead of the shipped server
          --serve DIR        serve the folder DIR on 127.0.0.1 (for --ad-server) until stopped; no game
          --port N           the port for --serve (default 8080)
          --ads MODES        what the simulated ad networks do: NETWORK[.KIND]=MODE,... with NETWORK ironsource,
                             admob, third or all, KIND interstitial or rewarded, MODE fill, nofill or fail;
                             'none' is all=nofill
          --ad-video-seconds S  length of a simulated rewarded video (default 5)
          --bench [sim|audio|first-frame|render|mission|crowd] [off|2x|4x] [low|medium|high]
                             run the benchmarks (all, or the one named; multisampling as the renderer suggests
                             unless given, the graphics quality too) and print their figures; --seconds S sets a render round
          --bench audio      what the mixer costs per 10 ms block of sound
          --bench combat [easy|normal|hard]
                             on every level, when a player standing still is first hit and goes down, and how
                             the autopilot fares
          --games-service ask|accept|cancel|fail
                             how the online games service's sign-in dialog is answered (default: ask the player)
          --notifications fail
                             every reminder the game schedules fails
          --level-map N FILE write a top-down picture of level N (1 to 20) to FILE as a PNG, print its figures; no game
          --version          show the game's version
          --write-icon FILE  write the game's icon to FILE as a 256×256 PNG and exit (for a desktop entry)
          --help             show this text
        """;

    /// <summary>Parses the arguments; a message instead of a result for anything unknown or malformed.</summary>
    public static (CommandLine? Line, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Starts from the property defaults. As each option overwrites its own property, a
        // repeated option counts with its last value.
        var line = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advancing the captured index is what keeps the loop from reading the value as an
            // option. With "--seed 7 --offline", i goes from 0 to 1 here, "7" is returned, and the
            // loop goes on at 2.
            string? Value()
            {
                // A following option is not swallowed as a value: "--seed --offline" gives null,
                // which every caller turns into its own error. A single dash passes, so "--seed
                // -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": line = line with { Headless = true }; break;
                case "--offline": line = line with { Offline = true }; break;
                case "--windowed": line = line with { Windowed = true }; break;
                case "--bench":
                    // Takes zero or more words up to the next "--" option, without checking them
                    // here. "--bench render 4x --seconds 5" collects render and 4x and leaves i on
                    // 4x, so the loop's own step lands on --seconds.
                    var benchArgs = new List<string>();
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) benchArgs.Add(args[++i]);
                    line = line with { Bench = true, BenchArgs = benchArgs };
                    break;
                case "--autoplay": line = line with { Autoplay = true }; break;
                case "--help" or "-h": line = line with { Help = true }; break;
                case "--version": line = line with { Version = true }; break;
                case "--games-service":
                    var answer = Value();
                    // Nullable so that null can mean "no such word"; a missing value ends there
                    // too. The match is case-sensitive: "Accept" is refused.
                    Engine.Outside.GamesAnswer? a = answer switch
                    {
                        "ask" => Engine.Outside.GamesAnswer.Ask,
                        "accept" => Engine.Outside.GamesAnswer.Accept,
                        "cancel" => Engine.Outside.GamesAnswer.Cancel,
                        "fail" => Engine.Outside.GamesAnswer.Fail,
                        _ => null,
                    };
                    if (a is null) return (null, $"--games-service takes ask, accept, cancel or fail, not '{answer}'");
                    line = line with { GamesService = a.Value };
                    break;
                case "--notifications":
                    var mode = Value();
                    if (mode != "fail") return (null, $"--notifications takes fail, not '{mode}'");
                    line = line with { NotificationsFail = true };
                    break;
                case "--level-map":
                    var levelText = Value();
                    // NumberStyles.None takes digits alone, so a sign or a space fails the parse
                    // before the range is looked at.
                    if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var mapLevel) || mapLevel is < 1 or > Game.levels.LevelNumber.Count)
                        return (null, $"--level-map needs a level from 1 to {Game.levels.LevelNumber.Count}, not '{levelText}'");
                    // The second call takes the word after the level, so the two calls must stay
                    // in this order.
                    var mapFile = Value();
                    if (string.IsNullOrWhiteSpace(mapFile)) return (null, "--level-map needs a file to write the picture to");
                    line = line with { LevelMap = (mapLevel, mapFile) };
                    break;
                case "--seed":
                    var seedText = Value();
                    // The Integer style allows a leading sign, so negative seeds are valid. A
                    // number beyond the range of int, such as 3000000000, fails the parse and gets
                    // the same message.
                    if (!int.TryParse(seedText, System.Globalization.NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return (null, $"--seed needs a whole number, not '{seedText}'");
                    line = line with { Seed = seed };
                    break;
                case "--port":
                    var portText = Value();
                    if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                        return (null, $"--port needs a port number from 1 to 65535, not '{portText}'");
                    line = line with { Port = port };
                    break;
                case "--ad-server":
                    var server = Value();
                    // The scheme check is needed beside the parse: "localhost:8080" counts as an
                    // absolute URI whose scheme is "localhost".
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var serverUri) || (serverUri.Scheme != Uri.UriSchemeHttp && serverUri.Scheme != Uri.UriSchemeHttps))
                        return (null, $"--ad-server needs an http or https address, not '{server}'");
                    line = line with { AdServer = server };
                    break;
                case "--ad-video-seconds":
                    var videoText = Value();
                    // The Float style also reads "NaN" and "Infinity". NaN would slip through both
                    // comparisons, as each is false for it, so IsFinite has to refuse it. The
                    // invariant culture makes "2.5" mean the same on every system.
                    if (!float.TryParse(videoText, NumberStyles.Float, CultureInfo.InvariantCulture, out var video) || !float.IsFinite(video) || video <= 0 || video > 600)
                        return (null, $"--ad-video-seconds needs a number of seconds above 0 and up to 600, not '{videoText}'");
                    line = line with { AdVideoSeconds = video };
                    break;
                case "--serve" or "--ads":
                    var text = Value();
                    if (string.IsNullOrWhiteSpace(text)) return (null, $"{arg} needs a value");
                    // Applied to a throwaway setup just to get the error text, so a malformed
                    // value stops the parse here; null means it was accepted.
                    if (arg == "--ads" && new Engine.Outside.AdSetup().Apply(text) is { } adsError) return (null, "--ads: " + adsError);
                    line = arg == "--serve" ? line with { Serve = text } : line with { Ads = text };
                    break;
                // These options share one check for a missing or blank value, then part in the
                // inner switch.
                case "--data-dir" or "--trace" or "--audio-out" or "--script" or "--scene" or "--screenshot" or "--gallery" or "--seconds" or "--write-icon":
                    var value = Value();
                    if (string.IsNullOrWhiteSpace(value)) return (null, $"{arg} needs a value");
                    switch (arg)
                    {
                        case "--data-dir": line = line with { DataDir = value }; break;
                        case "--trace": line = line with { TraceFile = value }; break;
                        case "--audio-out": line = line with { AudioOut = value }; break;
                        case "--script": line = line with { ScriptFile = value }; break;
                        case "--scene": line = line with { Scene = value }; break;
                        case "--screenshot": line = line with { Screenshot = value }; break;
                        case "--gallery": line = line with { Gallery = value }; break;
                        case "--write-icon": line = line with { IconFile = value }; break;
                        default:
                            // The inner default stands for --seconds, the one name without a case
                            // of its own. An option added to the outer label but not to the inner
                            // switch would be parsed as a number of seconds.
                            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                                return (null, $"--seconds needs a number of seconds, not '{value}'");
                            line = line with { Seconds = s };
                            break;
                    }
                    break;
                default:
                    return (null, $"unknown option '{arg}'");
            }
        }
        // Checked after the loop, since the two options may come in either order.
        if (line.Headless && line.Screenshot is not null)
            return (null, "--screenshot needs the window; it cannot be used with --headless");
        if (line.Headless && line.Gallery is not null)
            return (null, "--gallery needs the window; it cannot be used with --headless");
        return (line, null);
    }

    /// <summary>The data folder: the one asked for, else the system's own place for it.</summary>
    public string ResolveDataDir() =>
        DataDir is not null
            ? Path.GetFullPath(DataDir)
            : DataFolder.For(DataFolder.Current, Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), DataFolder.HasProgress);
}
