/*
 * Puts four kinds of data file through the same kinds of damage and checks what opening them does.
 * The Kinds table wraps each store's own open, check and save calls in an Opened record, so a
 * theory needs only a file name. Each theory spoils or blocks the file in a temporary folder,
 * opens it through the table, then checks the warnings, the marker and what lies on disk. The pipe
 * and lock cases start the mkfifo and flock programs and need a system that has them.
 */
using System.Diagnostics;
using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>Every file the game keeps in its data folder, opened and saved the one durable way.</summary>
public sealed class KeptFileTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit makes a new instance for each theory case, so each case gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("commando-kept-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>One kept file opened from a folder: what it warned, whether it holds the marker, and a save of the marker.</summary>
    private sealed record Opened(IReadOnlyList<string> Warnings, bool HasMarker, Action SaveMarker);

    /// <summary>
    /// The marker is a value that a freshly made file does not hold, such as 7 in TotalMoney, so
    /// finding it proves that saved data was read. HasMarker is worked out at opening and does not
    /// change when SaveMarker runs later.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Opened>> Kinds = new()
    {
        [FileStore.FileName] = d =>
        {
            var s = FileStore.Open(d, Now);
            return new Opened(s.Warnings, s.GetInt("TotalMoney") == 7, () =>
            {
                s.SetInt("TotalMoney", 7);
                // The tests look at the disk right after SaveMarker, so the write has to be done
                // before it returns.
                s.FlushNow();
            });
        },
        [HostSettings.FileName] = d =>
        {
            var s = HostSettings.Open(d, Now);
            return new Opened(s.Warnings, s.FieldOfView == 70f, () =>
            {
                s.FieldOfView = 70f;
                // A second save sets the same 70 again; marking the change by hand makes that save
                // write too, which the backup check needs.
                s.MarkChanged();
                s.SaveIfChanged(new Log());
            });
        },
        [GamesServiceState.FileName] = d =>
        {
            var warnings = new List<string>();
            var path = Path.Combine(d, GamesServiceState.FileName);
            var s = GamesServiceState.Load(path, Now, warnings.Add);
            return new Opened(warnings, s.SignedInBefore, () =>
            {
                s.SignedInBefore = true;
                s.Save(path);
            });
        },
        [LocalNotifications.FileName] = d =>
        {
            // One test opens this kind several times, each with a new runtime, so static state is
            // reset before the next one is built.
            StaticSlots.ResetAll();
            var log = new Log();
            var rt = new Runtime(new MemoryStore(), log, Engine.Core.Trace.ToMemory());
            // The data folder has to be known to the runtime before LocalNotifications.Of is asked
            // for, or there is no folder to load from.
            rt.SetService(new OutsideOptions { DataDir = d });
            var n = LocalNotifications.Of(rt);
            // This kind reports through the log, so its warnings are a snapshot of the lines above
            // Info level taken just after opening.
            var warnings = log.Recent.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
            return new Opened(warnings, n.Scheduled.Any(x => x.Id == 7), () => n.Schedule(new LocalNotification { Id = 7, DueAt = Now.AddHours(3) }));
        },
    };

    /// <summary>
    /// Taken from the table's keys, so a kind added to Kinds runs through all the theories without
    /// further work.
    /// </summary>
    public static TheoryData<string> Files() => new(Kinds.Keys);

    /// <summary>
    /// The same bytes go to each kind of file, which is why the keys are mixed. The two escape
    /// cases are plain ASCII on disk and only go wrong once the escape is decoded; the others are
    /// already bad as raw bytes.
    /// </summary>
    private static readonly (string Why, byte[] Bytes)[] BadText =
    [
        ("invalid UTF-8 in a key", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]),
        ("invalid UTF-8 in a value", [.. "{\"difficulty\":\""u8, 0xC3, 0x28, .. "\",\"signedInBefore\":\"x"u8, 0xFF, .. "\"}"u8]),
        ("a lone surrogate escape in a value", "{\"difficulty\":\"\\uD800\",\"signedInBefore\":\"\\uDFFF\",\"notifications\":[{\"title\":\"\\uD800\"}],\"strings\":{\"a\":\"\\uD800\"}}"u8.ToArray()),
        ("a lone surrogate escape in a key", "{\"\\uD800\":1,\"strings\":{\"\\uDC00\":\"a\"}}"u8.ToArray()),
        ("encoded surrogate bytes", [.. "{\"difficulty\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8]),
    ];

    private string PathOf(string name) => Path.Combine(dir, name);

    [Theory]
    [MemberData(nameof(Files))]
    public void Bad_text_never_stops_the_start_and_is_kept_aside_while_the_last_good_copy_loads(string name)
    {
        foreach (var (why, bytes) in BadText)
        {
            // The bad texts share one folder within a case. Without this, an earlier round's
            // .broken- file would break the Assert.Single below.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            // Two saves: the first file becomes the backup of the second.
            var first = Kinds[name](dir);
            first.SaveMarker();
            first.SaveMarker();
            Assert.True(File.Exists(PathOf(name + ".bak")), $"{name}: no backup after two saves");
            // Only the main file is spoiled; the .bak from the second save still holds the marker.
            File.WriteAllBytes(PathOf(name), bytes);

            var opened = Kinds[name](dir);
            Assert.True(opened.HasMarker, $"{name}, {why}: the last good copy was not loaded");
            Assert.Contains(opened.Warnings, w => w.Contains(name + ".bak was loaded", StringComparison.Ordinal));
            var aside = Assert.Single(Directory.GetFiles(dir, name + ".broken-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_held_locked_by_another_program_is_reported_and_left_whole_never_taken_for_damage(string name)
    {
        // One save only, so no backup exists yet that could supply the marker while the file is
        // held.
        Kinds[name](dir).SaveMarker();
        var before = File.ReadAllBytes(PathOf(name));
        using (Holder(PathOf(name)))
        {
            var opened = Kinds[name](dir);
            Assert.False(opened.HasMarker);
            Assert.Contains(opened.Warnings, w => w.Contains("held by another program", StringComparison.Ordinal));
            // Whatever this run does, the held file is not replaced by a fresh one.
            try { opened.SaveMarker(); }
            catch (Exception e) when (e is IOException or NotificationException) { }
        }
        Assert.Empty(Directory.GetFiles(dir, name + ".broken-*"));
        // Read after the holder is gone. Had the save attempt replaced the file, the text would
        // differ from what was there before the lock.
        Assert.Equal(Encoding.UTF8.GetString(before), File.ReadAllText(PathOf(name)));
        Assert.True(Kinds[name](dir).HasMarker);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Temporaries_a_killed_writer_left_are_cleared_when_the_file_opens(string name)
    {
        // Two names start with the kept file's name, one for the file and one for its backup, and
        // must go. The third belongs to someone else and must stay.
        File.WriteAllText(PathOf(name + ".4242-ab12.tmp"), "{");
        File.WriteAllText(PathOf(name + ".bak.4242-cd34.tmp"), "{");
        File.WriteAllText(PathOf("notes.tmp"), "mine");
        Kinds[name](dir);
        Assert.Equal(["notes.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_named_pipe_or_a_dangling_link_in_its_place_is_kept_aside_without_waiting_on_it(string name)
    {
        using (var mkfifo = Process.Start("mkfifo", [PathOf(name)])!) await mkfifo.WaitForExitAsync();
        // Opening a pipe for reading blocks until a writer comes, and none does here. Running it
        // as a task lets a blocked open fail the test after ten seconds instead of hanging it.
        var opening = Task.Run(() => Kinds[name](dir));
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Contains("not a regular file", string.Join("\n", (await opening).Warnings));
        Assert.Single(Directory.GetFiles(dir, name + ".broken-*"));

        // This works only because the pipe was moved aside; were the name still taken, creating
        // the link would throw.
        File.CreateSymbolicLink(PathOf(name), PathOf("nowhere"));
        Assert.Contains("a link to nothing", string.Join("\n", Kinds[name](dir).Warnings));
        Assert.Equal(2, Directory.GetFiles(dir, name + ".broken-*").Length);
        // Writing through the dangling link would have created its target.
        Assert.False(File.Exists(PathOf("nowhere")));
    }

    /// <summary>Another process holding an exclusive lock on the file, the way an editor or a sync tool may; only flock holds it (-o), so its end lets it go.</summary>
    private static IDisposable Holder(string path)
    {
        var p = Process.Start(new ProcessStartInfo("flock", ["-x", "-o", path, "-c", "echo held; sleep 60"]) { RedirectStandardOutput = true })!;
        // The word is printed only once flock has the lock, so reading it makes sure the file is
        // held before the test goes on.
        Assert.Equal("held", p.StandardOutput.ReadLine());
        return new Stopper(p);
    }

    private sealed class Stopper(Process p) : IDisposable
    {
        public void Dispose()
        {
            // The shell and its sleep are children of flock and would outlive it if only flock
            // were killed. Waiting for the exit lets the lock go before the test reads the file
            // again.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
    }
}
