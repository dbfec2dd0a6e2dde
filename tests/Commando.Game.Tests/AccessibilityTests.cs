using System.Numerics;
using System.Text;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>The options for players who need the game shown another way: text size, flashes, colours and captions.</summary>
public class AccessibilityTests
{
    private static (World W, CombatFeedback F, Captions C) Build()
    {
        CombatFeedback? f = null;
        var w = new World((rt, world) => f = CombatFeedback.Build(rt, world.Player, null, null));
        return (w, f!, w.Rt.FindComponent<Captions>()!);
    }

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
        Assert.Equal(CombatFeedback.ReducedFlash, f.flash, 2);
        var band = f.Top[0].color;
        Assert.Equal((CombatFeedback.HurtSafe.r, CombatFeedback.HurtSafe.g, CombatFeedback.HurtSafe.b), (band.r, band.g, band.b));
    }

    [Fact]
    public void Captions_name_low_health_only_when_asked_for()
    {
        var (w, _, c) = Build();
        w.Fps.ApplyDamage(w.Fps.maximumHitPoints * 0.8f);
        w.Host.Step();
        Assert.Null(c.Shown);
        Assert.Equal("", c.Line!.text);

        HostSettings.Of(w.Rt).Captions = true;
        w.Host.Step();
        Assert.Equal("caption.lowHealth", c.Shown);
        Assert.Equal(Texts.Get("caption.lowHealth"), c.Line.text);

        w.Fps.HealPlayer(50f);
        w.Host.Step();
        Assert.Null(c.Shown);
    }
}
