/*
 * Plays whole missions headless and checks their rules: level choice, death and revival, endings,
 * weapons, help cards, pausing, power cells, refill stations and the autopilot. A test writes the
 * selected level to a store, starts a GameRig on the matching theme scene, waits for the mission
 * to come up and then steps the host while feeding input or calling the GameManager directly.
 * GameManager, Cell, EnemyRegistry and InputControl are reached through static instances, so a rig
 * has to be up before they are read. Game time stops with TimeScale while unscaled time runs on,
 * and several tests depend on which of the two is measured.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class MissionTests
{
    /// <summary>The real mission scene of a stored level, started straight from the start-up scene.</summary>
    private static GameRig Mission(int level, Action<MemoryStore>? store = null)
    {
        // The store has to be complete before the rig is made, since the mission reads its level
        // from there as it starts; the callback lets a test add more keys in time.
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, level);
        store?.Invoke(s);
        // Five levels share a theme: level 7 gives 6 / 5 + 1 = Theme2 and level 20 gives 19 / 5 +
        // 1 = Theme4. Integer division truncates towards zero, so -3 gives -4 / 5 + 1 = Theme1.
        var rig = new GameRig(s, startScene: "Theme" + ((level - 1) / 5 + 1));
        // The instance is static, so being non-null is not enough: a manager whose object is
        // already destroyed must not be taken for the one of this mission.
        Assert.True(rig.Host.RunUntil(() => GameManager.instance is { } gm && !gm.gameObject.IsDestroyed && rig.Scene!.StartsWith("Theme"), 2f));
        rig.Host.Step(2);
        return rig;
    }

    private static GameManager Gm => GameManager.instance!;
    private static FPSPlayer Player => Gm.Player!.GetComponent<FPSPlayer>()!;

    [Theory]
    [InlineData(7, 2, false)]
    [InlineData(10, 5, true)]
    [InlineData(1, 1, false)]
    [InlineData(20, 5, true)]
    public void The_stored_level_picks_the_level_within_the_theme_and_its_kill_target(int stored, int inTheme, bool refugee)
    {
        // Two indexes are at work here. Kill targets are looked up by the stored level, while
        // level objects and spawn points go by the place within the theme: stored level 7 uses
        // TargetKills[6] but Levels[1]. The refugee belongs to the fifth place, as levels 10 and
        // 20 show.
        var rig = Mission(stored);
        Assert.Equal(inTheme, Gm.SelectedLevel);
        Assert.Equal(Gm.TargetKills[stored - 1], Gm.KillTarget);
        Assert.Equal($"0/{Gm.TargetKills[stored - 1]}", Gm.KillsText!.text);
        Assert.True(Gm.Levels[inTheme - 1]!.activeSelf);
        Assert.All(Gm.Levels.Where((_, i) => i != inTheme - 1), l => Assert.False(l!.activeSelf));
        var spawn = Gm.PlayerPos[inTheme - 1].Position;
        // Height is left out of the distance, because the player may settle on the ground in the
        // steps after spawning.
        Assert.True(Vector2.Distance(new(spawn.X, spawn.Z), new(Gm.Player!.transform.position.X, Gm.Player.transform.position.Z)) < 0.5f);
        Assert.Equal(refugee, Gm.RefugeeHealthObj!.activeSelf);
        Assert.Equal(refugee, rig.Runtime.Find("TargetCitizen") is not null);
        Assert.Equal(stored == 1, Gm.Help1!.activeSelf);
    }

    [Fact]
    public void A_negative_stored_level_builds_a_playable_mission()
    {
        var rig = Mission(-3);
        // -3 - 1 is -4, and wrapped into 0 to 4 that is 1, hence place 2. A plain C# remainder
        // would stay at -4 and lead to an index below zero.
        Assert.Equal(2, Gm.SelectedLevel);
        Assert.True(Gm.Levels[1]!.activeSelf);
        Assert.DoesNotContain(rig.Runtime.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_first_fall_offers_the_revive_and_stops_the_clock_and_the_second_is_death()
    {
        var rig = Mission(2);
        // Far more than the hit points, so a single call is a fall whatever health the player has.
        Player.ApplyDamage(1000);
        Assert.True(Gm.SavePopUp!.activeSelf);
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
        rig.Host.Click("REVIVE");
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.Equal(Player.maximumHitPoints, Player.hitPoints);
        Assert.True(Gm.LifeGiven);

        // LifeGiven is now set, so the same damage that opened the pop-up before goes straight to
        // death.
        Player.ApplyDamage(1000);
        Assert.False(Gm.SavePopUp.activeSelf);
        Assert.True(Gm.PlayerDead);
        Assert.Contains(rig.Events("revive"), e => e.GetProperty("choice").GetString() == "accepted");
    }

    // Each end of a mission shows itself at once and leaves for its screen a set time of game time later.
    [Theory]
    [InlineData("kill target met", 1, SceneNames.LevelComplete, 4f, null)]
    [InlineData("refugee died", 5, SceneNames.LevelFailed, 3f, "result.refugeeLostMessage")]
    [InlineData("second death", 2, SceneNames.LevelFailed, 1.5f, "result.failedMessage")]
    public void A_mission_that_ends_leaves_for_its_screen_a_set_time_later(string end, int level, string scene, float seconds, string? message)
    {
        var rig = Mission(level);
        switch (end)
        {
            case "kill target met":
                for (var i = 0; i < Gm.KillTarget!.Value; i++) Gm.EnemyKilled();
                break;
            case "refugee died":
                Gm.SetRefugeeHealth(-250);
                break;
            default:
                // The first fall has to be bought back before the second can end the mission. The
                // pop-up stops the clock, and the click on REVIVE starts it again.
                Player.ApplyDamage(1000);
                rig.Host.Click("REVIVE");
                Player.ApplyDamage(1000);
                break;
        }
        // Taken after the ending was set off, so what is measured below is the delay alone. It is
        // game time, the clock that stands still during a pause.
        var at = rig.Runtime.Clock.GameTime;
        // The levels in the data are all from Theme1, and the wait ends with the first scene that
        // is neither theme. The extra second lets a late change be reported by the range check
        // instead of a timeout.
        Assert.True(rig.Host.RunUntil(() => rig.Scene != SceneNames.Theme1 && rig.Scene != SceneNames.Theme2, seconds + 1f));
        Assert.Equal(scene, rig.Scene);
        Assert.InRange(rig.Runtime.Clock.GameTime - at, seconds - 0.05f, seconds + 0.1f);
        // The failed screen says how the mission was lost.
        if (message is null) return;
        rig.Host.Step();
        var texts = new List<Engine.UI.Text>();
        rig.Runtime.FindComponents(texts);
        Assert.Contains(texts, t => t.text == Texts.Get(message));
    }

    [Fact]
    public void A_script_that_declines_the_revive_reaches_level_failed_one_and_a_half_seconds_after_death()
    {
        var rig = Mission(2);
        Player.ApplyDamage(1000);
        // Unscaled time, because the game clock stands still while the revive is on offer and
        // would miss the half second the script waits.
        var downAt = rig.Runtime.Clock.UnscaledTime;
        rig.Host.Script = Engine.Input.InputScript.Parse("wait 0.5\nclick GIVE UP\nexpect scene LevelFailed 2");
        rig.Host.Run(rig.Runtime.Clock.UnscaledTime + 5f);
        Assert.Null(rig.Host.Script.Failure);
        var failed = rig.LoadedAt(SceneNames.LevelFailed)!.Value;
        // Half a second of waiting plus one and a half from giving up to the failed screen makes 2
        // seconds; the window of 1.95 to 2.1 leaves room for whole steps.
        Assert.InRange(failed - downAt, 0.5 + 1.5 - 0.05, 0.5 + 1.5 + 0.1);
        Assert.Contains(rig.Events("revive"), e => e.GetProperty("choice").GetString() == "declined");
        Assert.Contains(rig.Events("mission"), e => e.GetProperty("why").GetString() == "player died");
    }

    [Fact]
    public void Meeting_the_kill_target_shows_the_banner_and_hides_the_enemies()
    {
        var rig = Mission(1);
        var target = Gm.KillTarget!.Value;
        // Stops one short of the target to prove that the banner waits for the last kill and is
        // not brought up by an earlier one.
        for (var i = 0; i < target - 1; i++) Gm.EnemyKilled();
        Assert.False(Gm.MissionCompleteObj!.activeSelf);
        Gm.EnemyKilled();
        Assert.True(Gm.MissionCompleteObj.activeSelf);
        Assert.All(EnemyRegistry.instance!.enemies, e => Assert.False(e.gameObject.activeSelf));
        Assert.Equal(target, GameManager.instance!.EnemiesKilled);
    }

    /// <summary>
    /// Both ends of the ring are covered: forwards 3 goes to 1, backwards 1 goes to 3. The other
    /// two rows are plain single moves.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(true, 1, 2)]
    [InlineData(false, 1, 3)]
    [InlineData(false, 3, 2)]
    public void Weapon_switching_wraps_round_the_three_slots(bool next, int from, int expected)
    {
        var rig = Mission(2);
        Gm.UpdateHUDweapons(from);
        rig.Host.RunFor(1f);
        Gm.Changeweapon(next);
        Assert.Equal(expected, Gm.curwep);
    }

    [Fact]
    public void The_wheel_and_the_switch_key_work_the_weapon_switch_control_and_the_mouse_works_the_fire_button()
    {
        var rig = Mission(2);
        var before = Gm.curwep;
        rig.Host.Hold(i => i.AddMouseWheel(1f));
        // Slots run from 1 to 3, so the remainder is taken before adding one: 1 gives 2 and 3
        // gives 1. The key press below moves one further, so from 3 the two moves end on 2.
        Assert.Equal(before % 3 + 1, Gm.curwep);
        rig.Host.RunFor(1f);
        rig.Host.Press(Engine.Input.Key.Tab);
        Assert.Equal((before + 1) % 3 + 1, Gm.curwep);

        // With the flamethrower in hand the left mouse button works it; its on-screen button waits for a touch screen.
        var catalogue = rig.Runtime.Service<WeaponCatalogue>();
        // Weapon numbers count from one while FindIndex counts from zero. A catalogue without a
        // flamethrower would give 0.
        var flamer = catalogue.primary.FindIndex(w => w.kind == WeaponKind.Flamethrower) + 1;
        var set = Gm.Player!.GetComponentInChildren<WeaponSet>()!;
        set.Give(WeaponCategory.Primary, flamer);
        set.SelectWeapon(1, false, false);
        rig.Host.RunFor(1f);
        // An open help card lets go of the mouse, and a press would then not count as fire, so the
        // card is put away before the button is tried.
        Gm.showFireThrowerHelp(false);
        // The mission takes the mouse back for looking; a press from then on fires.
        rig.Host.Step();
        // The button itself is switched on, but something above it in the hierarchy is off.
        // Checking only activeSelf would wrongly suggest that a desktop player sees it.
        Assert.True(Gm.FireButton!.activeSelf);
        Assert.False(Gm.FireButton.activeInHierarchy);
        // Feed stays in force for the steps that follow until it is cleared, which is how a button
        // is held down; clearing it and stepping once is the release.
        rig.Host.Feed = i => i.SetLeftMouse(true);
        rig.Host.Step(2);
        Assert.True(InputControl.instance!.fireHold);
        rig.Host.Feed = null;
        rig.Host.Step();
        Assert.False(InputControl.instance.fireHold);

        // Melee in hand on the desktop: still no touch button.
        set.SelectWeapon(3, false, false);
        rig.Host.RunFor(1f);
        Assert.False(Gm.FireButton.activeInHierarchy);

        // A finger on the screen brings the touch controls, the fire button among them.
        rig.Host.Feed = i => { i.MarkTouch(); i.SetPointer(new System.Numerics.Vector2(640, 100), true); };
        rig.Host.Step();
        rig.Host.Feed = null;
        rig.Host.Step(2);
        Assert.True(Gm.FireButton.activeInHierarchy);
    }

    [Fact]
    public void The_click_that_closes_a_card_does_not_fire_when_the_mission_takes_the_mouse_back()
    {
        var rig = Mission(2);
        Gm.showRefugeeHelp(true);
        rig.Host.Step();
        Assert.False(rig.Runtime.Input.WantsCursorCaptured);
        // Pressed while the card shows, held after it has gone.
        rig.Host.Feed = i => i.SetLeftMouse(true);
        rig.Host.Step();
        Gm.showRefugeeHelp(false);
        rig.Host.RunFor(0.5f);
        Assert.True(rig.Runtime.Input.WantsCursorCaptured);
        Assert.False(rig.Runtime.Named.GetButton("Fire"));
        // A fresh press fires.
        rig.Host.Feed = null;
        rig.Host.Step();
        rig.Host.Feed = i => i.SetLeftMouse(true);
        rig.Host.Step(2);
        Assert.True(rig.Runtime.Named.GetButton("Fire"));
        rig.Host.Feed = null;
    }

    [Fact]
    public void The_switch_control_does_nothing_while_the_clock_is_stopped()
    {
        var rig = Mission(2);
        rig.Runtime.Clock.TimeScale = 0f;
        var before = Gm.curwep;
        Gm.ChangeweaponCyclic();
        // Afterwards the slot has moved by exactly one, which also shows that the refused call was
        // not kept and carried out once the clock ran again.
        rig.Host.Step(5);
        Assert.Equal(before, Gm.curwep);
        rig.Runtime.Clock.TimeScale = 1f;
        Gm.ChangeweaponCyclic();
        Assert.Equal(before % 3 + 1, Gm.curwep);
    }

    [Fact]
    public void The_refugee_stays_within_0_and_100_and_its_death_shows()
    {
        var rig = Mission(5);
        var body = rig.Runtime.Find(framework.EnemyAI.RefugeeName)!.GetComponentInChildren<framework.models.RefugeeAnimator>()!;
        // The flinch is judged by the torso bone, so a frame is shown before each reading to have
        // the pose applied to it.
        var torso = body.transform.Find("Rig/Hips/Torso")!;
        rig.Host.Step();
        rig.Host.ShowFrame();
        var standing = torso.localRotation;
        // Changes are added and then clamped: 100 + 50 stays 100, less 20 is 80, and less 250 is 0
        // rather than -170.
        Gm.SetRefugeeHealth(+50);
        Assert.Equal(100, Gm.RefugeeHealth);
        Gm.SetRefugeeHealth(-20);
        rig.Host.RunFor(0.15f);
        rig.Host.ShowFrame();
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.995 means a turn of more than about 11 degrees.
        Assert.True(Quaternion.Dot(standing, torso.localRotation) < 0.995f, "the refugee does not flinch from a shot");
        Gm.SetRefugeeHealth(-250);
        Assert.Equal(0, Gm.RefugeeHealth);
        Assert.True(Gm.RefugeeDiedObj!.activeSelf);
        Assert.True(body.IsDead);
    }

    [Fact]
    public void The_refugee_is_not_shot_while_its_briefing_card_is_read()
    {
        var rig = Mission(5);
        Assert.True(Gm.RefugeeHelpPanel!.activeSelf);
        // Long enough for an attack to have landed if the enemies were not held back. The wait
        // after the card closes proves the other half, that they do attack and the first check is
        // not passing by accident.
        rig.Host.RunFor(15f);
        Assert.Equal(100, Gm.RefugeeHealth);
        Gm.showRefugeeHelp(false);
        Assert.True(rig.Host.RunUntil(() => Gm.RefugeeHealth < 100, 30f), "the aliens never go for the refugee");
    }

    [Fact]
    public void The_flamethrower_help_shows_once_per_installation()
    {
        var rig = Mission(2);
        Gm.showFireThrowerHelp(true);
        Assert.True(Gm.FirethrowerHelp!.activeSelf);
        Gm.showFireThrowerHelp(false);
        // Same mission, same call, but the first showing has been written to the store, so the
        // card stays away. As the mark lives in the store, it also outlasts the mission.
        Gm.showFireThrowerHelp(true);
        Assert.False(Gm.FirethrowerHelp.activeSelf);
        Assert.Equal("true", rig.Store.GetString(StoreKeys.FireHelpDone));
    }

    [Fact]
    public void On_a_touch_screen_the_first_level_help_reacts_only_to_presses_on_the_right_half_then_the_left()
    {
        var rig = Mission(1);
        // A press on the left at x = 300 must leave the first card up, and one on the right at x =
        // 1000 takes it away. The second card wants the left side, so the same point that failed
        // here works there.
        rig.Host.Hold(i => { i.MarkTouch(); i.SetPointer(new Vector2(300, 300), true); });
        // Lifts the finger at the same point, so that the next press is a new one and not a drag
        // from left to right.
        rig.Host.Feed = i => { i.MarkTouch(); i.SetPointer(new Vector2(300, 300), false); };
        rig.Host.Step();
        Assert.True(Gm.Help1!.activeSelf);
        rig.Host.Hold(i => { i.MarkTouch(); i.SetPointer(new Vector2(1000, 300), true); });
        Assert.False(Gm.Help1.activeSelf);
        rig.Host.RunFor(1.1f);
        Assert.True(Gm.Help2!.activeSelf);
        rig.Host.Hold(i => { i.MarkTouch(); i.SetPointer(new Vector2(300, 300), true); });
        rig.Host.RunFor(2.1f);
        Assert.True(Gm.Help3!.activeSelf);
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void On_the_desktop_a_click_anywhere_or_a_key_moves_the_first_level_help_on()
    {
        var rig = Mission(1);
        // The same point that does nothing on a touch screen moves the card on here, because
        // without MarkTouch the sides of the screen make no difference.
        rig.Host.Hold(i => i.SetPointer(new Vector2(300, 300), true));
        rig.Host.Step();
        Assert.False(Gm.Help1!.activeSelf);
        rig.Host.RunFor(1.1f);
        Assert.True(Gm.Help2!.activeSelf);
        rig.Host.Press(Key.W);
        Assert.False(Gm.Help2.activeSelf);
        rig.Host.RunFor(2.1f);
        Assert.True(Gm.Help3!.activeSelf);
        // The shooting card goes with any key too, and the clock runs again.
        rig.Host.Hold(i => i.SetKey(Key.Space, true), 2);
        Assert.False(Gm.Help3.activeSelf);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_click_on_the_pause_page_leaves_the_first_level_help_for_after()
    {
        var rig = Mission(1);
        Gm.PauseGame(true);
        rig.Host.Step();
        // Neither the click beside the buttons nor the key may reach the card under the pause
        // page. The click on RESUME must not count for it either, which the last check covers.
        rig.Host.Hold(i => i.SetPointer(new Vector2(100, 600), true));
        rig.Host.Press(Key.W);
        Assert.True(Gm.Help1!.activeSelf);
        rig.Host.Click("RESUME");
        Assert.True(Gm.Help1.activeSelf);
    }

    [Fact]
    public void Pausing_stops_the_clock_hides_the_display_and_frees_the_mouse()
    {
        var rig = Mission(2);
        Assert.True(rig.Runtime.Input.WantsCursorCaptured);
        Gm.PauseGame(true);
        rig.Host.Step();
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
        Assert.False(Gm.HUD!.activeSelf);
        Assert.True(Gm.PausePanel!.activeSelf);
        Assert.False(rig.Runtime.Input.WantsCursorCaptured);
        rig.Host.Click("RESUME");
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.True(Gm.HUD.activeSelf);
    }

    [Fact]
    public void A_key_that_takes_a_help_card_away_does_not_also_do_its_action()
    {
        var rig = Mission(1);
        Assert.True(Gm.Help1!.activeSelf);
        var set = Gm.Player!.GetComponentInChildren<WeaponSet>()!;
        var held = set.current;
        Assert.NotNull(held);
        rig.Host.Feed = i => i.SetKey(Key.H, true);
        rig.Host.Step();
        rig.Host.Feed = null;
        rig.Host.Step();
        Assert.False(Gm.Help1.activeSelf);
        // The same object, not merely some weapon: holstering and drawing again would pass a
        // looser check.
        Assert.Same(held, set.current);
        // With the card gone, the same key holsters.
        rig.Host.Feed = i => i.SetKey(Key.H, true);
        rig.Host.Step();
        rig.Host.Feed = null;
        Assert.Null(set.current);
    }

    [Fact]
    public void The_main_menu_key_stops_the_mission_on_the_pause_panel()
    {
        var rig = Mission(2);
        rig.Host.Feed = i => i.SetKey(Key.M, true);
        rig.Host.Step();
        rig.Host.Feed = null;
        Assert.True(Gm.PausePanel!.activeSelf);
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_mouse_turns_the_view_in_every_drawn_frame_and_the_steps_end_where_the_frames_showed()
    {
        var rig = Mission(2);
        var look = Gm.Player!.GetComponent<PlayerLook>()!;
        var eye = Gm.Player.transform.Find("MainCamera")!;
        var driver = rig.Host.Driver;
        var presentation = rig.Runtime.Presentation;
        // Measured from the eye's forward vector, so it sees what is drawn and not the stored yaw.
        // Facing -z is 0 degrees and facing -x is 90, the sense in which yaw is counted.
        float Facing() => MathF.Atan2(-eye.forward.X, -eye.forward.Z) * 180f / MathF.PI;
        var startYaw = look.yaw;

        // A 144 Hz display with the mouse moving 4 pixels a frame: more frames than steps.
        var drawn = new List<float>();
        var steps = 0;
        for (var frame = 0; frame < 36; frame++)
        {
            steps += driver.Advance(1 / 144.0, i => i.AddMouseDelta(new Vector2(4, 0)));
            // The angle has to be read between Present and End, while the eye holds the pose of
            // the drawn frame. Reading it after End would give the pose of the last step, which
            // does not change in frames without one.
            driver.Present();
            drawn.Add(Facing());
            presentation.End();
        }
        // 36 frames at 144 Hz are a quarter of a second, or 15 steps at 60 a second; rounding in
        // the sum of the frame times can leave the last step still to come, hence 14.
        Assert.InRange(steps, 14, 15);
        for (var i = 1; i < drawn.Count; i++) Assert.True(drawn[i] < drawn[i - 1], $"frame {i} did not turn: {drawn[i - 1]} then {drawn[i]}");

        // The view turned by the same amount each frame, and the step that takes the last motion lands where the last frame was.
        steps += driver.Advance(1 / 60.0, _ => { });
        // 36 readings have 35 gaps between them, so the average is taken over the gaps and then
        // multiplied by 36, as the first frame turned the view too.
        var perFrame = (drawn[0] - drawn[^1]) / (drawn.Count - 1);
        Assert.Equal(perFrame * drawn.Count, startYaw - look.yaw, 1);
        Assert.Equal(drawn[^1], Facing(), 2);
    }
}

public class CellAndRefillTests
{
    private static GameRig Mission(int level)
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, level);
        var rig = new GameRig(s, startScene: "Theme" + ((level - 1) / 5 + 1));
        rig.Host.RunUntil(() => Cell.instance is not null || RefillStationFound(rig), 2f);
        rig.Host.Step(2);
        return rig;
    }

    private static bool RefillStationFound(GameRig rig) => rig.Runtime.FindComponent<RefillAmmo>() is not null;

    /// <summary>
    /// Moves the player in one jump. The steps afterwards give the cell or station time to notice
    /// that the player has come or gone.
    /// </summary>
    private static void PutPlayer(GameRig rig, Vector3 at)
    {
        var p = GameManager.instance!.Player!;
        p.transform.position = at;
        rig.Host.Step(3);
    }

    [Fact]
    public void A_cell_stops_the_game_until_activated_charges_on_game_time_and_collecting_completes_the_level()
    {
        var rig = Mission(3);
        var cell = Cell.instance!;
        var gm = GameManager.instance!;
        // Only the region's enemies, so nobody shoots the player meanwhile.
        foreach (var e in EnemyRegistry.instance!.enemies) e.gameObject.SetActive(false);
        Assert.Equal(CellState.Static, cell.State);
        PutPlayer(rig, cell.transform.position + new Vector3(1, 0, 0));
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
        Assert.True(gm.CellActivator!.gameObject.activeSelf);
        // Use presses the button as a click does.
        rig.Host.Feed = i => i.SetKey(Key.F, true);
        rig.Host.Step();
        rig.Host.Feed = null;
        Assert.Equal(CellState.Activated, cell.State);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.True(gm.chargingHUD!.activeSelf);

        // Well away from the cell, so this also shows that charging goes on without the player
        // near. With the clock stopped, five seconds of running must add nothing.
        PutPlayer(rig, cell.transform.position + new Vector3(14, 0, 0));
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Host.RunFor(5f);
        Assert.Equal(CellState.Activated, cell.State);
        rig.Runtime.Clock.TimeScale = 1f;
        // The stopped seconds did not count, so one second short of the full time the cell is
        // still charging, with the bar at nine tenths or more; the 1.2 seconds after it carry it
        // over.
        rig.Host.RunFor(cell.ChargeTime - 1f);
        Assert.Equal(CellState.Activated, cell.State);
        Assert.InRange(gm.ChargeStatus!.fillAmount, 0.9f, 1f);
        rig.Host.RunFor(1.2f);
        Assert.Equal(CellState.Charged, cell.State);
        Assert.True(gm.CollectText!.activeSelf);

        PutPlayer(rig, cell.transform.position + new Vector3(1, 0, 0));
        // So does Enter.
        rig.Host.Feed = i => i.SetKey(Key.Enter, true);
        rig.Host.Step();
        rig.Host.Feed = null;
        Assert.Equal(CellState.Collected, cell.State);
        Assert.True(gm.MissionCompleteObj!.activeSelf);
        // The kill target is not met, so it is the collecting alone that completed the level.
        Assert.True(gm.EnemiesKilled < gm.KillTarget);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == SceneNames.LevelComplete, 5f));
        Assert.Equal(["Activated", "Charged", "Collected"], rig.Events("cell").Select(e => e.GetProperty("state").GetString()));
    }

    [Fact]
    public void A_station_refills_reserves_once_only_while_the_player_is_inside_and_aiming()
    {
        var rig = Mission(13);
        var station = rig.Runtime.FindComponent<RefillAmmo>()!;
        foreach (var e in EnemyRegistry.instance!.enemies) e.gameObject.SetActive(false);
        var set = GameManager.instance!.Player!.GetComponentInChildren<WeaponSet>()!;
        var primary = set.slots[1]!;
        primary.ammo = 0;
        var clip = primary.bulletsLeft;

        // Aiming from outside the station must not fill anything; the same call counts once the
        // player is in.
        station.Focusing();
        Assert.Equal(0f, station.FillStatus);
        PutPlayer(rig, station.transform.position + new Vector3(1.5f, 0, 0));
        Assert.True(station.PlayerIn);
        Assert.True(GameManager.instance!.RefillCircle!.gameObject.activeSelf);
        // Focusing is called by hand once a step, in place of aiming a weapon. The limit of 230
        // steps keeps a station that never fills from hanging the test.
        for (var i = 0; i < 230 && station.Active; i++)
        {
            station.Focusing();
            rig.Host.Step();
        }
        Assert.False(station.Active);
        Assert.Equal(primary.maxAmmo, primary.ammo);
        // Only the reserve is filled. The rounds in the clip stay as they were, so the player
        // still has to reload.
        Assert.Equal(clip, primary.bulletsLeft);
        Assert.False(GameManager.instance.RefillCircle.gameObject.activeSelf);

        // Leaving and coming back must not wake a station that has been used, so the ring stays
        // hidden.
        PutPlayer(rig, station.transform.position + new Vector3(20, 0, 0));
        PutPlayer(rig, station.transform.position + new Vector3(1.5f, 0, 0));
        Assert.False(GameManager.instance.RefillCircle.gameObject.activeSelf);
    }
}

public class RefillReachTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 10)]
    [InlineData(1, 1)]
    public void Any_weapon_in_hand_fills_the_ring_from_inside_it(int slot, int primary)
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, 13);
        // The primary weapon is chosen through the store, so it has to be written before the rig
        // starts. The rows try slot 3, then slot 1 with two different primaries.
        s.SetInt(StoreKeys.SelWeapon(1), primary);
        var rig = new GameRig(s, startScene: "Theme3");
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.FindComponent<RefillAmmo>() is not null && GameManager.instance?.Player is { activeInHierarchy: true }, 5f));
        rig.Host.Step(2);
        foreach (var e in EnemyRegistry.instance!.enemies) e.gameObject.SetActive(false);
        var station = rig.Runtime.FindComponent<RefillAmmo>()!;
        var player = GameManager.instance!.Player!;
        var set = player.GetComponentInChildren<WeaponSet>()!;
        set.SelectWeapon(slot, false, false);
        rig.Host.RunFor(1.5f);
        // Slot 2 is not in hand in any of the rows, which shows that the station fills the
        // reserves of weapons that are put away as well.
        set.slots[2]!.ammo = 0;

        // Inside the ring, 2.4 m from the box, looking down at it: out of a blade's reach, well within an arm and a step.
        player.transform.position = station.transform.position + new Vector3(2.4f, 0, 0);
        var look = player.GetComponent<PlayerLook>()!;
        // The player stands on the +x side, so yaw 90 turns the view to -x, towards the station.
        // At 2.4 m, 25 degrees down lowers the line of sight by about 1.1 m.
        look.yaw = 90f;
        look.pitch = -25f;
        Assert.True(rig.Host.RunUntil(() => !station.Active, 6f), $"the ring stood at {station.FillStatus:0.00}");
        Assert.Equal(set.slots[2]!.maxAmmo, set.slots[2]!.ammo);
    }
}

public class AutopilotTests
{
    [Fact]
    public void The_autopilot_finishes_the_first_level_through_the_players_input()
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, 1);
        var rig = new GameRig(s, startScene: "Theme1");
        // Added as an input source, so the autopilot plays through the same input as a player and
        // gets no shortcut to the kills.
        rig.Host.Sources.Add(new Autopilot());
        Assert.True(rig.Host.RunUntil(() => rig.Scene == SceneNames.LevelComplete, 240f), string.Join("\n", rig.Trace.Lines().TakeLast(10)));
        Assert.Equal(5, GameManager.instance!.EnemiesKilled);
        Assert.Contains(rig.Events("mission"), e => e.GetProperty("result").GetString() == "completed");
    }
}

public class AutopilotFallbackTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void With_every_gun_empty_the_autopilot_still_wins_with_the_knife(int level)
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, level);
        var rig = new GameRig(s, startScene: "Theme1", seed: 3);
        Assert.True(rig.Host.RunUntil(() => GameManager.instance?.Player is { activeInHierarchy: true }, 5f));
        rig.Host.Step(2);
        var set = GameManager.instance!.Player!.GetComponentInChildren<WeaponSet>(true)!;
        // Reserve and clip both have to go: a gun with either left could still be fired, at once
        // or after a reload.
        foreach (var w in set.slots)
            if (w is { IsFirearm: true }) { w.ammo = 0; w.bulletsLeft = 0; }
        rig.Host.Sources.Add(new Autopilot());
        // The suit holds, so the test is of the way it fights, not of how long a knife lasts under fire.
        var player = GameManager.instance.Player.GetComponent<FPSPlayer>()!;
        rig.Host.Feed = _ => player.hitPoints = player.maximumHitPoints;
        // Losing ends the wait as well, so a failed run is reported at once with its trace and
        // does not use up the 400 seconds.
        var won = rig.Host.RunUntil(() => rig.Scene == SceneNames.LevelComplete || rig.Scene == SceneNames.LevelFailed, 400f);
        Assert.True(won && rig.Scene == SceneNames.LevelComplete,
            $"{rig.Scene}: kills {GameManager.instance?.EnemiesKilled}/{GameManager.instance?.KillTarget}, in hand {set.current?.data.name}\n" + string.Join("\n", rig.Trace.Lines().Where(l => !l.Contains("\"shot\"")).TakeLast(15)));
    }
}

public class AutopilotRouteTests
{
    /// <summary>
    /// Builds a straight lane along x in which each point is joined to the next: three values give
    /// the pairs (0, 1) and (1, 2).
    /// </summary>
    private static NavGraph Line(params float[] xs) =>
        new([.. xs.Select(x => new Vector3(x, 0, 0))], [.. Enumerable.Range(0, xs.Length - 1).Select(i => (i, i + 1))]);

    [Fact]
    public void A_route_kept_from_a_larger_level_is_never_walked_on_a_smaller_one()
    {
        var autopilot = new Autopilot();
        var big = Line(0, 6, 12, 18, 24, 30, 36, 42, 48, 54);
        var goal = new Vector3(54, 0, 0);
        Assert.Equal(new Vector3(6, 0, 0), autopilot.NextWaypoint(big, new Vector3(1, 0, 0), goal));
        // Walks the route as far as x = 24, so the autopilot's kept place lies beyond the three
        // points of the level that follows.
        foreach (var x in new[] { 6f, 12f, 18f, 24f }) autopilot.NextWaypoint(big, new Vector3(x, 0, 0), goal);

        // The next mission's level has fewer lane points, and its goal lies on a point of the same place.
        var small = Line(0, 30, 54);
        // The goal is the same position as before, so an unchanged goal can't be the sign that the
        // old route still holds. From x = 1 the right answer is 30, a point the first level also
        // had, but further along its route.
        var next = autopilot.NextWaypoint(small, new Vector3(1, 0, 0), goal);
        Assert.Equal(new Vector3(30, 0, 0), next);
    }
}
