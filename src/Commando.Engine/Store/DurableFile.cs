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

    /// <summary>Removes the temporary files a killed writer left beside a target; only safe while holding the folder's lock.</summary>
    public static void RemoveStaleTemporaries(string target, List<string> warnings)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        foreach (var stale in Directory.EnumerateFiles(dir, Path.GetFileName(target) + "*.tmp"))
        {
            try { File.Delete(stale); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { warnings.Add($"{Path.GetFileName(stale)} could not be removed: {e.Message}"); }
        }
    }
}
