using System.Diagnostics;
using System.Globalization;

namespace Commando.Desktop.Bench;

/// <summary>The arena simulated without a window at 25, 100 and 400 aliens: frame cost percentiles and cost per alien.</summary>
/// <remarks>
/// The aliens fight the player at every count (see <see cref="ArenaFight"/>). The cost per alien is the frame cost
/// above the same arena with no aliens, divided by their number; the ratio compares marginal costs, what each alien
/// from 100 to 400 adds over what each from 25 to 100 adds, so the fight's fixed cost lands on no alien.
/// </remarks>
public static class SimBench
{
    public const int WarmupFrames = 1200;
    public const int MeasuredFrames = 900;
    private static readonly int[] Counts = [25, 100, 400];

    public static void Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"sim bench: arena headless at 60 steps per second, {WarmupFrames} warm-up and {MeasuredFrames} measured frames, {Environment.ProcessorCount} cores"));
        var baseline = Measure(0, out _, out _);
        output.WriteLine(string.Create(inv, $"sim aliens 0: p50 {baseline.P50:F3} ms, p99 {baseline.P99:F3} ms"));
        var p50 = new double[Counts.Length];
        for (var i = 0; i < Counts.Length; i++)
        {
            var n = Counts[i];
            var r = Measure(n, out var bytesPerFrame, out var colliders);
            p50[i] = r.P50;
            var perAlien = (r.P50 - baseline.P50) / n;
            output.WriteLine(string.Create(inv,
                $"sim aliens {n}: p50 {r.P50:F3} ms, p99 {r.P99:F3} ms, per alien {perAlien * 1000:F2} us, colliders {colliders}, allocated {bytesPerFrame:F0} bytes per frame"));
        }
        output.WriteLine(string.Create(inv, $"sim per-enemy cost ratio 400/25: {MarginalRatio(Counts, p50):F2}"));
    }

    /// <summary>What each alien from the middle count to the last adds, over what each from the first to the middle adds.</summary>
    internal static double MarginalRatio(ReadOnlySpan<int> counts, ReadOnlySpan<double> cost)
    {
        var low = Math.Max(1e-6, (cost[1] - cost[0]) / (counts[1] - counts[0]));
        var high = Math.Max(1e-6, (cost[2] - cost[1]) / (counts[2] - counts[1]));
        return high / low;
    }

    private readonly record struct Result(double P50, double P99);

    private static Result Measure(int aliens, out double bytesPerFrame, out int colliders)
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
        return new Result(times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)]);
    }
}
