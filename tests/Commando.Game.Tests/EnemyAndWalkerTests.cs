// Scene builders assign the objects under test from lambdas, which the null analysis cannot follow.
#pragma warning disable CS8602

using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework;
using Commando.Game.levels;
using Commando.Game.scenes;

namespace Commando.Game.Tests;

/// <summary>
/// The player starts at the origin facing negative Z. An alien on that side faces the player at yaw
/// 180 and has its back turned at yaw 0. Where a test turns the player's look to 90, it keeps the
/// crosshair off the aliens, because aiming at one makes the gun fire.
/// </summary>
public class EnemyBehaviourTests
{
    [Fact]
    public void Idle_until_it_sees_the_player_then_hunts_to_its_fighting_distance_and_shoots()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) => { alien = Prefabs.Alien(rt, new Vector3(3, 0, -30), 180f); alien.stats = alien.stats with { accuracy = 1f }; });
        w.Player.GetComponent<PlayerLook>()!.yaw = 90f; // its sidesteps would cross the crosshair and draw the aim-triggered fire
        Assert.Equal(EnemyState.Alert, RunUntilAlert(w, alien!));
        // It closes in on a slant while it sidesteps, so the last stretch takes a while.
        w.Host.RunFor(14f);
        var d = Vector3.Distance(alien!.transform.position, w.Player.transform.position);
        // The lower bound is the range at which it starts to back off, the upper one its fighting
        // distance with one unit of slack for the sidestepping.
        Assert.InRange(d, alien.stats.fightingDistance * alien.tactics.backOff, alien.stats.fightingDistance + 1f);
        Assert.True(alien.shotCycles > 3);
        Assert.True(w.Fps.hitPoints < 100f);
    }

    /// <summary>
    /// Gives the alien two seconds to notice the player. It returns the state rather than the
    /// success flag, so a failed assertion shows which state the alien was stuck in.
    /// </summary>
    private static EnemyState RunUntilAlert(World w, EnemyAI a)
    {
        w.Host.RunUntil(() => a.state == EnemyState.Alert, 2f);
        return a.state;
    }

    [Fact]
    public void Facing_away_or_behind_a_wall_it_stays_idle_until_it_is_hit()
    {
        EnemyAI? away = null, hidden = null;
        var w = new World((rt, _) =>
        {
            away = Prefabs.Alien(rt, new Vector3(-5, 0, -20), 0f, name: "Away");
            hidden = Prefabs.Alien(rt, new Vector3(8, 0, -20), 180f, name: "Hidden");
            // The wall covers X 6 to 10 and reaches from the ground to a height of 4. The line
            // from the hidden alien at (8, -20) to the player at the origin crosses Z -17 at X
            // 6.8, so the wall cuts it although the alien faces the right way.
            var wall = rt.CreateObject("Wall");
            wall.transform.position = new Vector3(8, 2, -17);
            wall.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 4, 0.5f));
        });
        w.Player.GetComponent<PlayerLook>()!.yaw = 90f; // not aiming at either
        w.Host.RunFor(2f);
        Assert.Equal(EnemyState.Idle, away!.state);
        Assert.Equal(EnemyState.Idle, hidden!.state);
        // Damage has to alert it at once, with no step of the host in between and without the
        // player coming into view.
        away.ApplyDamage(5f);
        Assert.Equal(EnemyState.Alert, away.state);
    }

    [Fact]
    public void Without_the_hunt_flag_it_fights_from_where_it_stands()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(0, 0, -25), 180f);
            alien.huntPlayer = false;
        });
        w.Player.GetComponent<PlayerLook>()!.yaw = 90f;
        w.Host.RunFor(4f);
        Assert.Equal(EnemyState.Alert, alien!.state);
        // Compared in whole units, and on Z only: the alien may still sidestep along X, but it
        // must not close in on the player.
        Assert.Equal(-25f, alien.transform.position.Z, 0);
        Assert.True(alien.shotCycles > 0);
    }

    [Fact]
    public void Noticing_the_player_it_wakes_the_idle_ones_within_its_call_and_no_further()
    {
        EnemyAI? caller = null, near = null, far = null;
        // The host never runs here, so the call has to reach the neighbours inside Alert itself
        // and not on a later step.
        _ = new World((rt, _) =>
        {
            caller = Prefabs.Alien(rt, new Vector3(0, 0, -20), 0f, name: "Caller");
            caller.stats = caller.stats with { alertRadius = 8f };
            // Near is about 7.8 from the caller (5 across, 6 back), just within the radius of 8;
            // Far is about 15.6 away.
            near = Prefabs.Alien(rt, new Vector3(5, 0, -26), 0f, name: "Near");
            far = Prefabs.Alien(rt, new Vector3(-12, 0, -30), 0f, name: "Far");
            near.stats = far.stats = near.stats with { sightRange = 0f }; // they would never see the player themselves
        });
        caller!.Alert();
        Assert.Equal(EnemyState.Alert, near!.state);
        Assert.Equal(EnemyState.Idle, far!.state);
    }

    [Fact]
    public void In_the_open_it_sidesteps_while_it_holds_its_distance()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(0, 0, -14), 180f);
            alien.huntPlayer = false;
            // Harmless shots keep the player alive for the whole run, so the alien has a target
            // throughout.
            alien.stats = alien.stats with { damage = 0f };
        });
        w.Player.GetComponent<PlayerLook>()!.yaw = 90f;
        w.Host.RunFor(1f);
        var xs = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            w.Host.RunFor(0.5f);
            xs.Add(alien!.transform.position.X);
        }
        // Twelve samples half a second apart. The spread alone would also pass for a steady drift,
        // hence the two checks on neighbouring samples, which ask for a clear move each way.
        Assert.True(xs.Max() - xs.Min() > 1f, $"it stood still: {string.Join(", ", xs)}");
        // Both ways, not a drift off to one side.
        Assert.Contains(xs.Zip(xs.Skip(1)), p => p.Second > p.First + 0.1f);
        Assert.Contains(xs.Zip(xs.Skip(1)), p => p.Second < p.First - 0.1f);
        // It began 14 away, so strafing may change the distance by no more than 1.5 either way.
        Assert.InRange(Vector3.Distance(alien!.transform.position, w.Player.transform.position), 12.5f, 15.5f);
    }

    [Fact]
    public void It_runs_for_low_cover_on_the_far_side_from_the_player()
    {
        EnemyAI? alien = null;
        // The crate is given twice: here as level layout data for the navigation, and below as a
        // collider in the scene. The two must agree in place and size, or the cover would not be
        // where the obstacle is.
        var crate = new Structure("Cover 1", new Vector3(2, 0, 10), new Vector3(2f, 1.2f, 1.2f), []);
        var w = new World((rt, _) =>
        {
            rt.CreateObject("Navigation").AddComponent<LevelNavigation>(n => n.Layout = new LevelLayout
            {
                Size = 60,
                Spawn = Vector3.Zero,
                SpawnYaw = 0f,
                Structures = [crate],
                Enemies = [],
                NavPoints = [],
                NavLinks = [],
            });
            var box = rt.CreateObject("Crate");
            // Half the crate's height of 1.2, so that the box rests on the ground.
            box.transform.position = new Vector3(2, 0.6f, 10);
            box.AddComponent<BoxCollider>(b => b.size = crate.BlockSize);
            alien = Prefabs.Alien(rt, new Vector3(6, 0, 14), 0f); // facing the player
            alien.stats = alien.stats with { usesCover = true, damage = 0f };
        });
        w.Host.RunFor(6f);
        Assert.NotNull(alien!.coverSpot);
        var spot = alien.coverSpot!.Value;
        // The crate is centred on Z 10 and 1.2 deep, so its far face is at 10.6; a greater Z puts
        // the crate between the spot and the player at the origin.
        Assert.True(spot.Z > 10.6f, $"the spot {spot} is behind the crate, seen from the player");
        Assert.True(Vector3.Distance(new Vector3(spot.X, 0, spot.Z), alien.transform.position with { Y = 0 }) < 1.2f, $"it went there: {alien.transform.position}");
    }

    /// <summary>
    /// The share falls in a straight line from 1 at no distance to farAccuracy at the attack range:
    /// halfway it is 1 - 0.5 * 0.75 = 0.625. At 2.5 times the range it stays at 0.25 and does not
    /// drop below zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 0.25f)]
    [InlineData(2.5f, 0.25f)]
    public void Accuracy_falls_with_range_to_the_far_share_and_no_further(float ofRange, float share)
    {
        var ai = new World((rt, _) => World.StillAlien(rt, 5f)).Rt.FindComponent<EnemyAI>()!;
        // Factors of 1 for moving and crouching leave range as the only influence on the result.
        ai.aim = new AimRules { farAccuracy = 0.25f, moving = 1f, crouching = 1f, headMultiplier = 1f };
        Assert.Equal(ai.accuracy * share, ai.HitChance(ofRange * ai.stats.attackRange), 3);
    }

    [Fact]
    public void A_moving_or_crouching_player_is_harder_to_hit()
    {
        var w = new World((rt, _) => World.StillAlien(rt, 5f));
        var ai = w.Rt.FindComponent<EnemyAI>()!;
        ai.aim = new AimRules { farAccuracy = 0.25f, moving = 0.5f, crouching = 0.75f, headMultiplier = 1f };
        var still = ai.HitChance(10f, w.Fps);
        // A player who stands still must count the same as no player given. The range is passed in
        // as 10 throughout, so the walking below changes only the player's factor and not the
        // distance.
        Assert.Equal(ai.HitChance(10f), still, 3);
        w.Input.moveX = 1f;
        w.Host.RunFor(0.5f);
        Assert.Equal(still * 0.5f, ai.HitChance(10f, w.Fps), 2);
        // Movement is stopped before the crouch, and half a second allowed to settle, so that the
        // crouching factor is measured by itself.
        w.Input.moveX = 0f;
        w.Input.crouchHold = true;
        w.Host.RunFor(0.5f);
        Assert.Equal(still * 0.75f, ai.HitChance(10f, w.Fps), 2);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_player_in_the_open_is_seen_standing_crouching_or_prone(bool crouch, bool prone)
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(4, 0, -15), 180f);
            alien.huntPlayer = false;
            // Here the player does aim roughly towards the alien, so it gets enough hit points to
            // outlast any fire during the test.
            alien.hitPoints = 1e9f;
        });
        w.Input.crouchHold = crouch;
        w.Input.proneHold = prone;
        w.Host.RunFor(0.5f);
        // RunUntil returns whether the condition was met within the three seconds, so one step
        // with a clear view is enough.
        Assert.True(w.Host.RunUntil(() => alien!.canSeeTarget, 3f), "it saw the player");
    }

    [Fact]
    public void It_fires_in_bursts_and_a_landed_shot_says_where_it_came_from()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(0, 0, -12), 180f);
            alien.huntPlayer = false;
            // Five shots a second in threes give gaps of 0.2 seconds. Full accuracy makes every
            // shot land, and damage of 1 lets the player survive all six.
            alien.stats = alien.stats with { accuracy = 1f, fireRate = 5f, burst = 3, burstPause = 2f, reactionTime = 0f, damage = 1f };
            alien.aim = new AimRules { farAccuracy = 1f, moving = 1f, crouching = 1f, headMultiplier = 1f };
        });
        w.Player.GetComponent<PlayerLook>()!.yaw = 90f;
        var shots = new List<float>();
        var last = 0;
        w.Host.RunUntil(() =>
        {
            // Polled while the host runs: a changed shotCycles marks a new shot, and its time is
            // taken from the alien rather than from the moment of polling.
            if (alien!.shotCycles != last) { last = alien.shotCycles; shots.Add(alien.lastShotTime); }
            return shots.Count >= 6;
        }, 10f);
        Assert.Equal(6, shots.Count);
        // Three quick shots, a pause of about two seconds, three more.
        Assert.InRange(shots[1] - shots[0], 0.15f, 0.25f);
        // The range admits a gap of the pause alone, 2 seconds, as well as the pause plus one
        // firing interval, 2.2 seconds.
        Assert.InRange(shots[3] - shots[2], 1.7f, 2.7f);
        Assert.InRange(shots[4] - shots[3], 0.15f, 0.25f);
        Assert.Equal(6, w.Fps.damageCount);
        var from = w.Fps.lastDamageFrom!.Value;
        // The alien stands at Z -12, so the reported source must be near it and not at the
        // player's own position.
        Assert.True(from.Z < -10f, $"the shot came from {from}");
    }
}

public class WalkerAndLookTests
{
    [Fact]
    public void Walks_sprints_and_jumps_on_the_input_axes()
    {
        var w = new World();
        w.Input.moveY = 1f;
        w.Host.RunFor(1f);
        // Forward is negative Z, hence the minus sign. The distance is kept so the sprint can be
        // measured from here on.
        var walked = -w.Player.transform.position.Z;
        Assert.InRange(walked, 4f, 4.6f);
        w.Input.sprintHold = true;
        w.Host.RunFor(1f);
        Assert.InRange(-w.Player.transform.position.Z - walked, 7f, 7.6f);
        // Both inputs are released before the jump, since the fields keep their value until
        // changed.
        w.Input.moveY = 0f;
        w.Input.sprintHold = false;
        w.Press(i => i.jumpPress = true, 10);
        Assert.True(w.Player.transform.position.Y > 0.4f);
        w.Host.RunFor(1.5f);
        Assert.Equal(0f, w.Player.transform.position.Y, 2);
    }

    [Fact]
    public void Crouch_lowers_the_eye_and_slows_the_walk()
    {
        var w = new World();
        var walker = w.Player.GetComponent<FPSWalker>()!;
        w.Input.crouchHold = true;
        w.Input.moveX = 1f;
        w.Host.RunFor(1f);
        Assert.Equal(Stance.Crouch, walker.stance);
        // About half of what an upright walker covers in the same second, 4 to 4.6.
        Assert.InRange(w.Player.transform.position.X, 1.8f, 2.4f);
        Assert.True(walker.eye!.localPosition.Y < 1.2f);
    }

    [Fact]
    public void Look_turns_and_pitch_is_clamped()
    {
        var w = new World();
        var look = w.Player.GetComponent<PlayerLook>()!;
        // Look input is held for one step and then cleared, or the next step would turn the player
        // a further 90 degrees.
        w.Input.lookX = 90f;
        w.Host.Step();
        w.Input.lookX = 0f;
        w.Input.lookY = 500f;
        w.Host.Step();
        w.Input.lookY = 0f;
        Assert.Equal(look.maximumPitch, look.pitch, 3);
        var f = w.Player.transform.forward;
        // Right of negative Z is positive X. The body's forward stays level even at full pitch, so
        // pitch must not tilt the player's own transform.
        Assert.True(f.X > 0.99f, $"turned right: {f}");
        w.Input.lookY = -500f;
        w.Host.Step();
        Assert.Equal(look.minimumPitch, look.pitch, 3);
    }
}

public class ArenaTests
{
    [Fact]
    public void Arena_holds_the_player_ten_aliens_an_ammo_box_and_a_flamethrower_and_runs_cleanly()
    {
        var rt = new Runtime(new Engine.Store.MemoryStore());
        // The options are registered as a service and also passed to Start, both pointing at the
        // same content folder.
        rt.SetService(new shell.LaunchOptions { ContentDir = World.ContentDir });
        CommandoGame.Start(rt, new shell.LaunchOptions { ContentDir = World.ContentDir, StartScene = shell.SceneNames.Arena });
        rt.Scenes.Load(shell.SceneNames.Arena);
        var host = new HeadlessHost(rt);
        host.Step();
        Assert.Equal(shell.SceneNames.Arena, rt.Scenes.ActiveScene!.name);
        var aliens = new List<EnemyAI>();
        rt.FindComponents(aliens);
        Assert.Equal(ArenaScene.AlienCount, aliens.Count);
        Assert.NotNull(rt.Find("AmmoBox"));
        Assert.NotNull(rt.FindComponent<WeaponPickup>());
        Assert.NotNull(rt.FindComponent<Engine.Render.Camera>());
        host.RunFor(5f);
        // Looks for problems that were logged rather than thrown, which would otherwise let the
        // run pass.
        Assert.DoesNotContain(rt.Log.Recent, l => l.Level == LogLevel.Error);
    }
}

public class WeaponContentTests
{
    [Fact]
    public void Shipped_weapons_pass_the_checks()
    {
        var c = WeaponCatalogue.Load(World.ContentDir);
        Assert.Empty(c.Check());
        Assert.True(c.primary.Count >= 10 && c.secondary.Count >= 5 && c.melee.Count >= 4);
    }

    [Fact]
    public void Broken_weapons_are_all_reported_at_once()
    {
        // Each entry breaks several rules at once: the first primary weapon has a price, no
        // damage, no fire rate and no clip, while the other two lists each hold a weapon of the
        // wrong kind.
        var c = new WeaponCatalogue
        {
            primary = [new WeaponData { name = "A", price = 5, damage = 0, fireRate = 0, range = 1, clip = 0 }],
            secondary = [new WeaponData { name = "Knife", kind = WeaponKind.Melee, damage = 1, range = 1 }],
            melee = [new WeaponData { name = "Gun", damage = 1, range = 1, clip = 1, reloadTime = 1 }],
        };
        // Findings come from two passes, the walk over the fields and the catalogue's own Check.
        // Both go into one list, so the expected texts are searched for in the joined result.
        var found = new ContentProblems();
        ContentFile.Walk(c, WeaponCatalogue.FileName, found);
        found.AddAll(WeaponCatalogue.FileName, c.Check());
        var problems = string.Join("\n", found.Items);
        foreach (var part in new[] { "primary has 1 entries; allowed 10 to 30", "needs a flamethrower", "primary[0].damage is 0; allowed above 0", "primary[0].fireRate",
                     "primary[0].clip", "primary[0].price must be 0", "a melee weapon in the secondary list", "kind must be melee" })
            Assert.Contains(part, problems);
    }

    [Fact]
    public void A_malformed_file_names_the_file()
    {
        var dir = Directory.CreateTempSubdirectory();
        // The JSON is well formed but has a number where the name should be text, so Load has to
        // wrap the failure in a ContentException that carries the file name.
        File.WriteAllText(Path.Combine(dir.FullName, WeaponCatalogue.FileName), "{ \"primary\": [ { \"name\": 3 } ] }");
        var e = Assert.Throws<ContentException>(() => WeaponCatalogue.Load(dir.FullName));
        Assert.Contains("weapons.json", e.Message);
    }
}
