/*
 * Runs one reliability check per process, chosen by the first argument, and returns the exit code.
 * Run reads the remaining arguments as name and value pairs and hands over to a bench class or to
 * a private method here. Fuzzing spreads its targets over threads, while the soak spreads its
 * rounds over child processes: SoakAll starts this same program again with the soak-worker
 * command, and SoakWorker answers with one line of numbers on standard output, which SoakAll adds
 * up. Fuzz, Replay and SoakAll return 0 for a clean result and 1 for failures; an unusable command
 * line gives 2.
 */
using System.Diagnostics;
using System.Globalization;
using Commando.Game.levels;

namespace Commando.Reliability;

/// <summary>The command line of the reliability tools.</summary>
public static class Tool
{
    /// <summary>
    /// The defaults quoted here are repeated as fallbacks in Run, so change both together. Run also
    /// accepts soak-worker and hostile-case, which this text leaves out.
    /// </summary>
    public const string Usage = """
        usage: commando-reliability COMMAND [options]

          fuzz [--target NAME] [--count N] [--seed S] [--out DIR]
                 mutate inputs for the loaders (default: all targets, 1000000 inputs each); escaping or hanging
                 inputs are kept in DIR; exits 1 when any escaped or hung
          replay --target NAME FILE...
                 run kept inputs through a fuzz target again, each with its outcome and time
          sigkill [--kills N] [--workers W] [--seed S]
                 kill progress writers N times (default 1000) at random moments in W parallel workers (default 8),
                 then start two writers on one folder; prints "sigkill: R/N readable"
          soak [--rounds R] [--workers W] [--seed S]
                 the autopilot plays all twenty levels R times over (default 3) in W processes (default 1);
                 prints "soak: missions M, errors E, stalls S, rss start/end MB"
          kept [--seed S]
                 damage each file the game keeps every known way and open it as the game does;
                 prints "kept files: N cases, crashes C, lost L"
          hostile
                 start the game against an ad server on 127.0.0.1 answering with hostile documents and pictures, each
                 case in a process of its own; prints "hostile server: N cases, stalls S, peak rss MB"
          writer DIR
                 write progress into DIR until killed (used by sigkill)
        """;

    public static int Run(string[] args)
    {
        // Asking for help succeeds with 0, but giving no command at all prints the same text and
        // returns 2, so a script that lost its arguments notices.
        if (args.Length == 0 || args[0] is "--help" or "-h") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
        var options = new Dictionary<string, string>();
        // Takes arguments two by two after the command, and a repeated option keeps its last
        // value. For "soak --rounds 5 --seed 2" this stores --rounds as 5 and --seed as 2. Names
        // are not checked here; a command reads just the ones it knows.
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
        // An absent option gives the fallback; text that is not a whole number makes int.Parse
        // throw the FormatException that Run turns into a usage error.
        int Int(string name, int fallback) =>
            options.TryGetValue(name, out var v) ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        try
        {
            // An arm whose guard fails, such as replay without a file, falls through to the last
            // one and ends as a usage error with exit code 2.
            return args[0] switch
            {
                "fuzz" => Fuzz(content, options.GetValueOrDefault("--target"), Int("--count", 1_000_000), Int("--seed", 1), options.GetValueOrDefault("--out")),
                "replay" when args.Length >= 4 && args[1] == "--target" => Replay(content, args[2], args[3..]),
                "sigkill" => KillBench.Run(Int("--kills", 1000), Int("--workers", 8), Int("--seed", 1), Console.Out),
                "soak" => SoakAll(content, Int("--rounds", 3), Int("--workers", 1), Int("--seed", 1)),
                "soak-worker" => SoakWorker(content, Int("--rounds", 3), Int("--workers", 1), Int("--worker", 0), Int("--seed", 1)),
                "writer" when args.Length == 2 => KillBench.Writer(args[1]),
                "kept" => KeptBench.Run(Console.Out, Int("--seed", 1)),
                "hostile" => HostileBench.Run(Console.Out, Path.Combine(AppContext.BaseDirectory, "commando-reliability.dll")),
                "hostile-case" when args.Length == 2 => HostileBench.RunCase(args[1], content, Console.Out),
                _ => UsageError($"unknown command '{args[0]}'"),
            };
        }
        catch (FormatException e)
        {
            return UsageError(e.Message);
        }
    }

    /// <summary>
    /// Returns the exit code as well as printing, so that it can stand as a switch arm or directly
    /// after a return. It writes to standard error, keeping standard output for results.
    /// </summary>
    private static int UsageError(string why)
    {
        Console.Error.WriteLine($"commando-reliability: {why}");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Fuzz(string content, string? only, int count, int seed, string? outDir)
    {
        var targets = Fuzzer.Targets(content).Where(t => only is null || t.Name == only).ToList();
        if (targets.Count == 0) return UsageError($"no fuzz target '{only}' (there are: {string.Join(", ", Fuzzer.Targets(content).Select(t => t.Name))})");
        var results = new FuzzResult[targets.Count];
        // Uses a third of the processors but at least one: 8 processors give 2 targets at a time,
        // 2 processors give 1. Each pass writes its own slot, so results keeps the order of the
        // targets whichever finishes first.
        Parallel.For(0, targets.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) }, i =>
        {
            // The seed depends on the target's place in the filtered list. With --seed 1 the
            // fourth target of a full run gets 1 + 3 = 4, so repeating it alone through --target
            // needs --seed 4, because it is then at place 0.
            results[i] = Fuzzer.Run(targets[i], count, seed + i, outDir);
            lock (results) Console.WriteLine(results[i]);
        });
        var bad = results.Where(r => r.Escaped + r.Hangs > 0).ToList();
        foreach (var r in bad)
            foreach (var e in r.Examples) Console.WriteLine($"  {r.Target}: {e}");
        Console.WriteLine($"fuzz: {results.Length} targets, {results.Sum(r => r.Inputs)} inputs, {results.Sum(r => r.Escaped)} escaped, {results.Sum(r => r.Hangs)} hangs");
        return bad.Count == 0 ? 0 : 1;
    }

    private static int Replay(string content, string name, string[] files)
    {
        var target = Fuzzer.Targets(content).FirstOrDefault(t => t.Name == name);
        if (target is null) return UsageError($"no fuzz target '{name}'");
        var escaped = 0;
        foreach (var file in files)
        {
            var (outcome, seconds) = Fuzzer.Replay(target, File.ReadAllBytes(file));
            // The exit code hangs on the wording of the outcome: one that starts with "escaped"
            // makes it 1, and the others are just printed.
            if (outcome.StartsWith("escaped", StringComparison.Ordinal)) escaped++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: {outcome}, {seconds * 1000:0} ms"));
        }
        return escaped == 0 ? 0 : 1;
    }

    /// <summary>The levels one worker plays: rounds of levels 1 to 20, dealt out round by round.</summary>
    public static List<int> LevelsFor(int rounds, int workers, int worker)
    {
        // Round r goes to worker r % workers, so with worker numbers from 0 to workers - 1 each
        // round is played exactly once. With 3 rounds and 2 workers, worker 0 plays rounds 0 and 2
        // and worker 1 plays round 1. Workers beyond the number of rounds get an empty list.
        var levels = new List<int>();
        for (var r = 0; r < rounds; r++)
            if (r % workers == worker)
                for (var l = 1; l <= LevelNumber.Count; l++) levels.Add(l);
        return levels;
    }

    private static int SoakWorker(string content, int rounds, int workers, int worker, int seed)
    {
        // Adding the worker number to the seed gives each process a different one. Progress and
        // notes go to standard error, because the parent reads standard output for the result.
        var result = Soak.Run(LevelsFor(rounds, workers, worker), seed + worker, content, Console.Error);
        foreach (var n in result.Notes) Console.Error.WriteLine($"  worker {worker}: {n}");
        // SoakAll picks these fields by position, so their order and the leading "worker " must
        // change there too. The exit code stays 0 even with errors or stalls; the parent judges by
        // the numbers.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"worker {result.Missions} {result.Won} {result.Lost} {result.Errors} {result.Stalls} {result.RssStartMb:0.0} {result.RssEndMb:0.0} {result.GameHours:0.00} {result.RssTenthMb:0.0}"));
        return 0;
    }

    private static int SoakAll(string content, int rounds, int workers, int seed)
    {
        var clock = Stopwatch.StartNew();
        var processes = new List<Process>();
        for (var w = 0; w < workers; w++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // When the program was started through the dotnet host, the process path is the host
            // itself, which needs the dll as its first argument before the command.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "commando-reliability.dll"));
            // Every child gets the same rounds and workers and differs in --worker alone, from
            // which LevelsFor works out its share without any talk between processes.
            foreach (var a in new[] { "soak-worker", "--rounds", $"{rounds}", "--workers", $"{workers}", "--worker", $"{w}", "--seed", $"{seed}" }) psi.ArgumentList.Add(a);
            processes.Add(Process.Start(psi)!);
        }
        int missions = 0, won = 0, lost = 0, errors = 0, stalls = 0;
        double rssStart = 0, rssEnd = 0, rssTenth = 0, hours = 0;
        foreach (var p in processes)
        {
            // All children are already running by now, so reading them in turn doesn't make them
            // play in turn. The output is read to its end before waiting, since a child blocked on
            // a full pipe would never exit.
            var line = p.StandardOutput.ReadToEnd().Split('\n').LastOrDefault(l => l.StartsWith("worker ", StringComparison.Ordinal));
            p.WaitForExit();
            // A child that died before printing its line counts as one error, which is enough to
            // make the whole soak return 1.
            if (line is null) { errors++; Console.Error.WriteLine($"a soak worker ended with {p.ExitCode} and no result"); continue; }
            var f = line.Split(' ');
            missions += int.Parse(f[1], CultureInfo.InvariantCulture);
            won += int.Parse(f[2], CultureInfo.InvariantCulture);
            lost += int.Parse(f[3], CultureInfo.InvariantCulture);
            errors += int.Parse(f[4], CultureInfo.InvariantCulture);
            stalls += int.Parse(f[5], CultureInfo.InvariantCulture);
            // Memory figures are per process, so the largest is kept instead of a sum. Start and
            // end are maximised separately: workers with 200 to 250 MB and 210 to 240 MB are
            // reported as 210/250.
            rssStart = Math.Max(rssStart, double.Parse(f[6], CultureInfo.InvariantCulture));
            rssEnd = Math.Max(rssEnd, double.Parse(f[7], CultureInfo.InvariantCulture));
            hours += double.Parse(f[8], CultureInfo.InvariantCulture);
            rssTenth = Math.Max(rssTenth, double.Parse(f[9], CultureInfo.InvariantCulture));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: missions {missions}, errors {errors}, stalls {stalls}, rss start/end {rssStart:0}/{rssEnd:0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {won} won, {lost} lost, {hours:0.0} hours of game time, {workers} workers, {clock.Elapsed.TotalMinutes:0.0} min; rss after the first mission, a tenth of them and the last: {rssStart:0}/{rssTenth:0}/{rssEnd:0} MB (the largest worker's)"));
        // Lost missions don't fail the soak; errors and stalls do.
        return errors == 0 && stalls == 0 ? 0 : 1;
    }
}
