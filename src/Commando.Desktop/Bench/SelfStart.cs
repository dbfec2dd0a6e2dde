using System.Diagnostics;

namespace Commando.Desktop.Bench;

/// <summary>How a benchmark starts this same game again as a child process.</summary>
public static class SelfStart
{
    /// <summary>The executable, with the game's assembly named after it when it runs as "dotnet commando.dll".</summary>
    /// <remarks>The assembly's path comes from the program folder: a single-file build has no path for its assemblies.</remarks>
    public static ProcessStartInfo Info()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Environment.ProcessPath is null || Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "commando.dll"));
        return start;
    }
}
