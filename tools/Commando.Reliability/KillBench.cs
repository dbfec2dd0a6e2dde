/*
 * Tests that saved progress survives a writer being killed at any moment, and that a second writer
 * on the same folder is turned away. The program starts itself again as a child with the argument
 * "writer"; the child saves a growing counter without end and prints "ready" after its first save.
 * Parallel workers start, kill and check such children one at a time, each in its own folder,
 * which is kept from one kill to the next. After they finish, two children are started on one
 * shared folder.
 */
using System.Diagnostics;
using Commando.Engine.Store;

namespace Commando.Reliability;

/// <summary>Kills progress writers at random moments and checks what they leave behind.</summary>
public static class KillBench
{
    /// <summary>Writes progress as fast as it can until killed, holding the folder's lock as the game does.</summary>
    public static int Writer(string dir)
    {
        // Has to stay in scope for the whole loop, since disposing it would give up the folder
        // while writes go on.
        using var held = DataFolderLock.TryTake(dir);
        if (held is null)
        {
            Console.Error.WriteLine($"the data folder {dir} is in use by another running game");
            return 1;
        }
        var store = FileStore.Open(dir, DateTime.UtcNow);
        // Carries on from the saved counter, so it keeps rising across kills. The check relies on
        // this to notice progress that went back.
        var start = store.GetInt("Counter");
        for (var i = start + 1; ; i++)
        {
            store.SetInt("Counter", i);
            // The length follows from the counter, so a file mixing two saves can be told: counter
            // 12345 goes with 2000 + 2345 = 4345 characters.
            store.SetString("Padding", new string('x', 2000 + i % 5000));
            store.FlushIfDirty();
            // Ready once the first save is whole, so that a kill always meets a stream of writes over a file.
            if (i != start + 1) continue;
            Console.WriteLine("ready");
            // The parent is blocked reading this line, so it must not linger in a buffer.
            Console.Out.Flush();
        }
    }

    private static Process StartWriter(string dir)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host and not this program, so the assembly
        // has to come first, before the program's own arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "commando-reliability.dll"));
        psi.ArgumentList.Add("writer");
        psi.ArgumentList.Add(dir);
        return Process.Start(psi)!;
    }

    /// <summary>Kills writers <paramref name="kills"/> times over, in parallel workers, each in its own folder.</summary>
    public static int Run(int kills, int workers, int seed, TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "commando-kill-" + Guid.NewGuid().ToString("N"));
        var readable = 0;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            {
                var dir = Path.Combine(root, "w" + w);
                // Gives each worker its own sequence of delays, repeatable for a given seed. The
                // moment a kill lands still depends on the machine.
                var random = new Random(seed * 1000 + w);
                var last = 0;
                // The remainder goes to the first workers: 10 kills over 4 workers give 3, 3, 2
                // and 2.
                var share = kills / workers + (w < kills % workers ? 1 : 0);
                for (var k = 0; k < share; k++)
                {
                    using var p = StartWriter(dir);
                    if (p.StandardOutput.ReadLine() != "ready") lock (failures) failures.Add($"worker {w}: the writer did not start: {p.StandardError.ReadToEnd()}");
                    // The upper bound is exclusive, so the wait is 1 to 119 ms.
                    Thread.Sleep(random.Next(1, 120));
                    p.Kill();
                    // The writer must be gone before its file is read and before the next one
                    // starts in the same folder.
                    p.WaitForExit();
                    var why = Check(dir, ref last);
                    // Workers share the count and the list, hence the interlocked add and the
                    // lock.
                    if (why is null) Interlocked.Increment(ref readable);
                    else lock (failures) failures.Add($"worker {w}, kill {k}: {why}");
                }
            });
            output.WriteLine($"sigkill: {readable}/{kills} readable");
            output.WriteLine($"sigkill: {workers} workers, {clock.Elapsed.TotalSeconds:0.0} s");
            foreach (var f in failures.Take(10)) output.WriteLine($"  {f}");
            var second = TwoInstances(Path.Combine(root, "shared"));
            output.WriteLine($"instances: {second}");
            // The verdict on the second writer is recognised by its opening words, so that text
            // must stay the same here and in TwoInstances.
            return readable == kills && second.StartsWith("the second was refused", StringComparison.Ordinal) ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Why the folder's progress is not what a reader may expect after a kill, or null when it is.</summary>
    private static string? Check(string dir, ref int last)
    {
        var path = Path.Combine(dir, FileStore.FileName);
        // A missing file is accepted only while no counter has been seen in this folder.
        if (!File.Exists(path)) return last == 0 ? null : "progress.json is gone";
        try
        {
            // Parses the bytes directly instead of opening the store, so a backup cannot stand in
            // for a damaged file.
            var (ints, strings) = FileStore.Parse(File.ReadAllBytes(path));
            if (!ints.TryGetValue("Counter", out var counter)) return "no counter";
            // With last at 40, a counter of 40 or more passes and 39 fails.
            if (counter < last) return $"went back from {last} to {counter}";
            if (strings["Padding"].Length != 2000 + counter % 5000) return "the padding does not match the counter";
            last = counter;
            // Looks for traces of an earlier open that refused the file, even though the present
            // one reads well.
            return Directory.GetFiles(dir, "progress.json.broken-*").Length > 0 ? "a file was moved aside as broken" : null;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or IOException)
        {
            return $"unreadable: {e.Message}";
        }
    }

    /// <summary>Two writers on one folder: the second must refuse and leave the first's progress alone.</summary>
    private static string TwoInstances(string dir)
    {
        using var first = StartWriter(dir);
        try
        {
            // Once "ready" is read, the first writer holds the folder's lock, so the second is
            // sure to meet it.
            if (first.StandardOutput.ReadLine() != "ready") return "the first writer did not start";
            using var second = StartWriter(dir);
            var said = second.StandardError.ReadToEnd().Trim();
            if (!second.WaitForExit(30_000)) { second.Kill(); return "the second writer ran on"; }
            // Exit code 1 is what Writer returns when it cannot take the lock, and the quoted text
            // is its message.
            return second.ExitCode == 1 ? $"the second was refused with exit 1: \"{said}\"" : $"the second ran (exit {second.ExitCode})";
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }
}
