using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.mission;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>The mission's display never covers the gun in hand: every weapon, every window shape, every motion.</summary>
public class GunClearanceTests
{
    /// <summary>The common window, a narrow one and a wide one.</summary>
    private static readonly Vector2[] Windows = [new(1280, 720), new(1024, 768), new(2560, 1080)];

    /// <summary>A refugee level, so its health bar is up as well; primary n with secondary and melee n where they exist.</summary>
    private static (GameRig Rig, WeaponSet Set) Mission(int primary)
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, 5);
        s.SetInt(StoreKeys.SelWeapon(1), primary);
        s.SetInt(StoreKeys.SelWeapon(2), Math.Min(primary, 5));
        s.SetInt(StoreKeys.SelWeapon(3), Math.Min(primary, 5));
        var rig = new GameRig(s, startScene: "Theme1");
        Assert.True(rig.Host.RunUntil(() => GameManager.instance?.Player is { activeInHierarchy: true } && rig.Scene == "Theme1", 5f));
        var gm = GameManager.instance!;
        foreach (var e in EnemyRegistry.instance!.enemies) e.gameObject.SetActive(false);
        gm.RefugeeHelpPanel!.GetComponentInChildren<Button>()!.Click();
        rig.Host.Step(2);
        return (rig, gm.Player!.GetComponentInChildren<WeaponSet>()!);
    }

    /// <summary>Where the display's panels are in a window of this size: everything drawn on the mission's canvas but the
    /// marks at the middle of the view, which the sights are raised to by design.</summary>
    private static List<(string Name, Rect Rect)> Panels(GameRig rig, Vector2 window)
    {
        rig.Host.Width = (int)window.X;
        rig.Host.Height = (int)window.Y;
        var gm = GameManager.instance!;
        // What a cell level shows besides: the charge bar, the cell's buttons and words, the arrow to the cell.
        GameObject[] cellParts = [gm.CellActivator!.gameObject, gm.chargingHUD!, gm.CollectText!, gm.HUD!.transform.Find("DirectionArrow")!.gameObject];
        foreach (var part in cellParts) part.SetActive(true);
        rig.Host.Step();
        var middle = new[] { gm.Crosshair!.transform, gm.RefillCircle!.transform };
        var list = new List<(string, Rect)>();
        foreach (var item in rig.Runtime.Ui.Items)
        {
            var t = item.Graphic.transform;
            if (item.Graphic.color.a < 0.02f || item.Rect.width <= 0 || !(t.IsChildOf(gm.HUD!.transform) || cellParts.Any(p => t.IsChildOf(p.transform)))) continue;
            if (middle.Any(t.IsChildOf)) continue;
            list.Add((t.gameObject.name, item.Rect));
        }
        Assert.Contains(list, p => p.Item1 == "AmmoText");
        Assert.Contains(list, p => p.Item1 == "RefugeeHealth");
        Assert.Contains(list, p => p.Item1 == "CellActivator");
        foreach (var part in cellParts) part.SetActive(false);
        rig.Host.Step();
        return list;
    }

    public static TheoryData<int> Primaries() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Primaries))]
    public void No_panel_covers_the_gun_at_rest_or_at_any_extreme_of_its_motion(int primary)
    {
        var (rig, set) = Mission(primary);
        CameraIsAsDrawn(rig);
        var panels = Windows.Select(w => (Window: w, Panels: Panels(rig, w))).ToList();
        var failures = new List<string>();
        for (var slot = 1; slot <= (primary <= 5 ? 3 : 1); slot++)
        {
            set.SelectWeapon(slot, false, false);
            rig.Host.RunFor(1.5f);
            var weapon = set.current!;
            var gun = GunOutline.Of(weapon.transform);
            var aimAt = weapon.GetComponent<ViewModel>()!.aimAt;
            foreach (var motion in Extremes(ViewModel.Kick(weapon.data), weapon.IsMelee, aims: weapon.IsFirearm && weapon.data.zoomFov > 0))
            {
                var (pos, rot) = ViewModel.Pose(motion, aimAt);
                var pose = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos) * ToEye(weapon.transform.parent!, rig);
                foreach (var (window, rects) in panels)
                    foreach (var (name, rect) in rects)
                        if (gun.Covers(pose, window, rect)) failures.Add($"{weapon.name}'s {gun.Last} {window.X}x{window.Y} under {name}: {Describe(motion)}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(30)));
    }

    [Fact]
    public void No_panel_covers_the_gun_while_the_player_runs_turns_fires_reloads_and_switches()
    {
        var (rig, set) = Mission(8);
        var panels = Windows.Select(w => (Window: w, Panels: Panels(rig, w))).ToList();
        var input = InputControl.instance!;
        input.enabled = false;
        var look = GameManager.instance!.Player!.GetComponent<PlayerLook>()!;
        var failures = new List<string>();
        var frames = 0;
        void Play(float seconds, Action<int> each)
        {
            for (var f = 0; f < seconds * 60; f++, frames++)
            {
                each(f);
                look.yaw += MathF.Sin(frames * 0.05f) * 6f;
                rig.Host.Step();
                input.ClearPresses();
                var weapon = set.current!;
                var gun = GunOutline.Of(weapon.transform);
                var pose = weapon.transform.WorldMatrix * Inverse(Eye(rig).WorldMatrix);
                foreach (var (window, rects) in panels)
                    foreach (var (name, rect) in rects)
                        if (gun.Covers(pose, window, rect)) failures.Add($"{weapon.name} {window.X}x{window.Y} under {name} at frame {frames}");
            }
        }
        input.moveY = 1f;
        Play(1.5f, _ => { });
        Play(1.5f, _ => input.sprintHold = true);
        input.sprintHold = false;
        Play(1f, f => input.fireButtonHold = f % 30 < 20);
        input.fireButtonHold = false;
        Play(2.5f, f => input.reloadPress = f == 0);
        Play(2f, f => input.selectWeap2Press = f == 0);
        Play(2f, f => input.selectWeap3Press = f == 0);
        Play(1f, f => input.firePress = input.fireButtonHold = f % 20 == 0);
        Play(2f, f => input.selectWeap1Press = f == 0);
        Assert.Equal(1, set.currentSlot);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(30)));
    }

    [Fact]
    public void Once_the_screen_is_touched_the_weapon_panel_moves_beside_the_switch_button_as_the_stick_takes_the_lower_left()
    {
        var (rig, _) = Mission(1);
        var gm = GameManager.instance!;
        Rect RectOf(string name) => rig.Runtime.Ui.Items.First(i => i.Graphic.gameObject.name == name).Rect;
        Assert.True(RectOf("WeaponPanel").xMax < 400 && RectOf("GearPanel").xMax < 400);
        rig.Host.Hold(i => i.MarkTouch(), 2);
        var panel = RectOf("WeaponPanel");
        Assert.True(panel.x > 900 && RectOf("GearPanel").x > 900, $"the weapon panel stayed at {panel}");
        Assert.True(gm.JoyStick!.gameObject.activeInHierarchy);
        var stick = rig.Runtime.Ui.Items.First(i => i.Graphic.gameObject.name == "Base").Rect;
        Assert.True(stick.xMax < panel.x);
    }

    [Fact]
    public void A_part_is_under_a_rectangle_only_where_the_picture_shows_it()
    {
        var window = new Vector2(1280, 720);
        var cube = new GunOutline(Cube(0.02f), [0, 8]);
        // A small cube 1 m ahead, just right of the middle, lands just right of the window's centre.
        var ahead = Matrix4x4.CreateTranslation(0.1f, 0f, -1f);
        Assert.True(cube.Covers(ahead, window, new Rect(680, 340, 40, 40)));
        Assert.False(cube.Covers(ahead, window, new Rect(640, 340, 40, 40)));
        Assert.False(cube.Covers(ahead, window, new Rect(1000, 600, 280, 120)));
        // Behind the eye it is nowhere in the picture.
        Assert.False(cube.Covers(Matrix4x4.CreateTranslation(0.1f, 0f, 1f), window, new Rect(0, 0, 1280, 720)));
        // A long bar from low right of the eye forwards, and past it, runs out of the picture's bottom on the diagonal.
        var bar = new GunOutline(Cube(0.5f).Select(p => p * new Vector3(0.04f, 0.04f, 2f)).ToArray(), [0, 8]);
        var low = Matrix4x4.CreateTranslation(0.2f, -0.2f, -0.5f);
        Assert.True(bar.Covers(low, window, new Rect(960, 660, 80, 60)));
        Assert.False(bar.Covers(low, window, new Rect(1100, 660, 180, 60)));
        Assert.False(bar.Covers(low, window, new Rect(0, 600, 300, 120)));
    }

    private static void CameraIsAsDrawn(GameRig rig)
    {
        var camera = Eye(rig).gameObject.GetComponent<Camera>()!;
        Assert.Equal(GunOutline.FieldOfView, camera.viewModelFieldOfView);
        Assert.Equal(GunOutline.Near, camera.nearClip);
    }

    private static Vector3[] Cube(float half) =>
        Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half)).ToArray();

    /// <summary>The extremes of the gun's motion: the stride at its height each way, the trail behind the look at its
    /// corners, walking and sprinting, the kick of a shot or a blow, the reload's dip, being lowered and raised,
    /// coming up to the sights, and these together.</summary>
    private static List<GunMotion> Extremes(float kick, bool melee, bool aims)
    {
        var list = new List<GunMotion> { default };
        var corners = new[] { Vector2.Zero, new(-1, -1), new(-1, 1), new(1, -1), new(1, 1) };
        for (var sprint = 0; sprint <= 1; sprint++)
            for (var phase = 0; phase < 8; phase++)
                foreach (var c in corners)
                    list.Add(new GunMotion { sprint = sprint, bobPhase = phase * MathF.Tau / 8f, bobAmount = ViewModel.MaxBob, sway = c * ViewModel.MaxSway });
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f, 1f })
            foreach (var c in corners)
            {
                var walking = new GunMotion { bobPhase = MathF.PI / 2, bobAmount = ViewModel.MaxBob, sway = c * ViewModel.MaxSway };
                if (aims) list.Add(walking with { aim = t });
                list.Add(walking with { lowered = t });
                list.Add(walking with { reload = t });
                list.Add(melee ? walking with { swing = t } : walking with { recoil = t, kick = kick });
                if (aims) list.Add(new GunMotion { aim = t, sway = c * ViewModel.MaxSway });
                list.Add(melee ? new GunMotion { swing = t } : new GunMotion { recoil = t, kick = kick });
            }
        return list;
    }

    private static string Describe(GunMotion m) =>
        $"sprint {m.sprint} bob {m.bobAmount}@{m.bobPhase:0.00} sway {m.sway} aim {m.aim} lowered {m.lowered} reload {m.reload} recoil {m.recoil} swing {m.swing}";

    private static Transform Eye(GameRig rig) => GameManager.instance!.Player!.transform.Find("MainCamera")!;

    private static Matrix4x4 ToEye(Transform t, GameRig rig) => t.WorldMatrix * Inverse(Eye(rig).WorldMatrix);

    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}

/// <summary>The gun in hand as convex parts, each a run of points round it in the weapon's own space, and where the
/// picture shows them: through the projection the gun in hand is drawn with.</summary>
internal sealed record GunOutline(Vector3[] Points, int[] Starts, string[]? Names = null)
{
    /// <summary>The part found under the last rectangle.</summary>
    public string? Last;

    /// <summary>The gun in hand's field of view and the eye's near plane, as the player's camera has them.</summary>
    public const float FieldOfView = 60f, Near = 0.03f;
    private static readonly Vector3[] Box = Corners(new Vector3(0.5f)), Capsule = Corners(new Vector3(0.25f, 0.5f, 0.25f));
    private static readonly Vector3[] Cylinder = Rings(0.5f, 0.5f), Taper = Rings(0.5f, 0.3f);

    public static GunOutline Of(Transform weapon)
    {
        var toWeapon = weapon.WorldMatrix;
        Matrix4x4.Invert(toWeapon, out toWeapon);
        var parts = new List<MeshRenderer>();
        weapon.gameObject.GetComponentsInChildren(parts);
        var points = new List<Vector3>();
        var starts = new List<int> { 0 };
        var names = new List<string>();
        foreach (var r in parts)
        {
            if (r.material.color.a <= 0.003f || !r.isActiveAndEnabled) continue;
            var m = r.transform.WorldMatrix * toWeapon;
            var hull = r.shape switch
            {
                PrimitiveShape.Cylinder => Cylinder,
                PrimitiveShape.Taper => Taper,
                PrimitiveShape.Capsule => Capsule,
                _ => Box,
            };
            points.AddRange(hull.Select(p => Vector3.Transform(p, m)));
            starts.Add(points.Count);
            names.Add(r.gameObject.name);
        }
        Assert.True(starts.Count > 4, $"{weapon.gameObject.name} shows almost nothing");
        return new GunOutline(points.ToArray(), starts.ToArray(), names.ToArray());
    }

    private static Vector3[] Corners(Vector3 e) =>
        Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z)).ToArray();

    /// <summary>Two octagons round a round part's ends (a taper narrows to 0.6 at its top): an octagon round a circle
    /// reaches 1/cos(22.5°) of its radius.</summary>
    private static Vector3[] Rings(float bottom, float top)
    {
        var grow = 1f / MathF.Cos(MathF.PI / 8f);
        return Enumerable.Range(0, 16).Select(i =>
        {
            var (sin, cos) = MathF.SinCos((i % 8 + 0.5f) * MathF.PI / 4f);
            var r = (i < 8 ? bottom : top) * grow;
            return new Vector3(cos * r, i < 8 ? -0.5f : 0.5f, sin * r);
        }).ToArray();
    }

    /// <summary>Whether any part, posed into the eye's space by <paramref name="pose"/>, is drawn over any of <paramref name="rect"/>.</summary>
    public bool Covers(Matrix4x4 pose, Vector2 window, Rect rect)
    {
        var aspect = window.X / window.Y;
        var projection = CameraMath.Perspective(CameraMath.ViewModelFieldOfView(FieldOfView, aspect), aspect, Near, 100f);
        for (var part = 0; part + 1 < Starts.Length; part++)
        {
            var eye = Points[Starts[part]..Starts[part + 1]].Select(p => Vector3.Transform(p, pose)).ToArray();
            // Ahead of the near plane, and where the lines to the points behind it cross it: inside the part, as it is convex.
            var seen = eye.Where(p => p.Z <= -Near).ToList();
            foreach (var a in eye.Where(p => p.Z <= -Near))
                foreach (var b in eye.Where(p => p.Z > -Near))
                    seen.Add(Vector3.Lerp(a, b, (-Near - a.Z) / (b.Z - a.Z)));
            if (seen.Count < 3) continue;
            var shape = Hull(seen.Select(p =>
            {
                var clip = Vector4.Transform(new Vector4(p, 1f), projection);
                return new Vector2((clip.X / clip.W + 1f) * 0.5f * window.X, (1f - clip.Y / clip.W) * 0.5f * window.Y);
            }).ToList());
            if (Overlaps(shape, rect)) { Last = Names?[part]; return true; }
        }
        return false;
    }

    /// <summary>The convex hull, anticlockwise (monotone chain).</summary>
    private static List<Vector2> Hull(List<Vector2> p)
    {
        p.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var h = new List<Vector2>();
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            var start = h.Count;
            foreach (var q in pass)
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], q) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            h.RemoveAt(h.Count - 1);
        }
        return h;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Whether a convex outline and a rectangle share area: neither the rectangle's sides nor the outline's
    /// edges part them.</summary>
    private static bool Overlaps(List<Vector2> hull, Rect rect)
    {
        if (hull.Max(q => q.X) <= rect.x || hull.Min(q => q.X) >= rect.xMax || hull.Max(q => q.Y) <= rect.y || hull.Min(q => q.Y) >= rect.yMax) return false;
        Vector2[] corners = [new(rect.x, rect.y), new(rect.xMax, rect.y), new(rect.xMax, rect.yMax), new(rect.x, rect.yMax)];
        for (var i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            if (corners.All(c => Cross(a, b, c) <= 0)) return false;
        }
        return true;
    }
}
