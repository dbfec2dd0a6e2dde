namespace Commando.Desktop.Bench;

/// <summary>Runs the benchmarks of <c>--bench</c> one after another and prints their figures.</summary>
public static class BenchRunner
{
    /// <summary>Seconds each measured loop runs unless <c>--seconds</c> says otherwise.</summary>
    public const float DefaultSeconds = 20f;

    public static int Run(CommandLine line)
    {
        var output = Console.Out;
        var seconds = line.Seconds is { } s && s > 0 ? s : DefaultSeconds;
        SimBench.Run(output);
        if (FirstFrameBench.Run(output, 5) is not 0 and var failed) return failed;
        var render = RenderBench.Run(output, seconds);
        return render != 0 ? render : MissionBench.Run(output, seconds);
    }
}
