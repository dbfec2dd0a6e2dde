using System.Numerics;
using Commando.Engine.Render;
using Commando.Game.framework;
using Commando.Game.framework.models;

namespace Commando.Game.Tests;

/// <summary>However the player and an alien come together, the alien's gun stays out of the player's eye.</summary>
public class PointBlankTests
{
    // Nearer than this, a part fills the view or is cut open by the camera's near plane.
    private const float Clear = 0.15f;

    private static List<MeshRenderer> Parts(EnemyAI alien)
    {
        var parts = new List<MeshRenderer>();
        alien.gameObject.GetComponentsInChildren(parts);
        return parts;
    }

    private static readonly Vector3[] Corners = Enumerable.Range(0, 8)
        .Select(c => new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f)).ToArray();

    // Every primitive lies inside its unit box, so the distance to the box is never more than to the part itself.
    private static (float Distance, string Part) Nearest(List<MeshRenderer> parts, Vector3 eye)
    {
        var best = (float.MaxValue, "");
        foreach (var part in parts)
        {
            var world = part.transform.WorldMatrix;
            Matrix4x4.Invert(world, out var toLocal);
            var inside = Vector3.Clamp(Vector3.Transform(eye, toLocal), new Vector3(-0.5f), new Vector3(0.5f));
            var d = Vector3.Distance(Vector3.Transform(inside, world), eye);
            if (d < best.Item1) best = (d, part.gameObject.name);
        }
        return best;
    }

    private static float YawTowards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
    }

    [Theory]
    // kind, the alien's bearing from the player (degrees), who walks into whom, leaning or crouched
    [InlineData(AlienKind.Grunt, 0f, "player", "")]
    [InlineData(AlienKind.Grunt, 45f, "player", "lean")]
    [InlineData(AlienKind.Grunt, 200f, "player", "crouch")]
    [InlineData(AlienKind.Brute, 0f, "player", "")]
    [InlineData(AlienKind.Brute, 120f, "player", "lean")]
    [InlineData(AlienKind.Stalker, 300f, "player", "lean")]
    [InlineData(AlienKind.Grunt, 90f, "alien", "")]
    [InlineData(AlienKind.Brute, 0f, "alien", "lean")]
    [InlineData(AlienKind.Stalker, 180f, "alien", "")]
    public void An_aiming_alien_at_point_blank_keeps_its_gun_out_of_the_eye(AlienKind kind, float bearing, string mover, string stance)
    {
        EnemyAI? alien = null;
        var rad = bearing * MathF.PI / 180f;
        var at = new Vector3(MathF.Sin(rad), 0, -MathF.Cos(rad)) * 3f;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, at, YawTowards(at, Vector3.Zero), kind);
            // It fights without harm and, when it is the one to walk, keeps coming; the player's shots do not end the test.
            alien.stats = alien.stats with { damage = 0f, fightingDistance = 0f, strafeSpeed = 0f, reactionTime = 0f };
            alien.tactics = alien.tactics with { closeUntil = 0f };
            alien.huntPlayer = mover == "alien";
            alien.hitPoints = 1e9f;
        });
        w.Player.GetComponent<PlayerLook>()!.yaw = YawTowards(Vector3.Zero, at);
        alien!.Alert();
        w.Input.leanLeftHold = stance == "lean";
        w.Input.crouchHold = stance == "crouch";
        if (mover == "player") w.Input.moveY = 1f;
        var eye = w.Player.GetComponentInChildren<Camera>()!.transform;
        var parts = Parts(alien);
        var nearest = (Distance: float.MaxValue, Part: "");
        var apart = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            w.Host.Step();
            w.Host.ShowFrame();
            var n = Nearest(parts, eye.position);
            if (n.Distance < nearest.Distance) nearest = n;
            apart = MathF.Min(apart, Vector3.Distance(w.Player.transform.position with { Y = 0 }, alien.transform.position with { Y = 0 }));
        }
        Assert.True(alien.shotCycles > 0, "it aimed and fired");
        Assert.True(nearest.Distance >= Clear, $"its {nearest.Part} came within {nearest.Distance:0.00} m of the eye");
        // Up against it, not held off at a distance.
        Assert.True(apart < alien.EyeRoom + 0.6f, $"they came no nearer than {apart:0.00} m");
    }

    [Theory]
    [InlineData(AlienKind.Grunt)]
    [InlineData(AlienKind.Brute)]
    [InlineData(AlienKind.Stalker)]
    public void No_pose_of_the_model_reaches_past_the_reach_the_eye_is_kept_beyond(AlienKind kind)
    {
        EnemyAI? alien = null;
        var w = new World((rt, _) =>
        {
            alien = Prefabs.Alien(rt, new Vector3(6, 0, -10), 0f, kind);
            alien.stats = alien.stats with { sightRange = 0f };
            alien.huntPlayer = false;
        });
        var body = alien!.gameObject.GetComponentInChildren<BodyAnimator>()!;
        var parts = Parts(alien);
        var (reach, part) = (0f, "");
        // Aiming and firing, then flinching from hits, then walking with the gun up.
        for (var i = 0; i < 300; i++)
        {
            if (i % 12 == 0) body.Fire();
            if (i is > 100 and < 200 && i % 20 == 0) body.Hit();
            body.Speed = i > 200 ? 3.4f : 0f;
            w.Host.Step();
            w.Host.ShowFrame();
            var axis = alien.transform.position;
            foreach (var r in parts)
                foreach (var c in Corners)
                {
                    var p = Vector3.Transform(c, r.transform.WorldMatrix) - axis;
                    var flat = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                    if (flat > reach) (reach, part) = (flat, r.gameObject.name);
                }
        }
        Assert.True(reach <= alien.gunReach, $"its {part} reaches {reach:0.000} m from its axis, past the {alien.gunReach:0.000} m the eye is kept beyond");
    }
}
