/*
 * Checks how Notifynow writes reminders to the schedule file, how later runs treat what they find
 * there, and how the reminders screen shows them. Each test has its own data folder and a clock
 * that it moves by hand. A "next run" is a new rig on the same folder with a store made from the
 * last run's ints and strings, so both the file and the saved index carry over. The second class
 * checks the texts and delays that the reminders are made from, without running a game.
 */
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.scenes;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class NotificationTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The expected delays in hours, in schedule order; 720 hours are 30 days. They mirror the
    /// shipped content, so a change there has to be made here too.
    /// </summary>
    private static readonly int[] Delays = [3, 24, 48, 72, 120, 168, 360, 528, 720];
    private readonly string dir = Directory.CreateTempSubdirectory("commando-reminders-").FullName;
    /// <summary>
    /// Handed to every rig that Run starts, so setting Now moves time for a rig that is already
    /// running.
    /// </summary>
    private readonly FixedClock clock = new(Start);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string ScheduleFile => Path.Combine(dir, LocalNotifications.FileName);

    /// <summary>
    /// One start of the game at the menu. After two steps the schedule is on disk and the trace is
    /// filled, so callers may read both at once.
    /// </summary>
    private GameRig Run(MemoryStore? store = null, bool fail = false, int seed = 1)
    {
        var rig = new GameRig(store ?? GameRig.Returning(), startScene: "Menu", seed: seed,
            outside: new OutsideOptions { DataDir = dir, GamesAnswer = GamesAnswer.Cancel, NotificationsFail = fail }, clock: clock);
        rig.Host.Step(2);
        return rig;
    }

    private static List<LocalNotification> OnDisk(string file) => LocalNotifications.Parse(File.ReadAllBytes(file));

    /// <summary>
    /// The traced notification operations in the order they happened.
    /// </summary>
    private static List<string> Ops(GameRig rig) => rig.Events("notification").Select(e => e.GetProperty("op").GetString()!).ToList();

    /// <summary>
    /// The first run clears the schedule and then adds nine entries; the second finds the saved
    /// index and stop flag and must leave the file alone.
    /// </summary>
    [Fact]
    public void A_first_run_writes_nine_reminders_and_the_next_run_neither_cancels_nor_schedules()
    {
        var rig = Run();
        var saved = OnDisk(ScheduleFile);
        Assert.Equal(Delays, saved.Select(n => n.DelayHours));
        // Due times count from the one moment of scheduling, not from the reminder before: the
        // second is due at Start + 24 hours, not at 3 + 24.
        Assert.Equal(Delays.Select(h => Start.AddHours(h)), saved.Select(n => n.DueAt));
        Assert.All(saved, n => Assert.Equal(Start, n.ScheduledAt));
        Assert.Equal(9, rig.Store.GetInt(StoreKeys.Notificationtimerindex));
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.Stopnotification));
        Assert.Equal(["cancelAll", .. Enumerable.Repeat("schedule", 9)], Ops(rig));

        var before = File.ReadAllBytes(ScheduleFile);
        var next = Run(new MemoryStore(rig.Store.Ints, rig.Store.Strings));
        Assert.Empty(Ops(next));
        // Compared byte for byte, so even a rewrite that changes the file's contents while keeping
        // nine reminders would fail.
        Assert.Equal(before, File.ReadAllBytes(ScheduleFile));
        Assert.Equal(9, LocalNotifications.Of(next.Runtime).Scheduled.Count);
    }

    /// <summary>
    /// Ids come from the run's seeded random source, so the same seed must give the same ids.
    /// </summary>
    [Fact]
    public void Every_reminder_carries_the_fixed_values_and_an_id_from_the_seeded_source()
    {
        var rig = Run(seed: 7);
        var texts = Notifynow.Instance!.Allnotificaiontexts;
        var saved = OnDisk(ScheduleFile);
        for (var i = 0; i < saved.Count; i++)
        {
            var n = saved[i];
            // The message is the content's text with one space put in front.
            Assert.Equal(" " + texts[i], n.Message);
            Assert.Equal(AppIdentity.productName, n.Title);
            Assert.Equal("Ticker", n.Ticker);
            Assert.True(n.Sound && n.Vibrate && n.Lights);
            Assert.Equal(LocalNotifications.MessageIcon, n.SmallIcon);
            Assert.Equal(new Color(0f, 0.5f, 0f, 1f), n.SmallIconColor);
            Assert.Equal("app_icon", n.LargeIcon);
            // The same range that Random.Next() gives: zero or more and below int.MaxValue.
            Assert.InRange(n.Id, 0, int.MaxValue - 1);
        }
        var ids = saved.Select(n => n.Id).ToList();
        // The first traced event is cancelAll, which stands for no single reminder, so it is
        // skipped to line the ids up with the file.
        Assert.Equal(ids, rig.Events("notification").Skip(1).Select(e => e.GetProperty("id").GetInt32()));
        // A second instance brings its own folder and clock, so only the seed links the two runs;
        // using removes its folder afterwards.
        using var again = new NotificationTests();
        again.Run(seed: 7);
        Assert.Equal(ids, OnDisk(again.ScheduleFile).Select(n => n.Id));
    }

    /// <summary>
    /// With more texts than delays the index stops at 9 and never reaches 10, so the stop flag is
    /// not set. The later run then cancels the nine and finds no delay left to schedule with.
    /// </summary>
    [Fact]
    public void Ten_texts_and_nine_delays_schedule_nine_and_every_later_run_cancels_them_and_schedules_none()
    {
        // These runtimes are made without a GameRig, so the static slots are cleared by hand
        // before each one; otherwise state of the previous run would leak in.
        StaticSlots.ResetAll();
        var rt = new Runtime(new MemoryStore(), new Log(), Trace.ToMemory());
        rt.SetService(new OutsideOptions { DataDir = dir });
        rt.SetService<DateSource>(clock);
        var texts = Enumerable.Range(1, 10).Select(i => "text " + i).ToArray();
        // The texts are set in the callback because scheduling has already happened by the time
        // AddComponent returns, as the next line shows.
        rt.CreateObject("Scheduler").AddComponent<Notifynow>(n => n.Allnotificaiontexts = texts);
        Assert.Equal(9, OnDisk(ScheduleFile).Count);
        Assert.Equal(9, rt.Store.GetInt(StoreKeys.Notificationtimerindex));
        Assert.Equal(0, rt.Store.GetInt(StoreKeys.Stopnotification));

        StaticSlots.ResetAll();
        var later = new Runtime(new MemoryStore(rt.Store.Ints, rt.Store.Strings), new Log(), Trace.ToMemory());
        later.SetService(new OutsideOptions { DataDir = dir });
        later.CreateObject("Scheduler").AddComponent<Notifynow>(n => n.Allnotificaiontexts = texts);
        Assert.Empty(OnDisk(ScheduleFile));
        Assert.Equal(9, later.Store.GetInt(StoreKeys.Notificationtimerindex));
    }

    /// <summary>
    /// Each of the nine attempts fails by itself and is logged. The index stays at 0 and the stop
    /// flag is never stored, which is what lets the next run start over.
    /// </summary>
    [Fact]
    public void A_failing_package_logs_the_exception_keeps_the_index_and_the_next_run_tries_again()
    {
        var rig = Run(fail: true);
        Assert.Equal(["cancelAll", .. Enumerable.Repeat("failed", 9)], Ops(rig));
        Assert.Equal(0, rig.Store.GetInt(StoreKeys.Notificationtimerindex));
        Assert.False(rig.Store.HasKey(StoreKeys.Stopnotification));
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Warn, "------- Notification manager exception"));
        // The file must still exist and parse as an empty schedule after the failures.
        Assert.Empty(OnDisk(ScheduleFile));

        var next = Run(new MemoryStore(rig.Store.Ints, rig.Store.Strings));
        Assert.Equal(9, OnDisk(ScheduleFile).Count);
        Assert.Equal(1, next.Store.GetInt(StoreKeys.Stopnotification));
    }

    /// <summary>
    /// Two kinds of trouble: a file that cannot be parsed, which is renamed and replaced, and a
    /// folder that cannot be written to.
    /// </summary>
    [Fact]
    public void A_schedule_that_cannot_be_written_is_the_failure_path_and_a_broken_file_is_kept_aside()
    {
        // Valid JSON whose id is text, not a number, so it is the content that is rejected.
        File.WriteAllText(ScheduleFile, "{\"notifications\": [{\"id\": \"x\"}]}");
        var rig = Run();
        Assert.Single(Directory.GetFiles(dir, LocalNotifications.FileName + ".broken-*"));
        Assert.Equal(9, OnDisk(ScheduleFile).Count);

        // A data folder below a plain file: every write fails.
        var blocked = Directory.CreateTempSubdirectory("commando-blocked-").FullName;
        try
        {
            // A plain file stands where the data path needs a folder, so the folder below it
            // cannot be created.
            File.WriteAllText(Path.Combine(blocked, "file"), "");
            StaticSlots.ResetAll();
            var rt = new Runtime(new MemoryStore(), new Log(), Trace.ToMemory());
            rt.SetService(new OutsideOptions { DataDir = Path.Combine(blocked, "file", "data") });
            rt.CreateObject("Scheduler").AddComponent<Notifynow>(n => n.Allnotificaiontexts = ["a", "b"]);
            // Nothing was written, so the index must not claim that anything was scheduled.
            Assert.Equal(0, rt.Store.GetInt(StoreKeys.Notificationtimerindex));
            Assert.True(rt.Log.Contains(LogLevel.Warn, Notifynow.ExceptionMessage));
        }
        finally { Directory.Delete(blocked, recursive: true); }
    }

    /// <summary>
    /// Moves the clock by hand and reads the state of the rows, first within one run and then in a
    /// later one.
    /// </summary>
    [Fact]
    public void The_reminders_screen_lists_due_times_and_marks_the_passed_and_the_shown()
    {
        var rig = Run();
        rig.Runtime.Scenes.Load(SceneNames.PushController);
        rig.Host.Step(2);
        var list = rig.Runtime.FindComponent<ReminderList>()!;
        Assert.Equal("IN 3 H", list.Rows[0].State.text);
        Assert.Equal("IN 30 DAYS", list.Rows[8].State.text);
        Assert.Equal("Thu 24 Dec 2026 15:00 UTC", list.Rows[0].Due.text);

        // Three hours on, the first falls due while the game runs and is shown; the second has not come yet.
        clock.Now = Start.AddHours(25);
        // At 25 hours the reminders of 3 and 24 hours are both due and the one of 48 hours has 23
        // left.
        rig.Host.RunFor(1.1f);
        Assert.Equal("SHOWN", list.Rows[0].State.text);
        Assert.Equal("SHOWN", list.Rows[1].State.text);
        Assert.Equal("IN 23 H", list.Rows[2].State.text);
        // The time of showing is saved in the file, which is how the later run can tell shown from
        // passed.
        Assert.NotNull(OnDisk(ScheduleFile)[0].ShownAt);

        // A later run finds the ones that fell due while the game was closed passed, not shown.
        clock.Now = Start.AddHours(100);
        // At 100 hours the reminders of 48 and 72 hours fell due with no game running, while the
        // one of 120 hours has 20 left.
        var next = Run(new MemoryStore(rig.Store.Ints, rig.Store.Strings));
        next.Runtime.Scenes.Load(SceneNames.PushController);
        next.Host.RunFor(1.1f);
        var states = next.Runtime.FindComponent<ReminderList>()!.Rows.Select(r => r.State.text).ToList();
        Assert.Equal(["SHOWN", "SHOWN", "PASSED", "PASSED", "IN 20 H"], states.Take(5));
    }
}

/// <summary>
/// Checks the rules for the reminder content: at least one text, a delay for every text, and limits
/// on both.
/// </summary>
public class NotificationContentTests
{
    private static Notifynow.Content Good() => Notifynow.Content.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    [Theory]
    [InlineData(0, 9, "texts needs at least one text")]
    [InlineData(10, 9, "texts has 10 entries but delaysInHours only 9")]
    public void Text_and_delay_counts_are_checked(int texts, int delays, string problem)
    {
        var c = new Notifynow.Content
        {
            Texts = Enumerable.Range(0, texts).Select(i => "t" + i).ToArray(),
            DelaysInHours = Enumerable.Range(1, delays).ToArray(),
        };
        // Looks for the expected problem among those reported, since one bad value may lead to
        // more than one message.
        Assert.Contains(c.Problems(), p => p.Contains(problem));
    }

    [Fact]
    public void The_shipped_reminders_are_sound_and_bad_values_are_named()
    {
        Assert.Empty(Good().Problems());
        // Changes the texts alone and keeps the good delays. The two lengths, 0 and 201, lie just
        // outside the permitted 1 to 200.
        var bad = Good() with { Texts = ["", new string('x', 201)] };
        Assert.Equal(["texts[0] must hold 1 to 200 characters", "texts[1] must hold 1 to 200 characters"], bad.Problems());

        var problems = new ContentProblems();
        // Both delays are out of range, one too small and one too large, and each must be named by
        // itself; hence the count of two.
        var file = """{ "texts": ["a", "b"], "delaysInHours": [0, 9000] }"""u8.ToArray();
        Notifynow.Content.Load(ContentSource.Memory(new Dictionary<string, byte[]> { [Notifynow.Content.FileName] = file }), problems);
        Assert.Equal(2, problems.Items.Count(p => p.Contains("delaysInHours")));
    }
}
