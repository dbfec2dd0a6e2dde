// Scene builders assign the objects under test from lambdas, which the null analysis cannot follow.
#pragma warning disable CS8602

using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>
/// Checks the set of three weapon slots inside a complete small mission made by World. Slots 1 to 3
/// hold the primary, secondary and melee weapon, and slot 0 stands for empty hands. A change of
/// weapon takes time, so the tests let about a second pass before they look at what is in hand.
/// </summary>
public class WeaponSetTests
{
    [Fact]
    public void Slots_take_the_chosen_weapons_from_the_store_and_fall_back_to_the_first()
    {
        // The store keeps weapon numbers from 1, so 4 means primary[3] and 2 means secondary[1].
        // There is no melee weapon 99: that slot takes the first one and the log gets a warning.
        var store = new Engine.Store.MemoryStore(new Dictionary<string, int>
        {
            [StoreKeys.SelWeapon(1)] = 4,
            [StoreKeys.SelWeapon(2)] = 2,
            [StoreKeys.SelWeapon(3)] = 99,
        });
        var w = new World(store: store);
        var catalogue = w.Rt.Service<WeaponCatalogue>();
        Assert.Equal(catalogue.primary[3].name, w.Weapons.slots[1]!.data.name);
        Assert.Equal(catalogue.secondary[1].name, w.Weapons.slots[2]!.data.name);
        Assert.Equal(catalogue.melee[0].name, w.Weapons.slots[3]!.data.name);
        Assert.Equal(1, w.Weapons.currentSlot);
        Assert.True(w.Rt.Log.Contains(LogLevel.Warn, "no Melee weapon 99"));
    }

    [Fact]
    public void Switching_lowers_then_raises_and_cycles_next_previous_holster_and_drop()
    {
        var w = new World();
        var set = w.Weapons;
        set.SelectWeapon(2, false, false);
        w.Host.Step();
        // One step after the request the change is still running; it has to be over within the
        // following second.
        Assert.True(set.switching);
        w.Host.RunFor(1f);
        Assert.False(set.switching);
        Assert.Equal(2, set.currentSlot);
        Assert.Same(set.slots[2], set.current);
        Assert.False(set.slots[1]!.gameObject.activeSelf);

        // From slot 2, next goes to 3 and then round to 1, and previous goes from 1 back to 3.
        // Slot 0 is left out of the round.
        set.NextWeapon(); w.Host.RunFor(1f);
        Assert.Equal(3, set.currentSlot);
        set.NextWeapon(); w.Host.RunFor(1f);
        Assert.Equal(1, set.currentSlot);
        set.PrevWeapon(); w.Host.RunFor(1f);
        Assert.Equal(3, set.currentSlot);

        // Holstering takes effect at once, unlike a switch, so no time passes before the checks.
        set.Holster();
        Assert.Null(set.current);
        Assert.Equal(0, set.currentSlot);
        w.Switch(1);
        var rifle = set.current!;
        var pickup = set.DropWeapon()!;
        Assert.Null(set.slots[1]);
        Assert.Null(set.current);
        // The pickup carries the very same weapon object, which is how its rounds survive being
        // dropped.
        Assert.Same(rifle, pickup.carried);
        Assert.True(pickup.transform.position.Y < 0.5f, "lies on the ground");
    }

    [Fact]
    public void A_sidearm_in_hand_shows_above_the_weapon_panel()
    {
        const int slot = 2;
        var w = new World();
        w.Switch(slot);
        w.Host.RunFor(0.5f);
        var gun = w.Weapons.current!;
        var camera = w.Player.GetComponentInChildren<Engine.Render.Camera>()!;
        var at = gun.transform.localPosition;
        // Where the gun's grip meets the 1280×720 screen, through the view model's own projection.
        var tan = MathF.Tan(camera.viewModelFieldOfView * MathF.PI / 360f);
        var y = 360f + at.Y / at.Z * 360f / tan;
        var x = 640f - at.X / at.Z * 640f / (tan * 16f / 9f);
        // The weapon panel stands from y 600 down, and from x 960 to 1260.
        Assert.True(y < 600f || x < 960f, $"slot {slot} held at ({x:0}, {y:0}), under the panel");
    }

    [Fact]
    public void A_dropped_weapon_lies_in_front_and_comes_back_with_its_rounds_by_walking_over_it_or_with_use()
    {
        var trace = Trace.ToMemory();
        var w = new World(trace: trace);
        var set = w.Weapons;
        w.Host.Step(2);
        var rifle = set.current!;
        // An odd number of rounds marks this rifle, so that a freshly filled one could not pass
        // for it later.
        rifle.bulletsLeft = 7;
        w.Press(i => i.dropPress = true);
        var pickup = w.Rt.FindComponent<WeaponPickup>()!;
        Assert.NotNull(pickup);
        Assert.False(rifle.gameObject.activeSelf);
        Assert.True(Vector3.Distance(pickup.transform.position, w.Player.transform.position) > 1f, "in front, not underfoot");
        // Slot 1 is empty: its key brings nothing back.
        w.Press(i => i.selectWeap1Press = true, 30);
        Assert.Null(set.current);

        w.Press(i => i.usePress = true);
        // The rifle is back in its slot as soon as use is pressed, but it is only in hand after
        // the second that raising it may take.
        Assert.Same(rifle, set.slots[1]);
        Assert.False(pickup.gameObject.activeSelf);
        w.Host.RunFor(1f);
        Assert.Same(rifle, set.current);
        Assert.Equal(7, rifle.bulletsLeft);

        // Dropped again and walked over once it has settled, it is taken up too.
        w.Press(i => i.dropPress = true);
        var again = w.Rt.FindComponent<WeaponPickup>()!;
        w.Host.RunFor(1.2f);
        // Walks forward for a second, onto the rifle that was dropped in front of the player.
        w.Input.moveY = 1f;
        w.Host.RunFor(1f);
        w.Input.moveY = 0f;
        Assert.False(again.gameObject.activeSelf);
        Assert.Same(rifle, set.slots[1]);
        var lines = trace.Lines();
        // Both rounds must be logged: two drops and two pickups of the same weapon, one taken with
        // use and one by walking.
        Assert.Equal(2, lines.Count(l => l.Contains("\"event\":\"drop\"") && l.Contains("Tempest AR")));
        Assert.Equal(2, lines.Count(l => l.Contains("\"event\":\"pickup\"") && l.Contains("Tempest AR")));
    }

    [Fact]
    public void Changeweapon_goes_next_from_the_framework_slot_and_back_from_the_shown_one()
    {
        var w = new World();
        // Three moves forward lead from slot 1 over 2 and 3 back to 1, and one move back then
        // leads to 3. The manager's curwep must agree with the slot shown.
        w.Gm!.Changeweapon(true); w.Host.RunFor(1f);
        Assert.Equal(2, w.Weapons.currentSlot);
        w.Gm.Changeweapon(true); w.Host.RunFor(1f);
        w.Gm.Changeweapon(true); w.Host.RunFor(1f);
        Assert.Equal(1, w.Weapons.currentSlot);
        w.Gm.Changeweapon(false); w.Host.RunFor(1f);
        Assert.Equal(3, w.Weapons.currentSlot);
        Assert.Equal(3, w.Gm.curwep);
    }

    [Fact]
    public void Clip_and_reserve_are_copied_every_frame_for_firearms_only()
    {
        var w = new World();
        var rifle = w.Weapons.current!;
        rifle.bulletsLeft = 7;
        rifle.ammo = 33;
        w.Host.Step();
        Assert.Equal((7, 33), (w.Gm!.curBulletsLeft, w.Gm.curAmmo));
        rifle.ammo = 12;
        w.Host.Step();
        Assert.Equal(12, w.Gm.curAmmo);
        w.Switch(3);
        // No clip holds -5 rounds, so finding it again after the step shows that nothing was
        // copied for a melee weapon.
        w.Gm.curBulletsLeft = -5;
        w.Host.Step();
        Assert.Equal(-5, w.Gm.curBulletsLeft);
    }

    [Fact]
    public void Reload_moves_rounds_from_the_reserve_after_the_reload_time()
    {
        var w = new World();
        var rifle = w.Weapons.current!;
        rifle.bulletsLeft = 5;
        rifle.ammo = 100;
        w.Press(i => i.reloadPress = true);
        Assert.True(rifle.reloading);
        // Just before the reload time is up the clip must still hold its 5 rounds: they arrive
        // together at the end, not one by one.
        w.Host.RunFor(rifle.data.reloadTime - 0.1f);
        Assert.Equal(5, rifle.bulletsLeft);
        w.Host.RunFor(0.2f);
        Assert.Equal(rifle.data.clip, rifle.bulletsLeft);
        // Only the missing rounds leave the reserve. With a clip of 30, for instance, 25 would
        // move and 75 of the 100 would remain.
        Assert.Equal(100 - (rifle.data.clip - 5), rifle.ammo);
    }

    [Fact]
    public void Firing_an_empty_weapon_with_no_reserve_switches_to_the_next_unless_a_switch_runs()
    {
        // An alien straight ahead makes the aim rule hold fire, so the empty rifle is fired
        // without any key being pressed.
        var w = new World((rt, _) => World.StillAlien(rt, 8f));
        var rifle = w.Weapons.current!;
        rifle.bulletsLeft = 0;
        rifle.ammo = 0;
        w.Weapons.SelectWeapon(1, false, false); // nothing to do: already in hand
        w.Host.Step(2);
        Assert.True(w.Weapons.switching);
        Assert.Equal(2, w.Weapons.currentSlot);
        Assert.Equal(2, w.Gm!.curwep);
        // The alien is still in the crosshair during the switch; the extra second shows that the
        // change ends at slot 2 and does not run on to slot 3.
        w.Host.RunFor(1f);
        Assert.Equal(2, w.Weapons.currentSlot);
    }

    [Fact]
    public void First_flamethrower_shows_the_fire_button_and_the_help_once_per_installation()
    {
        // One store serves both worlds below, which is what makes them two missions on the same
        // installation.
        var store = new Engine.Store.MemoryStore();
        var w = new World((rt, world) =>
        {
            world.Gm!.FireButton = rt.CreateObject("FireButton");
            world.Gm.FireButton.SetActive(false);
            world.Gm.FirethrowerHelp = rt.CreateObject("FirethrowerHelp");
            world.Gm.FirethrowerHelp.SetActive(false);
        }, store: store);
        // FindIndex counts from 0 and weapon numbers from 1, hence the added one.
        var flamer = w.Rt.Service<WeaponCatalogue>().primary.FindIndex(d => d.kind == WeaponKind.Flamethrower) + 1;
        Assert.True(w.Weapons.Give(WeaponCategory.Primary, flamer));
        w.Host.RunFor(1f);
        Assert.True(w.Weapons.current!.IsFlamethrower);
        Assert.True(w.Gm!.FireButton!.activeSelf);
        Assert.True(w.Gm.FirethrowerHelp!.activeSelf);
        Assert.Equal(StoreKeys.True, store.GetString(StoreKeys.FireHelpDone));

        // A later mission on the same installation shows the button but not the help.
        var again = new World((rt, world) =>
        {
            world.Gm!.FireButton = rt.CreateObject("FireButton");
            world.Gm.FireButton.SetActive(false);
            world.Gm.FirethrowerHelp = rt.CreateObject("FirethrowerHelp");
            world.Gm.FirethrowerHelp.SetActive(false);
        }, weapons: [flamer, 1, 1], store: store);
        Assert.True(again.Gm!.FireButton!.activeSelf);
        Assert.False(again.Gm.FirethrowerHelp!.activeSelf);
    }

    [Fact]
    public void Flamethrower_burns_only_while_its_button_is_held()
    {
        EnemyAI? alien = null;
        var flamer = 0;
        var w = new World((rt, _) => alien = World.StillAlien(rt, 4f));
        flamer = w.Rt.Service<WeaponCatalogue>().primary.FindIndex(d => d.kind == WeaponKind.Flamethrower) + 1;
        w.Weapons.Give(WeaponCategory.Primary, flamer);
        w.Host.RunFor(1f);
        var weapon = w.Weapons.current!;
        alien!.hitPoints = 100f; // the rifle had a go at it before the switch
        w.Host.RunFor(0.5f);
        // The alien stands in the crosshair, where a gun would be firing by now.
        Assert.False(w.Input.fireHold, "the aim rule does not hold fire for a flamethrower");
        Assert.False(weapon.flame!.activeSelf);
        Assert.Equal(100f, alien!.hitPoints);

        w.Gm!.fireDown();
        w.Host.RunFor(0.5f);
        Assert.True(weapon.flame.activeSelf);
        Assert.True(alien.hitPoints < 100f, "burning");
        // Burning uses up the clip. The level is read here, half a second into the flame, and must
        // be the same half a second after the button is let go.
        var fuel = weapon.bulletsLeft;
        Assert.True(fuel < weapon.data.clip);
        w.Gm.fireUp();
        // One step lets the release take effect before the hit points are read for the comparison.
        w.Host.Step();
        var hp = alien.hitPoints;
        w.Host.RunFor(0.5f);
        Assert.False(weapon.flame.activeSelf);
        Assert.Equal(hp, alien.hitPoints);
        Assert.Equal(fuel, weapon.bulletsLeft);
    }

    [Fact]
    public void Melee_strikes_an_alien_within_reach_by_itself()
    {
        EnemyAI? alien = null;
        // The alien stands within reach, and its stats are replaced by a copy with 1000 hit points
        // so that it can take repeated blows.
        var w = new World((rt, _) => { alien = World.StillAlien(rt, 1.4f); alien.stats = alien.stats with { fightingDistance = 0f, hitPoints = 1000f }; });
        w.Switch(3);
        // Read after the switch, so that rounds the rifle fired while still in hand do not count
        // as melee damage.
        var before = alien!.hitPoints;
        w.Host.RunFor(1f);
        Assert.True(alien.hitPoints < before);
        // No attack key is pressed; at least two strikes within the second show that the blows
        // repeat by themselves.
        Assert.True(w.Weapons.current!.shotsFired >= 2);
    }
}

/// <summary>
/// Checks the rule that decides each frame what the crosshair's ray leads to: holding fire on a
/// living enemy, releasing it otherwise, and telling an ammo box that it is being looked at. The
/// tests place one object ahead of the player, along negative Z, and read fireHold, the shots fired
/// or the box's count.
/// </summary>
public class AimRuleTests
{
    /// <summary>
    /// Each name selects one obstacle set up in the test below, and only the plain living enemy may
    /// draw fire.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "living", true },
        { "dead", false },
        { "switching", false },
        { "behind-wall", false },
        { "out-of-range", false },
        { "nothing", false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Guns_fire_exactly_while_the_crosshair_rests_on_a_living_enemy(string situation, bool fires)
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            if (situation == "nothing") return;
            // 10 is near enough for the first weapon, as the living case shows, while 140 lies
            // beyond its reach.
            var distance = situation == "out-of-range" ? 140f : 10f;
            alien = World.StillAlien(rt, distance);
            if (situation == "behind-wall")
            {
                var wall = rt.CreateObject("Wall");
                // The wall stands halfway to the alien at 10 and rises from the ground to a height
                // of 3, so it covers the line of sight.
                wall.transform.position = new Vector3(0, 1.5f, -5);
                wall.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 3, 0.5f));
            }
        });
        // Kills the alien before the rule is tried, with a step for its death to take effect.
        if (situation == "dead") { alien!.ApplyDamage(1000f); w.Host.Step(); }
        if (situation == "switching") w.Weapons.SelectWeapon(2, false, false);
        w.Input.fireHold = true; // a fire press has no lasting effect on a gun
        w.Host.Step();
        Assert.Equal(fires, w.Input.fireHold);
        // Counted from after the first step, so the comparison looks only at shots fired in the
        // following half second.
        var before = w.Weapons.current!.shotsFired;
        w.Host.RunFor(0.5f);
        Assert.Equal(fires, w.Weapons.current!.shotsFired > before);
        if (fires) Assert.True(alien!.hitPoints < 100f);
    }

    [Fact]
    public void Fire_stops_when_the_crosshair_leaves_the_enemy()
    {
        var w = new World((rt, _) => World.StillAlien(rt, 10f));
        w.Host.Step(2);
        Assert.True(w.Input.fireHold);
        // Looks aside for one step and then lets go, so the view stays turned away when fireHold
        // is read.
        w.Input.lookX = 40f;
        w.Host.Step();
        w.Input.lookX = 0f;
        w.Host.Step();
        Assert.False(w.Input.fireHold);
    }

    [Fact]
    public void Ammo_box_under_the_ray_is_told_it_is_looked_at()
    {
        Focus? focus = null;
        var w = new World((rt, _) =>
        {
            var box = rt.CreateObject("AmmoBox");
            // The tag marks the object as an ammo box, and its collider gives the ray something to
            // hit at the height of the crosshair.
            box.tag = WeaponSet.AmmoBoxTag;
            box.layer = Layers.Pickup;
            box.transform.position = new Vector3(0, 1.6f, -6);
            box.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 1));
            focus = box.AddComponent<Focus>();
        });
        w.Host.Step(10);
        // Ten steps must bring at least ten calls, so the box is told anew in each frame and not
        // just when the look first falls on it.
        Assert.True(focus!.Count >= 10);
        Assert.False(w.Input.fireHold);
        w.Input.lookX = 60f;
        w.Host.Step();
        // Read after the turn, because the step that turns the view may still have counted once.
        var seen = focus.Count;
        w.Input.lookX = 0f;
        w.Host.Step(5);
        Assert.Equal(seen, focus.Count);
    }

    /// <summary>
    /// Counts the calls it gets, so a test can tell from the number whether the ray still rests on
    /// its object.
    /// </summary>
    public sealed class Focus : Component, IAimFocus
    {
        public int Count;
        public void Focusing() => Count++;
    }
}
