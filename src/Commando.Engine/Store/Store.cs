using Commando.Engine.Core;

namespace Commando.Engine.Store;

/// <summary>The progress store: 32-bit integers and strings under case-sensitive keys.</summary>
/// <remarks>
/// Reads of absent keys give 0 or the empty string unless a default is passed. Writes are kept in memory
/// and persisted by <see cref="FlushIfDirty"/>, which the frame calls once at its end, and on exit.
/// </remarks>
public abstract class Store
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private Runtime? runtime;

    public bool IsDirty { get; private set; }
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, string> Strings => strings;

    internal void Attach(Runtime r) => runtime = r;

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // A key holds one kind at a time, as the medium keeps one value per key.
        strings.Remove(key);
        ints[key] = value;
        IsDirty = true;
        runtime?.Trace.Begin("store").Str("kind", "int").Str("key", key).Int("value", value).End();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        strings[key] = value;
        IsDirty = true;
        runtime?.Trace.Begin("store").Str("kind", "string").Str("key", key).Str("value", value).End();
    }

    /// <summary>Seconds (unscaled) before the first retry of a failed save; each failure doubles it, up to the longest.</summary>
    public const double FirstRetrySeconds = 1, LongestRetrySeconds = 60;

    private double retryAt = double.NegativeInfinity;
    private double retryDelay = FirstRetrySeconds;

    /// <summary>Saves that failed in a row.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Writes everything to the medium if anything changed since the last write; after a failure it waits a while.</summary>
    public void FlushIfDirty()
    {
        if (!IsDirty) return;
        // A read-only folder or a full disk fails every frame: trying again at once only fills the log.
        if (runtime is { } r && r.Clock.UnscaledTimePrecise < retryAt) return;
        FlushNow();
    }

    /// <summary>Writes now if anything changed, whatever failed before; for the end of a run.</summary>
    public void FlushNow()
    {
        if (!IsDirty) return;
        IsDirty = false;
        try
        {
            Persist();
            FailedSaves = 0;
            retryDelay = FirstRetrySeconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values and try again later.
            IsDirty = true;
            FailedSaves++;
            var now = runtime?.Clock.UnscaledTimePrecise ?? 0;
            retryAt = now + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, LongestRetrySeconds);
            runtime?.Log.Error($"Progress could not be saved: {e.Message}");
        }
    }

    protected abstract void Persist();

    protected void Load(IReadOnlyDictionary<string, int> loadedInts, IReadOnlyDictionary<string, string> loadedStrings)
    {
        ints.Clear();
        strings.Clear();
        foreach (var (k, v) in loadedInts) ints[k] = v;
        foreach (var (k, v) in loadedStrings) strings[k] = v;
    }
}

/// <summary>A store that lives in memory only, for tests; it follows the same rules as the file.</summary>
public sealed class MemoryStore : Store
{
    public int PersistCount { get; private set; }

    public MemoryStore() { }

    public MemoryStore(IReadOnlyDictionary<string, int>? ints, IReadOnlyDictionary<string, string>? strings = null) =>
        Load(ints ?? new Dictionary<string, int>(), strings ?? new Dictionary<string, string>());

    protected override void Persist() => PersistCount++;
}
