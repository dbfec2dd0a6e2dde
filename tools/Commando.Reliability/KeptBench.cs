/*
 * Saves each of four kept files in good form, spoils it on disk, opens it again and reports how
 * many cases crashed or lost data. The outer loop pairs each entry of the file table with each
 * damage, and every pair gets its own temporary folder. All loaders are driven through one shape:
 * opening returns whether the marker value was found, plus an action that writes it. The case
 * method builds the good file with that action, applies the damage, reopens, saves once more and
 * judges the folder. Its text result is null for a pass, and the caller tallies the rest.
 */
using System.Diagnostics;
using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.shell;

namespace Commando.Reliability;

/// <summary>Every file the game keeps, damaged every way we know of, opened as the game opens it.</summary>
/// <remarks>
/// Each case starts from a good file saved twice, so that a backup holds the player's state, then damages the file
/// and opens it. A crash is an exception out of opening or out of the save after it. A loss is a refused file whose
/// bytes are not kept aside exactly, a refused file whose backup was not loaded, or a held file that changed.
/// </remarks>
public static class KeptBench
{
    /// <summary>
    /// A fixed time is passed to the loaders and used for the notification's due time, so a run
    /// does not depend on the day it is made.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// HasMarker is worked out while the file is being opened, before SaveMarker can run, so it
    /// tells what was loaded and not what was written later.
    /// </summary>
    private sealed record Opened(bool HasMarker, Action SaveMarker);

    /// <summary>
    /// To add a kept file, give its name, its size cap and a function that opens it from a folder.
    /// The marker should be a value that a fresh, empty state does not have, or a lost file would
    /// look loaded.
    /// </summary>
    private static readonly (string Name, int Cap, Func<string, Opened> Open)[] Files =
    [
        (FileStore.FileName, FileStore.MaxFileBytes, d =>
        {
            var s = FileStore.Open(d, Now);
            return new Opened(s.GetInt("TotalMoney") == 7, () => { s.SetInt("TotalMoney", 7); s.FlushNow(); });
        }),
        (HostSettings.FileName, HostSettings.MaxFileBytes, d =>
        {
            var s = HostSettings.Open(d, Now);
            return new Opened(s.FieldOfView == 70f, () => { s.FieldOfView = 70f; s.MarkChanged(); s.SaveIfChanged(new Log()); });
        }),
        (GamesServiceState.FileName, GamesServiceState.MaxFileBytes, d =>
        {
            var path = Path.Combine(d, GamesServiceState.FileName);
            var s = GamesServiceState.Load(path, Now, _ => { });
            return new Opened(s.SignedInBefore, () =>
            {
                s.SignedInBefore = true;
                // As the service does: a save that fails is reported and the run goes on.
                try { s.Save(path); }
                catch (IOException) { }
            });
        }),
        (LocalNotifications.FileName, LocalNotifications.MaxFileBytes, d =>
        {
            // Static state is reset and the runtime gets an empty store, so a notification found
            // after reopening has to come from the folder and not from the previous open in this
            // process.
            StaticSlots.ResetAll();
            var rt = new Runtime(new MemoryStore(), new Log());
            rt.SetService(new OutsideOptions { DataDir = d });
            var n = LocalNotifications.Of(rt);
            return new Opened(n.Scheduled.Any(x => x.Id == 7), () =>
            {
                // Only NotificationException is swallowed here. Another exception type leaves
                // SaveMarker and is counted as a crash by the case method.
                try { n.Schedule(new LocalNotification { Id = 7, DueAt = Now.AddHours(3) }); }
                catch (NotificationException) { }
            });
        }),
    ];

    /// <summary>A damage: what it does to the folder, given the good bytes; null bytes when it is not a file's content.</summary>
    private sealed record Damage(string Name, Func<byte[], byte[]?> Bytes, Action<string>? Place = null, bool Held = false);

    /// <summary>
    /// Values are drawn from the random source as the sequence is walked, so inserting a random
    /// damage shifts all those after it for a given seed. Each Bytes function must return a new
    /// array or leave the good bytes untouched, because the held case compares against them later.
    /// </summary>
    private static IEnumerable<Damage> Damages(int cap, Random random)
    {
        yield return new("empty", _ => []);
        yield return new("one byte", g => g[..1]);
        yield return new("half", g => g[..(g.Length / 2)]);
        yield return new("all but the last byte", g => g[..^2]);
        yield return new("zeros", g => new byte[g.Length]);
        yield return new("byte-order mark only", _ => [0xEF, 0xBB, 0xBF]);
        yield return new("invalid UTF-8 in a key", _ => [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]);
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF is never valid in
        // UTF-8. The text around them is well formed, so the fault lies inside the values.
        yield return new("invalid UTF-8 in a value", _ => [.. "{\"difficulty\":\""u8, 0xC3, 0x28, .. "\",\"signedInBefore\":\"x"u8, 0xFF, .. "\"}"u8]);
        yield return new("lone surrogate escapes", _ => "{\"difficulty\":\"\\uD800\",\"signedInBefore\":\"\\uDFFF\",\"notifications\":[{\"title\":\"\\uD800\"}],\"strings\":{\"a\":\"\\uD800\"}}"u8.ToArray());
        yield return new("a lone surrogate key", _ => "{\"\\uD800\":1,\"strings\":{\"\\uDC00\":\"a\"}}"u8.ToArray());
        yield return new("encoded surrogate bytes", _ => [.. "{\"difficulty\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8]);
        yield return new("UTF-16 text", g => Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(g)));
        yield return new("nested ten thousand deep", _ => Encoding.ASCII.GetBytes(new string('[', 10_000) + new string(']', 10_000)));
        yield return new("the wrong top level", _ => "[1, 2, 3]"u8.ToArray());
        // The spaces alone fill the cap, so any non-empty good file ends up over it while its own
        // text stays whole. Size is the only thing wrong.
        yield return new("over the cap", g => [.. g, .. Enumerable.Repeat((byte)' ', cap)]);
        // From here to the links, Bytes gives null and Place puts something other than a regular
        // file at the path. The null also tells the case method that there are no bytes to compare
        // afterwards.
        yield return new("a folder in its place", _ => null, p => Directory.CreateDirectory(p));
        yield return new("a named pipe in its place", _ => null, p => Run("mkfifo", p));
        yield return new("a dangling link", _ => null, p => File.CreateSymbolicLink(p, p + ".nowhere"));
        yield return new("a link to an endless device", _ => null, p => File.CreateSymbolicLink(p, "/dev/zero"));
        // The bytes stay as they are; the damage is a lock taken by another process in the case
        // method.
        yield return new("held locked by another program", g => g, Held: true);
        for (var i = 0; i < 20; i++)
        {
            var noise = new byte[random.Next(1, 2048)];
            random.NextBytes(noise);
            yield return new($"random bytes {i + 1}", _ => noise);
        }
        for (var i = 0; i < 20; i++)
        {
            // Position and bit are drawn before the good bytes are known, so the position is
            // wrapped by the length later: 1000 in a 300-byte file hits byte 100. The bit is one
            // of 1, 2, 4 up to 128, so exactly one bit changes.
            var at = random.Next();
            var bit = 1 << random.Next(8);
            yield return new($"a flipped bit {i + 1}", g =>
            {
                // Copies first, since the caller still holds the good array.
                var b = g.ToArray();
                b[at % b.Length] ^= (byte)bit;
                return b;
            });
        }
    }

    private static void Run(string tool, string arg)
    {
        // Waits for the tool to end, so that what it makes is in place before the loader opens the
        // path.
        using var p = Process.Start(tool, [arg]);
        p.WaitForExit();
    }

    /// <summary>
    /// Returns 0 only when nothing crashed and nothing was lost, which makes it usable as an exit
    /// code. At most twenty notes are printed, but the totals count them all.
    /// </summary>
    public static int Run(TextWriter output, int seed)
    {
        int cases = 0, crashes = 0, lost = 0;
        var notes = new List<string>();
        foreach (var (name, cap, open) in Files)
        {
            // A new generator with the same seed for each file gives every loader the same noise
            // and the same draws for flipped bits.
            foreach (var damage in Damages(cap, new Random(seed)))
            {
                cases++;
                var dir = Directory.CreateTempSubdirectory("commando-kept-").FullName;
                try
                {
                    var outcome = Case(dir, name, open, damage);
                    if (outcome is null) continue;
                    // The prefix is the contract with the case method: a result starting with
                    // "crash" is a crash, and any other text is a loss.
                    if (outcome.StartsWith("crash", StringComparison.Ordinal)) crashes++;
                    else lost++;
                    notes.Add($"{name}, {damage.Name}: {outcome}");
                }
                finally { Directory.Delete(dir, recursive: true); }
            }
        }
        foreach (var n in notes.Take(20)) output.WriteLine("  " + n);
        output.WriteLine($"kept files: {cases} cases, crashes {crashes}, lost {lost}");
        return crashes + lost == 0 ? 0 : 1;
    }

    /// <summary>Null when the file came through: read, or refused with its bytes kept aside and the backup loaded.</summary>
    private static string? Case(string dir, string name, Func<string, Opened> open, Damage damage)
    {
        var path = Path.Combine(dir, name);
        // The set-up stands outside the catch below, so an exception here ends the whole run and
        // is not counted as a crash.
        var first = open(dir);
        first.SaveMarker();
        first.SaveMarker();
        var good = File.ReadAllBytes(path);
        var bytes = damage.Bytes(good);
        if (damage.Place is { } place)
        {
            // The good file goes first, because a folder, pipe or link cannot be created under a
            // name that is taken.
            File.Delete(path);
            place(path);
        }
        else if (!damage.Held) File.WriteAllBytes(path, bytes!);

        Process? holder = null;
        try
        {
            if (damage.Held)
            {
                // flock itself keeps the exclusive lock, while -o closes the descriptor for the
                // command it runs. The sleep bounds how long the lock can last if nobody kills it.
                holder = Process.Start(new ProcessStartInfo("flock", ["-x", "-o", path, "-c", "echo held; sleep 60"]) { RedirectStandardOutput = true })!;
                // Blocks until "held" arrives, which is printed only once the lock is taken.
                // Without this the file might be opened before it is locked.
                holder.StandardOutput.ReadLine();
            }
            Opened opened;
            try
            {
                opened = open(dir);
                opened.SaveMarker();
            }
            catch (Exception e)
            {
                return $"crash: {e.GetType().Name}: {e.Message}";
            }
            if (damage.Held)
            {
                // The shell and its sleep are children of flock, so the whole tree is killed, and
                // the wait comes before the file is read.
                holder!.Kill(entireProcessTree: true);
                holder.WaitForExit();
                // The save has already been tried by now, so equal bytes show that neither opening
                // nor saving wrote to the held file. The marker is not asked for in this case.
                return File.ReadAllBytes(path).AsSpan().SequenceEqual(good) ? null : "the held file was changed";
            }
            // A copy set aside is the sign that the loader refused the file. With none, the file
            // counts as read and the marker is not checked.
            var aside = Directory.GetFiles(dir, name + ".broken-*");
            // A damage that still reads (a flipped bit in a digit, noise around a valid form) is no loss.
            if (aside.Length == 0) return bytes is null || File.Exists(path) ? null : "the file is gone";
            if (!opened.HasMarker) return "refused, and the last good copy was not loaded";
            if (bytes is not null && !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes)) return "the copy kept aside differs from the file";
            return null;
        }
        finally
        {
            // Reached with a live holder when opening or saving threw, since that return skips the
            // kill above.
            if (holder is { HasExited: false }) holder.Kill(entireProcessTree: true);
            holder?.Dispose();
        }
    }
}
