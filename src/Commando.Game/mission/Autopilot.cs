using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.mission;

/// <summary>Plays the current mission as a player would, through keys, mouse and taps on the screen.</summary>
/// <remarks>
/// It walks the level's lanes towards the nearest enemy or the objective, turns the view onto enemies it can see
/// and lets the gun fire by itself, reloads, refills at stations, works the nuclear cell, takes the revive and
/// closes help cards. Everything goes through the input snapshot; it never touches the game's state.
/// </remarks>
public sealed class Autopilot : IInputSource
{
    /// <summary>Metres within which a visible enemy is fought rather than approached.</summary>
    public const float EngageRange = 38f;

    private Vector2? release;
    private EnemyAI? hunted;
    private readonly List<RefillAmmo> stations = new();
    // Stations given up on this mission: the ring would not fill, so waiting on would never end.
    private readonly List<RefillAmmo> givenUp = new();
    private RefillAmmo? refillAt;
    private float refillWait;

    /// <summary>Seconds at a station whose ring does not fill before it is given up for the mission.</summary>
    public const float RefillPatience = 10f;
    private readonly List<int> route = new();
    // The graph the route's point numbers belong to; another level's graph numbers its points differently.
    private NavGraph? routeGraph;
    private GameManager? mission;
    private int routeStep;
    private Vector3 routeGoal = new(float.NaN);
    private Vector3 lastTowards = new(float.NaN);
    private float bestDistance = float.MaxValue;
    private float stuckTime;
    private float directBlockedUntil;
    private float lastTime;
    private float strafe = 1f;
    private float sideStepTime;
    private float clickCooldown;

    public void Apply(Runtime runtime, InputState input, float dt)
    {
        // A tap takes two frames: down, then up where it went down.
        if (release is { } at)
        {
            input.SetPointer(at, false);
            release = null;
            return;
        }
        clickCooldown -= dt;
        lastTime = runtime.Clock.UnscaledTime;
        var gm = GameManager.instance;
        if (gm is null || gm.gameObject.IsDestroyed || runtime.Scenes.ActiveScene is null) return;
        if (!ReferenceEquals(gm, mission)) BeginMission(gm);
        if (HandlePanels(runtime, input, gm)) return;
        if (runtime.Clock.TimeScale <= 0f || gm.PlayerDead) return;

        var player = gm.Player;
        var eye = player?.transform.Find("MainCamera");
        var set = player?.GetComponentInChildren<WeaponSet>(true);
        if (player is null || eye is null || set is null || !player.activeInHierarchy) return;
        var nav = runtime.FindComponent<LevelNavigation>();

        var position = player.transform.position;
        var target = VisibleEnemy(runtime, eye.position);
        var hurt = gm.maxHealth > 0 && gm.Health < gm.maxHealth * 0.3f;
        var station = RefillTarget(runtime, set);
        var goal = station ?? ObjectiveGoal(runtime, position);

        if (set.current is { } w && w.IsFirearm && !w.IsFlamethrower && w.bulletsLeft == 0 && w.ammo > 0 && !w.reloading)
            input.SetKey(Key.R, true);
        TakeLoadedWeapon(input, set, dt);

        // While aliens are at the refugee, the way to them comes before any other fight.
        var rescue = hunted is { attackRefugee: true, isAlive: true };
        if (target is ({ } enemy, { } aimAt, var attacker) && Vector3.Distance(enemy, position) < EngageRange)
        {
            Aim(runtime, input, eye, aimAt);
            if (set.current is { IsMelee: true } blade)
            {
                // A blade reaches only arm's length: close in and strike, never hold off.
                var reach = blade.data.range;
                var distance = Vector3.Distance(enemy, position);
                if (distance > reach * 0.7f) Walk(input, player.transform, enemy, sprint: distance > 8f);
                if (distance < reach + 1f) input.SetKey(Key.V, true);
                Unstick(input, position, enemy, dt);
                return;
            }
            if (set.current is { IsFlamethrower: true }) input.SetLeftMouse(Vector3.Distance(enemy, position) < 8f);
            if (!(rescue && !attacker && Vector3.Distance(enemy, position) > 10f) || goal is null)
            {
                // Keep moving a little while fighting, so the enemy's aim has work to do.
                sideStepTime -= dt;
                if (sideStepTime <= 0f) { strafe = -strafe; sideStepTime = 1.2f; }
                // Back off when hurt or crowded, so the suit can recover.
                var away = Vector3.Distance(enemy, position) < 6f || (hurt && !rescue);
                Walk(input, player.transform, away ? position - (enemy - position) + Right(player.transform) * strafe * 2f : position + Right(player.transform) * strafe * 3f, sprint: false);
                return;
            }
            // Shooting on the way: walk the route and keep the gun on the alien.
            var onWay = NextWaypoint(nav, position, goal.Value);
            Walk(input, player.transform, onWay, sprint: false);
            Unstick(input, position, onWay, dt);
            return;
        }

        if (station is { } box && Vector3.Distance(box, position) < 2.6f)
        {
            refillWait += dt;
            if (refillWait > RefillPatience && refillAt is not null) givenUp.Add(refillAt);
            Aim(runtime, input, eye, box + new Vector3(0, 0.5f, 0));
            return;
        }
        if (goal is not { } g) return;
        var next = NextWaypoint(nav, position, g);
        var look = next + new Vector3(0, 1.5f, 0);
        Aim(runtime, input, eye, look, gain: 0.2f);
        Walk(input, player.transform, next, sprint: Vector3.Distance(position, g) > 20f);
        Unstick(input, position, next, dt);
    }

    /// <summary>A new mission: nothing of the last one's chase, route or footing carries over.</summary>
    private void BeginMission(GameManager gm)
    {
        mission = gm;
        hunted = null;
        givenUp.Clear();
        refillAt = null;
        refillWait = 0f;
        route.Clear();
        routeGraph = null;
        routeStep = 0;
        routeGoal = new Vector3(float.NaN);
        lastTowards = new Vector3(float.NaN);
        bestDistance = float.MaxValue;
        stuckTime = 0f;
        directBlockedUntil = 0f;
    }

    // Pop-ups and help cards: take what helps, close what informs. Returns true when a tap was made this frame.
    private bool HandlePanels(Runtime runtime, InputState input, GameManager gm)
    {
        if (clickCooldown > 0f) return false;
        if (gm.Help1 is { activeSelf: true }) return Tap(input, new Vector2(input.ScreenWidth * 0.8f, input.ScreenHeight * 0.5f));
        if (gm.Help2 is { activeSelf: true }) return Tap(input, new Vector2(input.ScreenWidth * 0.2f, input.ScreenHeight * 0.5f));
        if (Closable(gm.Help3, runtime, input) || Closable(gm.Help4, runtime, input) || Closable(gm.FirethrowerHelp, runtime, input)
            || Closable(gm.RefugeeHelpPanel, runtime, input) || Closable(gm.Level1Help, runtime, input))
            return true;
        if (gm.SavePopUp is { activeInHierarchy: true } && gm.SavePopUp.transform.Find("ReviveBtn")?.gameObject.GetComponent<Button>() is { } revive)
            return Click(runtime, input, revive);
        if (gm.PausePanel is { activeInHierarchy: true } && runtime.Ui.FindButton("ResumeBtn") is { } resume) return Click(runtime, input, resume);
        return CellButton(gm.CellActivator, runtime, input) || CellButton(gm.CellCollector, runtime, input);
    }

    private bool Closable(GameObject? panel, Runtime runtime, InputState input) =>
        panel is { activeInHierarchy: true } && panel.GetComponentInChildren<Button>() is { } ok && Click(runtime, input, ok);

    private bool CellButton(Image? image, Runtime runtime, InputState input) =>
        image is { isActiveAndEnabled: true } && image.GetComponent<Button>() is { } b && Click(runtime, input, b);

    private bool Click(Runtime runtime, InputState input, Button button)
    {
        runtime.Ui.Collect();
        if (button.targetGraphic is null || runtime.Ui.RectOf(button.targetGraphic) is not { } rect) return false;
        return Tap(input, rect.center);
    }

    private bool Tap(InputState input, Vector2 at)
    {
        input.SetPointer(at, true);
        release = at;
        clickCooldown = 0.25f;
        return true;
    }

    /// <summary>The nearest enemy in sight, and the point to aim at: the chest, or the head over cover.</summary>
    private static (Vector3 Feet, Vector3 Aim, bool Attacker)? VisibleEnemy(Runtime runtime, Vector3 eye)
    {
        if (EnemyRegistry.instance is not { } registry) return null;
        (Vector3, Vector3, bool)? best = null;
        var bestDistance = float.MaxValue;
        foreach (var e in registry.enemies)
        {
            if (!e.isAlive || !e.isActiveAndEnabled || !e.gameObject.activeInHierarchy) continue;
            var feet = e.transform.position;
            var real = Vector3.Distance(feet + new Vector3(0, 1.1f, 0), eye);
            // Those going for the refugee come first.
            var d = real - (e.attackRefugee ? 25f : 0f);
            if (real > EngageRange || d >= bestDistance) continue;
            Vector3? aim = null;
            foreach (var height in Heights)
            {
                var point = feet + new Vector3(0, height, 0);
                var length = Vector3.Distance(point, eye);
                if (!runtime.Physics.Raycast(eye, point - eye, out var hit, length, Engine.Physics.LayerMask.Of(Layers.World)) || hit.distance >= length - 0.5f)
                {
                    aim = point;
                    break;
                }
            }
            if (aim is null) continue;
            best = (feet, aim.Value, e.attackRefugee);
            bestDistance = d;
        }
        return best;
    }

    private static readonly float[] Heights = [1.1f, 1.65f];

    /// <summary>Seconds between two weapon changes of its own, so a change has time to finish.</summary>
    private const float SwitchPause = 1.5f;
    private float switchWait;

    /// <summary>Out of rounds in hand, or holding the blade: take the first carried gun that still has some.</summary>
    private void TakeLoadedWeapon(InputState input, WeaponSet set, float dt)
    {
        switchWait -= dt;
        if (switchWait > 0f || set.switching) return;
        var current = set.current;
        if (current is { IsFirearm: true } && (current.bulletsLeft > 0 || current.ammo > 0 || current.reloading)) return;
        for (var slot = 1; slot < set.slots.Length; slot++)
        {
            var w = set.slots[slot];
            if (w is null || w == current || !w.IsFirearm || w.bulletsLeft + w.ammo <= 0) continue;
            input.SetKey(slot switch { 1 => Key.Alpha1, 2 => Key.Alpha2, _ => Key.Alpha3 }, true);
            switchWait = SwitchPause;
            return;
        }
    }

    /// <summary>An unused refill station to walk to when every carried gun is low; null while one still has rounds.</summary>
    private Vector3? RefillTarget(Runtime runtime, WeaponSet set)
    {
        var guns = 0;
        foreach (var w in set.slots)
        {
            if (w is null || !w.IsFirearm || w.maxAmmo <= 0) continue;
            guns++;
            if (w.ammo + w.bulletsLeft > w.maxAmmo / 5) return null;
        }
        if (guns == 0) return null;
        stations.Clear();
        runtime.FindComponents(stations);
        foreach (var s in stations)
            if (s.Active && !givenUp.Contains(s))
            {
                if (s != refillAt) refillWait = 0f;
                refillAt = s;
                return s.transform.position;
            }
        return null;
    }

    private Vector3? ObjectiveGoal(Runtime runtime, Vector3 from)
    {
        if (Cell.instance is { collected: false } cell && cell.isActiveAndEnabled)
        {
            // Charging: hold the ground near the cell; otherwise go to it.
            if (cell.State == CellState.Activated)
            {
                var nearest = NearestEnemy(from);
                return nearest is { } e && Vector3.Distance(e, cell.transform.position) < 30f ? e : cell.transform.position + new Vector3(3, 0, 3);
            }
            return cell.transform.position;
        }
        // Keep after one enemy until it is down, so the route does not flip between two that are nearly as close.
        if (hunted is not { isAlive: true } || !hunted.gameObject.activeInHierarchy) hunted = NearestEnemyAI(from);
        return hunted?.transform.position;
    }

    private static EnemyAI? NearestEnemyAI(Vector3 from)
    {
        if (EnemyRegistry.instance is not { } registry) return null;
        EnemyAI? best = null;
        var bestDistance = float.MaxValue;
        foreach (var e in registry.enemies)
        {
            if (!e.isAlive || !e.gameObject.activeInHierarchy) continue;
            var d = Vector3.Distance(e.transform.position, from) - (e.attackRefugee ? 1000f : 0f);
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        return best;
    }

    private static Vector3? NearestEnemy(Vector3 from) => NearestEnemyAI(from)?.transform.position;

    private Vector3 NextWaypoint(LevelNavigation? nav, Vector3 position, Vector3 goal) =>
        nav?.Walk is not null ? nav.NextStep(position, goal, route) ?? goal : NextWaypoint(nav?.Graph, position, goal);

    /// <summary>Where to walk next on the way to a goal over a level's lanes.</summary>
    internal Vector3 NextWaypoint(NavGraph? graph, Vector3 position, Vector3 goal)
    {
        if (graph is null) return goal;
        if (!ReferenceEquals(graph, routeGraph))
        {
            route.Clear();
            routeGraph = graph;
        }
        var goalNode = graph.Nearest(goal);
        if (route.Count == 0 || routeStep >= route.Count || Vector3.Distance(routeGoal, graph.Points[goalNode]) > 0.1f)
        {
            graph.Route(graph.Nearest(position), goalNode, route);
            routeStep = 0;
            routeGoal = graph.Points[goalNode];
            // Already past the first crossing on the way to the second: don't turn back for it.
            if (route.Count >= 2
                && Flat(graph.Points[route[1]] - position).Length() < Flat(graph.Points[route[1]] - graph.Points[route[0]]).Length())
                routeStep = 1;
        }
        while (routeStep < route.Count && Flat(graph.Points[route[routeStep]] - position).Length() < 2f) routeStep++;
        // On the last lane, or once the goal is nearer than the next crossing, head straight for it.
        var direct = routeStep >= route.Count || Flat(goal - position).Length() < Flat(graph.Points[route[routeStep]] - position).Length();
        if (direct && lastTime >= directBlockedUntil) return goal;
        if (routeStep >= route.Count) return goal;
        return graph.Points[route[routeStep]];
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector3 Right(Transform t)
    {
        var f = t.forward;
        return Vector3.Normalize(new Vector3(-f.Z, 0, f.X));
    }

    private static void Aim(Runtime runtime, InputState input, Transform eye, Vector3 at, float gain = 0.45f)
    {
        var sens = Math.Max(1e-4f, runtime.TouchControls.MouseSensitivity);
        var forward = eye.forward;
        var to = at - eye.position;
        if (to.LengthSquared() < 1e-4f) return;
        var flatF = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-6f, 0));
        var flatT = Vector2.Normalize(new Vector2(to.X, to.Z) + new Vector2(1e-6f, 0));
        var right = new Vector2(-flatF.Y, flatF.X);
        var yawError = MathF.Atan2(Vector2.Dot(flatT, right), Vector2.Dot(flatT, flatF)) * 180f / MathF.PI;
        var pitchNow = MathF.Asin(Math.Clamp(forward.Y / forward.Length(), -1f, 1f)) * 180f / MathF.PI;
        var pitchWant = MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) * 180f / MathF.PI;
        var dx = Math.Clamp(yawError * gain / sens, -400f, 400f);
        var dy = Math.Clamp(-(pitchWant - pitchNow) * gain / sens, -300f, 300f);
        input.AddMouseDelta(new Vector2(dx, dy));
    }

    private static void Walk(InputState input, Transform player, Vector3 to, bool sprint)
    {
        var f = player.forward;
        var forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var right = new Vector3(-forward.Z, 0, forward.X);
        var d = to - player.position;
        d.Y = 0;
        if (d.LengthSquared() < 0.25f) return;
        d = Vector3.Normalize(d);
        var ahead = Vector3.Dot(d, forward);
        var side = Vector3.Dot(d, right);
        if (ahead > 0.3f) input.SetKey(Key.W, true);
        if (ahead < -0.3f) input.SetKey(Key.S, true);
        if (side > 0.3f) input.SetKey(Key.D, true);
        if (side < -0.3f) input.SetKey(Key.A, true);
        if (sprint && ahead > 0.8f) input.SetKey(Key.LeftShift, true);
    }

    private void Unstick(InputState input, Vector3 position, Vector3 towards, float dt)
    {
        // Progress is getting nearer to where we are walking; drifting sideways against a crate is not.
        var distance = Flat(towards - position).Length();
        if (distance < bestDistance - 0.5f || Vector3.Distance(towards, lastTowards) > 1f)
        {
            bestDistance = distance;
            lastTowards = towards;
            stuckTime = 0f;
            return;
        }
        stuckTime += dt;
        if (stuckTime < 1.2f) return;
        // Wedged on a corner or behind cover: sidestep and hop for a moment, then try the route again.
        input.SetKey(strafe > 0 ? Key.D : Key.A, true);
        if (stuckTime < 1.4f) input.SetKey(Key.Space, true);
        if (stuckTime > 2.4f)
        {
            strafe = -strafe;
            stuckTime = 0f;
            bestDistance = float.MaxValue;
            route.Clear();
            directBlockedUntil = lastTime + 4f;
        }
    }

}
