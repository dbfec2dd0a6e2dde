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
        Assert.Equal(5 + 1 + 4 + 4, emitted);

        rig.Runtime.Clock.TimeScale = 0;
        rig.Host.Step(120);
        Assert.Equal(emitted, fx.Pool.Count);
        rig.Runtime.Clock.TimeScale = 1;
        rig.Host.Step(120);
        Assert.Equal(0, fx.Pool.Count);

        rig.Runtime.Scenes.Load("Other");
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
        fx.Flame(Vector3.Zero, -Vector3.UnitZ);
        var perFrame = fx.Pool.Count;
        Assert.InRange(perFrame, 1, 3);
        rig.Runtime.Clock.TimeScale = 0;
        rig.Host.Step();
        fx.Flame(Vector3.Zero, -Vector3.UnitZ);
        fx.ChargeGlow(Vector3.Zero, 0.5f, 1f);
        Assert.Equal(perFrame, fx.Pool.Count);
    }
}
