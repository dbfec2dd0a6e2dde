namespace Commando.Desktop;

/// <summary>Where each system keeps an application's files for its user.</summary>
public static class DataFolder
{
    public enum Os { Linux, Windows, MacOS }

    public static Os Current =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The folder for this user: XDG on Linux and other Unix systems, AppData on Windows, Application Support
    /// on macOS.</summary>
    /// <remarks>Earlier builds used ~/.local/share/commando on every system: a player who has that folder and not the
    /// system's own keeps playing from it.</remarks>
    /// <param name="variable">an environment variable's value, or null</param>
    /// <param name="home">the user's home folder</param>
    /// <param name="hasProgress">whether a folder holds a player's files</param>
    public static string For(Os os, Func<string, string?> variable, string home, Func<string, bool> hasProgress)
    {
        var earlier = Path.Combine(home, ".local", "share", "commando");
        switch (os)
        {
            case Os.Windows:
                var appData = variable("APPDATA");
                var own = Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Commando");
                return !hasProgress(own) && hasProgress(earlier) ? earlier : own;
            case Os.MacOS:
                var support = Path.Combine(home, "Library", "Application Support", "Commando");
                return !hasProgress(support) && hasProgress(earlier) ? earlier : support;
            default:
                var xdg = variable("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "commando") : earlier;
        }
    }

    /// <summary>Whether a folder holds a player's progress or settings.</summary>
    public static bool HasProgress(string folder) =>
        File.Exists(Path.Combine(folder, "progress.json")) || File.Exists(Path.Combine(folder, "settings.json"));
}
