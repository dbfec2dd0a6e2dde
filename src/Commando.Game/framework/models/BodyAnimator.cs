using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.framework.models;

/// <summary>
/// Procedural animation of a rig built by <see cref="AlienModels"/> or <see cref="RefugeeModel"/>: walk and run cycles
/// blended by <see cref="Speed"/>, an aimed stance that holds a while after <see cref="Fire"/>, a kick on each shot, a
/// flinch on <see cref="Hit"/> and a fall on <see cref="Die"/>. The AI sets the state; this only moves the rig's pivots, never the object itself.
/// </summary>
/// <remarks>
/// Each step works out the pose and keeps it here; the rig's pivots take it only in a drawn frame, between the last two
/// steps' poses, as every moved object is drawn (see <see cref="Present"/>). No rule of the game looks at a pivot, so
/// a step need not fetch every body's rig from memory to write it; what does look (a shot's muzzle) asks for
/// <see cref="PoseRig"/> first.
/// </remarks>
public class BodyAnimator : Component, IPresenter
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

    private Transform? rig;
    private int hips = None, torso = None, head = None, legL = None, legR = None, armL = None, armR = None, ring = None, rigAt = None;
    private Quaternion torsoRest, headRest, armLRest, armRRest;
    private Vector3 hipsRest, rigRest;
    private float phase, recoil, flinch, deathTime, idleTime, fallSide, aimHold, aim;
    private bool bound;

    /// <summary>A pivot not in the rig.</summary>
    protected const int None = -1;

    /// <summary>A pivot's pose as the last step left it and as the step before left it.</summary>
    private struct PartPose
    {
        public Transform Part;
        public Vector3 At, AtBefore;
        public Quaternion Turn, TurnBefore;
    }

    // Side by side in one array: a step writes a few hundred bytes here rather than a cache line or two of every pivot.
    private PartPose[] poses = new PartPose[12];
    private int posed;
    private long posedStep = -1;

    /// <summary>Takes a pivot into the rig's pose, standing as it was built; its number for <see cref="Turn"/> and <see cref="Place"/>.</summary>
    protected int Part(Transform? t)
    {
        if (t is null) return None;
        for (var i = 0; i < posed; i++)
            if (poses[i].Part == t) return i;
        if (posed == poses.Length) Array.Resize(ref poses, posed * 2);
        poses[posed] = new PartPose { Part = t, At = t.localPosition, AtBefore = t.localPosition, Turn = t.localRotation, TurnBefore = t.localRotation };
        return posed++;
    }

    // The first change in a step keeps the last step's pose to draw from.
    private void Changing()
    {
        var step = Runtime.Presentation.Step;
        if (posedStep == step) return;
        posedStep = step;
        for (var i = 0; i < posed; i++)
        {
            poses[i].AtBefore = poses[i].At;
            poses[i].TurnBefore = poses[i].Turn;
        }
    }

    /// <summary>Turns a pivot of the rig for this step.</summary>
    protected void Turn(int part, Quaternion rotation)
    {
        if (part == None) return;
        Changing();
        poses[part].Turn = rotation;
    }

    /// <summary>Moves a pivot of the rig for this step.</summary>
    protected void Place(int part, Vector3 position)
    {
        if (part == None) return;
        Changing();
        poses[part].At = position;
    }

    /// <summary>How a pivot of the rig is turned as of this step.</summary>
    protected Quaternion TurnOf(int part) => part == None ? Quaternion.Identity : poses[part].Turn;

    /// <summary>Writes the pose the last step worked out into the rig's pivots, for a rule that looks at one (where
    /// a shot leaves the gun).</summary>
    public void PoseRig()
    {
        for (var i = 0; i < posed; i++)
        {
            poses[i].Part.localPosition = poses[i].At;
            poses[i].Part.localRotation = poses[i].Turn;
        }
    }

    /// <summary>Draws the rig between the last two steps' poses, as the frame draws every object the step moved.</summary>
    public void Present(Presentation presentation, Vector2 mouseDelta)
    {
        var alpha = presentation.Alpha;
        var glide = presentation.Interpolate && alpha < 1f && posedStep == presentation.Step;
        for (var i = 0; i < posed; i++)
        {
            ref var p = ref poses[i];
            if (glide && (p.At != p.AtBefore || p.Turn != p.TurnBefore)
                && Vector3.DistanceSquared(p.At, p.AtBefore) <= Presentation.TeleportDistance * Presentation.TeleportDistance)
                presentation.Pose(p.Part, Vector3.Lerp(p.AtBefore, p.At, alpha), Quaternion.Slerp(p.TurnBefore, p.Turn, alpha));
            // Drawn as the step left it; a pivot already standing so keeps its world matrix.
            else if (p.Part.localPosition != p.At || p.Part.localRotation != p.Turn) presentation.Pose(p.Part, p.At, p.Turn);
        }
    }

    protected override void OnEnable() => Runtime.Presentation.Add(this);

    protected override void OnDisable() => Runtime.Presentation.Remove(this);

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
        fallSide = FallSide();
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

    /// <summary>Which way the body twists as it falls, and how far: -0.35 to 0.35.</summary>
    protected virtual float FallSide() => (Runtime.Random.Next(2) == 0 ? -1f : 1f) * (0.15f + 0.2f * (float)Runtime.Random.NextDouble());

    /// <summary>A moment of the body's motion, for what a rig has beyond the shared pivots.</summary>
    /// <param name="Phase">the walk cycle, radians; the left leg swings forward while its cosine is positive</param>
    /// <param name="Walk">0 standing to 1 at a walk; <paramref name="Run"/> 0 to 1 from a walk to a run</param>
    /// <param name="Flinch">0 to 1 and back over a hit</param>
    /// <param name="Idle">seconds the body has been alive</param>
    protected readonly record struct Gait(float Phase, float Walk, float Run, float Flinch, float Idle);

    /// <summary>Poses the rest of the rig after the shared pivots each living frame.</summary>
    protected virtual void PoseMore(in Gait gait) { }

    /// <summary>Poses the rest of the rig after the shared fall: <paramref name="t"/> 0 to 1 down, <paramref name="sag"/>
    /// the knees giving way, 0 to 1 and back.</summary>
    protected virtual void FallMore(float t, float sag) { }

    /// <summary>Stands the body up again, as a pooled enemy needs before it is reused.</summary>
    public void Revive()
    {
        IsDead = false;
        deathTime = 0;
        recoil = flinch = 0;
        if (!Bind()) return;
        Place(rigAt, rigRest);
        Turn(rigAt, Quaternion.Identity);
    }

    protected override void OnStart() => Bind();

    private bool Bind()
    {
        if (bound) return true;
        rig = transform.Find("Rig");
        if (rig is null) return false;
        var hipsPart = rig.Find("Hips");
        var torsoPart = hipsPart?.Find("Torso");
        var headPart = torsoPart?.Find("Head");
        var armLPart = torsoPart?.Find("ArmL");
        var armRPart = torsoPart?.Find("ArmR");
        rigAt = Part(rig);
        hips = Part(hipsPart);
        torso = Part(torsoPart);
        head = Part(headPart);
        legL = Part(hipsPart?.Find("LegL"));
        legR = Part(hipsPart?.Find("LegR"));
        armL = Part(armLPart);
        armR = Part(armRPart);
        ring = Part(torsoPart?.Find("Ring"));
        rigRest = rig.localPosition;
        hipsRest = hipsPart?.localPosition ?? Vector3.Zero;
        torsoRest = torsoPart?.localRotation ?? Quaternion.Identity;
        headRest = headPart?.localRotation ?? Quaternion.Identity;
        armLRest = armLPart?.localRotation ?? Quaternion.Identity;
        armRRest = armRPart?.localRotation ?? Quaternion.Identity;
        bound = true;
        return true;
    }

    protected static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    protected static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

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
        if (ring != None) Turn(ring, TurnOf(ring) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * 2.5f));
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

        if (hips != None)
        {
            var bob = hovers
                ? MathF.Sin(idleTime * 2.4f) * 0.06f
                : MathF.Abs(MathF.Cos(phase)) * (0.05f + 0.05f * run) * walk - (0.02f + 0.04f * run) * walk;
            // A hit knocks the body back half a step and down a little.
            Place(hips, hipsRest + new Vector3(0, bob - 0.03f * flinchK, 0.07f * flinchK));
        }
        var legSwing = (34f + 16f * run) * walk;
        Turn(legL, Pitch(swing * legSwing));
        Turn(legR, Pitch(-swing * legSwing));

        var lean = hovers ? -Math.Min(speed * 5f, 20f) : -6f * walk - 10f * run;
        if (torso != None)
            Turn(torso, torsoRest * Pitch(lean + breathe * 1.2f + flinchK * 18f + kick * 5f) * Roll(swing * 3f * walk + flinchK * 9f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, flinchK * 0.2f));
        if (head != None) Turn(head, headRest * Pitch(flinchK * 14f - kick * 3f));
        var armPump = (24f + 30f * run) * walk;
        // Aiming, the free hand comes across to steady the gun.
        if (armL != None) Turn(armL, armLRest * Pitch(-swing * armPump * (1f - aim) + flinchK * 20f + aim * 55f) * Roll(aim * -25f));
        if (armR != None)
        {
            // An armed arm stays aimed and kicks up with each shot, raised level while aiming; an empty one swings with the walk.
            var armSwing = armed ? kick * 18f + flinchK * 10f + aim * 12f : swing * armPump + flinchK * 20f;
            Turn(armR, armRRest * Pitch(armSwing));
        }
        PoseMore(new Gait(phase, walk, run, flinchK, idleTime));
    }

    private void Fall()
    {
        var t = DeathProgress;
        if (hovers)
        {
            // A drone drops out of the air, then rolls onto its side and rests on its ring.
            var drop = Math.Min(1f, t * t * 1.6f);
            Place(rigAt, rigRest - new Vector3(0, (hoverHeight - 0.35f) * drop, 0));
            Turn(rigAt, Roll(fallSide * 200f * t));
            return;
        }
        // The knees give first: the body sags and slumps forward, then topples back, fastest as it hits, and
        // bounces once. The sag is gone by the time it lies, so the body rests on the ground, not in it.
        var sag = MathF.Sin(MathF.PI * Math.Min(1f, t / 0.75f));
        var topple = Math.Clamp((t - 0.12f) / 0.88f, 0f, 1f);
        var angle = t < 1f ? 90f * topple * topple : 90f - 4f * MathF.Sin(Math.Min(1f, (deathTime - FallTime) / 0.25f) * MathF.PI);
        Turn(rigAt, Pitch(angle) * Roll(fallSide * 40f * t));
        Place(rigAt, rigRest + new Vector3(0, lyingHeight * topple * topple - 0.12f * sag, 0));
        // Lying on its back, legs swung forward lift off the floor and legs swung back would go through it.
        Turn(legL, Pitch(12f * t + 36f * sag));
        Turn(legR, Pitch(5f * t + 44f * sag));
        if (torso != None) Turn(torso, torsoRest * Pitch(-22f * sag));
        // The arms fly up as it goes over and fall loose, splayed on the floor beside it; the gun arm lets its aim go.
        Turn(armL, Pitch(30f * sag) * Roll(-55f * t));
        Turn(armR, Pitch(30f * sag) * Roll(45f * t));
        if (head != None) Turn(head, headRest * Pitch(25f * t - 20f * sag));
        FallMore(t, sag);
    }
}

/// <summary>Animates an alien; <see cref="AlienModels"/> adds it to every alien it builds.</summary>
public sealed class AlienAnimator : BodyAnimator
{
    public AlienKind Kind { get; internal set; }
}

/// <summary>Animates the refugee as a person: knees that bend through each step, elbows that swing, and with no
/// gun to hold, hands kept up at the chest while standing, the head turning to watch for the aliens; a hit makes
/// it cower with its arms over its head.</summary>
public sealed class RefugeeAnimator : BodyAnimator
{
    private int kneeL = None, kneeR = None, elbowL = None, elbowR = None, armL = None, armR = None, head = None;

    private bool Joints()
    {
        if (kneeL != None) return true;
        kneeL = Part(transform.Find("Rig/Hips/LegL/Knee"));
        kneeR = Part(transform.Find("Rig/Hips/LegR/Knee"));
        var armLPart = transform.Find("Rig/Hips/Torso/ArmL");
        var armRPart = transform.Find("Rig/Hips/Torso/ArmR");
        armL = Part(armLPart);
        armR = Part(armRPart);
        elbowL = Part(armLPart?.Find("Elbow"));
        elbowR = Part(armRPart?.Find("Elbow"));
        head = Part(transform.Find("Rig/Hips/Torso/Head"));
        return kneeL != None;
    }

    /// <summary>How far a knee bends, in degrees, as its leg swings: most as the foot passes under the body going
    /// forward, nearly straight while the foot is on the ground.</summary>
    private static float KneeBend(float swingForward, float walk, float run) =>
        (4f + (52f + 25f * run) * MathF.Pow(Math.Max(0f, swingForward), 1.5f)) * walk;

    protected override void PoseMore(in Gait g)
    {
        if (!Joints()) return;
        var cos = MathF.Cos(g.Phase);
        var still = 1f - g.Walk;
        // The knees also give a little while standing, and more in the flinch: a crouch under fire.
        // A person's knees bend fully from an easy walk on, well before the stride has its full length.
        var step = Math.Min(1f, g.Walk * 2f);
        Turn(kneeL, Pitch(-KneeBend(cos, step, g.Run) - 6f * still - 30f * g.Flinch));
        Turn(kneeR, Pitch(-KneeBend(-cos, step, g.Run) - 6f * still - 30f * g.Flinch));
        var sin = MathF.Sin(g.Phase);
        // Elbows bend more on the forward swing, and hold the hands up at the chest while standing.
        var bendL = 18f + 22f * Math.Max(0f, -sin) * g.Walk + 82f * still + 50f * g.Flinch;
        var bendR = 18f + 22f * Math.Max(0f, sin) * g.Walk + 82f * still + 50f * g.Flinch;
        Turn(elbowL, Pitch(bendL));
        Turn(elbowR, Pitch(bendR));
        // Upper arms forward and in when standing, the hands together at the chest; up over the head in a flinch.
        var raise = 22f * still + 95f * g.Flinch;
        if (armL != None) Turn(armL, TurnOf(armL) * (Pitch(raise) * Roll(16f * still)));
        if (armR != None) Turn(armR, TurnOf(armR) * (Pitch(raise) * Roll(-16f * still)));
        // Standing, the head turns slowly from side to side, watching.
        if (head != None) Turn(head, TurnOf(head) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(g.Idle * 0.7f) * 0.55f * still));
    }

    protected override void FallMore(float t, float sag)
    {
        if (!Joints()) return;
        // The knees buckle first and are straight again before it lies back: bent, they would go through the floor.
        var upright = 1f - Math.Clamp((t - 0.12f) / 0.5f, 0f, 1f);
        Turn(kneeL, Pitch(-50f * sag * upright));
        Turn(kneeR, Pitch(-38f * sag * upright));
        Turn(elbowL, Pitch(20f + 30f * sag));
        Turn(elbowR, Pitch(15f + 40f * sag));
    }

    /// <summary>A fixed side: the refugee's fall draws nothing from the game's random numbers.</summary>
    protected override float FallSide() => 0.22f;
}
