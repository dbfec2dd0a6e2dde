using System.Diagnostics.CodeAnalysis;
using System.Text.Unicode;

namespace Commando.Engine.Store;

/// <summary>How opening a kept file went.</summary>
public enum KeptFileState { Fresh, Read, FromBackup, Busy }

/// <summary>One file the game keeps in its data folder, read and written the one durable way.</summary>
/// <remarks>
/// Opening clears the temporaries a killed writer left, reads the file under its cap, and answers a file that is not
/// a regular file, not UTF-8 or not of its form by keeping it aside as <c>NAME.broken-TIME</c> and loading
/// <c>NAME.bak</c>, the copy each save keeps of the file it replaces. A file another program holds locked is tried
/// again for a moment, then reported and left alone: it is not damaged, and nothing is written over it this run.
/// The caller holds the data folder's lock, so the temporaries beside the file are no one else's.
/// </remarks>
public sealed class KeptFile
{
    /// <summary>Reads tried while another program holds the file, a <see cref="BusyPause"/> apart.</summary>
    public const int BusyTries = 5;

    public static readonly TimeSpan BusyPause = TimeSpan.FromMilliseconds(100);

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly int maxBytes;

    /// <summary>The bytes the file holds now, as far as this run knows; they become the backup at the next save.</summary>
    private byte[]? onDisk;

    private string? leftAlone;

    public KeptFile(string path, int maxBytes)
    {
        FilePath = path;
        this.maxBytes = maxBytes;
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string Name => Path.GetFileName(FilePath);

    public KeptFileState State { get; private set; } = KeptFileState.Fresh;

    /// <summary>False when the file is left as it is (held by another program, or broken and not movable): saves are refused.</summary>
    public bool Writable => leftAlone is null;

    /// <summary>Problems met while opening, each a whole sentence for the log.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Reads the file, or its backup when the file is broken; false leaves the caller on its defaults.</summary>
    /// <param name="parse">reads the form strictly; whatever it throws marks the file broken</param>
    /// <param name="freshMeans">what the defaults mean to the player, ending the warning: "the game starts fresh"</param>
    public bool TryOpen<T>(DateTime now, Func<byte[], T> parse, string freshMeans, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        DurableFile.RemoveStaleTemporaries(FilePath, Warnings);
        var facts = FileFacts.Of(FilePath);
        // A link to nowhere is broken, not absent: it is kept aside like any broken file.
        if (facts.Kind == FileKind.Missing && FileFacts.Of(FilePath, followLinks: false).Kind != FileKind.Link) return false;

        var why = Read(facts, out var bytes);
        if (State == KeptFileState.Busy) return false;
        if (why is null && TryParse(bytes!, parse, out value, out why))
        {
            State = KeptFileState.Read;
            onDisk = bytes;
            return true;
        }

        if (!DurableFile.KeepAside(FilePath, now, out var kept)) leftAlone = kept;
        var notSaved = Writable ? "" : "; nothing is saved over it this run";
        if (TryBackup(parse, out value, out var backupWhy))
        {
            State = KeptFileState.FromBackup;
            Warnings.Add($"{Name} could not be read ({why}); {kept} and the last good copy {Name}.bak was loaded{notSaved}");
            return true;
        }
        Warnings.Add($"{Name} could not be read ({why}); {kept} and {freshMeans}{backupWhy}{notSaved}");
        return false;
    }

    /// <summary>The file's bytes, or why they are not to be had; a file held by another program sets <see cref="KeptFileState.Busy"/>.</summary>
    private string? Read(FileFacts facts, out byte[]? bytes)
    {
        bytes = null;
        if (facts.Kind == FileKind.Missing) return "it is a link to nothing";
        if (facts.Kind == FileKind.Folder) return "it is a folder";
        if (facts.Kind != FileKind.Regular) return "it is not a regular file";
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                bytes = DurableFile.ReadCapped(FilePath, maxBytes);
                return null;
            }
            catch (IOException e) when (DurableFile.IsHeldByAnother(e))
            {
                if (attempt < BusyTries)
                {
                    Thread.Sleep(BusyPause);
                    continue;
                }
                State = KeptFileState.Busy;
                leftAlone = "another program holds it";
                Warnings.Add($"{Name} is held by another program ({e.Message}); it was left as it is and nothing is saved over it this run");
                return e.Message;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }

    /// <summary>Reads bytes the way a kept file is read, UTF-8 check included; never throws for what the bytes hold.</summary>
    public static bool TryParse<T>(byte[] bytes, Func<byte[], T> parse, [MaybeNullWhen(false)] out T value, out string? why)
    {
        value = default;
        var text = bytes.AsSpan();
        if (text.StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
        if (!Utf8.IsValid(text))
        {
            why = "it is not UTF-8 text";
            return false;
        }
        try
        {
            value = parse(bytes);
            why = null;
            return true;
        }
        // Our readers are strict about the form; whatever a hostile file makes them throw, it is a broken file.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            why = e.Message;
            return false;
        }
    }

    private bool TryBackup<T>(Func<byte[], T> parse, [MaybeNullWhen(false)] out T value, out string why)
    {
        value = default;
        why = "";
        var facts = FileFacts.Of(BackupPath);
        if (facts.Kind == FileKind.Missing) return false;
        var readWhy = facts.Kind == FileKind.Regular ? null : "it is not a regular file";
        byte[]? bytes = null;
        if (readWhy is null)
        {
            try { bytes = DurableFile.ReadCapped(BackupPath, maxBytes); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { readWhy = e.Message; }
        }
        if (readWhy is null && TryParse(bytes!, parse, out value, out readWhy)) return true;
        why = $" ({Name}.bak could not be read either: {readWhy})";
        return false;
    }

    /// <summary>Writes the file durably, keeping the one it replaces as the backup first.</summary>
    /// <exception cref="IOException">the file was left alone at opening, or the write failed</exception>
    public void Save(byte[] bytes)
    {
        if (leftAlone is not null) throw new IOException($"{Name} is left as it is ({leftAlone}); nothing is written over it");
        // The file about to be replaced is the last good one: keep it, durably, before it goes.
        if (onDisk is not null) DurableFile.Write(BackupPath, onDisk);
        DurableFile.Write(FilePath, bytes);
        onDisk = bytes;
    }
}
