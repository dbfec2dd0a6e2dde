using System.Text.Json;

namespace Commando.Engine.Core;

/// <summary>The event trace: one JSON object a line, with the unscaled time <c>t</c>, the game-clock time <c>gt</c> and the <c>event</c> name.</summary>
/// <remarks>Written only when a trace was asked for; a disabled trace costs one branch per event.</remarks>
public sealed class Trace : IDisposable
{
    private readonly Stream? stream;
    private readonly Utf8JsonWriter? writer;
    private Clock? clock;
    private Log? log;
    private bool failed;

    private Trace(Stream? stream)
    {
        this.stream = stream;
        if (stream is not null)
            writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false });
    }

    public static Trace Off() => new(null);
    public static Trace ToFile(string path) => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
    public static Trace ToMemory() => new(new MemoryStream());

    public bool Enabled => writer is not null;

    internal void Attach(Clock c, Log l)
    {
        clock = c;
        log = l;
    }

    public Entry Begin(string eventName)
    {
        if (writer is null || failed) return default;
        writer.WriteStartObject();
        writer.WriteNumber("t", Math.Round(clock?.UnscaledTimePrecise ?? 0, 4));
        writer.WriteNumber("gt", Math.Round(clock?.GameTimePrecise ?? 0, 4));
        writer.WriteString("event", eventName);
        return new Entry(this);
    }

    /// <summary>The lines written so far, for a trace kept in memory.</summary>
    public IReadOnlyList<string> Lines()
    {
        if (stream is not MemoryStream ms) return Array.Empty<string>();
        writer!.Flush();
        var text = System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private void EndLine()
    {
        writer!.WriteEndObject();
        try
        {
            writer.Flush();
            writer.Reset();
            stream!.WriteByte((byte)'\n');
            if (stream is FileStream) stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The trace is a record, not the game: when it cannot be written it stops, and the game goes on.
            failed = true;
            writer.Reset();
            log?.Error($"The event trace stopped: {e.Message}");
        }
    }

    public void Dispose()
    {
        try
        {
            writer?.Dispose();
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    /// <summary>One event being written; chain its fields and finish with <see cref="End"/>.</summary>
    public readonly struct Entry
    {
        private readonly Trace? trace;
        internal Entry(Trace t) => trace = t;

        public Entry Str(string key, string? value) { trace?.writer!.WriteString(key, value); return this; }
        public Entry Int(string key, long value) { trace?.writer!.WriteNumber(key, value); return this; }
        public Entry Num(string key, double value) { trace?.writer!.WriteNumber(key, Math.Round(value, 4)); return this; }
        public Entry Bool(string key, bool value) { trace?.writer!.WriteBoolean(key, value); return this; }

        public Entry Strs(string key, IReadOnlyList<string> values)
        {
            if (trace is null) return this;
            var w = trace.writer!;
            w.WriteStartArray(key);
            for (var i = 0; i < values.Count; i++) w.WriteStringValue(values[i]);
            w.WriteEndArray();
            return this;
        }
        public void End() => trace?.EndLine();
    }
}
