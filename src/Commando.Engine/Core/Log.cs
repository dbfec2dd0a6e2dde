namespace Commando.Engine.Core;

public enum LogLevel { Info, Warn, Error }

/// <summary>The game's log: a file in the data folder, with warnings and errors also on stderr.</summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 500;
    private readonly TextWriter? file;
    private readonly TextWriter? errors;
    private readonly Queue<(LogLevel Level, string Text)> recent = new();

    /// <param name="filePath">where the log is written; null keeps it in memory only</param>
    /// <param name="errors">where warnings and errors are echoed; null for nowhere</param>
    public Log(string? filePath = null, TextWriter? errors = null)
    {
        this.errors = errors;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors?.WriteLine($"warning: cannot write the log to {filePath}: {e.Message}");
        }
    }

    /// <summary>The latest lines, oldest first, for tests and the on-screen console.</summary>
    public IEnumerable<(LogLevel Level, string Text)> Recent => recent;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warn, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(LogLevel level, string fragment)
    {
        foreach (var (l, t) in recent)
            if (l == level && t.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Write(LogLevel level, string text)
    {
        lock (recent)
        {
            recent.Enqueue((level, text));
            if (recent.Count > KeptEntries) recent.Dequeue();
            var tag = level switch { LogLevel.Warn => "warning", LogLevel.Error => "error", _ => "info" };
            file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag}: {text}");
            if (level != LogLevel.Info) errors?.WriteLine($"{tag}: {text}");
        }
    }

    public void Dispose() => file?.Dispose();
}
