using System.Diagnostics;
using System.Globalization;

namespace Commando.Desktop.Bench;

/// <summary>The arena simulated without a window at 25, 100 and 400 aliens: frame cost percentiles and cost per alien.</summary>
/// <remarks>
/// The aliens fight the player at every count (see <see cref="ArenaFight"/>). Figures are medians over rounds, each
/// round measuring every count once. The cost per alien is the frame cost above the same arena with no aliens, divided
/// by their number; the ratio compares marginal costs, what each alien
/// from 100 to 400 adds over what each from 25 to 100 adds, so the fight's fixed cost lands on no alien.
/// </remarks>
public static class SimBench
{
    public const int WarmupFrames = 1200;
    public const int MeasuredFrames = 900;
    private static readonly int[] Counts = [25, 100, 400];

    /// <summary>Every count is measured once a round; the 25 to 100 difference is a few hundredths of a millisecond,
    /// so one slow measurement of one count would otherwise make the ratio anything from 1 to thousands.</summary>
    public const int RoundCount = 3;

    public static void Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"sim bench: arena headless at 60 steps per second, {WarmupFrames} warm-up and {MeasuredFrames} measured frames, 0, 25, 100 and 400 aliens in each of {RoundCount} rounds after an unmeasured pass, {Environment.ProcessorCount} cores"));
        // [count][round]; count 0 is the empty arena.
        var p50 = new double[Counts.Length + 1][];
        var p99 = new double[Counts.Length + 1][];
        for (var c = 0; c <= Counts.Length; c++) { p50[c] = new double[RoundCount]; p99[c] = new double[RoundCount]; }
        var ratios = new double[RoundCount];
        var mostBytes = new double[Counts.Length];
        var colliders = new int[Counts.Length];
        var cost = new double[Counts.Length];
        // The first fights of a process run code not yet fully compiled (25 aliens measured 0.43 ms there, 0.15 ms
        // after): one unmeasured pass first.
        foreach (var n in Counts) Measure(n, out _, out _);
        for (var r = 0; r < RoundCount; r++)
        {
            (p50[0][r], p99[0][r]) = Measure(0, out _, out _);
            for (var i = 0; i < Counts.Length; i++)
            {
                (p50[i + 1][r], p99[i + 1][r]) = Measure(Counts[i], out var bytesPerFrame, out colliders[i]);
                mostBytes[i] = Math.Max(mostBytes[i], bytesPerFrame);
                cost[i] = p50[i + 1][r];
            }
            ratios[r] = MarginalRatio(Counts, cost);
            output.WriteLine(string.Create(inv,
                $"sim round {r + 1}: p50 0 aliens {p50[0][r]:F3} ms, 25 {p50[1][r]:F3} ms, 100 {p50[2][r]:F3} ms, 400 {p50[3][r]:F3} ms; per-enemy cost ratio 400/25 {ratios[r]:F2}"));
        }
        var empty = Rounds.Median(p50[0]);
        output.WriteLine(string.Create(inv, $"sim aliens 0: p50 {empty:F3} ms, p99 {Rounds.Median(p99[0]):F3} ms"));
        for (var i = 0; i < Counts.Length; i++)
        {
            var n = Counts[i];
            var median = Rounds.Median(p50[i + 1]);
            output.WriteLine(string.Create(inv,
                $"sim aliens {n}: p50 {median:F3} ms, p99 {Rounds.Median(p99[i + 1]):F3} ms, per alien {(median - empty) / n * 1000:F2} us, colliders {colliders[i]}, allocated {mostBytes[i]:F0} bytes per frame"));
        }
        output.WriteLine($"sim per-enemy cost ratio 400/25: {Rounds.Summary(ratios)}");
    }

    /// <summary>What each alien from the middle count to the last adds, over what each from the first to the middle adds.</summary>
    internal static double MarginalRatio(ReadOnlySpan<int> counts, ReadOnlySpan<double> cost)
    {
        var low = Math.Max(1e-6, (cost[1] - cost[0]) / (counts[1] - counts[0]));
        var high = Math.Max(1e-6, (cost[2] - cost[1]) / (counts[2] - counts[1]));
        return high / low;
    }

    private static (double P50, double P99) Measure(int aliens, out double bytesPerFrame, out int colliders)
    {
        var fight = new ArenaFight(aliens);

        var times = new double[MeasuredFrames];
        long bytes = 0;
        for (var f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            fight.Step();
            var t1 = Stopwatch.GetTimestamp();
            if (f >= WarmupFrames)
            {
                times[f - WarmupFrames] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        colliders = fight.Runtime.Physics.ColliderCount;
        bytesPerFrame = (double)bytes / MeasuredFrames;
        Array.Sort(times);
        return (times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)]);
    }
}
