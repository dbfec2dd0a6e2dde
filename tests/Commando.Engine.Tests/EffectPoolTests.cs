/*
 * Checks what the fixed-size decal and flash pools do when full: each keeps its cap and gives up
 * one entry for the new one, the oldest decal or the faintest flash.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Engine.Tests;

public class EffectPoolTests
{
    [Fact]
    public void Decals_past_the_cap_take_the_place_of_the_oldest()
    {
        var pool = new DecalPool(3);
        for (var i = 0; i < 5; i++) pool.Add(new Decal { position = new Vector3(i, 0, 0) });
        Assert.Equal(3, pool.Count);
        // Sorted, so the test does not depend on which slot a newcomer takes.
        var xs = pool.Live.ToArray().Select(d => d.position.X).Order().ToArray();
        Assert.Equal(new float[] { 2, 3, 4 }, xs);
    }

    [Fact]
    public void A_flash_fades_over_its_life_and_a_full_pool_gives_up_its_faintest()
    {
        var pool = new FlashPool(2);
        pool.Emit(new Flash { reach = 5, life = 1f });
        pool.Step(0.5f);
        // Half of a one-second life has passed, leaving half the strength.
        Assert.Equal(0.5f, pool.Live[0].Strength, 3);
        pool.Emit(new Flash { reach = 5, life = 1f, color = Color.white });
        pool.Emit(new Flash { reach = 9, life = 1f });
        Assert.Equal(2, pool.Count);
        // The first flash is down to 0.5 while the second is fresh, so the third must have
        // replaced the first.
        Assert.DoesNotContain(pool.Live.ToArray(), f => f.reach == 5 && f.age > 0);
        pool.Step(1f);
        Assert.Equal(0, pool.Count);
        // Nothing to light: a flash of no reach or no life is not kept.
        pool.Emit(new Flash { reach = 0, life = 1f });
        pool.Emit(new Flash { reach = 3, life = 0f });
        Assert.Equal(0, pool.Count);
    }
}
