namespace Commando.Desktop.Bench;

/// <summary>Runs the benchmarks of <c>--bench</c> one after another and prints their figures.</summary>
public static class BenchRunner
{
    /// <summary>Seconds each measured loop runs unless <c>--seconds</c> says otherwise.</summary>
    public const float DefaultSeconds = 20f;

    public static int Run(CommandLine line)
    {
        var output = Console.Out;
        if (line.BenchArgs is ["combat", ..] or ["combat-run", ..]) return Combat(output, line.BenchArgs);
        if (line.BenchArgs is ["audio"])
        {
            AudioBench.Run(output);
            return 0;
        }
        if (line.BenchArgs.Count > 0)
        {
            Console.Error.WriteLine($"commando: --bench: unknown benchmark '{line.BenchArgs[0]}'");
            return 2;
        }
        var seconds = line.Seconds is { } s && s > 0 ? s : DefaultSeconds;
        SimBench.Run(output);
        AudioBench.Run(output);
        var render = RenderBench.Run(output, seconds);
        return render != 0 ? render : MissionBench.Run(output, seconds);
    }

    private static int Combat(TextWriter output, IReadOnlyList<string> args)
    {
        static Game.shell.Difficulty? Parse(string s) =>
            Enum.TryParse<Game.shell.Difficulty>(s, ignoreCase: true, out var d) && Enum.IsDefined(d) ? d : null;
        if (args[0] == "combat")
        {
            var difficulty = args.Count > 1 ? Parse(args[1]) : Game.shell.Difficulty.Normal;
            if (difficulty is null)
            {
                Console.Error.WriteLine($"commando: --bench combat: the difficulty is easy, normal or hard, not '{args[1]}'");
                return 2;
            }
            return CombatBench.Run(output, difficulty.Value);
        }
        if (args.Count != 5 || !int.TryParse(args[2], out var level) || !int.TryParse(args[3], out var seed) || Parse(args[4]) is not { } d)
        {
            Console.Error.WriteLine("commando: --bench combat-run WHAT LEVEL SEED DIFFICULTY");
            return 2;
        }
        return CombatBench.RunOne(output, args[1], level, seed, d);
    }
}
