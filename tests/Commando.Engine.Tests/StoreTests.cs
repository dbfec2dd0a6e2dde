/*
 * Pins down the rules of the key-value store, the form and recovery of its file, the lock on the
 * data folder and the durable file write. Tests that touch the disk use dir from TempFolderTest, a
 * path new to each case that does not exist until something creates it. To see what really reached
 * the disk, they set values, call FlushIfDirty and open a second FileStore on the same folder.
 * Saves driven by frames go through a TestRig instead, whose host steps the runtime that owns the
 * store.
 */
using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Store;

namespace Commando.Engine.Tests;

public sealed class StoreTests : TempFolderTest
{
    [Fact]
    public void Absent_keys_read_as_zero_empty_or_the_default()
    {
        var s = new MemoryStore();
        Assert.Equal(0, s.GetInt("TotalMoney"));
        Assert.Equal(-1, s.GetInt("LastShownMGIndex", -1));
        Assert.Equal("", s.GetString("PlayerName"));
        Assert.Equal("false", s.GetString("IsRated", "false"));
        Assert.False(s.HasKey("TotalMoney"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_hold_one_kind_at_a_time()
    {
        var s = new MemoryStore();
        s.SetInt("Level", 3);
        Assert.False(s.HasKey("level"));
        s.SetString("Level", "three");
        // Writing the string removed the integer of the same key, so GetInt falls back to 0
        // instead of 3. The write of int.MinValue below does the reverse and leaves GetString
        // empty.
        Assert.Equal(0, s.GetInt("Level"));
        Assert.Equal("three", s.GetString("Level"));
        s.SetInt("Level", int.MinValue);
        Assert.Equal(int.MinValue, s.GetInt("Level"));
        Assert.Equal("", s.GetString("Level"));
    }

    [Fact]
    public void Writes_are_traced_and_persisted_once_per_frame()
    {
        var store = new MemoryStore();
        var rig = new TestRig(store: store);
        rig.Runtime.Store.SetInt("TotalMoney", 150);
        rig.Runtime.Store.SetString("IsRated", "true");
        rig.Runtime.Store.SetInt("TotalMoney", 175);
        // Three writes wait for this step, which saves them together; the second step finds
        // nothing changed, so the count stays at 1. The trace works per write instead: it still
        // holds the 150 that 175 replaced. Its times are 0 because the writes came before any
        // step.
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(1, store.PersistCount);
        var lines = rig.Trace.Lines();
        Assert.Contains("{\"t\":0,\"gt\":0,\"event\":\"store\",\"kind\":\"int\",\"key\":\"TotalMoney\",\"value\":150}", lines);
        Assert.Contains("{\"t\":0,\"gt\":0,\"event\":\"store\",\"kind\":\"string\",\"key\":\"IsRated\",\"value\":\"true\"}", lines);
    }

    [Fact]
    public void The_file_round_trips_every_kind_and_odd_key()
    {
        var a = FileStore.Open(dir, DateTime.UtcNow);
        // Close to the top of the int range (2,147,483,647), so a reader that went through a
        // narrower or less exact type would show up here.
        a.SetInt("TotalMoney", 2_000_000_000);
        a.SetInt("Negative", -5);
        a.SetString("PlayerName", "Zoë \"Ace\" \\ 😀");
        a.SetString("PWepStatus10", "Unlocked");
        a.FlushIfDirty();
        var b = FileStore.Open(dir, DateTime.UtcNow);
        Assert.Equal(2_000_000_000, b.GetInt("TotalMoney"));
        Assert.Equal(-5, b.GetInt("Negative"));
        Assert.Equal("Zoë \"Ace\" \\ 😀", b.GetString("PlayerName"));
        Assert.Equal("Unlocked", b.GetString("PWepStatus10"));
        Assert.Empty(b.Warnings);
        // A save goes through a temporary file, which must be gone once the save succeeds.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        var text = File.ReadAllText(Path.Combine(dir, "progress.json"));
        Assert.Contains("\"ints\"", text);
        Assert.Contains("\"strings\"", text);
    }

    /// <summary>
    /// Each text fails in its own way: not JSON, empty, cut off before the last brace, an array as
    /// the root, or a value of the wrong kind. 3000000000 is a valid JSON number but exceeds int,
    /// and 1.5 is not whole; both make the whole file broken rather than being rounded or skipped.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"a\": 1}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"one\"}}")]
    [InlineData("{\"ints\": {\"a\": 3000000000}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    [InlineData("{\"strings\": {\"a\": 1}}")]
    [InlineData("{\"ints\": [1]}")]
    public void A_broken_file_is_moved_aside_and_the_game_starts_fresh(string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "progress.json");
        File.WriteAllText(path, content);
        // The time passed in names the file that is set aside, so a fixed one makes the name
        // predictable: 23:00 becomes 230000000, which is hours, minutes, seconds and three digits
        // of milliseconds.
        var s = FileStore.Open(dir, new DateTime(2026, 12, 22, 23, 0, 0, DateTimeKind.Utc));
        Assert.False(s.HasKey("a"));
        Assert.Single(s.Warnings);
        // The broken file is moved, not copied, so its content survives under the other name and
        // the next save finds the usual path free.
        Assert.False(File.Exists(path));
        var aside = Path.Combine(dir, "progress.json.broken-20261222T230000000Z");
        Assert.Equal(content, File.ReadAllText(aside));
        s.SetInt("TotalMoney", 1);
        s.FlushIfDirty();
        Assert.Equal(1, FileStore.Open(dir, DateTime.UtcNow).GetInt("TotalMoney"));
    }

    [Fact]
    public void Unknown_sections_are_ignored()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"later\": [1], \"ints\": {\"a\": 1}}");
        var s = FileStore.Open(dir, DateTime.UtcNow);
        // A section with an unfamiliar name does not count as damage, even when its value is an
        // array, which would be refused under ints.
        Assert.Empty(s.Warnings);
        Assert.Equal(1, s.GetInt("a"));
    }

    /// <summary>
    /// The content is given as bytes because some cases are not valid UTF-8 and could not be
    /// written from a string. The text beside it says what is wrong and becomes the failure
    /// message.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenBytes() => new()
    {
        { "invalid UTF-8 in a key", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D] },
        { "invalid UTF-8 in a string value", Encoding.UTF8.GetBytes("{\"ints\":{},\"strings\":{\"IsGotWelcomeGift\":\"true\",\"P\":\"").Concat(new byte[] { 0xFF }).Concat(Encoding.UTF8.GetBytes("\"}}")).ToArray() },
        { "a lone surrogate escape", Encoding.UTF8.GetBytes("{\"strings\":{\"P\":\"\\uD800\"}}") },
        { "nesting deeper than the form", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":[[[[[1]]]]]}}") },
    };

    [Theory]
    [MemberData(nameof(BrokenBytes))]
    public void Bytes_that_are_not_text_count_as_broken_and_are_kept_aside(string why, byte[] content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "progress.json"), content);
        var s = FileStore.Open(dir, DateTime.UtcNow);
        // Assert.True is used in place of Assert.Single because it takes a message, so a failure
        // names the case.
        Assert.True(s.Warnings.Count == 1, why);
        // Compared byte for byte: decoding and writing the text again would replace the invalid
        // bytes and lose what the player had.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "progress.json.broken-*"))));
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_read_as_text()
    {
        Directory.CreateDirectory(dir);
        // The mark is put in front by hand because Encoding.UTF8.GetBytes does not add one.
        File.WriteAllBytes(Path.Combine(dir, "progress.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"ints\":{\"TotalMoney\":40}}")]);
        var s = FileStore.Open(dir, DateTime.UtcNow);
        Assert.Empty(s.Warnings);
        Assert.Equal(40, s.GetInt("TotalMoney"));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused_without_reading_it()
    {
        Directory.CreateDirectory(dir);
        // Reading this device never reaches an end, so the store has to judge the kind of file
        // before it reads; otherwise Open would not return.
        File.CreateSymbolicLink(Path.Combine(dir, "progress.json"), "/dev/zero");
        var s = FileStore.Open(dir, DateTime.UtcNow);
        Assert.Contains("not a regular file", Assert.Single(s.Warnings));
        s.SetInt("TotalMoney", 3);
        s.FlushIfDirty();
        // The save after the refusal must leave a readable file at the path where the link was, or
        // this second Open would not find the 3.
        Assert.Equal(3, FileStore.Open(dir, DateTime.UtcNow).GetInt("TotalMoney"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup_which_is_loaded_when_the_file_is_damaged()
    {
        var a = FileStore.Open(dir, DateTime.UtcNow);
        a.SetInt("TotalMoney", 10);
        a.FlushIfDirty();
        a.SetInt("TotalMoney", 20);
        a.FlushIfDirty();
        // The first save wrote 10 and the second wrote 20, moving the 10 into the backup. The
        // backup is therefore one save behind, and it has the same form as the main file, so Parse
        // can read it directly.
        Assert.Equal(10, FileStore.Parse(File.ReadAllBytes(Path.Combine(dir, "progress.json.bak"))).Ints["TotalMoney"]);

        // Cuts the file off in the middle of a number, as an interrupted write would. Open must
        // then return 10 from the backup, neither the lost 20 nor a fresh 0, and still keep the
        // damaged file aside.
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"ints\": {\"TotalMoney\": 2");
        var b = FileStore.Open(dir, DateTime.UtcNow);
        Assert.Equal(10, b.GetInt("TotalMoney"));
        Assert.Contains("progress.json.bak", Assert.Single(b.Warnings));
        Assert.Single(Directory.GetFiles(dir, "progress.json.broken-*"));
        // The backup is not spent: the next save writes a whole file again.
        b.SetInt("TotalMoney", 11);
        b.FlushIfDirty();
        Assert.Equal(11, FileStore.Open(dir, DateTime.UtcNow).GetInt("TotalMoney"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_run_are_removed_when_the_store_opens()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.json.tmp"), "{");
        File.WriteAllText(Path.Combine(dir, "progress.json.4242-ab12.tmp"), "{");
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "mine");
        FileStore.Open(dir, DateTime.UtcNow);
        // Only temporary files named after the progress file are removed, with or without a middle
        // part; one that belongs to somebody else stays.
        Assert.Equal(["notes.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_is_logged_and_kept_for_a_later_frame()
    {
        var s = FileStore.Open(dir, DateTime.UtcNow);
        var rig = new TestRig(store: s);
        // A folder in the file's place makes every write fail.
        Directory.CreateDirectory(Path.Combine(dir, "progress.json"));
        rig.Runtime.Store.SetInt("TotalMoney", 7);
        // The failed save must not throw out of the frame. It is logged, and the store stays dirty
        // so that the value is not forgotten.
        rig.Host.Step();
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, "Progress could not be saved"));
        Assert.True(s.IsDirty);
        Directory.Delete(Path.Combine(dir, "progress.json"));
        // A retry may wait a while after a failure, so one step would not be enough; two seconds
        // give it time to come round.
        rig.Host.RunFor(2f);
        Assert.False(s.IsDirty);
        Assert.Equal(7, FileStore.Open(dir, DateTime.UtcNow).GetInt("TotalMoney"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>A medium that always fails, as a read-only folder or a full disk does.</summary>
    private sealed class FailingStore : Store.Store
    {
        public int Attempts;
        protected override void Persist()
        {
            // Counted before the throw, so that failed attempts are included.
            Attempts++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_save_that_keeps_failing_is_retried_less_and_less_often_and_still_tried_at_exit()
    {
        var store = new FailingStore();
        var rig = new TestRig(store: store);
        for (var i = 0; i < 60 * 60; i++)
        {
            // A new value in every frame keeps the store dirty for all 3600 steps, so only the
            // wait between attempts can hold their number down.
            store.SetInt("Counter", i);
            rig.Host.Step();
        }
        // An hour's worth of writes at one a frame would be 3600 attempts; backing off to a minute keeps them few.
        Assert.InRange(store.Attempts, 2, 20);
        var before = store.Attempts;
        // FlushNow tries at once whatever wait is left, hence exactly one more attempt. It
        // swallows the failure, and the store remains dirty.
        store.FlushNow();
        Assert.Equal(before + 1, store.Attempts);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Serialised_form_is_the_documented_shape()
    {
        // The keys go in as b, a and must come out as a, b: the output is sorted, whatever order
        // the dictionary has. Spaces and line breaks are stripped first, so indentation is not
        // part of the check.
        var bytes = FileStore.Serialize(new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 }, new Dictionary<string, string> { ["s"] = "v" });
        var text = Encoding.UTF8.GetString(bytes).Replace(" ", "").Replace("\n", "");
        Assert.Equal("{\"ints\":{\"a\":1,\"b\":2},\"strings\":{\"s\":\"v\"}}", text);
    }
}

public sealed class DataFolderLockTests : TempFolderTest
{
    [Fact]
    public void The_folder_is_held_by_one_owner_at_a_time_and_free_again_once_let_go()
    {
        using (var first = DataFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            // A folder already held gives null and not an exception; exceptions are for a lock
            // path that cannot be used at all, as the next test shows. Leaving the using block
            // releases the folder.
            Assert.Null(DataFolderLock.TryTake(dir));
        }
        using var again = DataFolderLock.TryTake(dir);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("dangling link", "a link")]
    [InlineData("link to a file outside", "a link")]
    [InlineData("folder", "a folder")]
    public void Something_else_where_the_lock_belongs_is_named_and_nothing_is_made_outside_the_folder(string what, string said)
    {
        // Lies beside the data folder, not in it, so a lock file created through the link would
        // appear here.
        var outside = Path.Combine(dir, "outside");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, DataFolderLock.FileName);
        switch (what)
        {
            case "dangling link": File.CreateSymbolicLink(path, outside); break;
            case "link to a file outside": File.WriteAllText(outside, "mine"); File.CreateSymbolicLink(path, outside); break;
            default: Directory.CreateDirectory(path); break;
        }
        var e = Assert.Throws<IOException>(() => DataFolderLock.TryTake(data));
        Assert.Contains($"{DataFolderLock.FileName} in it is {said}", e.Message);
        // The message must not blame another owner when the real obstacle is a link or a folder.
        Assert.DoesNotContain("another", e.Message);
        // With the dangling link, the target must still not exist: opening the lock for creation
        // through the link would have made it. With a real target, the file must remain and keep
        // its text.
        Assert.Equal(what == "link to a file outside", File.Exists(outside));
        if (File.Exists(outside)) Assert.Equal("mine", File.ReadAllText(outside));
    }
}

public sealed class DurableFileTests : TempFolderTest
{
    [Fact]
    public void A_failed_write_names_its_file_not_the_temporary_one_so_repeats_read_the_same()
    {
        // A folder that is not there fails the temporary file's creation, as a full disk does.
        var target = Path.Combine(dir, "gone", "progress.json");
        // ThrowsAny also accepts subclasses, which is needed because a missing folder raises
        // DirectoryNotFoundException, a kind of IOException.
        var first = Assert.ThrowsAny<IOException>(() => DurableFile.Write(target, [1, 2, 3]));
        var second = Assert.ThrowsAny<IOException>(() => DurableFile.Write(target, [1, 2, 3]));
        Assert.Equal(first.Message, second.Message);
        Assert.DoesNotContain(".tmp", first.Message);
    }
}
