using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Outside;

namespace Commando.Desktop;

/// <summary>What the game leaves behind when it fails in a way nothing else caught: crash-TIME.txt beside the log.</summary>
/// <remarks>Progress is saved first, so a player loses nothing the failure did not itself spoil.</remarks>
public sealed class CrashReport : IDisposable
{
    /// <summary>Set to "start" (a fault in the host just after start-up) or "task" (a background task that fails
    /// unobserved) to see a crash file made on purpose, in a headless run.</summary>
    public const string FaultVariable = "COMMANDO_FAULT";

    private readonly string folder;
    private readonly Log log;
    private readonly TextWriter errors;
    private readonly Func<DateTime> now;
    private int reported;

    /// <summary>Saves what the game holds; the text of what went wrong, or null when it was saved.</summary>
    public Func<string?>? SaveProgress { get; set; }

    private CrashReport(string folder, Log log, TextWriter errors, Func<DateTime>? now)
    {
        this.folder = folder;
        this.log = log;
        this.errors = errors;
        this.now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>Follows unhandled exceptions and unobserved tasks until disposed.</summary>
    public static CrashReport Install(string folder, Log log, TextWriter errors, Func<DateTime>? now = null)
    {
        var report = new CrashReport(folder, log, errors, now);
        Current = report;
        AppDomain.CurrentDomain.UnhandledException += report.OnUnhandled;
        TaskScheduler.UnobservedTaskException += report.OnUnobserved;
        return report;
    }

    /// <summary>The report of the game running now, for the last-chance filter around it.</summary>
    public static CrashReport? Current { get; private set; }

    public void Dispose()
    {
        if (Current == this) Current = null;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }

    /// <summary>The exit code of a run that stopped on an error nothing caught.</summary>
    public const int CrashExitCode = 70;

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Fatal(e.ExceptionObject as Exception ?? new InvalidOperationException($"{e.ExceptionObject}"));

    /// <summary>Reports a failure that ends the game; true, for use as an exception filter, where the game's
    /// files are still open.</summary>
    public bool Fatal(Exception exception)
    {
        // The process ends after this; a second failing thread must not write over the first's report.
        if (Interlocked.Exchange(ref reported, 1) != 0) return true;
        var path = Report("an unhandled exception stopped the game", exception);
        Say(path is null
            ? "commando: the game stopped on an error it did not expect, and no crash file could be written"
            : $"commando: the game stopped on an error it did not expect; what happened is in {path}");
        return true;
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        // The game goes on: the task's work is lost, nothing else.
        e.SetObserved();
        var path = Report("a background task failed and nothing waited for it", e.Exception);
        log.Error($"A background task failed: {e.Exception.InnerException?.Message ?? e.Exception.Message}{(path is null ? "" : $"; details in {path}")}");
    }

    /// <summary>Saves progress, then writes the crash file; its path, or null when it could not be written.</summary>
    public string? Report(string what, Exception exception)
    {
        string saved;
        try
        {
            saved = SaveProgress is null ? "nothing to save yet" : SaveProgress() is { } problem ? $"not saved: {problem}" : "saved";
        }
        catch (Exception e)
        {
            saved = $"not saved: {e.Message}";
        }
        var at = now();
        var text = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"Commando {AppIdentity.Version}: {what}")
            .AppendLine(CultureInfo.InvariantCulture, $"Time: {at:yyyy-MM-ddTHH:mm:ss.fffZ}")
            .AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}")
            .AppendLine(CultureInfo.InvariantCulture, $"Progress: {saved}")
            .AppendLine()
            .AppendLine(exception.ToString())
            .AppendLine()
            .AppendLine("The log's last lines:");
        foreach (var (level, line) in log.Recent.TakeLast(40)) text.AppendLine(CultureInfo.InvariantCulture, $"{level}: {line}");
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"crash-{at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt");
            // Two reports within a second keep both.
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{n}.txt");
            File.WriteAllText(path, text.ToString());
            log.Error($"Crash report written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The crash report could not be written to {folder}: {e.Message}");
            return null;
        }
    }

    private void Say(string line)
    {
        try { errors.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Makes the fault that <see cref="FaultVariable"/> asks for, if any.</summary>
    public static void MakeAskedFault()
    {
        switch (Environment.GetEnvironmentVariable(FaultVariable))
        {
            case "start":
                throw new InvalidOperationException($"a fault made on purpose ({FaultVariable}=start)");
            case "task":
                FailUnobserved();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                break;
        }
    }

    // Its own method, so that nothing on the caller's stack keeps the task alive for the collector.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void FailUnobserved()
    {
        var failed = new TaskCompletionSource();
        failed.SetException(new InvalidOperationException($"a fault made on purpose ({FaultVariable}=task)"));
    }
}
