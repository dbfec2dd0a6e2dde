using System.Diagnostics;
using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.scenes;

namespace Commando.Desktop.Bench;

/// <summary>The arena simulated without a window at 25, 100 and 400 aliens: frame cost percentiles and cost per alien.</summary>
/// <remarks>
/// The player turns and walks in a circle with the gun up, so the aim rule, shots and the aliens' sight and
/// fighting all run; nobody dies (the player cannot be hurt, the aliens have endless hit points). The cost per
/// alien is the frame cost above the same arena with no aliens, divided by their number, so a fixed cost does not
/// hide or fake growth.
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
        var perEnemy = new double[Counts.Length];
        for (var i = 0; i < Counts.Length; i++)
        {
            var n = Counts[i];
            var r = Measure(n, out var bytesPerFrame, out var colliders);
            perEnemy[i] = Math.Max(1e-6, (r.P50 - baseline.P50) / n);
            output.WriteLine(string.Create(inv,
                $"sim aliens {n}: p50 {r.P50:F3} ms, p99 {r.P99:F3} ms, per alien {perEnemy[i] * 1000:F2} us, colliders {colliders}, allocated {bytesPerFrame:F0} bytes per frame"));
        }
        output.WriteLine(string.Create(inv, $"sim per-enemy cost ratio 400/25: {perEnemy[^1] / perEnemy[0]:F2}"));
    }

    private readonly record struct Result(double P50, double P99);

    private static Result Measure(int aliens, out double bytesPerFrame, out int colliders)
    {
        StaticSlots.ResetAll();
        var rt = new Runtime(new MemoryStore(), seed: 7);
        rt.SetService(WeaponCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content")));
        rt.SetService(EnemyCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content")));
        rt.Scenes.Register("Bench", r => ArenaScene.Build(r, aliens, withHud: false));
        rt.Scenes.Boot(0);
        var host = new HeadlessHost(rt);
        host.Step();
        rt.FindComponent<FPSPlayer>()!.invulnerable = true;
        var list = new List<EnemyAI>();
        rt.FindComponents(list);
        foreach (var e in list) e.hitPoints = float.MaxValue;
        var input = InputControl.instance!;
        // The arena's keys are not pressed here; the bench writes the input mapping itself.
        rt.FindComponent<ArenaInput>()!.enabled = false;
        // The gun stays in hand throughout: the walk must not pick up the flamethrower.
        rt.FindComponent<WeaponPickup>()?.gameObject.SetActive(false);

        var times = new double[MeasuredFrames];
        long bytes = 0;
        for (var f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            input.moveY = 0.6f;
            input.lookX = 0.8f;
            input.lookY = MathF.Sin(f * 0.01f) * 0.2f;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var t1 = Stopwatch.GetTimestamp();
            if (f >= WarmupFrames)
            {
                times[f - WarmupFrames] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        colliders = rt.Physics.ColliderCount;
        bytesPerFrame = (double)bytes / MeasuredFrames;
        Array.Sort(times);
        return new Result(times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)]);
    }
}
