/*
 * Checks what the player sees and hears of combat through state: edge flashes, hit marker,
 * low-health border, ammunition cues, weapon drops and leaning. Most tests call Build, which makes
 * a World and attaches a CombatFeedback to its player. They then cause an event, such as damage or
 * a held trigger, step the host so the feedback updates, and read its strengths, colours or text.
 * The last two tests need no feedback object and build a World directly.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class CombatFeedbackTests
{
    /// <summary>
    /// The callback runs while World is being constructed, so f is set before the return. A test's
    /// own set-up runs first, and its objects are therefore in place when the feedback is built.
    /// </summary>
    private static (World W, CombatFeedback F) Build(Action<Runtime, World>? build = null)
    {
        CombatFeedback? f = null;
        var w = new World((rt, world) =>
        {
            build?.Invoke(rt, world);
            f = CombatFeedback.Build(rt, world.Player, null, null);
        });
        return (w, f!);
    }

    // The player faces -Z; right is +X.
    [Theory]
    [InlineData(0f, -10f, "front")]
    [InlineData(0f, 10f, "behind")]
    [InlineData(-10f, 0f, "left")]
    [InlineData(10f, 0f, "right")]
    public void A_hit_flashes_the_edge_it_came_from_and_fades(float x, float z, string edge)
    {
        var (w, f) = Build();
        // The source lies 10 metres away on one axis at a height of 1.4, so exactly one edge
        // should light up and the other three stay below 0.01.
        w.Fps.ApplyDamage(5f, new Vector3(x, 1.4f, z));
        w.Host.Step();
        var strengths = new Dictionary<string, float> { ["front"] = f.front, ["behind"] = f.behind, ["left"] = f.left, ["right"] = f.right };
        Assert.Equal(1f, strengths[edge], 2);
        Assert.All(strengths.Where(s => s.Key != edge), s => Assert.True(s.Value < 0.01f, $"{s.Key} {s.Value}"));
        Assert.True(f.flash > 0.9f);
        var bands = edge switch { "front" => f.Top, "behind" => f.Bottom, "left" => f.Left, _ => f.Right };
        var band = bands[0];
        Assert.True(band.color.a > 0.3f);
        // Just past the flash time both the strength and the drawn alpha must be back at zero, not
        // merely lower.
        w.Host.RunFor(CombatFeedback.FlashTime + 0.1f);
        Assert.Equal(0f, f.flash);
        Assert.Equal(0f, band.color.a, 3);
    }

    [Fact]
    public void A_landed_shot_shows_the_hit_marker_and_a_miss_does_not()
    {
        // Stands 8 metres ahead and 3 to the right, with enough hit points to outlive the burst,
        // so the later shots still have a target.
        var (w, f) = Build((rt, _) => World.StillAlien(rt, 8f, x: 3f).hitPoints = 1e6f);
        shell.HostSettings.Of(w.Rt).AimTriggeredFire = false; // only the trigger fires here
        w.Input.fireButtonHold = true;
        w.Host.RunFor(0.3f);
        Assert.Equal(0f, f.marker); // the alien stands off the crosshair
        w.Input.fireButtonHold = false;
        // Turns the player onto the alien: the arctangent of 3 over 8 is about 20.6 degrees,
        // negated because a turn to the right lowers the yaw.
        w.Player.GetComponent<PlayerLook>()!.yaw = -MathF.Atan2(3f, 8f) * 180f / MathF.PI;
        w.Host.RunFor(0.2f);
        w.Input.fireButtonHold = true;
        w.Host.RunFor(0.15f);
        Assert.True(f.marker > 0f);
        Assert.True(f.HitMarks[0].color.a > 0f);
        w.Input.fireButtonHold = false;
        w.Host.RunFor(0.5f);
        Assert.Equal(0f, f.marker);
    }

    [Fact]
    public void Low_health_pulses_the_border_until_health_recovers()
    {
        var (w, f) = Build();
        w.Fps.ApplyDamage(w.Fps.maximumHitPoints * 0.8f);
        // Waits out the damage flash first, so that any alpha left on the border comes from the
        // low-health pulse alone.
        w.Host.RunFor(CombatFeedback.FlashTime + 0.1f);
        Assert.True(f.lowHealth);
        Assert.True(f.Top[0].color.a > 0.05f);
        w.Fps.HealPlayer(50f);
        w.Host.Step();
        Assert.False(f.lowHealth);
        Assert.Equal(0f, f.Top[0].color.a, 3);
    }

    [Theory]
    [InlineData(32, 100, false, "")]
    [InlineData(8, 100, false, CombatFeedback.ReloadCue)]
    [InlineData(8, 100, true, CombatFeedback.ReloadingCue)]
    [InlineData(5, 0, false, CombatFeedback.LowAmmoCue)]
    [InlineData(0, 0, false, CombatFeedback.NoAmmoCue)]
    public void The_ammunition_cue_says_what_to_do_about_the_clip(int clip, int reserve, bool reload, string cue)
    {
        var (w, f) = Build();
        var gun = w.Weapons.current!;
        gun.bulletsLeft = clip;
        gun.ammo = reserve;
        // Started after the clip and reserve are set, so that the gun has rounds missing and a
        // reserve to load from.
        if (reload) gun.StartReload();
        w.Host.Step();
        // The cue constants are text keys, so the label is compared with the looked-up text. An
        // empty cue means that no text is shown and is not looked up.
        Assert.Equal(cue.Length == 0 ? "" : Texts.Get(cue), f.AmmoCue!.text);
    }

    [Fact]
    public void No_ammunition_cue_shows_over_a_stopped_mission()
    {
        var (w, f) = Build();
        w.Weapons.current!.bulletsLeft = 2;
        w.Host.Step();
        Assert.Equal(Texts.Get(CombatFeedback.ReloadCue), f.AmmoCue!.text);
        // Pausing covers the feedback and blanks the cue; the clip is unchanged, so the same cue
        // must return on resuming.
        w.Gm!.PauseGame(true);
        w.Host.Step();
        Assert.True(f.covered);
        Assert.Equal("", f.AmmoCue.text);
        w.Gm.PauseGame(false);
        w.Host.Step();
        Assert.Equal(Texts.Get(CombatFeedback.ReloadCue), f.AmmoCue.text);
    }

    [Fact]
    public void A_dead_grunt_drops_its_weapon_and_walking_over_it_fills_the_reserve_by_a_clip()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(0, 0, -4), 180f, AlienKind.Grunt);
            // The copy made by "with" changes this alien's sight only. Without sight and without
            // hunting it stays where it was put, so the drop falls on the player's path.
            alien.stats = alien.stats with { sightRange = 0f };
            alien.huntPlayer = false;
        });
        var gun = w.Weapons.current!;
        gun.ammo = 10;
        alien!.ApplyDamage(1e6f);
        w.Host.RunFor(1f);
        var drop = w.Rt.FindComponent<WeaponDrop>();
        Assert.NotNull(drop);
        Assert.InRange(drop!.transform.position.Y, -0.1f, 0.3f); // on the ground
        // Walks forward along -Z towards the drop 4 metres ahead. Being collected shows as the
        // drop going inactive.
        w.Input.moveY = 1f;
        w.Host.RunUntil(() => !drop.gameObject.activeSelf, 3f);
        Assert.False(drop.gameObject.activeSelf);
        // The pickup adds one clip to the reserve and not to the gun: a clip of 30 on a reserve of
        // 10 would give 40.
        Assert.Equal(10 + gun.data.clip, gun.ammo);
    }

    [Fact]
    public void Leaning_against_a_wall_stops_the_eye_short_of_it()
    {
        var w = new World((rt, _) =>
        {
            var wall = rt.CreateObject("Wall");
            // Centred at 0.6 and 0.2 wide, so the near face is at 0.5.
            wall.transform.position = new Vector3(0.6f, 1.5f, 0);
            wall.AddComponent<BoxCollider>(b => b.size = new Vector3(0.2f, 3f, 4f));
        });
        var walker = w.Player.GetComponent<FPSWalker>()!;
        var eye = w.Player.transform.Find("MainCamera")!;
        w.Input.leanRightHold = true;
        w.Host.RunFor(1f);
        // The wall's face is 0.5 m to the right; the eye keeps its clearance from it.
        Assert.InRange(eye.position.X, 0.2f, 0.5f - walker.wallClearance + 0.01f);
        w.Input.leanRightHold = false;
        w.Input.leanLeftHold = true;
        w.Host.RunFor(1f);
        // The left side is open, so the eye reaches the full offset, which shows that the wall and
        // not the lean itself set the limit before.
        Assert.Equal(-walker.leanOffset, eye.position.X, 1);
    }
}
