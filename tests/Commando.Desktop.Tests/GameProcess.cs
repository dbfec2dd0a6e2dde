using System.Diagnostics;
using System.Text.Json;

namespace Commando.Desktop.Tests;

/// <summary>Runs the real game executable and collects what it left behind.</summary>
internal sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        Root = Path.Combine(Path.GetTempPath(), "commando-e2e-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>The test's own folder: the data folder, and beside it the trace and the scripts, which the data folder may not hold.</summary>
    public string Root { get; }
    public string DataDir { get; }
    public string TracePath => Path.Combine(Root, "trace.jsonl");
    public string ProgressPath => Path.Combine(DataDir, "progress.json");

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "commando.dll");

    public string WriteScript(string text)
    {
        var path = Path.Combine(Root, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    public (int Code, string Out, string Err) Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable);
        var list = args.ToList();
        // No test reaches past this machine: offline unless it gives its own loopback ad server.
        if (!list.Contains("--offline") && !list.Contains("--ad-server")) psi.ArgumentList.Add("--offline");
        foreach (var a in list) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        // A window that cannot open would wait for a player to close its message.
        psi.Environment["COMMANDO_NO_DIALOG"] = "1";
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public List<JsonElement> Trace() =>
        File.ReadAllLines(TracePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
