using System.Runtime.InteropServices;

namespace Commando.Engine.Store;

/// <summary>What a path names, without opening it: opening a named pipe waits for a writer that may never come.</summary>
public enum FileKind { Missing, Regular, Folder, Link, Other }

/// <summary>A path's kind and, where the system tells it, the device and inode that make it the file it is.</summary>
public readonly record struct FileFacts(FileKind Kind, ulong Device, ulong Inode, bool HasIdentity)
{
    /// <summary>Whether two paths name one file, whatever their spelling, links or hard links.</summary>
    public bool SameFileAs(FileFacts other) =>
        HasIdentity && other.HasIdentity && Kind != FileKind.Missing && Device == other.Device && Inode == other.Inode;

    /// <summary>The facts of a path; <paramref name="followLinks"/> false tells of a link itself.</summary>
    public static FileFacts Of(string path, bool followLinks = true) => Posix.Stat(path, followLinks);

    /// <summary>The path with every link on the way resolved and no "." or ".."; null when nothing is there.</summary>
    public static string? RealPath(string path) => Posix.RealPath(path);
}

/// <summary>The few system calls .NET does not offer: syncing a folder after a rename, a file's kind and identity.</summary>
internal static class Posix
{
    private const int ReadOnly = 0;
    private const int Directory = 0x10000; // O_DIRECTORY on Linux
    private const int CurrentFolder = -100; // AT_FDCWD
    private const int NoFollow = 0x100; // AT_SYMLINK_NOFOLLOW
    private const uint TypeAndInode = 0x1 | 0x100; // STATX_TYPE | STATX_INO
    private const int NoEntry = 2, NotFolder = 20; // ENOENT, ENOTDIR

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    // statx's buffer has one layout on every Linux architecture, unlike stat's.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPathOf([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    private static bool statxMissing, realpathMissing;

    public static string? RealPath(string path)
    {
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)) return null;
        if (OperatingSystem.IsLinux() && !realpathMissing)
        {
            try
            {
                var p = RealPathOf(path, IntPtr.Zero);
                if (p == IntPtr.Zero) return null;
                try { return Marshal.PtrToStringUTF8(p); }
                finally { Free(p); }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                realpathMissing = true;
            }
        }
        // Elsewhere .NET resolves the last link only, which is the best it offers.
        try
        {
            var full = Path.GetFullPath(path);
            var info = new FileInfo(full);
            if (info.LinkTarget is not null) full = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
            return File.Exists(full) || System.IO.Directory.Exists(full) ? Path.TrimEndingDirectorySeparator(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Flushes a folder's entries to the disk; best effort, and nothing where the system has no such call.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = Open(dir, ReadOnly | Directory);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static FileFacts Stat(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux() && !statxMissing && path.Length > 0)
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(CurrentFolder, path, followLinks ? 0 : NoFollow, TypeAndInode, buffer) == 0)
                {
                    var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                    var kind = mode switch { 0x8000 => FileKind.Regular, 0x4000 => FileKind.Folder, 0xA000 => FileKind.Link, _ => FileKind.Other };
                    var device = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
                    return new FileFacts(kind, device, BitConverter.ToUInt64(buffer, 32), HasIdentity: true);
                }
                if (Marshal.GetLastPInvokeError() is NoEntry or NotFolder) return default;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                statxMissing = true;
            }
        }
        return Guess(path, followLinks);
    }

    // Where the system cannot say, .NET's view: no identity, and anything that is neither folder nor link counts as a file.
    private static FileFacts Guess(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null) return new FileFacts(FileKind.Link, 0, 0, false);
            if (System.IO.Directory.Exists(path)) return new FileFacts(FileKind.Folder, 0, 0, false);
            return new FileFacts(File.Exists(path) ? FileKind.Regular : FileKind.Missing, 0, 0, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return default;
        }
    }
}
