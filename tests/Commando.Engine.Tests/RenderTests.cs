/*
 * Checks the parts of rendering that can be worked out on the CPU: particles, culling,
 * projections, primitive meshes, static batches, ground heights, model groups and crowd meshes.
 * Most tests compare mesh arrays or numbers with values found in a second way, such as a volume,
 * an inverse matrix or a count. Scene tests build objects on a TestRig and read them back through
 * the RenderRegistry of its runtime. From there StaticBatcher and GroundMap take the list of
 * renderers, while moving renderers join the MeshGroup above them. GroupMesh builds one mesh per
 * model, and CrowdMesh repeats that mesh.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Size runs from 1 down to 0 over the life, so CurrentSize can be checked as 1 minus the share
    /// of life used.
    /// </summary>
    private static Particle Spark(float life, Vector3 velocity = default, float gravity = 0) =>
        new() { life = life, velocity = velocity, gravity = gravity, startSize = 1, endSize = 0, startColor = Color.white, endColor = Color.clear };

    /// <summary>
    /// After 0.2 s the spark of 0.1 is gone, after 0.4 s the one of 0.3, and after 0.6 s the last.
    /// The first to die sits in front of the others, so its slot must be refilled for Live to
    /// remain one unbroken run.
    /// </summary>
    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_the_pool_stays_packed()
    {
        var pool = new ParticlePool(8);
        pool.Emit(Spark(0.1f));
        pool.Emit(Spark(0.5f));
        pool.Emit(Spark(0.3f));
        pool.Step(0.2f);
        Assert.Equal(2, pool.Count);
        Assert.All(pool.Live.ToArray(), p => Assert.True(p.age < p.life));
        pool.Step(0.2f);
        Assert.Equal(1, pool.Count);
        Assert.Equal(0.5f, pool.Live[0].life);
        pool.Step(0.2f);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_full_pool_reuses_the_oldest_slot_and_never_grows()
    {
        var pool = new ParticlePool(3);
        pool.Emit(Spark(1f));
        // Ageing the first spark alone makes it the oldest. At 0.6 of its 1 s it is still alive,
        // so the fourth Emit has to replace it and cannot just take a free slot.
        pool.Step(0.6f);
        pool.Emit(Spark(2f));
        pool.Emit(Spark(3f));
        pool.Emit(Spark(4f));
        Assert.Equal(3, pool.Count);
        // Sorted because which slot a spark lands in is not part of the rule; only the surviving
        // set matters.
        var lives = pool.Live.ToArray().Select(p => p.life).OrderBy(l => l).ToArray();
        Assert.Equal([2f, 3f, 4f], lives);
    }

    [Fact]
    public void Particles_move_with_velocity_and_gravity_and_ignore_an_empty_life()
    {
        var pool = new ParticlePool(4);
        // A life of zero is refused at Emit, so it takes no slot and T is never divided by zero
        // for it.
        pool.Emit(Spark(0f));
        pool.Emit(Spark(5f, new Vector3(2, 0, 0), gravity: 10f));
        Assert.Equal(1, pool.Count);
        pool.Step(0.5f);
        var p = pool.Live[0];
        // Half a second at 2 m/s is 1 m. T is 0.5 / 5 = 0.1, which leaves a size of 0.9. The fall
        // is checked by sign only, as its exact depth depends on whether speed or position is
        // advanced first.
        Assert.Equal(1f, p.position.X, 3);
        Assert.True(p.position.Y < 0, "gravity pulls the particle down");
        Assert.Equal(0.1f, p.T, 3);
        Assert.Equal(0.9f, p.CurrentSize, 3);
    }
}

public class CullingTests
{
    /// <summary>
    /// The eye is at the origin and looks down -z with a vertical angle of 60° at 16:9.
    /// System.Numerics multiplies row vectors, so the view comes before the projection.
    /// </summary>
    private static Frustum LookingDownMinusZ(float far = 100f)
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        return Frustum.FromViewProjection(view * CameraMath.Perspective(60f, 16f / 9f, 0.1f, far));
    }

    /// <summary>
    /// At 10 m the view reaches 10 × tan 30° = 5.77 up and 10.26 to the side, so centres 30 away
    /// with radius 1 are well out. The sphere around the eye has its centre behind the camera but
    /// reaches z = -0.5, past the near plane at -0.1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, 0.1f, true)]
    [InlineData(0, 0, 10, 0.5f, false)]      // behind the camera
    [InlineData(0, 0, -150, 1f, false)]     // beyond the far plane
    [InlineData(0, 0, -99.5f, 1f, true)]    // straddles the far plane
    [InlineData(30, 0, -10, 1f, false)]     // far off to the right
    [InlineData(0, 30, -10, 1f, false)]     // far above
    [InlineData(9, 0, -10, 1f, true)]       // just outside the right edge, but its radius reaches in
    [InlineData(0, 0, 0.5f, 1f, true)]      // around the eye
    public void Spheres_are_kept_when_any_part_is_in_view(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, LookingDownMinusZ().IntersectsSphere(new Vector3(x, y, z), radius));

    /// <summary>
    /// The long wall has none of its corners in view, yet it must be kept, because no single plane
    /// has the whole box on its outer side. The last box starts at x = 50, where the view at z =
    /// -20 reaches only about 20.5.
    /// </summary>
    [Fact]
    public void Boxes_are_culled_by_the_plane_they_are_wholly_outside()
    {
        var f = LookingDownMinusZ();
        Assert.True(f.IntersectsBox(new Bounds(new(-1, -1, -20), new(1, 1, -10))));
        Assert.False(f.IntersectsBox(new Bounds(new(-1, -1, 5), new(1, 1, 10))));
        Assert.True(f.IntersectsBox(new Bounds(new(-500, -1, -20), new(500, 1, -10))), "a long wall across the view");
        Assert.False(f.IntersectsBox(new Bounds(new(50, -1, -20), new(60, 1, -10))));
    }

    /// <summary>
    /// The depths run from just beyond the near plane at 0.05 to just short of the far one at 400.
    /// Across all of that the view model must stay within the first hundredth of the depth range
    /// from -1 to 1, so the world cannot cut into it, while its place on screen does not change.
    /// </summary>
    [Fact]
    public void The_view_model_projection_keeps_x_and_y_and_squeezes_depth_to_the_front()
    {
        var p = CameraMath.Perspective(60f, 1.5f, 0.05f, 400f);
        var vm = CameraMath.ViewModelPerspective(60f, 1.5f, 0.05f, 400f);
        foreach (var z in new[] { -0.06f, -0.5f, -5f, -399f })
        {
            // Both results are compared after division by W, since the clip values themselves may
            // differ between the two matrices.
            var a = Vector4.Transform(new Vector4(0.3f, -0.2f, z, 1), p);
            var b = Vector4.Transform(new Vector4(0.3f, -0.2f, z, 1), vm);
            Assert.Equal(a.X / a.W, b.X / b.W, 4);
            Assert.Equal(a.Y / a.W, b.Y / b.W, 4);
            Assert.InRange(b.Z / b.W, -1.0001f, -0.98f);
        }
    }

    /// <summary>
    /// The angle passed in is the vertical one for 16:9. There the half width at a metre is tan 30°
    /// × 16/9 = 1.026. A square window needs that same value as its half height, so the angle is 2
    /// × atan 1.026 = 91.5°.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 60f)]
    [InlineData(21f / 9f, 60f)]
    [InlineData(16f / 10f, 65.4f)]
    [InlineData(4f / 3f, 75.2f)]
    [InlineData(1f, 91.5f)]
    public void The_gun_in_hand_spans_the_same_width_in_any_window_narrower_than_16_9(float aspect, float vertical)
    {
        var fov = CameraMath.ViewModelFieldOfView(60f, aspect);
        Assert.Equal(vertical, fov, 1);
        // Narrower, the half width seen at a metre is 16:9's; wider, the height is kept.
        var halfWidth = MathF.Tan(fov * MathF.PI / 360f) * aspect;
        // PI / 6 is half of 60°, just as the angle above is halved by dividing by 360. Windows of
        // 16:9 or wider are checked by the vertical angle alone.
        var wide = MathF.Tan(MathF.PI / 6f) * 16f / 9f;
        if (aspect < 16f / 9f) Assert.Equal(wide, halfWidth, 4);
    }

    /// <summary>
    /// The box has unit sides and the wedge is half of it. The bevel loses four triangles with legs
    /// of 0.22, 4 × 0.22² / 2 = 0.0968, leaving 0.9032. For the taper 0.49 is 0.25 + 0.15 + 0.09,
    /// and a twelve-sided polygon fills 3/π = 0.9549 of its circle, so the volume comes to about
    /// 0.49.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 1f)]
    [InlineData(PrimitiveShape.Bevel, 1f - 2 * 0.22f * 0.22f)]
    [InlineData(PrimitiveShape.Wedge, 0.5f)]
    // A frustum of radii 0.5 and 0.3, as a twelve-sided prism: π/3 (R² + Rr + r²) times the polygon's share of the circle.
    [InlineData(PrimitiveShape.Taper, MathF.PI / 3 * 0.49f * 0.9549f)]
    public void Solid_primitives_enclose_their_volume_with_no_face_missing_or_turned(PrimitiveShape shape, float volume)
    {
        // By the divergence theorem the triangles' signed volumes add up to the solid's only when every face is
        // there and wound outwards; a gap or a face turned in shows as a shortfall.
        var m = PrimitiveGeometry.Get(shape);
        // Summed in double so that rounding over many small terms stays far below the three
        // decimals compared.
        var sum = 0.0;
        for (var i = 0; i < m.IndexCount; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            // One sixth of the triple product is the signed volume of the tetrahedron from the
            // origin to the triangle: positive when the face is wound outwards as seen from there,
            // negative when it is turned.
            sum += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        Assert.Equal(volume, (float)sum, 3);
    }

    /// <summary>
    /// These shapes are replaced by a plain box when they cast from far off. It has eight shared
    /// corners and twelve triangles, so neighbouring faces use the same vertices and cannot part
    /// when the corners are pushed out.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.RoundBox)]
    [InlineData(PrimitiveShape.Taper)]
    public void A_shape_casts_a_way_off_with_its_closed_box(PrimitiveShape shape)
    {
        var box = PrimitiveGeometry.GetCast(shape);
        var e = PrimitiveBounds.LocalExtents(shape);
        Assert.Equal(8, box.VertexCount);
        Assert.Equal(36, box.IndexCount);
        // Each vertex must sit exactly on a corner of the shape's extents, whatever its signs, so
        // the far shadow covers the same box as the bounds.
        Assert.All(box.Positions.Take(8), p => Assert.Equal(e, Vector3.Abs(p)));
        // Every corner's normal points out of it, so swelling along them grows the box and opens no seam.
        for (var i = 0; i < 8; i++) Assert.True(Vector3.Dot(box.Normals[i], box.Positions[i]) > 0);
        for (var t = 0; t < 12; t++)
        {
            var (a, b, c) = (box.Positions[box.Indices[t * 3]], box.Positions[box.Indices[t * 3 + 1]], box.Positions[box.Indices[t * 3 + 2]]);
            // The box surrounds the origin, so the sum of a triangle's corners points outwards,
            // and its winding must agree with that direction.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0, $"{shape}: triangle {t} faces in");
        }
    }

    /// <summary>
    /// Full and coarse meshes are held to the same extents, because both are culled by the one set
    /// of bounds for their shape. A vertex outside would let a shape vanish while part of it is
    /// still in view.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, false)]
    [InlineData(PrimitiveShape.Sphere, false)]
    [InlineData(PrimitiveShape.Cylinder, false)]
    [InlineData(PrimitiveShape.Capsule, false)]
    [InlineData(PrimitiveShape.Plane, false)]
    [InlineData(PrimitiveShape.Cone, false)]
    [InlineData(PrimitiveShape.Sphere, true)]
    [InlineData(PrimitiveShape.Cylinder, true)]
    [InlineData(PrimitiveShape.Capsule, true)]
    [InlineData(PrimitiveShape.Cone, true)]
    [InlineData(PrimitiveShape.RoundBox, false)]
    [InlineData(PrimitiveShape.Bevel, false)]
    [InlineData(PrimitiveShape.Wedge, false)]
    [InlineData(PrimitiveShape.Taper, false)]
    [InlineData(PrimitiveShape.Taper, true)]
    public void Primitives_fit_their_bounds_and_face_outwards(PrimitiveShape shape, bool coarse)
    {
        var m = coarse ? PrimitiveGeometry.GetCoarse(shape) : PrimitiveGeometry.Get(shape);
        var e = PrimitiveBounds.LocalExtents(shape);
        Assert.True(m.IndexCount > 0 && m.IndexCount % 3 == 0);
        for (var i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            Assert.True(MathF.Abs(p.X) <= e.X + 1e-4f && MathF.Abs(p.Y) <= e.Y + 1e-4f && MathF.Abs(p.Z) <= e.Z + 1e-4f, $"{shape} vertex {p} is outside");
            Assert.Equal(1f, m.Normals[i].Length(), 3);
        }
        for (var i = 0; i < m.IndexCount; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line or a point has no direction to test and draws
            // nothing.
            if (face.LengthSquared() < 1e-12f) continue;
            // The three vertex normals are added to stand for the surface around the triangle, so
            // smooth and flat shading pass the same check.
            var normal = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape} triangle {i / 3} faces inwards and would be culled");
        }
    }

    /// <summary>
    /// The scale gives half sizes of 1, 0.5 and 2. The quarter turn swaps x and z to 2, 0.5 and 1,
    /// and the move puts the centre at x = 10, hence 8 to 12. The radius is the half diagonal,
    /// √5.25 or about 2.29, which a rotation leaves alone.
    /// </summary>
    [Fact]
    public void World_bounds_follow_scale_and_rotation()
    {
        var m = Matrix4x4.CreateScale(2, 1, 4) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = PrimitiveBounds.World(PrimitiveShape.Box, m);
        Assert.Equal(new Vector3(8, -0.5f, -1), b.Min, new Vector3Comparer());
        Assert.Equal(new Vector3(12, 0.5f, 1), b.Max, new Vector3Comparer());
        Assert.Equal(MathF.Sqrt(1 + 0.25f + 4), PrimitiveBounds.WorldRadius(PrimitiveShape.Box, m), 3);
    }

    /// <summary>
    /// Compares within a small distance because the rotation leaves rounding noise. Nearly equal
    /// vectors could hash apart, so all share one hash code, as equal items must.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class BatchingTests
{
    /// <summary>
    /// The transform is set before the renderer is added, so the piece is registered at its final
    /// place. A missing scale becomes one, since a vector cannot be a default argument other than
    /// zero.
    /// </summary>
    private static MeshRenderer Piece(TestRig rig, Vector3 at, Material m, PrimitiveShape shape = PrimitiveShape.Box, bool isStatic = true, Vector3? scale = null)
    {
        var o = rig.Runtime.CreateObject("piece");
        o.transform.localPosition = at;
        o.transform.localScale = scale ?? Vector3.One;
        return o.AddComponent<MeshRenderer>(r => { r.shape = shape; r.material = m; r.isStatic = isStatic; });
    }

    /// <summary>
    /// Red and blue share a pattern and a chunk and become one batch. The panels, the unlit piece
    /// and the red one at x = 100 each need their own, which makes four. The moving and the half
    /// transparent piece stay out and are left to be drawn singly.
    /// </summary>
    [Fact]
    public void Static_renderers_merge_by_pattern_and_chunk_with_colour_in_the_vertices()
    {
        var rig = new TestRig();
        var red = new Material(new Color(1, 0, 0), SurfacePattern.Grid, 2f);
        var blue = new Material(new Color(0, 0, 1), SurfacePattern.Grid, 2f);
        var panels = new Material(new Color(0, 1, 0), SurfacePattern.Panels, 2f);
        var glow = new Material(Color.white) { unlit = true };
        var a = Piece(rig, new(1, 0, 1), red);
        var b = Piece(rig, new(3, 0, 2), blue);
        var c = Piece(rig, new(2, 0, 3), panels);
        var d = Piece(rig, new(4, 0, 4), glow);
        var far = Piece(rig, new(100, 0, 1), red);
        var moving = Piece(rig, new(1, 0, 1), red, isStatic: false);
        var seeThrough = Piece(rig, new(1, 0, 1), new Material(new Color(1, 1, 1, 0.5f)));

        var batches = StaticBatcher.Build(RenderRegistry.Of(rig.Runtime).Renderers);

        Assert.Equal(4, batches.Count);
        var grid = batches.Single(x => x.Key.pattern == SurfacePattern.Grid && x.Key.chunkX == 0);
        Assert.Equal(2, grid.RendererCount);
        Assert.Equal(2 * PrimitiveGeometry.Get(PrimitiveShape.Box).VertexCount, grid.Mesh.VertexCount);
        // Both colours must be found in the merged mesh, since a batch of several materials can no
        // longer take its colour from one of them.
        Assert.Contains(new Color(1, 0, 0), grid.Mesh.Colors!);
        Assert.Contains(new Color(0, 0, 1), grid.Mesh.Colors!);
        Assert.Single(batches, x => x.Key.unlit);
        Assert.Single(batches, x => x.Key.chunkX == (int)MathF.Floor(100 / StaticBatcher.DefaultChunkSize));
        Assert.True(a.IsBatched && b.IsBatched && c.IsBatched && d.IsBatched && far.IsBatched);
        Assert.False(moving.IsBatched);
        Assert.False(seeThrough.IsBatched);
        // The point is the far corner of the blue piece, so the batch's bounds have to grow over
        // all its pieces and not just the first.
        Assert.True(grid.Bounds.Contains(new Vector3(3.5f, 0.5f, 2.5f)));
    }

    [Fact]
    public void A_group_too_big_for_16_bit_indices_is_split()
    {
        var rig = new TestRig();
        var m = new Material(Color.white);
        var perSphere = PrimitiveGeometry.Get(PrimitiveShape.Sphere).VertexCount;
        // Ten more spheres than one mesh can hold. The spacing of a centimetre keeps them close
        // together, so the split comes from the vertex limit and not from chunks.
        var count = MeshData.MaxVertices / perSphere + 10;
        for (var i = 0; i < count; i++) Piece(rig, new(i * 0.01f, 0, 0), m, PrimitiveShape.Sphere);
        var batches = StaticBatcher.Build(RenderRegistry.Of(rig.Runtime).Renderers);
        Assert.Equal(2, batches.Count);
        Assert.Equal(count, batches.Sum(b => b.RendererCount));
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= MeshData.MaxVertices));
        // Each index must stay within its own batch, so numbering starts again at zero after a
        // split. Only the first IndexCount entries are in use.
        Assert.All(batches, b => Assert.True(b.Mesh.Indices.Take(b.Mesh.IndexCount).All(i => i < b.Mesh.VertexCount)));
    }

    /// <summary>
    /// A scale of -1 on one axis reverses the winding of the triangles. The merged mesh has one
    /// transform for everything, so the order of the indices has to be turned back while merging,
    /// or the piece would be culled from outside.
    /// </summary>
    [Fact]
    public void A_mirrored_piece_still_faces_outwards_once_merged()
    {
        var rig = new TestRig();
        Piece(rig, Vector3.Zero, new Material(Color.white), scale: new Vector3(-1, 1, 1));
        var mesh = StaticBatcher.Build(RenderRegistry.Of(rig.Runtime).Renderers).Single().Mesh;
        for (var i = 0; i < mesh.IndexCount; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[i]]) > 0);
            // This works because the piece sits at the origin, where the middle of a triangle is
            // also its direction from the centre.
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i]], (a + b + c) / 3) > 0, "normals point away from the centre");
        }
    }

    /// <summary>
    /// StaticVersion tells when the merged meshes are out of date. Hiding the moving crate must
    /// leave it alone, as that would cause needless rebuilding; hiding the static wall must raise
    /// it.
    /// </summary>
    [Fact]
    public void The_registry_follows_activation_and_counts_static_changes()
    {
        var rig = new TestRig();
        var registry = RenderRegistry.Of(rig.Runtime);
        var wall = Piece(rig, Vector3.Zero, new Material());
        var crate = Piece(rig, Vector3.One, new Material(), isStatic: false);
        Assert.Equal(2, registry.Renderers.Count);
        var version = registry.StaticVersion;

        crate.gameObject.SetActive(false);
        Assert.Single(registry.Renderers);
        Assert.Equal(version, registry.StaticVersion);
        wall.gameObject.SetActive(false);
        Assert.Empty(registry.Renderers);
        Assert.True(registry.StaticVersion > version);

        wall.gameObject.SetActive(true);
        GameObject.Destroy(wall.gameObject);
        // The list is read after a step, by which time the destroyed object must have left it.
        rig.Host.Step();
        Assert.Empty(registry.Renderers);
    }

    /// <summary>
    /// The third argument is the height to look down from, and only tops at or below it count. At
    /// (3, 3) a height of 2 finds the crate at 1, 0.5 finds the ground at 0 and 10 finds the roof
    /// at 4.1. Off the 20 m ground there is nothing, and the call returns false.
    /// </summary>
    [Fact]
    public void Shadows_fall_on_the_highest_top_below_the_object()
    {
        var rig = new TestRig();
        Piece(rig, new(0, -0.5f, 0), new Material(), scale: new Vector3(20, 1, 20));     // ground, top at 0
        Piece(rig, new(3, 0.5f, 3), new Material(), scale: new Vector3(2, 1, 2));        // crate, top at 1
        Piece(rig, new(3, 4, 3), new Material(), scale: new Vector3(4, 0.2f, 4));        // roof, top at 4.1
        var map = GroundMap.Build(RenderRegistry.Of(rig.Runtime).Renderers);

        Assert.True(map.TryGetGround(3, 3, 2f, out var onCrate));
        Assert.Equal(1f, onCrate, 3);
        Assert.True(map.TryGetGround(3, 3, 0.5f, out var besideCrate));
        Assert.Equal(0f, besideCrate, 3);
        Assert.True(map.TryGetGround(3, 3, 10f, out var onRoof));
        Assert.Equal(4.1f, onRoof, 3);
        Assert.True(map.TryGetGround(-7, -7, 2f, out var open));
        Assert.Equal(0f, open, 3);
        Assert.False(map.TryGetGround(50, 50, 2f, out _));
    }
}

public class MeshGroupTests
{
    /// <summary>
    /// The parent is given when the object is made, so the renderer can find its group as soon as
    /// it is added.
    /// </summary>
    private static MeshRenderer Part(Runtime rt, Transform parent, PrimitiveShape shape, bool isStatic = false) =>
        rt.CreateObject("Part", parent).AddComponent<MeshRenderer>(r => { r.shape = shape; r.isStatic = isStatic; });

    /// <summary>
    /// The hand climbs past the arm to the model's group, while the barrel stops at the gun's own
    /// group, which is nearer. The wall stays out because static renderers go to the batches, and
    /// the loose part has no group above it.
    /// </summary>
    [Fact]
    public void Moving_renderers_join_the_nearest_group_above_them_and_leave_when_hidden()
    {
        var rig = new TestRig();
        var rt = rig.Runtime;
        var loose = Part(rt, rt.CreateObject("Loose").transform, PrimitiveShape.Box);
        var model = rt.CreateObject("Model");
        var group = model.AddComponent<MeshGroup>();
        var arm = rt.CreateObject("Arm", model.transform).transform;
        var hand = Part(rt, arm, PrimitiveShape.Sphere);
        var wall = Part(rt, model.transform, PrimitiveShape.Box, isStatic: true);
        var gun = rt.CreateObject("Gun", arm);
        var gunGroup = gun.AddComponent<MeshGroup>();
        var barrel = Part(rt, gun.transform, PrimitiveShape.Cylinder);

        Assert.Null(loose.Group);
        Assert.Same(group, hand.Group);
        Assert.Null(wall.Group);
        Assert.Same(gunGroup, barrel.Group);
        Assert.Equal(2, RenderRegistry.Of(rt).Groups.Count);

        // The version has to rise when a part goes and again when it comes back, because the
        // group's mesh is built from its parts and must be remade each time.
        var version = group.Version;
        hand.gameObject.SetActive(false);
        Assert.Null(hand.Group);
        Assert.True(group.Version > version, "a part that goes changes its group");
        version = group.Version;
        hand.gameObject.SetActive(true);
        Assert.Same(group, hand.Group);
        Assert.True(group.Version > version);

        // Hiding the model takes the gun's group out as well, since the gun hangs below it. Shown
        // again, the barrel must return to the gun's group and not to the model's.
        model.SetActive(false);
        Assert.Empty(RenderRegistry.Of(rt).Groups);
        model.SetActive(true);
        Assert.Equal(2, RenderRegistry.Of(rt).Groups.Count);
        Assert.Same(gunGroup, barrel.Group);
    }

    /// <summary>
    /// The usual order is turned round here: the renderer is live before the group exists, so the
    /// group has to collect what is already below it.
    /// </summary>
    [Fact]
    public void A_group_added_to_a_shown_model_takes_its_renderers()
    {
        var rig = new TestRig();
        var rt = rig.Runtime;
        var model = rt.CreateObject("Model");
        var part = Part(rt, model.transform, PrimitiveShape.Box);
        Assert.Null(part.Group);
        var group = model.AddComponent<MeshGroup>();
        Assert.Same(group, part.Group);
    }

    /// <summary>What the group vertex shader does with a packed part, worked out on the CPU.</summary>
    private static (Vector3 World, Vector3 Normal) Shade(ReadOnlySpan<Vector4> part, Vector3 p, Vector3 n)
    {
        // The first three vectors are the rows of the world matrix with the translation in W, so a
        // dot product with (p, 1) gives one world coordinate.
        var (r0, r1, r2) = (part[0], part[1], part[2]);
        var p4 = new Vector4(p, 1);
        var world = new Vector3(Vector4.Dot(r0, p4), Vector4.Dot(r1, p4), Vector4.Dot(r2, p4));
        // Reading the rows downwards gives the images of the model's three axes, which the normal
        // needs.
        var a0 = new Vector3(r0.X, r1.X, r2.X);
        var a1 = new Vector3(r0.Y, r1.Y, r2.Y);
        var a2 = new Vector3(r0.Z, r1.Z, r2.Z);
        // The cross products of the axes equal the inverse transpose times the determinant. That
        // keeps normals at right angles to the surface under uneven scale without inverting a
        // matrix, and the length is put right by Normalize.
        var (c0, c1, c2) = (Vector3.Cross(a1, a2), Vector3.Cross(a2, a0), Vector3.Cross(a0, a1));
        // The dot product is the determinant, negative for a mirrored part. With a scale of (-0.5,
        // 0.5, 0.5), a0 is (-0.5, 0, 0) and c0 is (0.25, 0, 0); the flip turns the image of the x
        // normal to -x, where that side now faces.
        var flip = Vector3.Dot(a0, c0) < 0 ? -1f : 1f;
        return (world, Vector3.Normalize((c0 * n.X + c1 * n.Y + c2 * n.Z) * flip));
    }

    [Fact]
    public void A_packed_part_lands_where_its_own_draw_would_put_it_with_the_same_normals()
    {
        var rig = new TestRig();
        var rt = rig.Runtime;
        var model = rt.CreateObject("Model");
        model.AddComponent<MeshGroup>();
        model.transform.localPosition = new Vector3(5, 0, -3);
        model.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        var hip = rt.CreateObject("Hip", model.transform).transform;
        hip.localPosition = new Vector3(0, 1, 0);
        hip.localRotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f, 0.2f);
        // Uneven scale above a rotated leg shears it, so a normal turned by the world matrix alone
        // would come out wrong.
        hip.localScale = new Vector3(1, 1.15f, 1);
        var leg = Part(rt, hip, PrimitiveShape.Cylinder);
        leg.transform.localPosition = new Vector3(0.1f, -0.4f, 0);
        leg.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 1.2f, 0);
        leg.transform.localScale = new Vector3(0.2f, 0.8f, 0.3f);
        var mirrored = Part(rt, hip, PrimitiveShape.Cone);
        // The negative x scale gives the determinant a minus sign and so tests the flip in Shade.
        mirrored.transform.localScale = new Vector3(-0.5f, 0.5f, 0.5f);
        leg.material = new Material(new Color(0.2f, 0.4f, 0.6f), SurfacePattern.Hex, 12f) { unlit = true, emissive = new Color(0.1f, 0, 0) };

        // The order of the shapes numbers the parts, and the packed array below must follow the
        // same order or vertices would pick up another part's matrix.
        var mesh = GroupMesh.Build([leg.shape, mirrored.shape]);
        var packed = new Vector4[2 * GroupMesh.VectorsPerPart];
        var parts = new[] { leg, mirrored };
        for (var i = 0; i < parts.Length; i++)
            GroupMesh.Pack(parts[i], parts[i].transform.WorldMatrix, true, packed.AsSpan(i * GroupMesh.VectorsPerPart));

        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // The part's number is stored as a float in the texture coordinate; adding a half
            // before the cast guards against a value just below the whole number.
            var index = (int)(mesh.TexCoords[v].X + 0.5f);
            var part = parts[index];
            var world = part.transform.WorldMatrix;
            var (at, normal) = Shade(packed.AsSpan(index * GroupMesh.VectorsPerPart), mesh.Positions[v], mesh.Normals[v]);
            Matrix4x4.Invert(world, out var inverse);
            // The textbook route to the normal, by inverse transpose, serves as the independent
            // answer for the cross products in Shade. No scale here is zero, so the inverse
            // exists.
            var expected = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], Matrix4x4.Transpose(inverse)));
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Positions[v], world), at) < 1e-4f, $"vertex {v} of part {index} is misplaced");
            Assert.True(Vector3.Dot(expected, normal) > 0.9999f, $"normal {v} of part {index} turned");
        }
        Assert.Equal(PrimitiveGeometry.Get(PrimitiveShape.Cylinder).IndexCount + PrimitiveGeometry.Get(PrimitiveShape.Cone).IndexCount, mesh.IndexCount);

        // After the three matrix rows come the colour, then the emissive colour with the pattern
        // number and the unlit flag added together in W, and last the pattern's scale in W of the
        // sixth vector.
        var look = packed.AsSpan(0, GroupMesh.VectorsPerPart);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), look[3]);
        Assert.Equal((int)SurfacePattern.Hex + GroupMesh.UnlitFlag, (int)look[4].W);
        Assert.Equal(0.1f, look[4].X);
        Assert.Equal(12f, look[5].W);

        // A part packed as not shown is written as zeros over its old values. In Shade such rows
        // send each vertex to the same point, so its triangles have no area and the mesh need not
        // be rebuilt.
        GroupMesh.Pack(leg, leg.transform.WorldMatrix, false, look);
        Assert.All(look.ToArray(), x => Assert.Equal(Vector4.Zero, x));
    }

    [Fact]
    public void A_model_too_big_for_one_mesh_is_refused_rather_than_wrapped()
    {
        // The division rounds down, so one sphere more than its result is sure to pass the limit
        // by less than one sphere's vertices.
        var spheres = new PrimitiveShape[MeshData.MaxVertices / PrimitiveGeometry.Get(PrimitiveShape.Sphere).VertexCount + 1];
        Array.Fill(spheres, PrimitiveShape.Sphere);
        Assert.Throws<ArgumentException>(() => GroupMesh.Build(spheres));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, false)]
    [InlineData(PrimitiveShape.Sphere, false)]
    [InlineData(PrimitiveShape.Sphere, true)]
    [InlineData(PrimitiveShape.Capsule, false)]
    [InlineData(PrimitiveShape.Capsule, true)]
    [InlineData(PrimitiveShape.Taper, false)]
    [InlineData(PrimitiveShape.RoundBox, false)]
    [InlineData(PrimitiveShape.RoundBox, true)]
    public void A_shape_shades_each_corner_once_however_many_faces_meet_there(PrimitiveShape shape, bool coarse)
    {
        // Every vertex is one run of the vertex shader in every model that has the part, crowds included.
        var m = coarse ? PrimitiveGeometry.GetCoarse(shape) : PrimitiveGeometry.Get(shape);
        // A corner is a position together with a normal. Hard edges may therefore store a position
        // several times with different normals, and only a full repeat fails. Rounding to three
        // decimals makes copies that differ by float noise count as the same.
        var corners = new HashSet<(Vector3, Vector3)>();
        for (var i = 0; i < m.VertexCount; i++)
            Assert.True(corners.Add((Round(m.Positions[i]), Round(m.Normals[i]))), $"{shape}: corner {m.Positions[i]} facing {m.Normals[i]} is stored twice");
        Assert.All(m.Indices.Take(m.IndexCount), i => Assert.InRange(i, 0, m.VertexCount - 1));

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    }

    /// <summary>
    /// The coarse mesh must save at least 40 percent of the vertices and still have the same
    /// height. With fewer sides its outline may not put a vertex right on the x axis, so the width
    /// may fall to 85 percent but never grow past the fine shape.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.RoundBox)]
    public void A_coarse_shape_has_fewer_vertices_but_reaches_the_same_extents(PrimitiveShape shape)
    {
        var fine = PrimitiveGeometry.Get(shape);
        var coarse = PrimitiveGeometry.GetCoarse(shape);
        Assert.True(coarse.VertexCount < fine.VertexCount * 0.6, $"{shape}: {coarse.VertexCount} coarse against {fine.VertexCount} vertices");
        Assert.Equal(Extent(fine, 1), Extent(coarse, 1), 4);
        Assert.InRange(Extent(coarse, 0), Extent(fine, 0) * 0.85f, Extent(fine, 0) + 1e-4f);

        // Gives the largest distance from the centre along x for axis 0, and along y for any other
        // value.
        static float Extent(MeshData m, int axis)
        {
            var most = 0f;
            for (var i = 0; i < m.VertexCount; i++) most = MathF.Max(most, MathF.Abs(axis == 0 ? m.Positions[i].X : m.Positions[i].Y));
            return most;
        }
    }
}

public class CrowdMeshTests
{
    [Fact]
    public void Each_copy_is_the_model_with_its_own_number_and_its_own_vertices()
    {
        var model = GroupMesh.Build([PrimitiveShape.Box, PrimitiveShape.Cone]);
        var crowd = CrowdMesh.Repeat(model, 4);
        Assert.Equal(model.VertexCount * 4, crowd.VertexCount);
        Assert.Equal(model.IndexCount * 4, crowd.IndexCount);
        for (var c = 0; c < 4; c++)
        {
            // Copies lie one after another, so each index is raised by the vertices before it:
            // with 100 vertices per model, index 5 of copy 2 becomes 205.
            var first = c * model.VertexCount;
            for (var i = 0; i < model.VertexCount; i++)
            {
                Assert.Equal(model.Positions[i], crowd.Positions[first + i]);
                // The part's number stays; the copy's number picks the row of parts.
                Assert.Equal(new Vector2(model.TexCoords[i].X, c), crowd.TexCoords[first + i]);
            }
            for (var i = 0; i < model.IndexCount; i++)
                Assert.Equal(first + model.Indices[i], crowd.Indices[c * model.IndexCount + i]);
        }
    }

    /// <summary>
    /// 4095 × 16 = 65520 fits, but 4096 × 16 = 65536 is one past the last 16-bit index, so the
    /// count halves to 8. Two copies of 40000 vertices would not fit at all, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData(100, CrowdMesh.MostCopies)]
    [InlineData(4095, 16)]
    [InlineData(4096, 8)]
    [InlineData(40000, 1)]
    public void A_crowd_mesh_never_outgrows_16_bit_indices(int vertices, int most)
    {
        Assert.Equal(most, CrowdMesh.MostCopiesOf(vertices));
        // Multiplied as long so the product cannot overflow. A single copy passes whatever its
        // size, because the count does not go below one.
        Assert.True((long)most * vertices <= MeshData.MaxVertices || most == 1);
    }

    [Fact]
    public void Copies_beyond_what_one_mesh_holds_are_refused()
    {
        var model = GroupMesh.Build([PrimitiveShape.Sphere]);
        // The allowed number is a power of two, so doubling it gives the next count that might be
        // tried, and it must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => CrowdMesh.Repeat(model, CrowdMesh.MostCopiesOf(model.VertexCount) * 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => CrowdMesh.Repeat(model, 0));
    }

    /// <summary>
    /// Each draw takes the largest power of two that fits both what is left and the limit. 21
    /// models at a limit of 16 become 16, then 4 of the remaining 5, then 1; 7 at a limit of 2 need
    /// four draws.
    /// </summary>
    [Theory]
    [InlineData(1, 16, new[] { 1 })]
    [InlineData(21, 16, new[] { 16, 4, 1 })]
    [InlineData(40, 16, new[] { 16, 16, 8 })]
    [InlineData(7, 2, new[] { 2, 2, 2, 1 })]
    public void A_crowd_is_drawn_in_powers_of_two_with_no_copy_left_empty(int models, int most, int[] draws)
    {
        var taken = new List<int>();
        // The loop subtracts the draw it has just added, so NextDraw must return at least 1 or the
        // loop would not end.
        for (var left = models; left > 0; left -= taken[^1]) taken.Add(CrowdMesh.NextDraw(left, most));
        Assert.Equal(draws, taken);
    }
}
