using System.Diagnostics;

namespace Commando.Desktop.Tests;

/// <summary>An X display for window tests: the one already set in DISPLAY, or a private Xvfb started for the test run.</summary>
public sealed class Display : IDisposable
{
    private readonly Process? xvfb;

    public Display()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (var n = 140; n < 180; n++)
        {
            var (lockFile, socket) = ($"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}");
            if (!Free(lockFile)) continue;
            // Left by a server that was killed: nobody's display any more.
            File.Delete(lockFile);
            File.Delete(socket);
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process started;
            try { started = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("window tests need a display or Xvfb (apt-get install xvfb)", e);
            }
            for (var i = 0; i < 50 && !File.Exists(socket) && !started.HasExited; i++) Thread.Sleep(100);
            // Another run took the number first: the next one.
            if (started.HasExited)
            {
                started.Dispose();
                continue;
            }
            xvfb = started;
            Name = $":{n}";
            return;
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    /// <summary>Whether no running server holds the display: no lock, or one whose process has gone.</summary>
    private static bool Free(string lockFile)
    {
        string text;
        try { text = File.ReadAllText(lockFile); }
        catch (FileNotFoundException) { return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return int.TryParse(text.Trim(), out var pid) && !Directory.Exists($"/proc/{pid}");
    }

    public string Name { get; } = "";

    public void Dispose()
    {
        if (xvfb is null) return;
        // Asked to end, the server takes its lock and socket with it; killed, it would leave them and the number.
        if (kill(xvfb.Id, SigTerm) != 0 || !xvfb.WaitForExit(5000)) xvfb.Kill();
        xvfb.WaitForExit();
        xvfb.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<Display>;
