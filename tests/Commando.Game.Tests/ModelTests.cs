/*
 * Builds the weapon, alien and refugee models on a bare one-scene runtime and checks their size,
 * their marks, their rigs and the way they move. Stage supplies the runtime, a host to advance it
 * and a root to build under; Extent and Lowest then measure a model in its own space, so where it
 * stands or faces does not matter. The animation tests advance the host with Step or RunFor and
 * then call ShowFrame before they read a pose. The weapon-in-hand test runs a whole World and the
 * last test the gallery scene, as both need more than a lone model.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.scenes;

namespace Commando.Game.Tests;

public class ModelTests
{
    /// <summary>
    /// A runtime with an empty in-memory store and a single scene whose one object, "Stage",
    /// becomes the parent of the models under test. Tests that need no time to pass discard the
    /// host.
    /// </summary>
    private static (Runtime Runtime, HeadlessHost Host, Transform Stage) Stage()
    {
        var rt = new Runtime(new MemoryStore(), new Log());
        rt.Scenes.Register("Stage", r => r.CreateObject("Stage"));
        // Booting scene 0 runs the factory registered just above; without it the Find below would
        // have no "Stage" to return.
        rt.Scenes.Boot(0);
        return (rt, new HeadlessHost(rt), rt.Find("Stage")!.transform);
    }

    /// <summary>
    /// Inactive objects are included, so a part that is switched off still counts and is still
    /// checked.
    /// </summary>
    private static List<MeshRenderer> Parts(GameObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// The box around the drawn parts in the root's own space. Each part's world matrix is
    /// multiplied by the inverse of the root's, which cancels the root's position and turn, and the
    /// part's box is then merged into the total.
    /// </summary>
    private static Bounds Extent(GameObject root)
    {
        Matrix4x4.Invert(root.transform.WorldMatrix, out var inv);
        var b = Bounds.Empty;
        // A part whose colour has zero alpha is not seen, so it must not enlarge the outline.
        foreach (var r in Parts(root))
            if (r.material.color.a > 0) b = b.Encapsulate(PrimitiveBounds.World(r.shape, r.transform.WorldMatrix * inv));
        return b;
    }

    /// <summary>The height of the lowest point of any drawn part over the model's ground, from the parts' meshes.</summary>
    private static float Lowest(GameObject root)
    {
        Matrix4x4.Invert(root.transform.WorldMatrix, out var inv);
        // Starts above any real height so that the first vertex replaces it; a model with no drawn
        // part returns this value unchanged.
        var lowest = float.MaxValue;
        foreach (var r in Parts(root))
        {
            if (r.material.color.a <= 0) continue;
            var mesh = PrimitiveGeometry.Get(r.shape);
            // System.Numerics multiplies row vectors from the left, so this product applies the
            // part's world matrix first and then takes the point into the root's space.
            var m = r.transform.WorldMatrix * inv;
            for (var i = 0; i < mesh.VertexCount; i++) lowest = MathF.Min(lowest, Vector3.Transform(mesh.Positions[i], m).Y);
        }
        return lowest;
    }

    /// <summary>
    /// Depth-first search that tests the start object itself before its children and returns the
    /// first match, or null. Unlike Find with a path, it needs no knowledge of where in the rig the
    /// name sits.
    /// </summary>
    private static Transform? Descendant(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (var i = 0; i < t.childCount; i++)
            if (Descendant(t.GetChild(i), name) is { } d) return d;
        return null;
    }

    /// <summary>
    /// Model numbers count from 1 up to and including Count, so a model added to a category is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<WeaponCategory, int> EveryWeapon()
    {
        var data = new TheoryData<WeaponCategory, int>();
        foreach (var c in new[] { WeaponCategory.Primary, WeaponCategory.Secondary, WeaponCategory.Melee })
            for (var n = 1; n <= WeaponModels.Count(c); n++) data.Add(c, n);
        return data;
    }

    public static TheoryData<AlienKind> EveryAlien() => new(Enum.GetValues<AlienKind>());

    /// <summary>
    /// Length is measured along Z and bulk along X and Y, in the model's own space. The limits are
    /// in metres.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryWeapon))]
    public void Every_weapon_is_a_hand_sized_view_model_pointing_forward(WeaponCategory category, int number)
    {
        var (_, _, stage) = Stage();
        var w = WeaponModels.Build(category, number, stage);
        var parts = Parts(w);
        Assert.True(parts.Count >= 4, $"{w.name} has only {parts.Count} parts");
        // A single part without the viewModel flag fails the weapon, since it would not be drawn
        // together with the rest of the gun in hand.
        Assert.All(parts, p => Assert.True(p.viewModel, $"{p.name} of {w.name} is not drawn as the weapon in hand"));
        var b = Extent(w);
        var length = b.Max.Z - b.Min.Z;
        // The permitted length depends on the category: a secondary of 0.3 passes, while a primary
        // of the same length is too short.
        var (shortest, longest) = category switch
        {
            WeaponCategory.Primary => (0.45f, 1.45f),
            WeaponCategory.Secondary => (0.15f, 0.5f),
            _ => (0.2f, 0.9f),
        };
        Assert.InRange(length, shortest, longest);
        Assert.True(b.Max.X - b.Min.X < 0.35f && b.Max.Y - b.Min.Y < 0.45f, $"{w.name} is too bulky: {b}");
        // The business end is ahead of the hand.
        var end = category == WeaponCategory.Melee ? "Tip" : number == WeaponModels.FlamethrowerNumber && category == WeaponCategory.Primary ? "Nozzle" : "Muzzle";
        // The mark's name depends on category and number together, because numbers repeat across
        // categories: a secondary that shares the flamethrower's number must still have a
        // "Muzzle".
        var marker = Descendant(w.transform, end);
        Assert.NotNull(marker);
        // Forward is negative Z, so a mark in front of the grip has a Z below zero.
        Assert.True(marker!.localPosition.Z < -0.1f, $"{w.name}'s {end} is not in front of the grip");
    }

    /// <summary>
    /// Equips one weapon in a full World, checks the hands against the model's grip marks, then
    /// aims and checks the sights against the camera. Melee weapons and firearms without a zoom end
    /// after the hand checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryWeapon))]
    public void Every_weapon_in_hand_is_held_by_its_grips_and_aims_along_its_sights(WeaponCategory category, int number)
    {
        var loadout = new[] { 1, 1, 1 };
        // The category's enum value doubles as the slot number, which counts from 1; hence slot -
        // 1 as the index into the loadout, and no switch for slot 1, which is in hand from the
        // start.
        var slot = (int)category;
        loadout[slot - 1] = number;
        // Turned, so the sights are found in the gun's own space, not the world's.
        var w = new World(weapons: loadout, yaw: 137f);
        if (slot != 1) w.Switch(slot);
        var gun = w.Weapons.current!;
        var holder = gun.transform;
        // Relies on the model being the first child of the holder; the arms are a sibling found by
        // name.
        var model = holder.GetChild(0);
        var arms = holder.Find("Arms")!;
        Assert.NotNull(arms);

        // The right hand closes where the model marks its grip, inside the model's own outline.
        var grip = Descendant(model, WeaponModels.HandR);
        Assert.NotNull(grip);
        Assert.True(Vector3.Distance(grip!.position, arms.Find("RightHand")!.position) < 1e-4f, $"{model.gameObject.name}: the right hand is off its grip");
        var outline = Extent(model.gameObject);
        // Extent answers in the model's space, so the grip's world position has to be brought into
        // that space before the two can be compared.
        Assert.True(outline.Contains(Vector3.Transform(grip.position, Inverse(model))), $"{model.gameObject.name}: its grip mark is outside the model");
        Assert.True(arms.Find("RightHand")!.childCount >= 8, $"{model.gameObject.name}: the right hand has no fingers");
        // Every firearm is held in both hands; a blade or club in one.
        Assert.Equal(!gun.IsMelee, arms.Find("LeftHand") is { childCount: >= 6 });

        // The rest is about aiming, which needs a firearm with a zoomed field of view above zero.
        if (!gun.IsFirearm || gun.data.zoomFov <= 0) return;
        w.Input.zoomHold = true;
        // A second of game time lets the move to the aimed position finish; measured sooner, the
        // sights could still be on their way.
        w.Host.RunFor(1f);
        // Aimed, the sights sit on the line of sight: straight ahead of the eye, just under it.
        var eye = w.Rt.FindComponent<Camera>()!.transform;
        // A model without a sight mark is measured at its own origin instead.
        var sight = Descendant(model, WeaponModels.SightLine) ?? model;
        // In the eye's space X is sideways, Y is up and negative Z is ahead. A sight at (0,
        // -0.005, -0.3) passes: centred, 5 mm under the line of sight and 30 cm in front.
        var seen = Vector3.Transform(sight.position, Inverse(eye));
        Assert.InRange(seen.X, -0.004f, 0.004f);
        Assert.InRange(seen.Y, -0.012f, 0.002f);
        Assert.True(seen.Z < -0.1f, $"{model.gameObject.name}: the sights are not in front of the eye");

        // The stock is at the cheek then, under the eye: drawn, its back filled the bottom of the sight picture.
        var stock = WeaponModels.StockParts.Select(n => Descendant(model, n)).OfType<Transform>().ToList();
        // Names that a model lacks are dropped from the list, and Assert.All passes on an empty
        // list. The fixed count for primary 1 makes sure that the names still match real parts.
        if (category == WeaponCategory.Primary && number == 1) Assert.Equal(3, stock.Count);
        Assert.All(stock, p => Assert.False(p.gameObject.activeInHierarchy, $"{model.gameObject.name}'s {p.gameObject.name} shows on the sights"));
        // Hiding the stock must not take the receiver with it. Models without a direct child of
        // this name pass.
        Assert.True(model.Find("UpperReceiver") is null or { gameObject.activeInHierarchy: true });
        // Letting go of the zoom must bring the same parts back, so they are checked again after
        // another second.
        w.Input.zoomHold = false;
        w.Host.RunFor(1f);
        Assert.All(stock, p => Assert.True(p.gameObject.activeInHierarchy, $"{model.gameObject.name}'s {p.gameObject.name} stays hidden at the hip"));
    }

    /// <summary>
    /// Takes world positions into the transform's own space when used with Vector3.Transform. The
    /// transform needs a scale other than zero on every axis, or there is no inverse.
    /// </summary>
    private static Matrix4x4 Inverse(Transform t)
    {
        Matrix4x4.Invert(t.WorldMatrix, out var inv);
        return inv;
    }

    /// <summary>
    /// One set holds the names of all three categories, so a secondary may not share its name with
    /// a melee weapon either. The number 42 lies outside the secondary range and must give the
    /// pistol and a logged warning, not an exception.
    /// </summary>
    [Fact]
    public void Weapons_have_distinct_names_and_a_bad_number_falls_back_with_a_warning()
    {
        var names = new HashSet<string>();
        foreach (var c in new[] { WeaponCategory.Primary, WeaponCategory.Secondary, WeaponCategory.Melee })
            for (var n = 1; n <= WeaponModels.Count(c); n++) Assert.True(names.Add(WeaponModels.NameOf(c, n)));
        var (rt, _, stage) = Stage();
        var w = WeaponModels.Build(WeaponCategory.Secondary, 42, stage);
        Assert.Equal("Pistol", w.name);
        Assert.True(rt.Log.Contains(LogLevel.Warn, "Secondary weapon 42"));
    }

    /// <summary>
    /// Looks models up by the name used in weapon data. "Sniper " shows that outer spaces are
    /// ignored; "shotgun" is no secondary and "spoon" no melee weapon, so these fall back to the
    /// pistol and the knife with a warning.
    /// </summary>
    [Theory]
    [InlineData(WeaponCategory.Primary, "rifle", "AssaultRifle", false)]
    [InlineData(WeaponCategory.Primary, "flamer", "Flamethrower", false)]
    [InlineData(WeaponCategory.Primary, "Sniper ", "SniperRifle", false)]
    [InlineData(WeaponCategory.Secondary, "machinepistol", "MachinePistol", false)]
    [InlineData(WeaponCategory.Secondary, "sawnoff", "SawnOff", false)]
    [InlineData(WeaponCategory.Secondary, "revolver", "Revolver", false)]
    [InlineData(WeaponCategory.Secondary, "shotgun", "Pistol", true)]
    [InlineData(WeaponCategory.Melee, "hammer", "Sledgehammer", false)]
    [InlineData(WeaponCategory.Melee, "spoon", "Knife", true)]
    public void Weapon_data_names_its_model(WeaponCategory category, string model, string built, bool warned)
    {
        var (rt, _, stage) = Stage();
        Assert.Equal(built, WeaponModels.Build(category, model, stage).name);
        // The warning is searched for by the trimmed name, and the names that are recognised must
        // leave no such warning.
        Assert.Equal(warned, rt.Log.Contains(LogLevel.Warn, model.Trim()));
    }

    /// <summary>
    /// Checks each kind as built, before any step has run, so these are the measures of the rest
    /// pose.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryAlien))]
    public void Aliens_stand_on_the_ground_at_their_height_with_a_rig_and_a_gun(AlienKind kind)
    {
        var (_, _, stage) = Stage();
        var alien = AlienModels.Build(kind, stage);
        var b = Extent(alien);
        // The Stalker may have its lowest part as much as 1.5 m above its origin; the other kinds
        // must start within 10 cm of the ground.
        Assert.InRange(b.Min.Y, -0.05f, kind == AlienKind.Stalker ? 1.5f : 0.1f);
        // HeightOf is what other code is told about the kind, so the model has to reach it to
        // within 25 cm either way.
        Assert.InRange(b.Max.Y, AlienModels.HeightOf(kind) - 0.25f, AlienModels.HeightOf(kind) + 0.25f);
        Assert.NotNull(alien.transform.Find("Rig/Hips/Torso/Head"));
        Assert.NotNull(AlienModels.FindMuzzle(alien));
        Assert.Equal(kind, alien.GetComponent<AlienAnimator>()!.Kind);
        Assert.Contains(Parts(alien), p => p.castShadow);
        // A figure that moves must not be flagged static, nor drawn as if it were held in the
        // hand.
        Assert.DoesNotContain(Parts(alien), p => p.viewModel || p.isStatic);
    }

    /// <summary>
    /// The shapes that GroupMesh can merge must fit into one group, and the merged mesh must be
    /// small enough that its vertex count does not lower the number of copies in a crowd draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryAlien))]
    public void An_alien_is_drawn_in_one_call_and_sixteen_fit_one_crowd_mesh(AlienKind kind)
    {
        var (_, _, stage) = Stage();
        var merged = Parts(AlienModels.Build(kind, stage)).Where(GroupMesh.CanMerge).Select(p => p.shape).ToArray();
        Assert.InRange(merged.Length, 12, GroupMesh.MaxParts);
        var vertices = GroupMesh.Build(merged).VertexCount;
        Assert.True(CrowdMesh.MostCopiesOf(vertices) == CrowdMesh.MostCopies, $"{kind} has {vertices} vertices, too many for a full crowd draw");
        // Far away the coarse shapes must save a good part of the work.
        Assert.True(GroupMesh.Build(merged, coarse: true).VertexCount < vertices * 0.6f, $"{kind}'s far shape is hardly simpler");
    }

    /// <summary>
    /// Covers standing, walking and stopping by the turn of one leg, with the speed set directly on
    /// the animator.
    /// </summary>
    [Fact]
    public void The_walk_cycle_follows_speed_and_stops_with_it()
    {
        var (_, host, stage) = Stage();
        var alien = AlienModels.Build(AlienKind.Grunt, stage);
        var animator = alien.GetComponent<AlienAnimator>()!;
        var leg = alien.transform.Find("Rig/Hips/LegL")!;
        host.Step(30);
        host.ShowFrame();
        // Thirty steps at speed zero must leave the leg exactly at rest, not merely close to it.
        Assert.Equal(Quaternion.Identity, leg.localRotation);

        animator.Speed = 2f;
        var swing = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            host.ShowFrame();
            // A unit quaternion's W is the cosine of half its angle, so 2 * acos(|W|) is the turn:
            // W = 0.966 gives about 30 degrees. The absolute value is needed because q and -q are
            // the same turn, and the clamp keeps a W rounded past 1 from giving NaN.
            swing = MathF.Max(swing, 2 * MathF.Acos(Math.Clamp(MathF.Abs(leg.localRotation.W), 0, 1)) * 180 / MathF.PI);
        }
        Assert.InRange(swing, 15f, 40f);
        animator.Speed = 0;
        host.Step();
        host.ShowFrame();
        // One step after the speed drops to zero the leg is at rest again; |W| = 1 means no turn.
        Assert.Equal(1f, MathF.Abs(leg.localRotation.W), 4);
    }

    /// <summary>
    /// Takes the leg's pose after two successive steps and then asks for a frame a quarter of the
    /// way between them.
    /// </summary>
    [Fact]
    public void A_frame_drawn_between_two_steps_shows_the_rig_between_their_poses()
    {
        var (rt, host, stage) = Stage();
        var alien = AlienModels.Build(AlienKind.Grunt, stage);
        alien.GetComponent<AlienAnimator>()!.Speed = 2f;
        var leg = alien.transform.Find("Rig/Hips/LegL")!;
        host.Step(5);
        host.ShowFrame();
        var before = leg.localRotation;
        host.Step();
        host.ShowFrame();
        var after = leg.localRotation;
        // If the two poses were equal, the blending check below would pass without proving
        // anything.
        Assert.NotEqual(before, after);

        rt.Presentation.Begin(rt, 0.25f, Vector2.Zero);
        // A quarter of the way from the older pose to the newer one, along the shortest turn.
        Assert.Equal(Quaternion.Slerp(before, after, 0.25f), leg.localRotation);
        // Drawn without blending, the frame shows the last step.
        rt.Presentation.Interpolate = false;
        rt.Presentation.Begin(rt, 0.25f, Vector2.Zero);
        Assert.Equal(after, leg.localRotation);
    }

    /// <summary>
    /// Follows the skull's height through standing, falling, lying and standing again.
    /// </summary>
    [Fact]
    public void Death_lays_the_body_down_once_and_revive_stands_it_up()
    {
        var (_, host, stage) = Stage();
        var alien = AlienModels.Build(AlienKind.Grunt, stage);
        var animator = alien.GetComponent<AlienAnimator>()!;
        var head = Descendant(alien.transform, "Skull")!;
        // The standing height is read after one step and a shown frame, so that it is a posed
        // height like the later ones.
        host.Step();
        host.ShowFrame();
        var standing = head.position.Y;
        animator.Die();
        host.RunFor(1.5f);
        host.ShowFrame();
        Assert.True(animator.IsDead);
        // Progress must have stopped at exactly 1 after a second and a half, not run past it.
        Assert.Equal(1f, animator.DeathProgress);
        Assert.True(head.position.Y < 0.6f, $"the head is still {head.position.Y} m up");
        var lying = head.position;

        // These calls come while the body is already dead and must be ignored: a restarted fall or
        // a flinch would lift or shift the head.
        animator.Die();
        animator.Hit();
        animator.Fire();
        host.RunFor(0.5f);
        host.ShowFrame();
        Assert.True(Vector3.Distance(lying, head.position) < 0.05f, "a dead body is moved by a second death, a hit or a shot");

        animator.Revive();
        host.Step();
        host.ShowFrame();
        Assert.False(animator.IsDead);
        // Compared to one decimal place, since the living pose need not return to the very same
        // height.
        Assert.Equal(standing, head.position.Y, 1);
    }

    /// <summary>Every figure that falls: the aliens and the refugee.</summary>
    public static TheoryData<string> EveryBody() => new(Enum.GetNames<AlienKind>().Append("Refugee"));

    /// <summary>
    /// Enum.TryParse fails on "Refugee" and leaves alien at 0, so the refugee is built and its
    /// height is measured from the model. A kind whose enum value is 0 is measured in the same way.
    /// Call this while the body still stands.
    /// </summary>
    private static (GameObject Body, BodyAnimator Animator, float Height) Body(string kind, Transform stage)
    {
        var body = Enum.TryParse<AlienKind>(kind, out var alien) ? AlienModels.Build(alien, stage) : RefugeeModel.Build(stage);
        return (body, body.GetComponent<BodyAnimator>()!, alien == 0 ? Extent(body).Max.Y : AlienModels.HeightOf(alien));
    }

    /// <summary>
    /// Watches ninety steps of a fall one by one, since a foot or hand may dip through the floor
    /// midway and be above it again at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryBody))]
    public void A_falling_body_sags_goes_over_and_never_sinks_into_the_floor(string kind)
    {
        var (_, host, stage) = Stage();
        var (body, animator, height) = Body(kind, stage);
        var hips = body.transform.Find("Rig/Hips")!;
        host.Step();
        host.ShowFrame();
        var standing = hips.position.Y;
        animator.Die();
        var lowest = float.MaxValue;
        var sagged = false;
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            host.ShowFrame();
            lowest = MathF.Min(lowest, Lowest(body));
            // Early in the fall the hips drop while the body is still nearly upright.
            if (i < 24 && standing - hips.position.Y > 0.08f && Vector3.Transform(Vector3.UnitY, hips.rotation).Y > 0.8f) sagged = true;
        }
        // Up to 8 cm below the ground is tolerated, measured at real mesh vertices.
        Assert.True(lowest > -0.08f, $"the {kind} sinks {-lowest:0.00} m into the floor as it falls");
        // The Stalker is exempt from the sagging knees but not from the floor and lying-down
        // checks.
        Assert.True(kind == nameof(AlienKind.Stalker) || sagged, $"the {kind}'s knees never give");
        Assert.True(Extent(body).Max.Y < height * 0.5f, $"the {kind} is not lying down");
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them. Below
    /// 0.995 means the torso turned by more than about 11 degrees; above 0.999 means it is back
    /// within about 5.
    /// </summary>
    [Fact]
    public void A_hit_flinches_the_torso_and_it_recovers()
    {
        var (_, host, stage) = Stage();
        var alien = AlienModels.Build(AlienKind.Brute, stage);
        var animator = alien.GetComponent<AlienAnimator>()!;
        var torso = alien.transform.Find("Rig/Hips/Torso")!;
        host.Step();
        host.ShowFrame();
        var rest = torso.localRotation;
        animator.Hit();
        host.RunFor(0.15f);
        host.ShowFrame();
        Assert.True(Quaternion.Dot(rest, torso.localRotation) < 0.995f, "no flinch");
        host.RunFor(0.5f);
        host.ShowFrame();
        Assert.True(Quaternion.Dot(rest, torso.localRotation) > 0.999f, "the flinch does not wear off");
    }

    /// <summary>
    /// The refugee shares the aliens' rig paths and crowd drawing but has knees, elbows and no
    /// muzzle.
    /// </summary>
    [Fact]
    public void The_refugee_is_a_person_with_knees_and_elbows_drawn_in_one_call_like_an_alien()
    {
        var (_, _, stage) = Stage();
        var refugee = RefugeeModel.Build(stage, "TargetCitizen");
        Assert.Equal("TargetCitizen", refugee.name);
        Assert.NotNull(refugee.GetComponent<RefugeeAnimator>());
        Assert.InRange(Extent(refugee).Max.Y, 1.6f, 1.85f);
        Assert.Null(AlienModels.FindMuzzle(refugee));
        foreach (var joint in new[] { "Rig/Hips/LegL/Knee", "Rig/Hips/LegR/Knee", "Rig/Hips/Torso/ArmL/Elbow", "Rig/Hips/Torso/ArmR/Elbow" })
            Assert.NotNull(refugee.transform.Find(joint));
        // A person's legs: no alien's raised heel and long ankle.
        Assert.DoesNotContain(Parts(refugee), p => p.name == "Ankle");
        var merged = Parts(refugee).Where(GroupMesh.CanMerge).Select(p => p.shape).ToArray();
        Assert.InRange(merged.Length, 20, GroupMesh.MaxParts);
        Assert.Equal(CrowdMesh.MostCopies, CrowdMesh.MostCopiesOf(GroupMesh.Build(merged).VertexCount));
    }

    /// <summary>
    /// First samples ninety steps of walking, then stops the figure and checks where its hands come
    /// to rest.
    /// </summary>
    [Fact]
    public void The_refugee_walks_on_bending_knees_and_stands_with_its_hands_up_at_its_chest()
    {
        var (_, host, stage) = Stage();
        var refugee = RefugeeModel.Build(stage);
        var animator = refugee.GetComponent<RefugeeAnimator>()!;
        var knees = new[] { refugee.transform.Find("Rig/Hips/LegL/Knee")!, refugee.transform.Find("Rig/Hips/LegR/Knee")! };
        static float Bend(Transform knee) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(knee.localRotation.W), 0f, 1f)) * 180f / MathF.PI;

        animator.Speed = 1.3f;
        // Half a second of walking passes first, so the samples do not include the start from
        // standing.
        host.RunFor(0.5f);
        var most = new float[2];
        var lowest = float.MaxValue;
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            host.ShowFrame();
            var bends = knees.Select(Bend).ToArray();
            for (var k = 0; k < 2; k++) most[k] = MathF.Max(most[k], bends[k]);
            // One leg swings through bent while the other carries the body nearly straight.
            Assert.True(MathF.Min(bends[0], bends[1]) < 20f, $"both knees bent at once: {bends[0]:0} and {bends[1]:0} degrees");
            lowest = MathF.Min(lowest, Lowest(refugee));
        }
        // Each knee must have reached a clear bend of its own; one stiff leg would fail even if
        // the other swings properly.
        Assert.All(most, m => Assert.InRange(m, 40f, 90f));
        Assert.True(lowest > -0.04f, $"a foot goes {-lowest:0.00} m into the floor while walking");

        animator.Speed = 0f;
        host.RunFor(1.5f);
        host.ShowFrame();
        var chest = refugee.transform.Find("Rig/Hips/Torso")!;
        foreach (var side in new[] { "ArmL", "ArmR" })
        {
            var hand = chest.Find(side + "/Elbow/Hand")!.position;
            Assert.True(hand.Y > chest.position.Y + 0.15f, $"the {side} hand hangs at {hand.Y:0.00} m");
            // The figure is not turned on the stage, so world negative Z is in front of its chest.
            Assert.True(hand.Z < chest.position.Z - 0.1f, $"the {side} hand is not held in front");
        }
    }

    /// <summary>
    /// A smoke test of the whole gallery: it must load, fill its rack and parade, light and film
    /// them, and emit particles without logging an error.
    /// </summary>
    [Fact]
    public void The_gallery_shows_every_model_and_runs_its_show_without_errors()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: ModelGalleryScene.Name);
        rig.Host.RunUntil(() => rig.Scene == ModelGalleryScene.Name, 15f);
        rig.Host.RunFor(3f);
        Assert.Equal(ModelGalleryScene.Name, rig.Scene);
        var total = WeaponModels.PrimaryCount + WeaponModels.SecondaryCount + WeaponModels.MeleeCount;
        // The rack holds one child for each weapon of the three categories, so a model missing
        // from the display shows up as a wrong count.
        Assert.Equal(total, rig.Runtime.Find("Rack")!.transform.childCount);
        Assert.Equal(5, rig.Runtime.Find("Parade")!.transform.childCount);
        Assert.Contains(RenderRegistry.Of(rig.Runtime).Renderers, r => r.viewModel);
        Assert.NotNull(rig.Runtime.FindComponent<Camera>());
        Assert.NotNull(rig.Runtime.FindComponent<DirectionalLight>());
        Assert.True(rig.Runtime.GetService<ParticleSystem>()?.Pool.Count > 0, "the show emits no particles");
        Assert.False(rig.Runtime.Log.Contains(LogLevel.Error, ""), string.Join("\n", rig.Runtime.Log.Recent));
        Assert.False(rig.Runtime.Log.Contains(LogLevel.Warn, "There is no"));
    }
}
