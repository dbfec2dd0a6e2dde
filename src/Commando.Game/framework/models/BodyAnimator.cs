using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.framework.models;

/// <summary>
/// Procedural animation of a rig built by <see cref="AlienModels"/> or <see cref="RefugeeModel"/>: walk and run cycles
/// blended by <see cref="Speed"/>, an aimed stance that holds a while after <see cref="Fire"/>, a kick on each shot, a
/// flinch on <see cref="Hit"/> and a fall on <see cref="Die"/>. The AI sets the state; this only moves the rig's pivots, never the object itself.
/// </summary>
public class BodyAnimator : Component
{
    private const float RecoilTime = 0.18f;
    private const float FlinchTime = 0.3f;
    private const float FallTime = 0.85f;

    /// <summary>Seconds an armed body keeps its gun up after a shot.</summary>
    private const float AimHoldTime = 1.6f;

    /// <summary>How fast the body moves over the ground, in metres per second; 0 stands still.</summary>
    public float Speed;

    internal bool hovers;
    internal bool armed;

    /// <summary>Length of one step, in metres: the walk cycle turns once every two steps.</summary>
    internal float stride = 0.7f;
    internal float hoverHeight;

    /// <summary>How far the body lies above its feet' ground line when down: half the depth of its back.</summary>
    internal float lyingHeight = 0.12f;

    private Transform? rig, hips, torso, head, legL, legR, armL, armR, ring;
    private Quaternion torsoRest, headRest, armLRest, armRRest;
    private Vector3 hipsRest, rigRest;
    private float phase, recoil, flinch, deathTime, idleTime, fallSide, aimHold, aim;
    private bool bound;

    public bool IsDead { get; private set; }

    /// <summary>0 while alive, rising to 1 as the body comes to rest on the ground.</summary>
    public float DeathProgress => IsDead ? Math.Clamp(deathTime / FallTime, 0f, 1f) : 0f;

    public void Fire()
    {
        if (IsDead) return;
        recoil = RecoilTime;
        aimHold = AimHoldTime;
    }

    public void Hit()
    {
        if (!IsDead) flinch = FlinchTime;
    }

    /// <summary>Falls and stays down; calling it again changes nothing.</summary>
    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        deathTime = 0;
        fallSide = (Runtime.Random.Next(2) == 0 ? -1f : 1f) * (0.15f + 0.2f * (float)Runtime.Random.NextDouble());
        if (this is AlienAnimator)
        {
            var fx = Engine.Render.ParticleSystem.For(Runtime);
            var feet = transform.position;
            fx.DeathBurst(feet + new Vector3(0, hovers ? hoverHeight : 1.2f, 0));
            fx.Decals.Add(new Engine.Render.Decal
            {
                position = feet + new Vector3(0, 0.01f, 0),
                normal = Vector3.UnitY,
                size = fx.Range(0.5f, 0.8f),
                spin = fx.Range(0f, MathF.Tau),
                kind = Engine.Render.DecalKind.Splat,
                color = new Color(0.25f, 0.55f, 0.1f, 0.85f),
            });
        }
    }

    /// <summary>Stands the body up again, as a pooled enemy needs before it is reused.</summary>
    public void Revive()
    {
        IsDead = false;
        deathTime = 0;
        recoil = flinch = 0;
        if (!Bind()) return;
        rig!.localPosition = rigRest;
        rig.localRotation = Quaternion.Identity;
    }

    protected override void OnStart() => Bind();

    private bool Bind()
    {
        if (bound) return true;
        rig = transform.Find("Rig");
        if (rig is null) return false;
        hips = rig.Find("Hips");
        torso = hips?.Find("Torso");
        head = torso?.Find("Head");
        legL = hips?.Find("LegL");
        legR = hips?.Find("LegR");
        armL = torso?.Find("ArmL");
        armR = torso?.Find("ArmR");
        ring = torso?.Find("Ring");
        rigRest = rig.localPosition;
        hipsRest = hips?.localPosition ?? Vector3.Zero;
        torsoRest = torso?.localRotation ?? Quaternion.Identity;
        headRest = head?.localRotation ?? Quaternion.Identity;
        armLRest = armL?.localRotation ?? Quaternion.Identity;
        armRRest = armR?.localRotation ?? Quaternion.Identity;
        bound = true;
        return true;
    }

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    protected override void OnFrame()
    {
        if (!Bind()) return;
        var dt = Clock.FrameTime;
        if (dt <= 0) return;
        idleTime += dt;
        recoil = Math.Max(0, recoil - dt);
        flinch = Math.Max(0, flinch - dt);
        aimHold = Math.Max(0, aimHold - dt);
        // The gun comes up quickly and goes down slowly.
        aim += ((aimHold > 0 && armed ? 1f : 0f) - aim) * Math.Min(1f, dt * (aimHold > 0 ? 10f : 2.5f));
        if (ring is not null) ring.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * 2.5f);
        if (IsDead)
        {
            deathTime += dt;
            Fall();
            return;
        }

        var speed = float.IsFinite(Speed) ? Math.Max(0, Speed) : 0;
        phase = (phase + speed / Math.Max(0.1f, stride) * MathF.PI * dt) % MathF.Tau;
        var walk = Math.Clamp(speed / 2.5f, 0f, 1f);
        // Above a brisk walk the gait opens into a run: longer swings, a forward lean, arms pumping.
        var run = Math.Clamp((speed - 2.5f) / 2f, 0f, 1f);
        var swing = MathF.Sin(phase);
        var kick = recoil / RecoilTime;
        var flinchK = MathF.Sin(flinch / FlinchTime * MathF.PI);
        var breathe = MathF.Sin(idleTime * 2.1f);

        if (hips is not null)
        {
            var bob = hovers
                ? MathF.Sin(idleTime * 2.4f) * 0.06f
                : MathF.Abs(MathF.Cos(phase)) * (0.05f + 0.05f * run) * walk - (0.02f + 0.04f * run) * walk;
            // A hit knocks the body back half a step and down a little.
            hips.localPosition = hipsRest + new Vector3(0, bob - 0.03f * flinchK, 0.07f * flinchK);
        }
        var legSwing = (34f + 16f * run) * walk;
        if (legL is not null) legL.localRotation = Pitch(swing * legSwing);
        if (legR is not null) legR.localRotation = Pitch(-swing * legSwing);

        var lean = hovers ? -Math.Min(speed * 5f, 20f) : -6f * walk - 10f * run;
        if (torso is not null)
            torso.localRotation = torsoRest * Pitch(lean + breathe * 1.2f + flinchK * 18f + kick * 5f) * Roll(swing * 3f * walk + flinchK * 9f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, flinchK * 0.2f);
        if (head is not null) head.localRotation = headRest * Pitch(flinchK * 14f - kick * 3f);
        var armPump = (24f + 30f * run) * walk;
        // Aiming, the free hand comes across to steady the gun.
        if (armL is not null) armL.localRotation = armLRest * Pitch(-swing * armPump * (1f - aim) + flinchK * 20f + aim * 55f) * Roll(aim * -25f);
        if (armR is not null)
        {
            // An armed arm stays aimed and kicks up with each shot, raised level while aiming; an empty one swings with the walk.
            var armSwing = armed ? kick * 18f + flinchK * 10f + aim * 12f : swing * armPump + flinchK * 20f;
            armR.localRotation = armRRest * Pitch(armSwing);
        }
    }

    private void Fall()
    {
        var t = DeathProgress;
        if (hovers)
        {
            // A drone drops out of the air, then rolls onto its side and rests on its ring.
            var drop = Math.Min(1f, t * t * 1.6f);
            rig!.localPosition = rigRest - new Vector3(0, (hoverHeight - 0.35f) * drop, 0);
            rig.localRotation = Roll(fallSide * 200f * t);
            return;
        }
        // The knees give first: the body sags and slumps forward, then topples back, fastest as it hits, and
        // bounces once. The sag is gone by the time it lies, so the body rests on the ground, not in it.
        var sag = MathF.Sin(MathF.PI * Math.Min(1f, t / 0.75f));
        var topple = Math.Clamp((t - 0.12f) / 0.88f, 0f, 1f);
        var angle = t < 1f ? 90f * topple * topple : 90f - 4f * MathF.Sin(Math.Min(1f, (deathTime - FallTime) / 0.25f) * MathF.PI);
        rig!.localRotation = Pitch(angle) * Roll(fallSide * 40f * t);
        rig.localPosition = rigRest + new Vector3(0, lyingHeight * topple * topple - 0.12f * sag, 0);
        // Lying on its back, legs swung forward lift off the floor and legs swung back would go through it.
        if (legL is not null) legL.localRotation = Pitch(12f * t + 36f * sag);
        if (legR is not null) legR.localRotation = Pitch(5f * t + 44f * sag);
        if (torso is not null) torso.localRotation = torsoRest * Pitch(-22f * sag);
        // The arms fly up as it goes over and fall loose, splayed on the floor beside it; the gun arm lets its aim go.
        if (armL is not null) armL.localRotation = Pitch(30f * sag) * Roll(-55f * t);
        if (armR is not null) armR.localRotation = Pitch(30f * sag) * Roll(45f * t);
        if (head is not null) head.localRotation = headRest * Pitch(25f * t - 20f * sag);
    }
}

/// <summary>Animates an alien; <see cref="AlienModels"/> adds it to every alien it builds.</summary>
public sealed class AlienAnimator : BodyAnimator
{
    public AlienKind Kind { get; internal set; }
}

/// <summary>Animates the refugee: walks when led, flinches when shot.</summary>
public sealed class RefugeeAnimator : BodyAnimator;
