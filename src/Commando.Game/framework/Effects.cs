/*
 * Draws the fight's one-shot and per-frame effects as short-lived particles, flash lights and
 * surface marks. Game code enters through `Effects`, which finds the runtime's `ParticleSystem`
 * and hands over to an extension method of `ParticlePresets`; only the `Effects` layer adds
 * decals, so a preset called directly leaves no mark. The presets fill `fx.Pool` and take their
 * variation from the system's `Range` and `Jitter`. Flash lights first pass through `Dimmed`,
 * which applies the player's flash setting. Most presets are called once per event, but `Flame`
 * and `ChargeGlow` must be called every frame because they size their output by the frame time.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.framework;

/// <summary>The framework's effects, drawn by the scene's particle system.</summary>
public static class Effects
{
    /// <summary>A bullet striking the level: what it throws up depends on what it hit, and it leaves a hole.</summary>
    public static void Impact(Runtime rt, Vector3 point, Vector3 normal, GameObject? struck = null)
    {
        var fx = ParticleSystem.For(rt);
        // A null object, or one with no `MeshRenderer` below it, counts as metal, so an unknown
        // target throws sparks rather than nothing.
        var surface = SurfaceOf(struck);
        switch (surface)
        {
            case SurfaceKind.Concrete or SurfaceKind.Moss or SurfaceKind.Plain or SurfaceKind.Flesh or SurfaceKind.Polymer:
                // Moss alone gets the green tint; concrete, plain, flesh and polymer share the
                // grey-brown one.
                fx.Dust(point, normal, surface == SurfaceKind.Moss ? new Color(0.42f, 0.5f, 0.3f) : new Color(0.62f, 0.58f, 0.52f));
                break;
            case SurfaceKind.Ice or SurfaceKind.Glass:
                fx.Shards(point, normal);
                break;
            default:
                // Metal lands here with every kind not named above, so a new `SurfaceKind` sparks
                // until it gets a case. The count of 6 replaces the preset's default of 8.
                fx.Sparks(point, normal, 6);
                break;
        }
        // Added after the switch, so each surface gets a hole whatever it threw up. The random
        // size and a spin of up to a full turn keep neighbouring holes from looking stamped.
        fx.Decals.Add(new Decal
        {
            position = point,
            normal = normal,
            size = fx.Range(0.045f, 0.07f),
            spin = fx.Range(0f, MathF.Tau),
            kind = DecalKind.BulletHole,
            color = new Color(0.05f, 0.05f, 0.05f, 0.9f),
        });
    }

    /// <summary>A launcher's round going off: fire, a flash that lights the walls, a ring of dust, debris and a scorch.</summary>
    public static void Explosion(Runtime rt, Vector3 point, Vector3 normal)
    {
        var fx = ParticleSystem.For(rt);
        // `Blast` draws only what moves and fades. The scorch has to be added here, and is over
        // thirty times as wide as the largest bullet hole (2.2 against 0.07).
        fx.Blast(point, normal);
        fx.Decals.Add(new Decal
        {
            position = point,
            normal = normal,
            size = 2.2f,
            spin = fx.Range(0f, MathF.Tau),
            kind = DecalKind.Scorch,
            color = new Color(0.02f, 0.018f, 0.015f, 0.95f),
        });
    }

    /// <summary>
    /// Asks for 8 drops, not the preset's default of 10.
    /// </summary>
    public static void Blood(Runtime rt, Vector3 point, Vector3 direction) => ParticleSystem.For(rt).AlienBlood(point, direction, 8);

    /// <summary>
    /// Position and direction are read once, at the call, so the flash stays where the muzzle was
    /// and does not follow a moving gun.
    /// </summary>
    public static void MuzzleFlash(Runtime rt, Transform muzzle) => ParticleSystem.For(rt).MuzzleFlash(muzzle.position, muzzle.forward);

    /// <summary>
    /// Runs the preset named `Explosion`, the grenade's coloured burst, while `Explosion` above
    /// runs `Blast`. This one needs no surface normal and leaves no scorch.
    /// </summary>
    public static void Burst(Runtime rt, Vector3 center, Color colour, float radius) => ParticleSystem.For(rt).Explosion(center, colour, radius);

    /// <summary>A bright streak from the muzzle to where the shot went.</summary>
    public static void Tracer(Runtime rt, Vector3 from, Vector3 to) => ParticleSystem.For(rt).Tracer(from, to);

    /// <summary>What the first renderer of the struck object is made of.</summary>
    private static SurfaceKind SurfaceOf(GameObject? struck) =>
        struck?.GetComponentInChildren<MeshRenderer>() is { } r ? r.material.surface : SurfaceKind.Metal;
}

/// <summary>The game's particle effects: muzzle flashes, sparks, flame, alien blood and the cell's charge glow.</summary>
public static class ParticlePresets
{
    /// <summary>A grenade's burst: a hot flash of its colour, sparks thrown out, and smoke rising where it was.</summary>
    public static void Explosion(this ParticleSystem fx, Vector3 center, Color colour, float radius)
    {
        // A radius below 1 is drawn as 1, so a small or zero radius still shows a burst. Reach
        // scales the flash and the smoke, but not the sparks.
        var reach = MathF.Max(1f, radius);
        // The flash: 18 glowing puffs tinted 40% towards white that redden as they fade. At a
        // radius of 4 they start 0.6 to 1.2 across and all end at 1.8.
        for (var i = 0; i < 18; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = center + fx.Jitter(0.3f),
                velocity = ParticleSystem.Safe(fx.Jitter(1f) + new Vector3(0, 0.4f, 0)) * fx.Range(0.4f, 1.2f) * reach,
                startColor = Color.Lerp(colour, Color.white, 0.4f),
                endColor = new Color(colour.r, colour.g * 0.5f, colour.b * 0.3f, 0f),
                startSize = fx.Range(0.6f, 1.2f) * reach * 0.25f,
                endSize = reach * 0.45f,
                life = fx.Range(0.25f, 0.45f),
                drag = 3f,
                blend = ParticleBlend.Additive,
            });
        }
        // The sparks fly at 6 to 14 whatever the radius, so a larger burst has a larger flash and
        // more smoke but no faster sparks. The 0.6 added to Y tilts the spray upwards before
        // gravity pulls it back.
        for (var i = 0; i < 14; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = center + fx.Jitter(0.1f),
                velocity = ParticleSystem.Safe(fx.Jitter(1f) + new Vector3(0, 0.6f, 0)) * fx.Range(6f, 14f),
                startColor = new Color(1f, 0.9f, 0.6f),
                endColor = new Color(1f, 0.4f, 0.1f, 0f),
                startSize = 0.08f,
                endSize = 0.02f,
                life = fx.Range(0.3f, 0.7f),
                gravity = 9.8f,
                drag = 0.8f,
                blend = ParticleBlend.Additive,
            });
        }
        // The smoke lives 1.4 to 2.4 seconds against the sparks' 0.7 at most, so it is what
        // remains. Its negative gravity keeps it rising, and alpha blending lets it grey what is
        // behind it, which additive blending could not.
        for (var i = 0; i < 10; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = center + fx.Jitter(reach * 0.25f),
                velocity = new Vector3(0, fx.Range(0.6f, 1.6f), 0) + fx.Jitter(0.5f),
                startColor = new Color(0.3f, 0.29f, 0.27f, 0.7f),
                endColor = new Color(0.45f, 0.44f, 0.42f, 0f),
                startSize = reach * 0.2f,
                endSize = reach * 0.55f,
                life = fx.Range(1.4f, 2.4f),
                gravity = -0.3f,
                drag = 0.6f,
                blend = ParticleBlend.Alpha,
            });
        }
    }

    /// <summary>A flash's light as the player wants it: weaker with reduced flash on.</summary>
    private static Color Dimmed(ParticleSystem fx, Color light)
    {
        // Read at each flash rather than kept, so a changed setting applies from the next flash
        // on.
        var k = shell.HostSettings.Of(fx.Runtime).FlashScale;
        // Only the colour channels are scaled; alpha passes through. The presets use this for the
        // light given to `fx.Flash`, so the particles drawn beside it keep their full brightness.
        return new Color(light.r * k, light.g * k, light.b * k, light.a);
    }

    /// <summary>A short bright burst at a gun's muzzle, pointing along <paramref name="direction"/>.</summary>
    public static void MuzzleFlash(this ParticleSystem fx, Vector3 position, Vector3 direction, float size = 1f)
    {
        var dir = ParticleSystem.Safe(direction);
        // The light grows with the square root of the size while the particles grow in step with
        // it: at size 4 the 6 becomes 12, but the puffs are four times as large.
        fx.Flash(position + dir * 0.2f, Dimmed(fx, new Color(1f, 0.72f, 0.38f)), 6f * MathF.Sqrt(size), 0.07f);
        // A wisp of smoke that outlives the flash.
        fx.Pool.Emit(new Particle
        {
            position = position + dir * 0.1f,
            velocity = dir * 0.6f + new Vector3(0, 0.3f, 0),
            startColor = new Color(0.6f, 0.6f, 0.6f, 0.22f),
            endColor = new Color(0.5f, 0.5f, 0.5f, 0f),
            startSize = 0.08f * size,
            endSize = 0.4f * size,
            life = 0.6f,
            drag = 1.5f,
            blend = ParticleBlend.Alpha,
        });
        // Four puffs make a tapering tongue. From the first to the last, the offset goes from 0 to
        // 0.15, the speed from 1.5 to 4.5 and the start size from 0.22 to 0.13 (at size 1). The
        // foremost are also the fastest, so the tongue stretches instead of bunching up.
        for (var i = 0; i < 4; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = position + dir * (0.05f * i * size),
                velocity = dir * (1.5f + i) + fx.Jitter(0.3f),
                startColor = new Color(1f, 0.85f, 0.45f),
                endColor = new Color(1f, 0.35f, 0.05f, 0f),
                startSize = (0.22f - 0.03f * i) * size,
                endSize = 0.05f * size,
                life = 0.06f + 0.01f * i,
                blend = ParticleBlend.Additive,
            });
        }
    }

    /// <summary>Hot sparks thrown off a hard surface that a bullet struck, around its <paramref name="normal"/>.</summary>
    public static void Sparks(this ParticleSystem fx, Vector3 position, Vector3 normal, int count = 8)
    {
        var n = ParticleSystem.Safe(normal);
        for (var i = 0; i < count; i++)
        {
            // Each spark starts 0.02 off the surface so that it is not born inside it, and leaves
            // along the normal with random spread.
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.02f,
                velocity = ParticleSystem.Safe(n + fx.Jitter(0.9f)) * fx.Range(2.5f, 6f),
                startColor = new Color(1f, 0.9f, 0.55f),
                endColor = new Color(1f, 0.4f, 0.1f, 0f),
                startSize = fx.Range(0.04f, 0.07f),
                endSize = 0.01f,
                life = fx.Range(0.15f, 0.4f),
                gravity = 9.8f,
                drag = 1f,
                blend = ParticleBlend.Additive,
            });
        }
        // One puff with no velocity, which swells where the bullet struck. It stands outside the
        // loop, so it appears even with a count of zero.
        fx.Pool.Emit(new Particle
        {
            position = position + n * 0.03f,
            startColor = new Color(1f, 0.8f, 0.5f, 0.8f),
            endColor = new Color(0.3f, 0.3f, 0.3f, 0f),
            startSize = 0.15f,
            endSize = 0.35f,
            life = 0.25f,
            blend = ParticleBlend.Alpha,
        });
    }

    /// <summary>A puff of grit off concrete or earth, tinted like the surface.</summary>
    public static void Dust(this ParticleSystem fx, Vector3 position, Vector3 normal, Color tint)
    {
        var n = ParticleSystem.Safe(normal);
        // The soft part of the puff: strong drag stops it close to the surface while it swells to
        // several times its size. The tint's own alpha is replaced, so a caller cannot make the
        // dust fainter through it.
        for (var i = 0; i < 5; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.05f,
                velocity = ParticleSystem.Safe(n + fx.Jitter(0.6f)) * fx.Range(0.6f, 2f),
                startColor = tint.WithAlpha(0.7f),
                endColor = tint.WithAlpha(0f),
                startSize = fx.Range(0.06f, 0.12f),
                endSize = fx.Range(0.35f, 0.55f),
                life = fx.Range(0.4f, 0.8f),
                gravity = 1.5f,
                drag = 2.5f,
                blend = ParticleBlend.Alpha,
            });
        }
        // The solid part: small chips that keep their size, have no drag and drop under full
        // gravity. They are darker than the dust, so moss at (0.42, 0.5, 0.3) gives chips starting
        // at (0.252, 0.3, 0.18).
        for (var i = 0; i < 4; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.03f,
                velocity = ParticleSystem.Safe(n + fx.Jitter(1f)) * fx.Range(2f, 4f),
                startColor = new Color(tint.r * 0.6f, tint.g * 0.6f, tint.b * 0.6f),
                endColor = new Color(tint.r * 0.5f, tint.g * 0.5f, tint.b * 0.5f, 0f),
                startSize = 0.03f,
                endSize = 0.02f,
                life = fx.Range(0.3f, 0.5f),
                gravity = 9.8f,
                blend = ParticleBlend.Alpha,
            });
        }
    }

    /// <summary>Glittering chips off ice or glass.</summary>
    public static void Shards(this ParticleSystem fx, Vector3 position, Vector3 normal)
    {
        var n = ParticleSystem.Safe(normal);
        for (var i = 0; i < 9; i++)
        {
            // Additive blending makes the chips brighten what is behind them, which gives the
            // glitter; the same chips alpha-blended would look like pale grit.
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.03f,
                velocity = ParticleSystem.Safe(n + fx.Jitter(0.8f)) * fx.Range(1.5f, 4.5f),
                startColor = new Color(0.85f, 0.95f, 1f, 0.95f),
                endColor = new Color(0.6f, 0.8f, 1f, 0f),
                startSize = fx.Range(0.025f, 0.05f),
                endSize = 0.015f,
                life = fx.Range(0.35f, 0.6f),
                gravity = 9.8f,
                drag = 0.5f,
                blend = ParticleBlend.Additive,
            });
        }
        // A pale puff with no velocity marks the point of the strike while the chips fly off.
        fx.Pool.Emit(new Particle
        {
            position = position + n * 0.04f,
            startColor = new Color(0.9f, 0.97f, 1f, 0.5f),
            endColor = new Color(0.9f, 0.97f, 1f, 0f),
            startSize = 0.12f,
            endSize = 0.3f,
            life = 0.2f,
            blend = ParticleBlend.Alpha,
        });
    }

    /// <summary>A streak flying from <paramref name="from"/> to <paramref name="to"/>, drawn long along its flight.</summary>
    public static void Tracer(this ParticleSystem fx, Vector3 from, Vector3 to)
    {
        const float speed = 260f;
        var d = to - from;
        var length = d.Length();
        // Shots shorter than 2 draw no streak. The check also keeps zero out of the divisions by
        // length below, and keeps the life positive, since the streak starts 1.5 along the path.
        if (length < 2f) return;
        // The life is the distance left divided by the speed, so the streak dies as it reaches
        // `to`: a shot of 27.5 leaves 26 to fly, which takes 0.1 seconds. This holds only while
        // the particle has no drag or gravity.
        fx.Pool.Emit(new Particle
        {
            position = from + d / length * 1.5f,
            velocity = d / length * speed,
            startColor = new Color(1f, 0.85f, 0.55f, 0.9f),
            endColor = new Color(1f, 0.6f, 0.3f, 0.5f),
            startSize = 0.035f,
            endSize = 0.03f,
            life = (length - 1.5f) / speed,
            stretch = 0.022f,
            blend = ParticleBlend.Additive,
        });
    }

    /// <summary>A blast: a fireball, a flash that lights the room, a shock ring racing out along the surface, hot
    /// fragments and dark debris thrown up, and a column of smoke that lingers.</summary>
    public static void Blast(this ParticleSystem fx, Vector3 position, Vector3 normal)
    {
        var n = ParticleSystem.Safe(normal);
        // The light is lifted 0.8 along the normal, so it shines from in front of the struck
        // surface and not from within it.
        fx.Flash(position + n * 0.8f, Dimmed(fx, new Color(1f, 0.6f, 0.25f)), 14f, 0.35f);
        // The core: a white-hot burst inside a billowing orange ball.
        for (var i = 0; i < 20; i++)
        {
            // The first 5 of the 20 are the core: large, tightly placed, slow and gone within 0.2
            // seconds. The other 15 start smaller, fly faster and last up to 0.6, so the orange
            // ball outlives the white heart.
            var core = i < 5;
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.35f + fx.Jitter(core ? 0.1f : 0.35f),
                velocity = ParticleSystem.Safe(n * 0.8f + fx.Jitter(1f)) * fx.Range(core ? 0.5f : 1.5f, core ? 1.5f : 5f),
                startColor = core ? new Color(1f, 0.95f, 0.8f, 1f) : new Color(1f, 0.72f, 0.3f, 0.9f),
                endColor = new Color(0.6f, 0.12f, 0.02f, 0f),
                startSize = core ? fx.Range(0.8f, 1.2f) : fx.Range(0.4f, 0.8f),
                endSize = core ? 1.6f : fx.Range(1.3f, 2.2f),
                life = core ? fx.Range(0.12f, 0.2f) : fx.Range(0.3f, 0.6f),
                gravity = -2f,
                drag = 3f,
                blend = ParticleBlend.Additive,
            });
        }
        // The shock ring: a bright front racing out across the surface, and the dust it raises behind it.
        var side = ParticleSystem.Safe(Vector3.Cross(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        // `side` and `other` span the surface, so the ring lies flat on floor and wall alike. The
        // axis crossed with the normal changes when the normal is nearly vertical, because
        // crossing it with a parallel axis would give no direction. For a normal of (0, 1, 0) they
        // are -Z and -X.
        var other = Vector3.Cross(n, side);
        const int ring = 28;
        for (var i = 0; i < ring; i++)
        {
            // Each of the 28 steps is about 12.9 degrees, and the random shift is at most 0.4 of a
            // step. Neighbours therefore never swap or meet, and the ring stays closed but uneven.
            var a = (i + fx.Range(0f, 0.4f)) / ring * MathF.Tau;
            var outwards = side * MathF.Cos(a) + other * MathF.Sin(a);
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.1f + outwards * 0.3f,
                velocity = outwards * 16f,
                startColor = new Color(1f, 0.85f, 0.6f, 0.8f),
                endColor = new Color(1f, 0.5f, 0.2f, 0f),
                startSize = 0.16f,
                endSize = 0.1f,
                life = 0.2f,
                drag = 2f,
                stretch = 0.03f,
                blend = ParticleBlend.Additive,
            });
            // The dust leaves at 8 to 11 against the front's 16 and lives at least 0.7 seconds
            // against 0.2, so it trails the front and stays after it.
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.2f + outwards * 0.2f,
                velocity = outwards * fx.Range(8f, 11f) + n * 0.4f,
                startColor = new Color(0.62f, 0.56f, 0.48f, 0.75f),
                endColor = new Color(0.5f, 0.46f, 0.42f, 0f),
                startSize = 0.45f,
                endSize = 1.7f,
                life = fx.Range(0.7f, 1f),
                drag = 3.5f,
                blend = ParticleBlend.Alpha,
            });
        }
        // Fragments: glowing streaks and dark chunks thrown up and out, falling back.
        for (var i = 0; i < 16; i++)
        {
            // Even numbers glow and odd ones are dark, 8 of each. The dark chunks need alpha
            // blending, as additive light cannot darken the picture; they also end at 0.7 alpha,
            // so they vanish while still visible instead of fading out.
            var hot = i % 2 == 0;
            fx.Pool.Emit(new Particle
            {
                position = position + n * 0.2f,
                velocity = ParticleSystem.Safe(n * 1.2f + fx.Jitter(1f)) * fx.Range(5f, 11f),
                startColor = hot ? new Color(1f, 0.8f, 0.4f, 1f) : new Color(0.14f, 0.12f, 0.11f, 1f),
                endColor = hot ? new Color(1f, 0.35f, 0.1f, 0f) : new Color(0.1f, 0.1f, 0.1f, 0.7f),
                startSize = hot ? 0.07f : fx.Range(0.09f, 0.17f),
                endSize = hot ? 0.04f : 0.08f,
                life = fx.Range(0.8f, 1.3f),
                gravity = 9.8f,
                drag = 0.6f,
                stretch = hot ? 0.04f : 0f,
                blend = hot ? ParticleBlend.Additive : ParticleBlend.Alpha,
            });
        }
        // The smoke starts off along the normal, so from a wall it first comes out into the room,
        // and its negative gravity then bends it upwards. It lives 1.8 to 2.8 seconds, longer than
        // anything else in the blast.
        for (var i = 0; i < 10; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = position + n * fx.Range(0.4f, 1f) + fx.Jitter(0.3f),
                velocity = n * fx.Range(0.6f, 1.8f) + fx.Jitter(0.6f),
                startColor = new Color(0.16f, 0.15f, 0.14f, 0.8f),
                endColor = new Color(0.32f, 0.31f, 0.3f, 0f),
                startSize = fx.Range(0.8f, 1.1f),
                endSize = fx.Range(2.6f, 3.4f),
                life = fx.Range(1.8f, 2.8f),
                gravity = -0.6f,
                drag = 1f,
                blend = ParticleBlend.Alpha,
            });
        }
    }

    /// <summary>An alien's death: a spray of its blood and a flash of the light that kept it going.</summary>
    public static void DeathBurst(this ParticleSystem fx, Vector3 chest)
    {
        fx.Flash(chest, Dimmed(fx, new Color(0.5f, 1f, 0.3f)), 5f, 0.25f);
        // The 0.6 added to Y lifts the spray before gravity brings it down. Unlike `AlienBlood`,
        // it has no wound direction to follow and goes out on all sides.
        for (var i = 0; i < 18; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = chest + fx.Jitter(0.15f),
                velocity = ParticleSystem.Safe(fx.Jitter(1f) + new Vector3(0, 0.6f, 0)) * fx.Range(1.5f, 4.5f),
                startColor = new Color(0.45f, 0.95f, 0.2f, 0.95f),
                endColor = new Color(0.15f, 0.4f, 0.05f, 0f),
                startSize = fx.Range(0.08f, 0.16f),
                endSize = fx.Range(0.2f, 0.35f),
                life = fx.Range(0.4f, 0.8f),
                gravity = 8f,
                drag = 0.8f,
                blend = ParticleBlend.Alpha,
            });
        }
        // A single motionless glow that swells from 0.3 to 1.4 in a quarter of a second.
        fx.Pool.Emit(new Particle
        {
            position = chest,
            startColor = new Color(0.6f, 1f, 0.4f, 0.7f),
            endColor = new Color(0.3f, 0.9f, 0.2f, 0f),
            startSize = 0.3f,
            endSize = 1.4f,
            life = 0.25f,
            blend = ParticleBlend.Additive,
        });
    }

    /// <summary>
    /// The flamethrower's stream for this frame, from the nozzle along <paramref name="direction"/>; call it every
    /// frame while the trigger is held. How much is emitted follows the frame's game time.
    /// </summary>
    public static void Flame(this ParticleSystem fx, Vector3 nozzle, Vector3 direction, float reach = 6f)
    {
        var dir = ParticleSystem.Safe(direction);
        // Rounding up gives at least one puff in any frame where time passes, so the stream has no
        // gaps: a frame of 0.02 seconds gives 1.8, hence 2. A frame time of zero gives none, and
        // the cap of 12 stops a frame longer than about 0.13 seconds from flooding the pool.
        var count = Math.Clamp((int)MathF.Ceiling(fx.Clock.FrameTime * 90f), 0, 12);
        for (var i = 0; i < count; i++)
        {
            // Reach changes only the speed, not the life or the size. At the default of 6 the
            // speed is about 10.6 to 15.8, which drag then slows.
            var speed = fx.Range(0.8f, 1.2f) * reach * 2.2f;
            fx.Pool.Emit(new Particle
            {
                position = nozzle + dir * fx.Range(0f, 0.15f),
                velocity = dir * speed + fx.Jitter(0.8f),
                startColor = new Color(1f, 0.62f, 0.22f, 0.55f),
                endColor = new Color(0.55f, 0.08f, 0.01f, 0f),
                startSize = 0.1f,
                endSize = fx.Range(0.6f, 0.95f),
                life = fx.Range(0.35f, 0.5f),
                gravity = -1.5f,
                drag = 2.5f,
                blend = ParticleBlend.Additive,
            });
        }
    }

    /// <summary>Green alien blood spraying from a wound along <paramref name="direction"/>.</summary>
    public static void AlienBlood(this ParticleSystem fx, Vector3 position, Vector3 direction, int count = 10)
    {
        var dir = ParticleSystem.Safe(direction);
        for (var i = 0; i < count; i++)
        {
            fx.Pool.Emit(new Particle
            {
                position = position,
                velocity = ParticleSystem.Safe(dir + fx.Jitter(0.7f)) * fx.Range(1f, 3.5f),
                startColor = new Color(0.45f, 0.9f, 0.15f, 0.95f),
                endColor = new Color(0.15f, 0.35f, 0.05f, 0f),
                startSize = fx.Range(0.06f, 0.14f),
                endSize = fx.Range(0.15f, 0.25f),
                life = fx.Range(0.35f, 0.7f),
                gravity = 7f,
                drag = 0.8f,
                blend = ParticleBlend.Alpha,
            });
        }
    }

    /// <summary>
    /// Motes of light drawn in around a charging cell, more as <paramref name="charge"/> goes from 0 to 1; call it
    /// every frame while it charges.
    /// </summary>
    public static void ChargeGlow(this ParticleSystem fx, Vector3 center, float radius, float charge)
    {
        // Count, size and brightness below all use the clamped value, so a charge outside 0 to 1
        // cannot push them out of range.
        var c = Math.Clamp(charge, 0f, 1f);
        // Adding a random fraction before rounding down keeps the average rate right at any frame
        // rate. At 60 frames a second and no charge the product is 0.33, so about one frame in
        // three gives a mote; at full charge it is 2. Plain rounding down would give none at low
        // charge.
        var count = (int)MathF.Floor(fx.Clock.FrameTime * (20f + 100f * c) + fx.Range(0f, 1f));
        for (var i = 0; i < count; i++)
        {
            var offset = ParticleSystem.Safe(fx.Jitter(1f)) * radius;
            // Kept in a variable because the velocity below depends on it: the mote must cover its
            // distance within this same life.
            var life = fx.Range(0.5f, 0.9f);
            // The velocity carries the mote 90% of the way in before it dies, with a slight rise:
            // from 1 away with a life of 0.5 it moves inwards at 1.8 and ends 0.1 short. It starts
            // at alpha 0 and brightens, so motes seem to gather out of nothing.
            fx.Pool.Emit(new Particle
            {
                position = center + offset,
                velocity = -offset / life * 0.9f + new Vector3(0, 0.4f, 0),
                startColor = new Color(0.3f, 1f, 0.6f, 0f),
                endColor = new Color(0.7f, 1f, 0.85f, 0.9f),
                startSize = 0.05f + 0.1f * c,
                endSize = 0.02f,
                life = life,
                blend = ParticleBlend.Additive,
            });
        }
        // The steady halo at the heart of the cell.
        if (count > 0)
        {
            // Emitted only in frames that also gave a mote, which at low charge is not every
            // frame. Its life of 0.2 seconds makes successive halos overlap, and that overlap is
            // what looks steady.
            fx.Pool.Emit(new Particle
            {
                position = center,
                startColor = new Color(0.3f, 1f, 0.55f, 0.35f + 0.4f * c),
                endColor = new Color(0.3f, 1f, 0.55f, 0f),
                startSize = radius * (0.8f + 0.8f * c),
                endSize = radius * (1f + 0.8f * c),
                life = 0.2f,
                blend = ParticleBlend.Additive,
            });
        }
    }
}
