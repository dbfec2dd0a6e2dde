using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>How a particle mixes with what is behind it.</summary>
public enum ParticleBlend { Additive, Alpha }

/// <summary>One billboard: where it is, where it goes, and how it looks over its life.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public Color endColor;
    public float startSize;
    public float endSize;

    /// <summary>Seconds of game time lived and to live.</summary>
    public float age;
    public float life;

    /// <summary>Metres per second squared, downwards; negative rises like hot air.</summary>
    public float gravity;

    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;
    public ParticleBlend blend;

    public readonly float T => life > 0 ? age / life : 1f;
    public readonly Color CurrentColor => Color.Lerp(startColor, endColor, T);
    public readonly float CurrentSize => startSize + (endSize - startSize) * T;
}

/// <summary>A fixed store of particles: emitting never allocates; when it is full the oldest one makes room.</summary>
public sealed class ParticlePool
{
    private readonly Particle[] items;

    public ParticlePool(int capacity = 2048) => items = new Particle[Math.Max(1, capacity)];

    public int Capacity => items.Length;
    public int Count { get; private set; }

    /// <summary>The living particles, for the host to draw.</summary>
    public ReadOnlySpan<Particle> Live => items.AsSpan(0, Count);

    public void Emit(in Particle p)
    {
        if (p.life <= 0) return;
        if (Count < items.Length)
        {
            items[Count++] = p;
            return;
        }
        var oldest = 0;
        var most = -1f;
        for (var i = 0; i < Count; i++)
        {
            var t = items[i].T;
            if (t > most) { most = t; oldest = i; }
        }
        items[oldest] = p;
    }

    /// <summary>Ages and moves every particle; the dead are replaced by the last, so the store stays packed.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var i = 0;
        while (i < Count)
        {
            ref var p = ref items[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                items[i] = items[--Count];
                continue;
            }
            p.velocity.Y -= p.gravity * dt;
            p.velocity *= MathF.Max(0f, 1f - p.drag * dt);
            p.position += p.velocity * dt;
            i++;
        }
    }

    public void Clear() => Count = 0;
}

/// <summary>The scene's billboard effects: muzzle flashes, sparks, flame, alien blood and the cell's charge glow.</summary>
/// <remarks>Particles live on game time, so they freeze with the game; the host draws <see cref="Pool"/>.</remarks>
public sealed class ParticleSystem : Component
{
    [StaticSlot] public static ParticleSystem? instance;

    private Random random = new(1);

    public ParticlePool Pool { get; } = new();

    /// <summary>The scene's particle system, created the first time anything emits.</summary>
    public static ParticleSystem For(Runtime runtime)
    {
        if (instance is { } p && !p.IsDestroyed && p.gameObject.Runtime == runtime) return p;
        var obj = runtime.CreateObject("Particles");
        return obj.AddComponent<ParticleSystem>();
    }

    protected internal override void OnCreate()
    {
        instance = this;
        random = new Random(Runtime.Random.Next());
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void OnFrame() => Pool.Step(Clock.FrameTime);

    /// <summary>A short bright burst at a gun's muzzle, pointing along <paramref name="direction"/>.</summary>
    public void MuzzleFlash(Vector3 position, Vector3 direction, float size = 1f)
    {
        var dir = Safe(direction);
        for (var i = 0; i < 4; i++)
        {
            Pool.Emit(new Particle
            {
                position = position + dir * (0.05f * i * size),
                velocity = dir * (1.5f + i) + Jitter(0.3f),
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
    public void Sparks(Vector3 position, Vector3 normal, int count = 8)
    {
        var n = Safe(normal);
        for (var i = 0; i < count; i++)
        {
            Pool.Emit(new Particle
            {
                position = position + n * 0.02f,
                velocity = Safe(n + Jitter(0.9f)) * Range(2.5f, 6f),
                startColor = new Color(1f, 0.9f, 0.55f),
                endColor = new Color(1f, 0.4f, 0.1f, 0f),
                startSize = Range(0.04f, 0.07f),
                endSize = 0.01f,
                life = Range(0.15f, 0.4f),
                gravity = 9.8f,
                drag = 1f,
                blend = ParticleBlend.Additive,
            });
        }
        Pool.Emit(new Particle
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

    /// <summary>
    /// The flamethrower's stream for this frame, from the nozzle along <paramref name="direction"/>; call it every
    /// frame while the trigger is held. How much is emitted follows the frame's game time.
    /// </summary>
    public void Flame(Vector3 nozzle, Vector3 direction, float reach = 6f)
    {
        var dir = Safe(direction);
        var count = Math.Clamp((int)MathF.Ceiling(Clock.FrameTime * 90f), 0, 12);
        for (var i = 0; i < count; i++)
        {
            var speed = Range(0.8f, 1.2f) * reach * 2.2f;
            Pool.Emit(new Particle
            {
                position = nozzle + dir * Range(0f, 0.15f),
                velocity = dir * speed + Jitter(0.8f),
                startColor = new Color(1f, 0.62f, 0.22f, 0.55f),
                endColor = new Color(0.55f, 0.08f, 0.01f, 0f),
                startSize = 0.1f,
                endSize = Range(0.6f, 0.95f),
                life = Range(0.35f, 0.5f),
                gravity = -1.5f,
                drag = 2.5f,
                blend = ParticleBlend.Additive,
            });
        }
    }

    /// <summary>Green alien blood spraying from a wound along <paramref name="direction"/>.</summary>
    public void AlienBlood(Vector3 position, Vector3 direction, int count = 10)
    {
        var dir = Safe(direction);
        for (var i = 0; i < count; i++)
        {
            Pool.Emit(new Particle
            {
                position = position,
                velocity = Safe(dir + Jitter(0.7f)) * Range(1f, 3.5f),
                startColor = new Color(0.45f, 0.9f, 0.15f, 0.95f),
                endColor = new Color(0.15f, 0.35f, 0.05f, 0f),
                startSize = Range(0.06f, 0.14f),
                endSize = Range(0.15f, 0.25f),
                life = Range(0.35f, 0.7f),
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
    public void ChargeGlow(Vector3 center, float radius, float charge)
    {
        var c = Math.Clamp(charge, 0f, 1f);
        var count = (int)MathF.Floor(Clock.FrameTime * (20f + 100f * c) + (float)random.NextDouble());
        for (var i = 0; i < count; i++)
        {
            var offset = Safe(Jitter(1f)) * radius;
            var life = Range(0.5f, 0.9f);
            Pool.Emit(new Particle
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
            Pool.Emit(new Particle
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

    private float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

    private Vector3 Jitter(float amount) => new(Range(-amount, amount), Range(-amount, amount), Range(-amount, amount));

    private static Vector3 Safe(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }
}
