/*
 * Exercises the player's fire modes, bullet time and flashlight in a full World. Tests act through
 * w.Input, setting hold flags directly and sending single key presses with w.Press, then advance
 * time with w.Host and read the gun, the meter or the lamp. Expected figures for bullet time and
 * the flashlight are loaded from the same PlayerTuning content the game uses, so retuning it does
 * not break those tests.
 */
using Commando.Engine.Core;
using Commando.Game.framework;

namespace Commando.Game.Tests;

public class FireModeTests
{
    // Rounds fired by a gun in each mode while the fire button is held for a second, pulled once.
    [Theory]
    [InlineData("auto", 10)]
    [InlineData("burst", 3)]
    [InlineData("single", 1)]
    public void A_held_button_fires_as_the_mode_says(string mode, int rounds)
    {
        var w = new World();
        var rifle = w.Weapons.current!;
        Assert.Equal(["auto", "burst", "single"], rifle.data.modes);
        while (rifle.mode != mode) rifle.NextMode();
        w.Input.fireButtonHold = true;
        // Stopping short of a full second keeps the automatic count away from a boundary. Ten
        // rounds in 0.95 s leave nine gaps averaging at most about 0.105 s.
        w.Host.RunFor(0.95f);
        w.Input.fireButtonHold = false;
        w.Host.Step();
        Assert.Equal(rounds, rifle.shotsFired);
    }

    [Fact]
    public void The_fire_mode_key_cycles_the_guns_modes_and_each_pull_of_a_single_fires_once()
    {
        var w = new World();
        var rifle = w.Weapons.current!;
        Assert.Equal("auto", rifle.mode);
        w.Press(i => i.fireModePress = true);
        Assert.Equal("burst", rifle.mode);
        w.Press(i => i.fireModePress = true);
        Assert.Equal("single", rifle.mode);
        for (var pull = 0; pull < 3; pull++)
        {
            w.Input.fireButtonHold = true;
            w.Host.Step(3);
            w.Input.fireButtonHold = false;
            // The released frames end one pull and leave the gun time to be ready for the next;
            // without them the three pulls would be one long hold and fire once.
            w.Host.Step(10);
        }
        Assert.Equal(3, rifle.shotsFired);
        w.Press(i => i.fireModePress = true);
        Assert.Equal("auto", rifle.mode);
    }

    [Fact]
    public void The_aim_assist_fires_a_single_shot_gun_at_its_rate()
    {
        // The alien gets enough hit points to outlive the run, so the assist keeps a target
        // throughout.
        var w = new World((rt, _) => World.StillAlien(rt, 10f).hitPoints = 10_000f);
        var rifle = w.Weapons.current!;
        while (rifle.mode != "single") rifle.NextMode();
        w.Host.RunFor(0.5f);
        // No fire button is set here, so each shot comes from the assist. A held button gives a
        // single-shot gun one round, so four or more show that the assist pulls anew for each.
        Assert.True(rifle.shotsFired >= 4, $"{rifle.shotsFired} shots");
    }
}

public class BulletTimeTests
{
    [Fact]
    public void It_slows_the_world_and_lowers_the_sound_until_the_meter_runs_dry()
    {
        var trace = Trace.ToMemory();
        var w = new World(trace: trace);
        var fps = w.Fps;
        var tuning = PlayerTuning.Load(World.ContentDir).bulletTime;
        Assert.Equal(tuning.startAt, fps.bulletTimeMeter);
        w.Press(i => i.bulletTimePress = true);
        Assert.True(fps.bulletTimeActive);
        Assert.Equal(tuning.timeScale, w.Rt.Clock.TimeScale);
        Assert.Equal(tuning.pitch, w.Rt.Audio.Mixer.EffectsPitch);

        // A pause and its end keep bullet time on, with its meter held meanwhile.
        w.Gm!.PauseGame(true);
        // The meter is read after pausing, so a whole second of host time must leave it exactly
        // unchanged.
        var held = fps.bulletTimeMeter;
        w.Host.RunFor(1f);
        Assert.Equal(held, fps.bulletTimeMeter);
        w.Gm.PauseGame(false);
        w.Host.Step(2);
        Assert.Equal(tuning.timeScale, w.Rt.Clock.TimeScale);

        // Start level divided by drain rate is the time a full run takes. Some of the meter is
        // already spent by now, and the extra half second is a margin, so it must end at exactly
        // zero.
        w.Host.RunFor(tuning.startAt / tuning.drainPerSecond + 0.5f);
        Assert.False(fps.bulletTimeActive);
        Assert.Equal(0f, fps.bulletTimeMeter);
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
        Assert.Equal(1f, w.Rt.Audio.Mixer.EffectsPitch);
        // An empty meter does not start it.
        w.Press(i => i.bulletTimePress = true);
        Assert.False(fps.bulletTimeActive);
        // Two trace lines cover the whole run, so neither the pause nor the refused press may
        // write one.
        Assert.Equal(2, trace.Lines().Count(l => l.Contains("\"event\":\"bullettime\"")));
    }

    [Fact]
    public void Kills_fill_the_meter_and_death_ends_bullet_time()
    {
        var w = new World((rt, _) => World.StillAlien(rt, 8f));
        var fps = w.Fps;
        // Starting low leaves room for the kill's reward, and the sum checked below also requires
        // that nothing else fills the meter meanwhile.
        fps.bulletTimeMeter = 0.1f;
        // No input is given, so the aim assist makes the kill. The wait gives up after 5 seconds,
        // and the meter check then fails.
        w.Host.RunUntil(() => w.Gm!.EnemiesKilled > 0, 5f);
        w.Host.Step();
        var perKill = PlayerTuning.Load(World.ContentDir).bulletTime.perKill;
        Assert.Equal(0.1f + perKill, fps.bulletTimeMeter, 3);

        w.Press(i => i.bulletTimePress = true);
        Assert.True(fps.bulletTimeActive);
        fps.Die();
        Assert.False(fps.bulletTimeActive);
        // Dying must also restore normal speed, not just clear the flag, or the world would stay
        // slowed.
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
    }
}

public class FlashlightTests
{
    [Fact]
    public void Its_key_switches_a_cone_of_light_along_the_view()
    {
        var w = new World();
        var eye = w.Player.transform.Find("MainCamera")!;
        var light = eye.gameObject.GetComponent<Flashlight>()!;
        Assert.False(light.on);
        w.Press(i => i.flashlightPress = true);
        Assert.True(light.on);
        Assert.Equal(PlayerTuning.Load(World.ContentDir).flashlight.range, light.lamp!.range);
        // The lamp's direction is compared with the camera's own forward vector, so the beam has
        // to follow the view rather than the body.
        Assert.Equal(eye.forward, light.lamp.transform.forward);
        w.Press(i => i.flashlightPress = true);
        Assert.False(light.on);
    }
}
