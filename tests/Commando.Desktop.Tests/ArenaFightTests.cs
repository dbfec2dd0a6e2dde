using Commando.Desktop.Bench;
using Commando.Game.framework;

namespace Commando.Desktop.Tests;

/// <summary>The crowd fight the benchmarks measure allocates no managed memory on its steps.</summary>
/// <remarks>A byte count over the steps the simulation bench counts, on one thread from one seed, not a timing.</remarks>
public class ArenaFightTests
{
    [Fact]
    public void A_crowd_fight_allocates_nothing_a_step_reloads_included()
    {
        var fight = new ArenaFight(CrowdBench.SimAliens);
        for (var i = 0; i < SimBench.WarmupFrames; i++) fight.Step();
        var set = fight.Runtime.FindComponent<WeaponSet>()!;
        var shotsBefore = Shots(set);
        var (reloads, switches) = (0, 0);
        var (held, wasReloading) = (set.current, set.current?.reloading ?? false);
        long total = 0;
        var frames = new List<string>();
        for (var i = 0; i < SimBench.MeasuredFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            fight.Step();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (set.current != held) switches++;
            else if (set.current is { reloading: true } && !wasReloading) reloads++;
            (held, wasReloading) = (set.current, set.current?.reloading ?? false);
            if (spent == 0) continue;
            total += spent;
            if (frames.Count < 40) frames.Add($"{i}:{spent}");
        }
        // The count must take in the gun running dry: its reload and the switch to the next weapon.
        Assert.True(Shots(set) > shotsBefore && reloads > 0 && switches > 0, $"the fight did not happen: {Shots(set) - shotsBefore} shots, {reloads} reloads, {switches} switches");
        Assert.True(total == 0, $"{total} bytes allocated on the fight's steps; step:bytes {string.Join(", ", frames)}");
    }

    private static int Shots(WeaponSet set) => set.slots.Sum(w => w?.shotsFired ?? 0);
}
