using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Commando.Engine.Core;

public enum LogLevel { Info, Warn, Error }

/// <summary>The game's log: a file in the data folder, with warnings and errors also on stderr.</summary>
/// <remarks>
/// The log never stops the game: a line that cannot be written (a full disk, a closed terminal) is dropped. A message
/// repeated within a minute of its last written line is counted instead of written, and the count goes out with the
/// next line a minute later, so a fault that repeats every frame costs one line a minute.
/// </remarks>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 500;

    /// <summary>Seconds a repeated message stays counted before it is written again with its count.</summary>
    public const double RepeatWindowSeconds = 60;

    /// <summary>Distinct messages whose repeats are followed at once; the oldest is let go beyond this.</summary>
    private const int FollowedMessages = 64;

    private readonly TextWriter? file;
    private readonly TextWriter? errors;
    private readonly Func<DateTime> now;
    // Full size from the start, a repeat kept by value and a line formatted into a kept buffer: a message logged in
    // the middle of a mission (an ad arriving) costs no allocation beyond its own text.
    private readonly Queue<(LogLevel Level, string Text)> recent = new(KeptEntries + 1);
    private readonly Dictionary<(LogLevel, string), Repeat> repeats = new(FollowedMessages + 1);
    private char[] lineBuffer = new char[256];

    private struct Repeat
    {
        public DateTime LastWritten;
        public int Unwritten;
    }

    /// <param name="filePath">where the log is written; null keeps it in memory only</param>
    /// <param name="errors">where warnings and errors are echoed; null for nowhere</param>
    /// <param name="now">the wall clock, for the lines' times and the repeat counts</param>
    public Log(string? filePath = null, TextWriter? errors = null, Func<DateTime>? now = null)
    {
        this.errors = errors;
        this.now = now ?? (() => DateTime.UtcNow);
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Echo($"warning: cannot write the log to {filePath}: {e.Message}");
        }
    }

    /// <summary>Errors reported so far, repeats included.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Every message as it is reported, repeats included, before any is counted away.</summary>
    public event Action<LogLevel, string>? Reported;

    /// <summary>The latest lines, oldest first, for tests and the on-screen console.</summary>
    public IEnumerable<(LogLevel Level, string Text)> Recent => recent;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warn, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(LogLevel level, string fragment)
    {
        lock (recent)
        {
            foreach (var (l, t) in recent)
                if (l == level && t.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private void Write(LogLevel level, string text)
    {
        lock (recent)
        {
            if (level == LogLevel.Error) ErrorCount++;
            Reported?.Invoke(level, text);
            var at = now();
            var key = (level, text);
            ref var repeat = ref CollectionsMarshal.GetValueRefOrNullRef(repeats, key);
            if (!Unsafe.IsNullRef(ref repeat))
            {
                repeat.Unwritten++;
                if ((at - repeat.LastWritten).TotalSeconds < RepeatWindowSeconds) return;
                Emit(level, Counted(text, repeat.Unwritten), at);
                repeat.LastWritten = at;
                repeat.Unwritten = 0;
                return;
            }
            if (repeats.Count >= FollowedMessages) LetGoOldest();
            repeats[key] = new Repeat { LastWritten = at };
            Emit(level, text, at);
        }
    }

    private static string Counted(string text, int times) => $"{text} (repeated {times} times in the last minute)";

    private void LetGoOldest()
    {
        (LogLevel, string) oldest = (LogLevel.Info, "");
        var oldestTime = DateTime.MaxValue;
        foreach (var (k, r) in repeats)
            if (r.LastWritten < oldestTime) { oldest = k; oldestTime = r.LastWritten; }
        if (repeats.Remove(oldest, out var gone) && gone.Unwritten > 0) Emit(oldest.Item1, Counted(oldest.Item2, gone.Unwritten), now());
    }

    private void Emit(LogLevel level, string text, DateTime at)
    {
        recent.Enqueue((level, text));
        if (recent.Count > KeptEntries) recent.Dequeue();
        var tag = level switch { LogLevel.Warn => "warning", LogLevel.Error => "error", _ => "info" };
        try
        {
            if (file is not null) file.WriteLine(Line(at, tag, text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A line that cannot be written is dropped; the game goes on.
        }
        if (level != LogLevel.Info) Echo($"{tag}: {text}");
    }

    /// <summary>"time tag: text" in the kept buffer, grown only for a longer line than any before.</summary>
    private ReadOnlySpan<char> Line(DateTime at, string tag, string text)
    {
        const string Stamp = "yyyy-MM-ddTHH:mm:ss.fffZ";
        var most = Stamp.Length + 8 + tag.Length + 2 + text.Length;
        if (lineBuffer.Length < most) lineBuffer = new char[Math.Max(most, lineBuffer.Length * 2)];
        var span = lineBuffer.AsSpan();
        at.TryFormat(span, out var n, Stamp);
        span[n++] = ' ';
        tag.CopyTo(span[n..]);
        n += tag.Length;
        span[n++] = ':';
        span[n++] = ' ';
        text.CopyTo(span[n..]);
        return span[..(n + text.Length)];
    }

    private void Echo(string line)
    {
        try
        {
            errors?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Writes the counts still pending, then closes the file.</summary>
    public void Dispose()
    {
        lock (recent)
        {
            var at = now();
            foreach (var ((level, text), r) in repeats)
                if (r.Unwritten > 0) Emit(level, Counted(text, r.Unwritten), at);
            repeats.Clear();
            try { file?.Dispose(); }
            catch (IOException) { }
        }
    }
}
