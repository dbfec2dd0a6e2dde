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

/// <summary>The scene's billboard effects; the game's presets emit into its <see cref="Pool"/>.</summary>
/// <remarks>Particles live on game time, so they freeze with the game; the host draws <see cref="Pool"/>.</remarks>
public sealed class ParticleSystem : Component
{
    private Random random = new(1);

    public ParticlePool Pool { get; } = new();

    /// <summary>The scene's particle system, created the first time anything emits.</summary>
    public static ParticleSystem For(Runtime runtime)
    {
        // Kept per runtime rather than in a static, so hosts side by side never share one.
        if (runtime.GetService<ParticleSystem>() is { IsDestroyed: false } p) return p;
        var obj = runtime.CreateObject("Particles");
        return obj.AddComponent<ParticleSystem>();
    }

    protected internal override void OnCreate()
    {
        Runtime.SetService(this);
        random = new Random(Runtime.Random.Next());
    }

    protected internal override void OnDestroy()
    {
        if (Runtime.GetService<ParticleSystem>() == this) Runtime.RemoveService<ParticleSystem>();
    }

    protected internal override void OnFrame() => Pool.Step(Clock.FrameTime);

    /// <summary>A random number from <paramref name="a"/> to <paramref name="b"/>, from the system's own seeded generator.</summary>
    public float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

    /// <summary>A random offset of up to <paramref name="amount"/> on each axis.</summary>
    public Vector3 Jitter(float amount) => new(Range(-amount, amount), Range(-amount, amount), Range(-amount, amount));

    /// <summary>The unit vector along <paramref name="v"/>, or straight up when it has no usable direction.</summary>
    public static Vector3 Safe(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }
}
