using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Commando.Desktop.Bench;

/// <summary>How long a new process takes to its first drawn frame: the game against a bare raylib window, in alternating rounds.</summary>
/// <remarks>
/// Both are this executable, started afresh each round, so both pay the same runtime start; the clock runs from
/// starting the process to reading its "first frame" line.
/// </remarks>
public static class FirstFrameBench
{
    /// <summary>The bare side: a window, one cleared frame, nothing of the game.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags the game's first window is made with.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(TextWriter output, int rounds)
    {
        var dataDir = Directory.CreateTempSubdirectory("commando-first-frame-");
        try
        {
            File.WriteAllText(Path.Combine(dataDir.FullName, "progress.json"), "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
            var game = new double[rounds];
            var running = new double[rounds];
            var bare = new double[rounds];
            var ratios = new double[rounds];
            // One of each first, unmeasured, so the files are in the page cache for both.
            if (Time("game", dataDir.FullName, out _) is null || Time("bare", dataDir.FullName, out _) is null)
            {
                output.WriteLine("first frame bench: the child process drew no frame (is DISPLAY set?)");
                return 1;
            }
            for (var r = 0; r < rounds; r++)
            {
                game[r] = Time("game", dataDir.FullName, out running[r]) ?? double.NaN;
                bare[r] = Time("bare", dataDir.FullName, out _) ?? double.NaN;
                ratios[r] = game[r] / bare[r];
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first frame round {r + 1}: game {game[r]:0} ms, bare {bare[r]:0} ms, ratio {ratios[r]:0.00}; the running game's first {running[r]:0} ms"));
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first frame game: median {Rounds.Median(game):0} ms; bare: median {Rounds.Median(bare):0} ms"));
            output.WriteLine("first frame ratio game/bare: " + Rounds.Summary(ratios));
            output.WriteLine("first frame of the running game, ratio over bare: " + Rounds.Summary(Ratios(running, bare)));
            return 0;
        }
        finally
        {
            try { dataDir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static double[] Ratios(double[] over, double[] under)
    {
        var ratios = new double[over.Length];
        for (var i = 0; i < over.Length; i++) ratios[i] = over[i] / under[i];
        return ratios;
    }

    /// <summary>Milliseconds from starting a child to its first frame, or null when it drew none.</summary>
    /// <param name="running">the game's: to the first frame the running game drew (the first frame itself is drawn
    /// while it is still being set up)</param>
    private static double? Time(string side, string dataDir, out double running)
    {
        var found = BenchChild.Run(["--windowed", "--offline", "--data-dir", dataDir], side, "first frame", out var elapsed,
            side == "game" ? WindowHost.RunningGameFrame : null, out running);
        return found is null ? null : elapsed;
    }
}

/// <summary>This executable started afresh for a figure only a new process shows.</summary>
public static class BenchChild
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Starts the child and returns the rest of its first output line that starts with <paramref name="prefix"/>,
    /// or null when it printed none; <paramref name="elapsedMs"/> is the time from its start to that line.</summary>
    /// <param name="firstFrameSide">Set: the child prints "first frame" once it has drawn one (the game or the bare window).</param>
    public static string? Run(IEnumerable<string> arguments, string? firstFrameSide, string prefix, out double elapsedMs) =>
        Run(arguments, firstFrameSide, prefix, out elapsedMs, null, out _);

    /// <summary>As above; then, when <paramref name="laterLine"/> is set, the time to that line after it, or NaN.</summary>
    public static string? Run(IEnumerable<string> arguments, string? firstFrameSide, string prefix, out double elapsedMs, string? laterLine, out double laterMs)
    {
        var start = SelfStart.Info();
        foreach (var a in arguments) start.ArgumentList.Add(a);
        if (firstFrameSide is not null) start.Environment[WindowHost.FirstFrameVariable] = firstFrameSide;
        elapsedMs = laterMs = double.NaN;
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string? found = null;
        while (child.StandardOutput.ReadLine() is { } text)
        {
            if (!text.StartsWith(prefix, StringComparison.Ordinal)) continue;
            elapsedMs = clock.Elapsed.TotalMilliseconds;
            found = text[prefix.Length..];
            break;
        }
        if (found is not null && laterLine is not null)
            while (child.StandardOutput.ReadLine() is { } text)
                if (text == laterLine)
                {
                    laterMs = clock.Elapsed.TotalMilliseconds;
                    break;
                }
        if (!child.WaitForExit(Limit)) child.Kill(entireProcessTree: true);
        return found;
    }
}

/// <summary>The figures of alternating rounds: the median of per-round values with its minimum and maximum.</summary>
public static class Rounds
{
    public static double Median(ReadOnlySpan<double> values)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>"median [minimum-maximum]", the form every ratio line of the benchmarks prints.</summary>
    public static string Summary(ReadOnlySpan<double> values, string format = "0.00")
    {
        var min = double.PositiveInfinity;
        var max = double.NegativeInfinity;
        foreach (var v in values)
        {
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        var inv = CultureInfo.InvariantCulture;
        return $"{Median(values).ToString(format, inv)} [{min.ToString(format, inv)}-{max.ToString(format, inv)}]";
    }
}
