using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Store;

namespace Commando.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "commando-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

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
        Assert.False(File.Exists(Path.Combine(dir, "progress.json.tmp")));
        var text = File.ReadAllText(Path.Combine(dir, "progress.json"));
        Assert.Contains("\"ints\"", text);
        Assert.Contains("\"strings\"", text);
    }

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
        var s = FileStore.Open(dir, new DateTime(2026, 12, 22, 23, 0, 0, DateTimeKind.Utc));
        Assert.False(s.HasKey("a"));
        Assert.Single(s.Warnings);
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
        Assert.Empty(s.Warnings);
        Assert.Equal(1, s.GetInt("a"));
    }

    [Fact]
    public void Invalid_utf8_counts_as_broken()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "progress.json"), [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D]);
        var s = FileStore.Open(dir, DateTime.UtcNow);
        Assert.Single(s.Warnings);
        Assert.Single(Directory.GetFiles(dir, "progress.json.broken-*"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_kept_for_the_next_frame()
    {
        var s = FileStore.Open(dir, DateTime.UtcNow);
        var rig = new TestRig(store: s);
        // A folder where the file's temporary copy should go makes the write fail.
        Directory.CreateDirectory(Path.Combine(dir, "progress.json.tmp"));
        rig.Runtime.Store.SetInt("TotalMoney", 7);
        rig.Host.Step();
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, "Progress could not be saved"));
        Assert.True(s.IsDirty);
        Directory.Delete(Path.Combine(dir, "progress.json.tmp"));
        rig.Host.Step();
        Assert.False(s.IsDirty);
        Assert.Equal(7, FileStore.Open(dir, DateTime.UtcNow).GetInt("TotalMoney"));
    }

    [Fact]
    public void Serialised_form_is_the_documented_shape()
    {
        var bytes = FileStore.Serialize(new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 }, new Dictionary<string, string> { ["s"] = "v" });
        var text = Encoding.UTF8.GetString(bytes).Replace(" ", "").Replace("\n", "");
        Assert.Equal("{\"ints\":{\"a\":1,\"b\":2},\"strings\":{\"s\":\"v\"}}", text);
    }
}
