/*
 * Turns the words after --bench into one benchmark run, or a chain of them, and returns the
 * process's exit code. The first word picks the benchmark, and for all but the combat pair the
 * second and third are multisampling and quality. Combat words branch off before that reading,
 * since their arguments mean other things. A word that cannot be read gives a message on standard
 * error and code 2; otherwise the code comes from the benchmark, or is 0 for sim and audio, which
 * return none.
 */
using Commando.Game.shell;

namespace Commando.Desktop.Bench;

/// <summary>Runs the benchmarks of <c>--bench</c> one after another and prints their figures.</summary>
public static class BenchRunner
{
    /// <summary>Seconds each round of the render benchmark runs unless <c>--seconds</c> says otherwise.</summary>
    public const float DefaultRoundSeconds = 3f;

    /// <summary>Rounds of each side in every comparison.</summary>
    public const int Rounds = 5;

    public static int Run(CommandLine line)
    {
        var output = Console.Out;
        if (line.BenchArgs is ["combat", ..] or ["combat-run", ..]) return Combat(output, line.BenchArgs);
        // A missing, zero or negative --seconds falls back to the default.
        var seconds = line.Seconds is { } s && s > 0 ? s : DefaultRoundSeconds;
        var which = line.BenchArgs.Count > 0 ? line.BenchArgs[0] : "all";
        // Null means not given, which leaves the choice to BenchWindow.Open. The word is checked
        // for every benchmark, so "sim 3x" ends with code 2 although sim draws nothing.
        AntiAliasing? aa = null;
        if (line.BenchArgs.Count > 1)
        {
            aa = line.BenchArgs[1] switch { "off" => AntiAliasing.Off, "2x" => AntiAliasing.X2, "4x" => AntiAliasing.X4, _ => null };
            if (aa is null)
            {
                Console.Error.WriteLine($"commando: --bench {which}: multisampling is off, 2x or 4x, not '{line.BenchArgs[1]}'");
                return 2;
            }
        }
        // Only the mission benchmark, run by name, receives this.
        World.GraphicsLevel? quality = null;
        if (line.BenchArgs.Count > 2)
        {
            quality = line.BenchArgs[2] switch { "low" => World.GraphicsLevel.Low, "medium" => World.GraphicsLevel.Medium, "high" => World.GraphicsLevel.High, _ => null };
            if (quality is null)
            {
                Console.Error.WriteLine($"commando: --bench {which}: quality is low, medium or high, not '{line.BenchArgs[2]}'");
                return 2;
            }
        }
        switch (which)
        {
            case "all":
                SimBench.Run(output);
                AudioBench.Run(output);
                // The first-frame benchmark runs here, while the arguments are evaluated; the
                // lambdas hold the others back until First has seen its code.
                return First(FirstFrameBench.Run(output, Rounds), () => RenderBench.Run(output, seconds, Rounds, aa), () => MissionBench.Run(output, Rounds, aa),
                    () => CrowdBench.Run(output, Rounds, aa));
            case "sim": SimBench.Run(output); return 0;
            case "audio": AudioBench.Run(output); return 0;
            case "first-frame": return FirstFrameBench.Run(output, Rounds);
            case "render": return RenderBench.Run(output, seconds, Rounds, aa);
            case "mission": return MissionBench.Run(output, Rounds, aa, quality);
            case MissionBench.ColdStartArgument: return MissionBench.ColdStart(output);
            case MissionBench.AllocationArgument: return MissionBench.Allocation(output);
            case "crowd": return CrowdBench.Run(output, Rounds, aa, line.Screenshot);
            default:
                Console.Error.WriteLine($"commando: --bench: unknown benchmark '{which}' (sim, audio, first-frame, render, mission, crowd, combat)");
                return 2;
        }
    }

    /// <summary>Runs the next benchmark only while the ones before it succeeded.</summary>
    private static int First(int code, params Func<int>[] next)
    {
        // The check comes before each call, so with codes 0, 1 the third benchmark is never
        // started and 1 is returned.
        foreach (var n in next)
        {
            if (code != 0) return code;
            code = n();
        }
        return code;
    }

    private static int Combat(TextWriter output, IReadOnlyList<string> args)
    {
        // TryParse also accepts any number, such as "99"; IsDefined turns down those that name no
        // difficulty.
        static Game.shell.Difficulty? Parse(string s) =>
            Enum.TryParse<Game.shell.Difficulty>(s, ignoreCase: true, out var d) && Enum.IsDefined(d) ? d : null;
        if (args[0] == "combat")
        {
            var difficulty = args.Count > 1 ? Parse(args[1]) : Game.shell.Difficulty.Normal;
            // Null only when a word was given and not understood, so args[1] exists for the
            // message.
            if (difficulty is null)
            {
                Console.Error.WriteLine($"commando: --bench combat: the difficulty is easy, normal or hard, not '{args[1]}'");
                return 2;
            }
            return CombatBench.Run(output, difficulty.Value);
        }
        // CombatBench starts child processes with exactly these five words, the benchmark's name
        // included, so a change here must be matched in its Child method.
        if (args.Count != 5 || !int.TryParse(args[2], out var level) || !int.TryParse(args[3], out var seed) || Parse(args[4]) is not { } d)
        {
            Console.Error.WriteLine("commando: --bench combat-run WHAT LEVEL SEED DIFFICULTY");
            return 2;
        }
        return CombatBench.RunOne(output, args[1], level, seed, d);
    }
}
