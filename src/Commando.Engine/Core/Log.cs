using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Commando.Engine.Core;

public enum LogLevel { Info, Warn, Error }

/// <summary>The game's log: a file in the data folder, with warnings and errors also on stderr.</summary>
/// <remarks>
/// The log never stops the game: a line that cannot be written (a full disk, a closed terminal) is dropped. A message
/// repeated within a minute of its last written line is counted instead of written, and the count goes out with the
/// next line a minute later, so a fault that repeats every frame costs one line a minute. The file is rotated at
/// <see cref="MaxFileBytes"/>: it becomes NAME.1, the older ones move up, and the oldest beyond <see cref="KeptFiles"/>
/// is deleted.
/// </remarks>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 500;

    /// <summary>Seconds a repeated message stays counted before it is written again with its count.</summary>
    public const double RepeatWindowSeconds = 60;

    /// <summary>Distinct messages whose repeats are followed at once; the oldest is let go beyond this.</summary>
    private const int FollowedMessages = 64;

    /// <summary>The size at which the log file is set aside and a new one started.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>How many set-aside logs are kept beside the current one.</summary>
    public const int KeptFiles = 3;

    private readonly string? filePath;
    private readonly long maxBytes;
    private TextWriter? file;
    private long fileBytes;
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
    /// <param name="maxFileBytes">the size at which the file is rotated</param>
    public Log(string? filePath = null, TextWriter? errors = null, Func<DateTime>? now = null, long maxFileBytes = MaxFileBytes)
    {
        this.errors = errors;
        this.now = now ?? (() => DateTime.UtcNow);
        this.filePath = filePath;
        maxBytes = maxFileBytes;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            if (File.Exists(filePath) && new FileInfo(filePath).Length >= maxBytes) Rotate(filePath);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Echo($"warning: cannot write the log to {filePath}: {e.Message}");
        }
    }

    /// <summary>The log file, or null when the log is kept in memory only.</summary>
    public string? FilePath => filePath;

    private void Open()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>NAME becomes NAME.1, NAME.1 becomes NAME.2, and so on; the oldest beyond the kept ones goes.</summary>
    private static void Rotate(string path)
    {
        File.Delete($"{path}.{KeptFiles}");
        for (var i = KeptFiles - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, $"{path}.1");
    }

    private void RotateOpenFile()
    {
        try
        {
            file?.Dispose();
            file = null;
            Rotate(filePath!);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging goes on in the file as it is, or stops; the game does not.
            Echo($"warning: cannot rotate the log {filePath}: {e.Message}");
            try { if (file is null) Open(); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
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

    /// <summary>
    /// The text with line breaks and control characters written as escapes: a message carries words from servers
    /// and files, and none of them may start a line of its own in the log or steer the terminal.
    /// </summary>
    public static string Escape(string text)
    {
        var first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    // The C0 controls but the tab, delete, the C1 controls (0x9b starts a terminal sequence) and Unicode's line breaks.
    // A plain test: the log's first line is written while the window opens, and a search table costs more to build
    // than the few short lines of a run take to scan.
    private static bool NeedsEscape(char c) => (c < 0x20 && c != '\t') || (c >= 0x7f && c <= 0x9f) || c == '\u2028' || c == '\u2029';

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
            if (file is not null)
            {
                var line = Line(at, tag, Escape(text));
                file.WriteLine(line);
                // Near enough in bytes: the lines are mostly ASCII.
                fileBytes += line.Length + 1;
                if (fileBytes >= maxBytes) RotateOpenFile();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A line that cannot be written is dropped; the game goes on.
        }
        if (level != LogLevel.Info) Echo($"{tag}: {Escape(text)}");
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
