// Scene builders assign the objects under test from lambdas, which the null analysis cannot follow.
#pragma warning disable CS8602

using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>
/// Each test builds its own World, pokes the player component in w.Fps directly, and reads the
/// outcome from the game manager (w.Gm), the clock and the active scene. No enemy is involved, so
/// every change of health comes from the test itself.
/// </summary>
public class PlayerHookTests
{
    [Fact]
    public void Player_start_shows_its_health()
    {
        var w = new World();
        Assert.Equal(100, w.Gm!.Health);
        Assert.Equal(100, w.Gm.maxHealth);
    }

    /// <summary>
    /// The limit that matters is 1, not 0: 1.5 - 0.6 leaves 0.9, which already counts as a fall and
    /// offers the revive. 20 - 50 stops at 0 instead of going negative.
    /// </summary>
    public static TheoryData<float, float, bool, float, bool> DamageCases => new()
    {
        // start hit points, damage, invulnerable, hit points after, revive offered
        { 100f, 30.7f, false, 69.3f, false },
        { 20f, 50f, false, 0f, true },
        { 1.5f, 0.6f, false, 0.9f, true },
        { 100f, 500f, true, 100f, false },
        { 0.5f, 10f, false, 0.5f, false }, // already below 1: ignored, no second offer
    };

    [Theory, MemberData(nameof(DamageCases))]
    public void Damage_follows_the_hook(float start, float damage, bool invulnerable, float after, bool offered)
    {
        var w = new World();
        var p = w.Fps;
        // Writing hitPoints directly skips the game manager, so its Health stays at the 100 it
        // started with until damage is really applied.
        p.hitPoints = start;
        p.invulnerable = invulnerable;
        p.ApplyDamage(damage);
        Assert.Equal(after, p.hitPoints, 3);
        Assert.Equal(offered, w.Gm!.LifeGiven);
        // Offering the revive stops the clock; in the other cases time runs on.
        Assert.Equal(offered ? 0f : 1f, w.Rt.Clock.TimeScale);
        // The shown health is the hit points cut down to a whole number: 69.3 shows 69 and 0.9
        // shows 0. A start below 1 has its damage ignored, so nothing is reported and the manager
        // still holds its first 100.
        Assert.Equal(start < 1f ? 100 : (int)after, w.Gm.Health);
        // The framework's own death routine is not run by damage.
        Assert.False(p.dead);
    }

    [Fact]
    public void Second_fall_below_one_goes_straight_to_death_and_the_failed_screen()
    {
        var w = new World();
        var p = w.Fps;
        // 150 against 100 hit points is enough for a fall, and this first one only sets LifeGiven.
        p.ApplyDamage(150f);
        Assert.True(w.Gm!.LifeGiven);
        p.Revive();
        // The offer stopped the clock. Setting it to 1 by hand gives the check after the second
        // fall a known start: that fall must leave time running.
        w.Rt.Clock.TimeScale = 1f;
        p.ApplyDamage(150f);
        Assert.True(w.Gm.PlayerDead);
        Assert.True(p.dead);
        Assert.Equal(FPSPlayer.DeathSound, p.lastSound);
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
        // The failed screen comes with a delay, so the test runs for up to two seconds and stops
        // as soon as the scene has changed.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.ActiveScene?.name == SceneNames.LevelFailed, 2f));
    }

    [Fact]
    public void Death_routine_ends_bullet_time_clears_movement_and_picks_the_drowning_sound()
    {
        var w = new World();
        var p = w.Fps;
        // Movement, sprint, bullet time and drowning are all set before Die, so that each reset
        // has something to undo and the choice of sound has its reason.
        w.Input.moveY = 1f;
        w.Input.sprintHold = true;
        p.SetBulletTime(true);
        p.drowning = true;
        // Proves that bullet time really reached the clock; without it, the later check for 1
        // could pass on a clock that had never slowed.
        Assert.Equal(p.bulletTimeScale, w.Rt.Clock.TimeScale);
        p.Die();
        Assert.False(p.bulletTimeActive);
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
        Assert.Equal(FPSPlayer.DrownSound, p.lastSound);
        Assert.Equal(0f, w.Input.moveY);
        Assert.False(w.Input.sprintHold);
    }

    /// <summary>
    /// 50 + 30 gives 80, 90 + 30 would give 120 and is held at 100, and 0.5 stays 0.5 because a
    /// player below 1 can't be healed back.
    /// </summary>
    [Theory]
    [InlineData(50f, 30f, 80f)]
    [InlineData(90f, 30f, 100f)]
    [InlineData(0.5f, 30f, 0.5f)]
    public void Healing_is_capped_and_does_nothing_below_one(float start, float heal, float after)
    {
        var w = new World();
        w.Fps.hitPoints = start;
        w.Fps.HealPlayer(heal);
        Assert.Equal(after, w.Fps.hitPoints, 3);
        // Skipped below 1: healing did nothing there, so the manager was never told of the hit
        // points that the test wrote, and the two would not match.
        if (start >= 1f) Assert.Equal((int)after, w.Gm!.Health);
    }

    [Fact]
    public void While_dead_movement_is_ignored_and_the_weapon_is_dropped()
    {
        var w = new World();
        // The dead state is put together by hand, without Die or ApplyDamage, so the checks show
        // what the frame updates do with it and not what the death routine does.
        w.Fps.hitPoints = 0f;
        w.Gm!.PlayerDead = true;
        var start = w.Player.transform.position;
        w.Input.moveY = 1f;
        // Forward is held for all thirty frames; a live player would have walked well beyond the
        // hundredth allowed below.
        w.Host.Step(30);
        Assert.True(Vector3.Distance(start, w.Player.transform.position) < 0.01f);
        Assert.Null(w.Weapons.current);
        Assert.Equal(0, w.Weapons.currentSlot);
    }
}

/// <summary>
/// Enemies are made in the lambda given to World, which runs while the world is being built, so the
/// captured variables are set once the constructor returns. StillAlien supplies the aliens that
/// only have to be hit; the refugee test uses a full one from Prefabs.
/// </summary>
public class EnemyHookTests
{
    [Fact]
    public void A_death_is_reported_once_and_later_hits_are_ignored()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) => alien = World.StillAlien(rt, 6f));
        var zone = alien!.GetComponentInChildrenOf<HitZone>();
        // Five hits of 60 are more than the alien can take, so the last ones land on a dead enemy
        // within the same frame and must not add to the count.
        for (var i = 0; i < 5; i++) zone.Hit(60f, Vector3.Zero, -Vector3.UnitZ);
        Assert.False(alien.isAlive);
        Assert.False(alien.enabled);
        Assert.Equal(1, w.Gm!.EnemiesKilled);
        w.Host.Step(5);
        // Tried again some frames later, both through the hit zone and directly on the enemy,
        // since either path could report a second death.
        zone.Hit(60f, Vector3.Zero, -Vector3.UnitZ);
        alien.ApplyDamage(500f);
        Assert.Equal(1, w.Gm.EnemiesKilled);
    }

    [Fact]
    public void Head_takes_more_than_the_body()
    {
        EnemyAI? a = null, b = null;
        var w = new World((rt, _) => { a = World.StillAlien(rt, 6f, "A", x: 5f); b = World.StillAlien(rt, 9f, "B", x: -5f); });
        // Picks the head or a body zone of one enemy. First throws when there is no such zone, so
        // a changed prefab fails here and not in the sums below.
        HitZone Zone(EnemyAI e, bool head)
        {
            var list = new List<HitZone>();
            e.gameObject.GetComponentsInChildren(list);
            return list.First(z => z.isHead == head);
        }
        Zone(a!, true).Hit(20f, Vector3.Zero, -Vector3.UnitZ);
        Zone(b!, false).Hit(20f, Vector3.Zero, -Vector3.UnitZ);
        // The same 20 points leave 40 after a head hit and 80 after a body hit. Counted from 100
        // hit points, the head takes three times the damage and the body takes it as it is.
        Assert.Equal(40f, a!.hitPoints, 3);
        Assert.Equal(80f, b!.hitPoints, 3);
        Assert.Equal(0, w.Gm!.EnemiesKilled);
    }

    [Fact]
    public void Kill_target_completes_the_level_hides_enemies_and_leaves_after_four_seconds()
    {
        EnemyAI? a = null, b = null;
        var store = new Engine.Store.MemoryStore(new Dictionary<string, int> { [StoreKeys.SelectedLevel] = 2 });
        var w = new World((rt, world) => { a = World.StillAlien(rt, 6f, "A"); b = World.StillAlien(rt, 12f, "B"); }, store: store);
        // Level 2 is selected and must read the second entry: its target of 1 is met by a single
        // kill, while either 5 would leave the level running.
        w.Gm!.TargetKills = [5, 1, 5];
        a!.ApplyDamage(1000f);
        Assert.False(b!.gameObject.activeSelf);
        // 3.9 seconds is still the old scene and 4.1 is the new one, which pins the delay to about
        // four seconds.
        w.Host.RunFor(3.9f);
        Assert.Equal("Test", w.Rt.Scenes.ActiveScene!.name);
        w.Host.RunFor(0.2f);
        Assert.Equal(SceneNames.LevelComplete, w.Rt.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void Enemy_indicator_is_copied_under_the_canvas_and_destroyed_at_death()
    {
        EnemyAI? alien = null;
        var w = new World((rt, world) =>
        {
            // The canvas and the template are handed to the game manager before the alien is made,
            // so they are in place when it looks for them. The template itself stays inactive;
            // only the copy belongs to the enemy.
            var canvas = Engine.UI.Ui.Canvas(rt, "CanvasMain");
            var template = Engine.UI.Ui.Panel(canvas.transform, "EnemyIndicator", Engine.UI.Place.Center(0, 0, 20, 20), Color.white);
            template.gameObject.SetActive(false);
            world.Gm!.CanvasMain = canvas.gameObject;
            world.Gm.EnemyIndicator = template.gameObject;
            alien = World.StillAlien(rt, 6f);
        });
        var indicator = alien!.indicator;
        Assert.NotNull(indicator);
        Assert.Same(w.Gm!.CanvasMain!.transform, indicator!.transform.parent);
        alien.ApplyDamage(1000f);
        // The destruction is checked after one more frame, not straight after the killing blow.
        w.Host.Step();
        Assert.True(indicator.IsDestroyed);
    }

    [Fact]
    public void Refugee_attacker_goes_to_the_citizen_and_each_shot_cycle_costs_five_to_nine()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            // The refugee is placed before the alien, 30 units away, so the alien has to travel
            // before its shots can cost anything.
            Prefabs.Refugee(rt, new Vector3(20, 0, 0));
            alien = Prefabs.Alien(rt, new Vector3(20, 0, -30), 0f);
            // Shot cycles at a grunt's pace, so the refugee falls within the minute.
            alien.refugeeAttack = new RefugeeAttack { shotsPerSecond = 2.5f, approachPace = 1f };
            // Stopping at 5 units is what lets the distance check below accept anything up to 6.5.
            alien.stats = alien.stats with { fightingDistance = 5f };
        });
        Assert.Equal(EnemyAI.RefugeeName, alien!.target!.gameObject.name);
        var last = w.Gm!.RefugeeHealth;
        var cycles = 0;
        var costs = new List<int>();
        Assert.True(w.Host.RunUntil(() =>
        {
            // The condition also does the recording: whenever the cycle counter has moved, the
            // health lost since the last cycle is noted as that cycle's cost.
            if (alien.shotCycles != cycles)
            {
                cycles = alien.shotCycles;
                costs.Add(last - w.Gm.RefugeeHealth);
                last = w.Gm.RefugeeHealth;
            }
            return w.Gm.RefugeeHealth == 0;
        }, 60f));
        var d = Vector3.Distance(alien.transform.position, new Vector3(20, 0, 0));
        Assert.True(d <= 6.5f, $"travelled to the refugee: {d}");
        // The last cost is left out because health stops at 0: with 3 points left, a roll of 8 is
        // recorded as 3.
        Assert.All(costs.Take(costs.Count - 1), c => Assert.InRange(c, 5, 9));
        Assert.True(costs.Distinct().Count() > 1, "random costs");
        // Whole-number division gives 12 to 21 cycles. Eleven cycles at 9 take only 99, so at
        // least 12 are needed; at 5 each, 20 are enough, which leaves one to spare.
        Assert.InRange(costs.Count, 100 / 9 + 1, 100 / 5 + 1);
    }

    [Fact]
    public void Refugee_health_stays_within_bounds_and_its_death_fails_the_level()
    {
        var w = new World();
        // Tries both ends: 100 + 40 stays 100, and 100 - 130 stops at 0, which is also what starts
        // the failure.
        w.Gm!.SetRefugeeHealth(+40);
        Assert.Equal(100, w.Gm.RefugeeHealth);
        w.Gm.SetRefugeeHealth(-130);
        Assert.Equal(0, w.Gm.RefugeeHealth);
        // 2.9 seconds is too early and 3.1 is enough, so the delay is about three seconds, shorter
        // than the four after a win.
        w.Host.RunFor(2.9f);
        Assert.Equal("Test", w.Rt.Scenes.ActiveScene!.name);
        w.Host.RunFor(0.2f);
        Assert.Equal(SceneNames.LevelFailed, w.Rt.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void Hiding_all_enemies_deactivates_them_and_removes_their_markers()
    {
        EnemyAI? a = null;
        var w = new World((rt, _) => { a = World.StillAlien(rt, 6f); World.StillAlien(rt, 9f, "B"); });
        var marker = w.Rt.CreateObject("Marker");
        a!.minimapMarker = marker;
        EnemyRegistry.instance!.HideAll();
        w.Host.Step();
        Assert.All(EnemyRegistry.instance.enemies, e => Assert.False(e.gameObject.activeSelf));
        // Hidden enemies stay in the registry's list, so StopHunting below still reaches them
        // while they are inactive.
        Assert.Equal(2, EnemyRegistry.instance.enemies.Count);
        Assert.True(marker.IsDestroyed);
        EnemyRegistry.instance.StopHunting();
        Assert.All(EnemyRegistry.instance.enemies, e => Assert.False(e.huntPlayer));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Throws with the type's name when nothing is found, so a test stops at the lookup and not
    /// later on a null.
    /// </summary>
    public static T GetComponentInChildrenOf<T>(this Component c) where T : class => c.gameObject.GetComponentInChildren<T>() ?? throw new InvalidOperationException(typeof(T).Name);
}
