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
return GameLauncher.Run(line);
