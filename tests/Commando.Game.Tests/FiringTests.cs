/*
 * Fires the game's weapons in a small built world and checks rate, spread, recoil, blast damage,
 * reloading and aiming. Input comes in two ways: WithMouse adds a mouse source that goes through
 * the shipped bindings, while the other tests set fireButtonHold or zoomHold on the world's input
 * directly. After stepping the host, a test compares counters such as shotsFired and hitPoints
 * with values taken beforehand. Expected numbers are derived from the gun's own data, so retuning
 * a weapon moves most bounds with it, though the fixed distances and times still have to suit the
 * new values.
 */
using System.Numerics;
using System.Text.Json;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.Tests;

public class FiringTests
{
    /// <summary>Holds mouse buttons for the frames it is told to, as a player's hand on the mouse.</summary>
    private sealed class Mouse : IInputSource
    {
        public bool Left, Right;

        public void Apply(Runtime runtime, InputState input, float unscaledDelta)
        {
            // Both buttons are written on every call, so clearing a field is what releases that
            // button on the next frame.
            input.SetLeftMouse(Left);
            input.SetRightMouse(Right);
        }
    }

    /// <summary>A world whose input mapping reads the shipped bindings from a mouse the test holds.</summary>
    private static (World W, Mouse M) WithMouse(Action<Runtime, World>? build = null, Trace? trace = null)
    {
        var w = new World(build, trace: trace);
        InputBindings.Load(World.ContentDir).Apply(w.Rt);
        // The mapping is switched on once its bindings are applied, so that it turns the mouse's
        // buttons into fire and zoom.
        w.Input.enabled = true;
        var m = new Mouse();
        w.Host.Sources.Add(m);
        return (w, m);
    }

    [Theory]
    [InlineData(1)] // the rifle: fast, automatic
    [InlineData(2)] // the sidearm: slower
    public void The_left_mouse_fires_the_gun_in_hand_at_its_fire_rate_with_nothing_under_the_crosshair(int slot)
    {
        var (w, mouse) = WithMouse();
        w.Switch(slot);
        var gun = w.Weapons.current!;
        var before = gun.shotsFired;
        mouse.Left = true;
        w.Host.RunFor(1f);
        var fired = gun.shotsFired - before;
        // One shot either way is allowed for where the second begins and ends between shots: a
        // rate of 8.5 is cut to 8 and accepts 7 to 9.
        Assert.InRange(fired, (int)gun.data.fireRate - 1, (int)gun.data.fireRate + 1);
        // Holds only if the clip starts full and outlasts the second, as a reload would refill it.
        Assert.Equal(gun.data.clip - fired, gun.bulletsLeft);
        mouse.Left = false;
        // Two frames let the release reach the gun before the count is taken that must then stay
        // put.
        w.Host.Step(2);
        var released = gun.shotsFired;
        w.Host.RunFor(0.5f);
        Assert.Equal(released, gun.shotsFired);
    }

    [Fact]
    public void A_click_while_a_card_has_the_mouse_free_is_not_a_shot()
    {
        var (w, mouse) = WithMouse();
        w.Gm!.FirethrowerHelp = w.Rt.CreateObject("Card"); // a card over the mission lets the mouse go
        // A frame has to run for the game to notice the card and give up the cursor; the next line
        // confirms that before the click is tried.
        w.Host.Step();
        Assert.False(w.Rt.Input.WantsCursorCaptured);
        var gun = w.Weapons.current!;
        var before = gun.shotsFired;
        mouse.Left = true;
        w.Host.RunFor(0.5f);
        Assert.Equal(before, gun.shotsFired);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_aim_triggered_fire_is_an_assist_the_options_turn_off(bool assist, bool fires)
    {
        // The huge hit points keep the alien alive under fire, so the sight stays on a living
        // enemy throughout.
        var w = new World((rt, _) => World.StillAlien(rt, 8f).hitPoints = 1e6f);
        HostSettings.Of(w.Rt).AimTriggeredFire = assist;
        var gun = w.Weapons.current!;
        var before = gun.shotsFired;
        w.Host.RunFor(0.5f);
        // True in both cases, so the option alone decides whether the gun fires, not a failure to
        // see the alien.
        Assert.True(w.Weapons.aimOnLivingEnemy);
        Assert.Equal(fires, gun.shotsFired > before);
        // The fire button fires either way.
        w.Input.fireButtonHold = true;
        // Counted afresh so that shots the assist has already fired cannot pass for the button's.
        before = gun.shotsFired;
        w.Host.RunFor(0.3f);
        Assert.True(gun.shotsFired > before);
        Assert.True(w.Weapons.hitsLanded > 0, "the shots landed on the alien in front");
    }

    [Fact]
    public void A_launcher_round_bursts_on_what_it_strikes_and_hurts_the_aliens_round_it_by_distance()
    {
        // Weapon numbers start at 1 while FindIndex starts at 0, so the model at index 4 is weapon
        // 5.
        var launcher = WeaponCatalogue.Load(World.ContentDir).primary.FindIndex(d => d.model == "launcher") + 1;
        EnemyAI target = null!, beside = null!, farther = null!, sheltered = null!;
        var w = new World((rt, _) =>
        {
            // The shot is the test's to fire, not the assist's at the first sight of an alien.
            HostSettings.Of(rt).AimTriggeredFire = false;
            // Target stands straight ahead, where the round strikes, and the others are offset
            // sideways from it by 1.6, 3.2 and 2.4.
            target = World.StillAlien(rt, 10f, "Target");
            beside = World.StillAlien(rt, 10f, "Beside", x: 1.6f);
            farther = World.StillAlien(rt, 10f, "Farther", x: -3.2f);
            sheltered = World.StillAlien(rt, 10f, "Sheltered", x: 2.4f);
            // A pillar between the blast and the last one.
            var pillar = rt.CreateObject("Pillar");
            // At 0.3 wide the pillar spans x from 1.8 to 2.1, past Beside at 1.6 and short of
            // Sheltered at 2.4. Sheltered is nearer the blast than Farther, so distance is not
            // what spares it.
            pillar.transform.position = new Vector3(1.95f, 1f, -10f);
            pillar.layer = Layers.World;
            pillar.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 2f, 1.2f));
        }, weapons: [launcher, 1, 1]);
        // Equal, ample health makes each loss a plain subtraction from 1000.
        foreach (var a in new[] { target, beside, farther, sheltered }) a.hitPoints = 1000f;
        var gun = w.Weapons.current!;
        Assert.True(gun.data.splashRadius > 0f, "the launcher's rounds burst");
        w.Input.fireButtonHold = true;
        w.Host.Step();
        // The trigger is down for one frame only, so one round leaves; the frames after it let the
        // burst take effect.
        w.Input.fireButtonHold = false;
        w.Host.Step(5);
        Assert.Equal(1, gun.shotsFired);
        // The alien struck takes the round once, not the blast on top of it.
        var zones = new List<HitZone>();
        target.gameObject.GetComponentsInChildren(zones);
        var loss = 1000f - target.hitPoints;
        // Which zone was struck is left open. With a damage of 100 and a multiplier of 1.5 the
        // loss must be 150; blast damage added on top would match no zone.
        Assert.Contains(zones, z => MathF.Abs(gun.data.damage * z.damageMultiplier - loss) < 0.1f);
        var hurt = 1000f - beside.hitPoints;
        Assert.InRange(hurt, gun.data.damage * 0.2f, gun.data.damage * 0.9f);
        // A strict comparison, so Farther may also be out of reach and lose nothing.
        Assert.True(1000f - farther.hitPoints < hurt, "a farther alien is hurt as much as a nearer one");
        Assert.Equal(1000f, sheltered.hitPoints);
        Assert.Contains(ParticleSystem.For(w.Rt).Decals.Live.ToArray(), d => d.kind == DecalKind.Scorch);
    }

    public static TheoryData<string, float, bool, bool> OwnBlasts => new()
    {
        // how far ahead the wall the round strikes stands; a waist-high cover between; the player is hurt
        { "at arm's length", 1.5f, false, true },
        { "a few steps off", 3f, false, true },
        { "out of reach", 6f, false, false },
        { "over cover", 2.5f, true, false },
    };

    [Theory, MemberData(nameof(OwnBlasts))]
    public void A_launcher_round_bursting_near_the_player_hurts_them_by_distance_unless_cover_shields_them(string situation, float distance, bool cover, bool hurt)
    {
        var launcher = WeaponCatalogue.Load(World.ContentDir).primary.FindIndex(d => d.model == "launcher") + 1;
        var w = new World((rt, _) =>
        {
            HostSettings.Of(rt).AimTriggeredFire = false;
            // The block is 0.4 deep and centred 0.2 beyond the distance, which puts its near face
            // exactly there: for 3 the centre is at -3.2 and the face at -3.
            Block(rt, new Vector3(0, 1.5f, -distance - 0.2f), new Vector3(6, 3, 0.4f));
            // Below the eye, so the round flies over it, but above the chest the blast would reach.
            if (cover) Block(rt, new Vector3(0, 0.65f, -0.8f), new Vector3(6, 1.3f, 0.3f));
        }, weapons: [launcher, 1, 1]);
        var gun = w.Weapons.current!;
        w.Input.fireButtonHold = true;
        w.Host.Step();
        w.Input.fireButtonHold = false;
        w.Host.Step(5);
        Assert.Equal(1, gun.shotsFired);
        var loss = w.Fps.maximumHitPoints - w.Fps.hitPoints;
        // The comparison binds tighter than the equality, so this reads as hurt == (loss > 0).
        Assert.True(hurt == loss > 0f, $"{situation}: lost {loss}");
        if (!hurt) return;
        // The chest is below the eye, so the blast is a little farther from it than the wall.
        var reach = 1f - distance / gun.data.splashRadius;
        Assert.InRange(loss, gun.data.splashPlayerDamage * reach * 0.6f, gun.data.splashPlayerDamage * reach);

        static void Block(Runtime rt, Vector3 at, Vector3 size)
        {
            var block = rt.CreateObject("Wall");
            block.transform.position = at;
            block.layer = Layers.World;
            block.AddComponent<BoxCollider>(b => b.size = size);
        }
    }

    [Fact]
    public void Shots_leave_within_the_spread_cone_and_aiming_down_the_sights_halves_it()
    {
        var w = new World();
        var gun = w.Weapons.current!;
        gun.data.recoil = 0f; // a steady eye, so every shot is measured from the same line
        // Enough reserve for both rounds of 60 shots, reloads included.
        gun.ammo = 1000;
        float Widest(bool zoomed)
        {
            w.Input.zoomHold = zoomed;
            // Half a second lets the change of aim finish before any shot is measured.
            w.Host.RunFor(0.5f);
            var eye = w.Player.transform.Find("MainCamera")!;
            var widest = 0f;
            var seen = gun.shotsFired;
            w.Input.fireButtonHold = true;
            // Ends at 60 shots, or at 600 frames should the gun stop firing, so a broken gun fails
            // the bounds below and does not hang the test.
            for (var frame = 0; frame < 600 && gun.shotsFired - seen < 60; frame++)
            {
                var last = gun.shotsFired;
                w.Host.Step();
                if (gun.shotsFired == last) continue;
                // The dot product gives the angle off the line of sight: 0.9998 is about 1.15
                // degrees. Rounding can push it just above 1, where Acos would return NaN, hence
                // the clamp.
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(gun.lastShotDirection), eye.forward), -1f, 1f)) * 180f / MathF.PI;
                widest = MathF.Max(widest, angle);
            }
            w.Input.fireButtonHold = false;
            return widest;
        }
        var hip = Widest(false);
        // The upper bound is the cone itself and the lower one proves that shots really scatter.
        // For a spread of 2 the widest must be 1 to 2.01 from the hip and 0.4 to 1.01 down the
        // sights.
        Assert.InRange(hip, gun.data.spread * 0.5f, gun.data.spread + 0.01f);
        var sights = Widest(true);
        Assert.InRange(sights, gun.data.spread * 0.2f, gun.data.spread * 0.5f + 0.01f);
    }

    [Fact]
    public void Recoil_climbs_with_each_shot_and_settles_after_the_trigger_is_let_go()
    {
        var w = new World();
        var look = w.Player.GetComponent<PlayerLook>()!;
        var eye = w.Player.transform.Find("MainCamera")!;
        var level = eye.forward.Y;
        w.Input.fireButtonHold = true;
        w.Host.RunFor(0.35f);
        Assert.True(look.recoilDegrees > 1f, $"recoil {look.recoilDegrees}");
        Assert.True(eye.forward.Y > level + 0.02f, "the view climbs");
        w.Input.fireButtonHold = false;
        w.Host.RunFor(1f);
        Assert.True(look.recoilDegrees < 0.05f);
        // Compared to two decimals, as the recoil only has to fall below 0.05 degrees, not reach
        // zero.
        Assert.Equal(level, eye.forward.Y, 2);
    }

    [Fact]
    public void The_trigger_on_an_empty_clip_reloads_from_the_reserve_and_clicks_when_there_is_none()
    {
        var trace = Trace.ToMemory();
        var w = new World(trace: trace);
        var gun = w.Weapons.current!;
        gun.bulletsLeft = 0;
        w.Input.fireButtonHold = true;
        w.Host.Step(2);
        Assert.True(gun.reloading);
        Assert.DoesNotContain(Sounds(trace), s => s == Sfx.Empty.name);
        w.Input.fireButtonHold = false;
        // The reload must finish first; otherwise it could refill the clip after the next line
        // empties it.
        w.Host.RunFor(gun.data.reloadTime + 0.2f);
        gun.bulletsLeft = 0;
        gun.ammo = 0;
        w.Input.fireButtonHold = true;
        w.Host.Step(2);
        // The trace holds the whole test, so this is one click in all, although the trigger is
        // held for two frames.
        Assert.Single(Sounds(trace), s => s == Sfx.Empty.name);
        // With nothing left at all the next weapon comes up.
        w.Host.RunFor(1f);
        Assert.Equal(2, w.Weapons.currentSlot);
    }

    /// <summary>
    /// Keeps the clip names of sound events in the order traced, passing over sound events that
    /// carry no clip.
    /// </summary>
    private static List<string> Sounds(Trace trace) =>
        trace.Lines().Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "sound" && e.TryGetProperty("clip", out _))
            .Select(e => e.GetProperty("clip").GetString()!).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aiming_down_the_sights_holds_with_the_right_button_or_toggles_as_the_options_say(bool toggle)
    {
        var (w, mouse) = WithMouse();
        HostSettings.Of(w.Rt).AdsToggle = toggle;
        mouse.Right = true;
        w.Host.Step(3);
        Assert.True(w.Input.zoomHold);
        mouse.Right = false;
        w.Host.Step(3);
        // After the first release, holding gives false and toggling gives true. The second press
        // and release ends both at false: by letting go in one mode, by switching off in the
        // other.
        Assert.Equal(toggle, w.Input.zoomHold);
        mouse.Right = true;
        w.Host.Step(3);
        mouse.Right = false;
        w.Host.Step(3);
        Assert.False(w.Input.zoomHold);
    }
}
