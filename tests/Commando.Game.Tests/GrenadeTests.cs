/*
 * Checks grenades in a small test world, from the key that cooks and throws them to the burst
 * itself. Input flags are set by hand and the host is stepped at 60 frames a second, so a press
 * flag must be cleared after its frame while the hold flag stays up. The belt holds the counts and
 * the selected kind and turns a release into a Grenade object; the burst and bounce tests make
 * that object directly.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework;

namespace Commando.Game.Tests;

public class GrenadeTests
{
    private static GrenadeBelt Belt(World w) => w.Weapons.GetComponent<GrenadeBelt>()!;

    /// <summary>
    /// Loaded from the shipped content, so the expected values follow the tuning instead of
    /// repeating its numbers.
    /// </summary>
    private static GrenadeData Frag => PlayerTuning.Load(World.ContentDir).grenades[0];

    [Fact]
    public void Holding_the_key_cooks_and_letting_go_throws_one_forward_on_an_arc()
    {
        var trace = Trace.ToMemory();
        var w = new World(trace: trace);
        var belt = Belt(w);
        var carried = belt.SelectedCount;
        Assert.True(carried > 0);

        w.Input.grenadeHold = w.Input.grenadePress = true;
        w.Host.Step();
        w.Input.grenadePress = false;
        w.Host.Step(29);
        Assert.True(belt.cooking);
        // Cooking takes nothing from the belt; the count drops when the grenade leaves the hand.
        Assert.Equal(carried, belt.SelectedCount);
        w.Input.grenadeHold = false;
        w.Host.Step();

        Assert.False(belt.cooking);
        Assert.Equal(carried - 1, belt.SelectedCount);
        var grenade = w.Rt.FindComponent<Grenade>()!;
        var start = grenade.transform.position;
        w.Host.RunFor(0.3f);
        var later = grenade.transform.position;
        Assert.True(later.Z < start.Z - 2f, "it flies the way the player faces (-Z)");
        // Half a second of cooking is gone from its fuse.
        Assert.InRange(grenade.fuse, Frag.fuse - 0.85f, Frag.fuse - 0.75f);
        Assert.Contains(trace.Lines(), l => l.Contains("\"event\":\"grenade\"") && l.Contains("\"op\":\"thrown\""));
    }

    [Fact]
    public void With_none_left_the_key_does_nothing_and_a_refill_tops_the_count_up()
    {
        var w = new World();
        var belt = Belt(w);
        Array.Fill(belt.counts, 0);
        w.Input.grenadeHold = w.Input.grenadePress = true;
        w.Host.Step(2);
        Assert.False(belt.cooking);
        w.Input.grenadeHold = false;
        w.Host.Step();
        Assert.Null(w.Rt.FindComponent<Grenade>());

        // One more than a mission's allowance: a top-up must not cut it down, while the kinds left
        // at zero must rise.
        belt.counts[0] = Frag.perMission + 1;
        belt.TopUp();
        Assert.Equal(Frag.perMission + 1, belt.counts[0]);
        Assert.All(belt.counts, c => Assert.True(c > 0));
    }

    [Fact]
    public void Held_past_its_fuse_it_bursts_in_the_hand()
    {
        var w = new World();
        w.Input.grenadeHold = w.Input.grenadePress = true;
        w.Host.Step();
        w.Input.grenadePress = false;
        w.Host.RunFor(Frag.fuse + 0.2f);
        Assert.False(Belt(w).cooking);
        Assert.True(w.Fps.hitPoints < w.Fps.maximumHitPoints);
        // The grenade object may already be gone by now; if it still exists, it must have burst.
        Assert.True(w.Rt.FindComponent<Grenade>() is null or { burst: true });
    }

    public static TheoryData<string, float, bool, bool> Bursts => new()
    {
        // where the alien stands, metres from the burst; a wall between; hurt
        { "close", 1.5f, false, true },
        { "at the edge", 6f, false, true },
        { "out of reach", 8f, false, false },
        { "behind a wall", 2.5f, true, false },
    };

    [Theory, MemberData(nameof(Bursts))]
    public void A_burst_hurts_living_aliens_by_distance_and_walls_shield_them(string situation, float distance, bool wall, bool hurt)
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            // Off to the side, where the gun in hand does not see it.
            alien = World.StillAlien(rt, 20f + distance, x: 30f);
            if (!wall) return;
            var cover = rt.CreateObject("Wall");
            // The burst is at Z -20 and the alien at -22.5 in this row, so a wall at -21.2 stands
            // between them.
            cover.transform.position = new Vector3(30f, 1.5f, -21.2f);
            cover.AddComponent<BoxCollider>(b => b.size = new Vector3(6, 3, 0.4f));
        });
        // Enough health to outlive the burst, so the loss can be measured.
        alien!.hitPoints = 1000f;
        var grenade = Grenade.Make(w.Rt, Frag, new Vector3(30f, 0.2f, -20f), Vector3.Zero, 0.05f);
        w.Host.Step(10);
        Assert.True(grenade.burst, situation);
        Assert.Equal(hurt, alien.hitPoints < 1000f);
        Assert.Equal(hurt ? 1 : 0, grenade.hits);
        // Nearer hurts more.
        if (hurt) Assert.True(1000f - alien.hitPoints < Frag.damage * (1f - (distance - 0.5f) / Frag.radius) + 1f);
    }

    [Fact]
    public void It_bounces_off_the_floor_and_comes_to_rest_on_it()
    {
        var w = new World();
        // The 30 s fuse outlasts the 300 steps, which are 5 s, so it cannot burst before it
        // settles.
        var grenade = Grenade.Make(w.Rt, Frag, new Vector3(3, 2f, 0), new Vector3(0, -6f, 0), 30f);
        var rose = false;
        for (var i = 0; i < 300; i++)
        {
            w.Host.Step();
            // Latched, because the upward speed lasts for just a few of the frames.
            rose |= grenade.velocity.Y > 0.5f;
        }
        Assert.True(rose, "it came back up off the floor");
        Assert.Equal(Grenade.Radius, grenade.transform.position.Y, 2);
        // Exactly zero: a resting grenade is stopped, not left with a small leftover speed.
        Assert.Equal(Vector3.Zero, grenade.velocity);
    }

    [Fact]
    public void The_next_grenade_key_cycles_the_kinds_and_prefers_ones_carried()
    {
        var w = new World();
        var belt = Belt(w);
        Assert.True(belt.KindCount >= 2, "content ships two kinds");
        w.Press(i => i.selectGrenPress = true);
        w.Input.selectGrenPress = false;
        Assert.Equal(1, belt.selected);
        belt.counts[0] = 0;
        w.Press(i => i.selectGrenPress = true);
        w.Input.selectGrenPress = false;
        // Kind 1 is selected and kind 0 is empty. With a third kind the key skips to 2; with two
        // kinds it still moves on to 0.
        Assert.Equal(belt.KindCount > 2 ? 2 : 0, belt.selected);
    }

    [Fact]
    public void A_gun_does_not_fire_while_a_grenade_cooks()
    {
        var w = new World((rt, _) => World.StillAlien(rt, 10f));
        w.Host.Step(2);
        // The test never sets this flag: the alien 10 m ahead makes the gun fire by itself.
        Assert.True(w.Input.fireHold);
        w.Input.grenadeHold = w.Input.grenadePress = true;
        w.Host.Step(2);
        Assert.False(w.Input.fireHold);
    }
}
