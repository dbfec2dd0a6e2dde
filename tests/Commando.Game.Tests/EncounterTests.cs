/*
 * Plays short headless encounters and judges them by alien state, player health, on-screen objects
 * and the events in an in-memory trace. Most tests build their scene in the World's lambda, then
 * advance simulated time with RunFor and read the result, so placement and stats have to be set
 * before the host runs. The minimap test starts a whole GameRig instead and waits for its scene to
 * load.
 */
using System.Numerics;
using System.Text.Json;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.mission;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class EncounterTests
{
    /// <summary>
    /// Writes Held to the left button on each Apply, so a test sets the field once and the button
    /// stays down through a whole RunFor.
    /// </summary>
    private sealed class Trigger : IInputSource
    {
        public bool Held;

        public void Apply(Runtime runtime, InputState input, float unscaledDelta) => input.SetLeftMouse(Held);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument. Trace order is kept, so [0] is the
    /// earliest event of that name; a line without an "event" property throws.
    /// </summary>
    private static List<JsonElement> Events(Trace trace, string name) =>
        trace.Lines().Select(l => JsonDocument.Parse(l).RootElement.Clone()).Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>
    /// The player faces negative Z, so a positive Z is at its back. The two rows only require that
    /// the gun's noise carries somewhere between 10 and 40.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(40f, false)]
    public void Gunfire_wakes_the_idle_aliens_within_their_hearing_and_no_further(float behind, bool wakes)
    {
        var trace = Trace.ToMemory();
        EnemyAI? alien = null;
        // Behind the player and looking away: it can only hear.
        var w = new World((rt, _) => alien = Prefabs.Alien(rt, new Vector3(0, 0, behind), 180f), trace: trace);
        InputBindings.Load(World.ContentDir).Apply(w.Rt);
        w.Input.enabled = true;
        var trigger = new Trigger();
        w.Host.Sources.Add(trigger);
        // A quiet second first, to show that the alien does not notice the player unprompted and
        // that the later alert comes from the gun.
        w.Host.RunFor(1f);
        Assert.Equal(EnemyState.Idle, alien!.state);

        trigger.Held = true;
        w.Host.RunFor(0.5f);
        Assert.Equal(wakes ? EnemyState.Alert : EnemyState.Idle, alien.state);
        var woke = Events(trace, "alert");
        // One alien may log one alert at most, however long the trigger is held.
        Assert.Equal(wakes ? 1 : 0, woke.Count);
        if (wakes)
        {
            Assert.Equal("grunt", woke[0].GetProperty("kind").GetString());
            Assert.Equal("noise", woke[0].GetProperty("why").GetString());
        }
    }

    [Fact]
    public void No_alien_engages_while_the_look_and_move_cards_show_and_the_trace_says_who_hurt_the_player()
    {
        var trace = Trace.ToMemory();
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            // In view of the player, off the crosshair, so the gun's aim assist leaves it alone.
            alien = Prefabs.Alien(rt, new Vector3(6, 0, -12), 180f);
            alien.stats = alien.stats with { accuracy = 1f };
        }, trace: trace);
        // While the object in the manager's Help1 slot is active, the alien must hold back;
        // deactivating it below lifts the hold.
        var card = w.Rt.CreateObject("Help1");
        w.Gm!.Help1 = card;
        var player = w.Player.GetComponent<FPSPlayer>()!;
        // The same four seconds are enough for a hit once the card is gone, so the calm here is
        // not for want of time.
        w.Host.RunFor(4f);
        Assert.Equal(EnemyState.Idle, alien!.state);
        Assert.Equal(player.maximumHitPoints, player.hitPoints);

        card.SetActive(false);
        w.Host.RunFor(4f);
        Assert.True(player.hitPoints < player.maximumHitPoints, "it fought once the card was gone");
        Assert.Equal("sight", Events(trace, "alert")[0].GetProperty("why").GetString());
        var hurt = Events(trace, "hurt")[0];
        Assert.Equal("grunt", hurt.GetProperty("by").GetString());
        Assert.True(hurt.GetProperty("amount").GetDouble() > 0);
        Assert.Equal(player.maximumHitPoints - hurt.GetProperty("amount").GetDouble(), hurt.GetProperty("health").GetDouble(), 2);
    }

    [Fact]
    public void For_three_seconds_after_a_revive_every_shot_misses_and_the_display_says_so()
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(5, 0, -8), 0f);
            alien.stats = alien.stats with { accuracy = 1f, fireRate = 6f, burstPause = 0f, reactionTime = 0f };
        });
        var player = w.Player.GetComponent<FPSPlayer>()!;
        var label = w.Rt.CreateObject("ShieldText");
        w.Rt.CreateObject("Shield").AddComponent<ShieldLabel>(s =>
        {
            s.player = player;
            s.label = label;
        });
        // At yaw 0 the alien has its back to the player, so the fight is started by hand.
        alien!.Alert();
        // With one hit point left, full health afterwards can only come from Revive.
        player.hitPoints = 1f;
        player.Revive();
        w.Host.RunFor(2.6f);
        Assert.Equal(player.maximumHitPoints, player.hitPoints);
        Assert.True(alien.shotCycles > 3, "it was shooting all along");
        Assert.True(label.activeSelf);

        // Now 4.1 seconds after the revive, leaving 1.1 seconds of unshielded fire at six shots a
        // second.
        w.Host.RunFor(1.5f);
        Assert.False(label.activeSelf);
        Assert.True(player.hitPoints < player.maximumHitPoints, "the shield is gone after three seconds");
    }

    [Fact]
    public void An_idle_patrol_walks_its_round_to_both_ends_while_a_guard_holds_its_post()
    {
        EnemyAI? walker = null, guard = null;
        // Behind the player, out of the gun's aim assist.
        var a = new Vector3(-10, 0, 30);
        var b = new Vector3(10, 0, 30);
        var w = new World((rt, _) =>
        {
            walker = Prefabs.Alien(rt, a, 0f, name: "Walker");
            walker.patrol = [a, b];
            guard = Prefabs.Alien(rt, new Vector3(0, 0, 40), 0f, name: "Guard");
            // No sight range, so neither alien leaves Idle by seeing the player and cuts the
            // patrol short.
            walker.stats = guard.stats = walker.stats with { sightRange = 0f };
        });
        var xs = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            w.Host.RunFor(0.5f);
            xs.Add(walker!.transform.position.X);
        }
        Assert.True(xs.Max() > 8.5f, $"it never got to the far end: {xs.Max():0.0}");
        // The walker starts at -10, so its lowest X overall would prove nothing. Dropping the
        // samples before it first passes 8.5 leaves only the way back.
        Assert.True(xs.SkipWhile(x => x < 8.5f).Min() < -8.5f, "it never came back");
        Assert.Equal(EnemyState.Idle, walker!.state);
        Assert.Equal(0f, guard!.transform.position.X, 1);
    }

    [Fact]
    public void The_refugee_carries_a_beacon_and_has_its_own_mark_on_the_minimap()
    {
        var store = GameRig.Returning();
        store.SetInt(StoreKeys.SelectedLevel, 10);
        var rig = new GameRig(store, startScene: "Theme2");
        Assert.True(rig.Host.RunUntil(() => GameManager.instance is { } gm && !gm.gameObject.IsDestroyed && rig.Scene == "Theme2", 2f));
        rig.Host.Step(2);
        var refugee = rig.Runtime.Find(EnemyAI.RefugeeName)!;
        Assert.NotNull(refugee.transform.Find("Marker"));
        var aliens = EnemyRegistry.instance!.enemies.Count(e => e.isAlive && e.gameObject.activeInHierarchy);
        // One mark for each living, active enemy plus the refugee's own: seven such enemies must
        // give eight.
        Assert.Equal(aliens + 1, GameManager.instance!.Minimap!.MarkerCount);
    }
}
