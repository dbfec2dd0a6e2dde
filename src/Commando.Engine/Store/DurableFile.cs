namespace Commando.Engine.Store;

/// <summary>Reading and writing a small file of our own so that neither a crash nor a hostile file can hurt the game.</summary>
public static class DurableFile
{
    /// <summary>Reads a file, but never more than the cap, whatever its length says (a link to a device says 0).</summary>
    /// <exception cref="FormatException">the file holds more than <paramref name="maxBytes"/></exception>
    public static byte[] ReadCapped(string file, int maxBytes)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        using var result = new MemoryStream();
        int n;
        while ((n = f.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1L - result.Length))) > 0)
        {
            result.Write(buffer, 0, n);
            if (result.Length > maxBytes) throw new FormatException($"the file is larger than {maxBytes} bytes");
        }
        return result.ToArray();
    }

    /// <summary>Whether a failed open means another program holds the file locked, rather than that it is damaged.</summary>
    public static bool IsHeldByAnother(IOException e) =>
        // A sharing or lock violation on Windows; EWOULDBLOCK from flock elsewhere, which .NET reports as a sharing violation.
        (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    /// <summary>Writes a file through a temporary one of this process's own, flushed to the disk and renamed over it.</summary>
    /// <remarks>The temporary file is named <c>target.PID-RANDOM.tmp</c>, so two writers never share one.</remarks>
    public static void Write(string target, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            // Told by the file it is for, not by the temporary name, so that a failure repeated is the same message.
            if (e is UnauthorizedAccessException) throw new UnauthorizedAccessException(e.Message.Replace(temp, target, StringComparison.Ordinal), e);
            throw new IOException(e.Message.Replace(temp, target, StringComparison.Ordinal), e);
        }
        // The rename lives in the folder: sync it too, or a power cut may forget it.
        Posix.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    /// <summary>Renames a file that cannot be read to <c>NAME.broken-TIME</c>, never deleting it.</summary>
    /// <param name="what">what became of it, for the warning: "it was kept as …" or "it could not be moved aside (…)"</param>
    /// <returns>whether it moved</returns>
    public static bool KeepAside(string path, DateTime now, out string what)
    {
        var aside = $"{path}.broken-{now:yyyyMMddTHHmmssfffZ}";
        // Two breakages in one millisecond (or a clock set back) must not make the second one overwrite the first.
        for (var n = 2; FileFacts.Of(aside, followLinks: false).Kind != FileKind.Missing; n++) aside = $"{path}.broken-{now:yyyyMMddTHHmmssfffZ}-{n}";
        try
        {
            // A folder where the file belongs is moved aside as well, so the next save can write the file.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            what = "it was kept as " + Path.GetFileName(aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            what = $"it could not be moved aside ({e.Message})";
            return false;
        }
    }

    /// <summary>Removes the temporary files a killed writer left beside a target; only safe while holding the folder's lock.</summary>
    public static void RemoveStaleTemporaries(string target, List<string> warnings)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        if (!Directory.Exists(dir)) return;
        foreach (var stale in Directory.EnumerateFiles(dir, Path.GetFileName(target) + "*.tmp"))
        {
            try { File.Delete(stale); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { warnings.Add($"{Path.GetFileName(stale)} could not be removed: {e.Message}"); }
        }
    }
}
