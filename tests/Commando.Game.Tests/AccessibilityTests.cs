/*
 * Checks that the accessibility options in HostSettings survive the settings file and change what
 * the game shows. The tests build a World, set options on its runtime's HostSettings, cause
 * damage, a shot or a blast, and mostly run a frame before they read the result. Options are set
 * after the world is built, so the effects have to read them while the game runs.
 */
using System.Numerics;
using System.Text;
using Commando.Game.framework;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>The options for players who need the game shown another way: text size, flashes, colours and captions.</summary>
public class AccessibilityTests
{
    private static (World W, CombatFeedback F, Captions C) Build()
    {
        CombatFeedback? f = null;
        // World runs this callback inside its constructor, which is why f can be returned as
        // non-null straight afterwards.
        var w = new World((rt, world) => f = CombatFeedback.Build(rt, world.Player, null, null));
        return (w, f!, w.Rt.FindComponent<Captions>()!);
    }

    /// <summary>
    /// A size that is not on offer is moved to one that is: 1.3 becomes 1.25 and 9 comes down to
    /// 1.5. A value that is not a number gives the normal size, 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "textScale": 1.25 }""", 1.25f)]
    [InlineData("""{ "textScale": 1.3 }""", 1.25f)]
    [InlineData("""{ "textScale": 9 }""", 1.5f)]
    [InlineData("""{ "textScale": "big" }""", 1f)]
    public void The_text_size_is_one_the_options_offer(string json, float expected) =>
        Assert.Equal(expected, HostSettings.Parse(json).TextScale);

    [Fact]
    public void The_options_are_kept_in_the_settings_file()
    {
        var s = new HostSettings { TextScale = 1.5f, ReducedFlash = true, SafeColours = true, Captions = true };
        var read = HostSettings.Parse(Encoding.UTF8.GetString(s.Serialize()));
        Assert.Equal((1.5f, true, true, true), (read.TextScale, read.ReducedFlash, read.SafeColours, read.Captions));
        // A warning here would mean that Serialize writes something Parse does not accept.
        Assert.Empty(read.Warnings);
    }

    [Fact]
    public void Reduced_flashes_soften_the_damage_flash_and_use_the_safe_colour()
    {
        var (w, f, _) = Build();
        var s = HostSettings.Of(w.Rt);
        s.ReducedFlash = true;
        s.SafeColours = true;
        w.Fps.ApplyDamage(5f, new Vector3(0, 1.4f, -10f));
        w.Host.Step();
        Assert.Equal(HostSettings.ReducedFlashShare, f.flash, 2);
        var band = f.Top[0].color;
        // Only red, green and blue are compared, since this test makes no claim about the band's
        // opacity.
        Assert.Equal((CombatFeedback.HurtSafe.r, CombatFeedback.HurtSafe.g, CombatFeedback.HurtSafe.b), (band.r, band.g, band.b));
    }

    // What one shot and one blast do with the switch off and on: the brightest flash light, and the view's kick.
    private static (float Blast, float Muzzle, float Kick) OneShotAndBlast(bool reduced)
    {
        var w = new World();
        HostSettings.Of(w.Rt).ReducedFlash = reduced;
        var fx = Engine.Render.ParticleSystem.For(w.Rt);
        Effects.Explosion(w.Rt, new Vector3(0, 0, -8), Vector3.UnitY);
        var blast = fx.Flashes.Live[0].color.r;
        // The blast's light is removed so that the first live flash after the shot can only be a
        // newer one.
        fx.Flashes.Clear();
        w.Input.fireButtonHold = true;
        w.Host.Step();
        w.Input.fireButtonHold = false;
        // A shot without a flash reads as 0 instead of failing on an empty list; the caller then
        // rejects that 0.
        var muzzle = fx.Flashes.Count > 0 ? fx.Flashes.Live[0].color.r : 0f;
        return (blast, muzzle, w.Player.GetComponent<PlayerLook>()!.recoilDegrees);
    }

    [Fact]
    public void Reduced_flash_and_motion_dim_blast_and_muzzle_lights_and_soften_the_kick()
    {
        var full = OneShotAndBlast(reduced: false);
        var reduced = OneShotAndBlast(reduced: true);
        // Zero times any share is still zero, so without this check the muzzle and kick
        // comparisons would pass even if no shot had been fired.
        Assert.True(full.Muzzle > 0f && full.Kick > 0f, $"the shot flashed and kicked: {full}");
        Assert.Equal(full.Blast * HostSettings.ReducedFlashShare, reduced.Blast, 3);
        Assert.Equal(full.Muzzle * HostSettings.ReducedFlashShare, reduced.Muzzle, 3);
        Assert.Equal(full.Kick * HostSettings.ReducedMotionShare, reduced.Kick, 2);
    }

    [Fact]
    public void Captions_name_low_health_only_when_asked_for()
    {
        var (w, _, c) = Build();
        w.Fps.ApplyDamage(w.Fps.maximumHitPoints * 0.8f);
        w.Host.Step();
        Assert.Null(c.Shown);
        Assert.Equal("", c.Line!.text);

        // No new damage follows: the health is already low, so the caption has to come from the
        // current state and not from the moment of the hit.
        HostSettings.Of(w.Rt).Captions = true;
        w.Host.Step();
        Assert.Equal("caption.lowHealth", c.Shown);
        Assert.Equal(Texts.Get("caption.lowHealth"), c.Line.text);

        w.Fps.HealPlayer(50f);
        w.Host.Step();
        Assert.Null(c.Shown);
    }
}
