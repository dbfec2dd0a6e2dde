/*
 * Checks the particle presets, impact decals and blast flashes on a bare runtime with no game
 * content. Each test builds a TestRig, gets the scene's system through ParticleSystem.For and
 * emits into it directly or through Effects. It then reads the live pools, which change only as
 * the host steps and the clock's time scale allows. Counts taken right after an emission come
 * before any step, so nothing has aged yet.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Engine.Store;
using Commando.Game.framework;

namespace Commando.Game.Tests;

public class ParticlePresetTests
{
    /// <summary>A runtime with two empty scenes, stepped at 1/60 s.</summary>
    private sealed class TestRig
    {
        /// <summary>
        /// The order matters: statics are reset before the runtime is built, so one test's state
        /// does not reach the next, and both scenes are registered before Boot picks one by index.
        /// </summary>
        public TestRig()
        {
            StaticSlots.ResetAll();
            Runtime = new Runtime(new MemoryStore());
            Runtime.Scenes.Register("Main", _ => { });
            Runtime.Scenes.Register("Other", _ => { });
            Runtime.Scenes.Boot(0);
            Host = new HeadlessHost(Runtime);
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
    }

    [Fact]
    public void The_particle_system_lives_on_game_time_and_is_created_once_per_scene()
    {
        var rig = new TestRig();
        var fx = ParticleSystem.For(rig.Runtime);
        Assert.Same(fx, ParticleSystem.For(rig.Runtime));
        fx.Sparks(Vector3.Zero, Vector3.UnitY, 5);
        fx.MuzzleFlash(Vector3.Zero, -Vector3.UnitZ);
        fx.AlienBlood(Vector3.Zero, Vector3.UnitX, 4);
        var emitted = fx.Pool.Count;
        // Sparks and their puff, blood, and the flash with its wisp of smoke.
        Assert.Equal(5 + 1 + 4 + 5, emitted);

        rig.Runtime.Clock.TimeScale = 0;
        // These 120 steps are two seconds of host time, but at scale 0 no particle may expire. The
        // same 120 steps at scale 1 must outlast all 15.
        rig.Host.Step(120);
        Assert.Equal(emitted, fx.Pool.Count);
        rig.Runtime.Clock.TimeScale = 1;
        rig.Host.Step(120);
        Assert.Equal(0, fx.Pool.Count);

        rig.Runtime.Scenes.Load("Other");
        // The step lets the scene change take effect before the system is asked for again.
        rig.Host.Step();
        Assert.NotSame(fx, ParticleSystem.For(rig.Runtime));
    }

    [Fact]
    public void Streams_emit_in_step_with_the_frame_time()
    {
        var rig = new TestRig();
        rig.Host.Step();
        var fx = ParticleSystem.For(rig.Runtime);
        rig.Host.Step();
        // Flame takes no count; the amount comes from the last frame's time. At 1/60 s, one to
        // three particles a call means roughly 60 to 180 a second.
        fx.Flame(Vector3.Zero, -Vector3.UnitZ);
        var perFrame = fx.Pool.Count;
        Assert.InRange(perFrame, 1, 3);
        rig.Runtime.Clock.TimeScale = 0;
        // This step makes the latest frame time zero, so both streams must add nothing. The
        // earlier flame particles do not age either, which is why the count still equals perFrame.
        rig.Host.Step();
        fx.Flame(Vector3.Zero, -Vector3.UnitZ);
        fx.ChargeGlow(Vector3.Zero, 0.5f, 1f);
        Assert.Equal(perFrame, fx.Pool.Count);
    }

    [Theory]
    [InlineData(SurfaceKind.Metal, ParticleBlend.Additive, 0.9f)]
    [InlineData(SurfaceKind.Rust, ParticleBlend.Additive, 0.9f)]
    [InlineData(SurfaceKind.Concrete, ParticleBlend.Alpha, 0.58f)]
    [InlineData(SurfaceKind.Moss, ParticleBlend.Alpha, 0.5f)]
    [InlineData(SurfaceKind.Ice, ParticleBlend.Additive, 0.95f)]
    [InlineData(SurfaceKind.Glass, ParticleBlend.Additive, 0.95f)]
    public void A_bullet_throws_up_what_the_surface_is_made_of_and_leaves_a_hole(SurfaceKind kind, ParticleBlend firstBlend, float firstGreen)
    {
        var rig = new TestRig();
        var wall = rig.Runtime.CreateObject("Wall");
        var part = rig.Runtime.CreateObject("Part", wall.transform);
        // The renderer sits on a child while Impact is given the parent, so the surface has to be
        // found through the wall's children.
        part.AddComponent<MeshRenderer>(r => r.material = new Material { surface = kind });
        Effects.Impact(rig.Runtime, new Vector3(1, 2, 3), Vector3.UnitX, wall);
        var fx = ParticleSystem.For(rig.Runtime);
        // Only the first particle emitted is checked, since it shows which preset the surface
        // chose. Its green value is compared to two decimals.
        var first = fx.Pool.Live[0];
        Assert.Equal(firstBlend, first.blend);
        Assert.Equal(firstGreen, first.startColor.g, 2);
        var hole = Assert.Single(fx.Decals.Live.ToArray());
        Assert.Equal(DecalKind.BulletHole, hole.kind);
        Assert.Equal(new Vector3(1, 2, 3), hole.position);
        Assert.Equal(Vector3.UnitX, hole.normal);
    }

    [Fact]
    public void A_blast_lights_its_surroundings_for_a_moment_and_scorches_the_ground()
    {
        var rig = new TestRig();
        rig.Host.Step();
        Effects.Explosion(rig.Runtime, Vector3.Zero, Vector3.UnitY);
        var fx = ParticleSystem.For(rig.Runtime);
        var flash = Assert.Single(fx.Flashes.Live.ToArray());
        Assert.True(flash.reach >= 10f, "a blast lights the room, not just its own spot");
        Assert.Equal(DecalKind.Scorch, Assert.Single(fx.Decals.Live.ToArray()).kind);
        // One second of steps outlasts the flash but not the decal.
        rig.Host.Step(60);
        Assert.Equal(0, fx.Flashes.Count);
        // The scorch outlives the blast.
        Assert.Equal(1, fx.Decals.Count);
    }
}
