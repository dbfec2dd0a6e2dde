using Commando.Desktop;

// A benchmark's bare side: the same executable, with nothing of the game.
if (Environment.GetEnvironmentVariable(WindowHost.FirstFrameVariable) == "bare") return Commando.Desktop.Bench.FirstFrameBench.BareWindow();

var (line, error) = CommandLine.Parse(args);
if (line is null)
{
    Console.Error.WriteLine($"commando: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (line.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (line.Version)
{
    Console.WriteLine($"commando {Commando.Engine.Outside.AppIdentity.Version}");
    return 0;
}
if (line.IconFile is { } icon)
{
    try
    {
        GameIcon.WritePng(icon);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"commando: --write-icon {icon}: {e.Message}");
        return 1;
    }
    return 0;
}
try
{
    return GameLauncher.Run(line);
}
// A filter runs before the game's files are closed, so the report can still save progress and read the log.
catch (Exception e) when (CrashReport.Current?.Fatal(e) == true)
{
    return CrashReport.CrashExitCode;
}
