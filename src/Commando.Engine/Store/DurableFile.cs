namespace Commando.Engine.Store;

/// <summary>Writes a file so that a crash at any moment leaves either the old or the new content, never a torn file.</summary>
public static class DurableFile
{
    /// <summary>Writes a temporary file beside the real one, flushes it to the disk and renames it over the old file.</summary>
    /// <remarks>The temporary file lies in the same folder, so the rename never crosses file systems.</remarks>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Moves a file that cannot be read out of the way, keeping it; returns the new name.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var aside = $"{path}.broken-{now:yyyyMMddTHHmmssfffZ}";
        File.Move(path, aside);
        return aside;
    }
}
