namespace Commando.Engine.Store;

/// <summary>One running game per data folder: an exclusive lock on a file in it, held for the whole run.</summary>
/// <remarks>
/// The system lets the lock go when the process ends in any way, a kill included, so a crash never leaves the folder
/// locked. Two games on one folder would overwrite each other's progress.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "commando.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Takes the folder's lock, creating the folder; null when another process holds it.</summary>
    /// <exception cref="IOException">the folder or its lock file cannot be made, or something else stands where the lock file belongs</exception>
    /// <exception cref="UnauthorizedAccessException">the folder may not be written</exception>
    public static DataFolderLock? TryTake(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        // A link would be followed out of the folder, and the file made wherever it points.
        var standing = FileFacts.Of(path, followLinks: false).Kind switch
        {
            FileKind.Link => "a link",
            FileKind.Folder => "a folder",
            FileKind.Other => "not a regular file",
            _ => null,
        };
        if (standing is not null) throw new IOException($"{FileName} in it is {standing}, not the game's lock file; remove it and start again");
        try
        {
            // FileShare.None takes an exclusive advisory lock on the file (flock on Linux).
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(f);
        }
        catch (IOException e) when (DurableFile.IsHeldByAnother(e))
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
