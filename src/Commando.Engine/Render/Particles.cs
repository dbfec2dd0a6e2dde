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

    /// <summary>Seconds of its flight it is drawn along, as a streak; 0 is a round billboard.</summary>
    public float stretch;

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

/// <summary>A brief light from a shot or a blast, fading out over its life.</summary>
public struct Flash
{
    public Vector3 position;
    public Color color;

    /// <summary>Metres the light reaches.</summary>
    public float reach;

    /// <summary>Seconds of game time lived and to live.</summary>
    public float age;
    public float life;

    /// <summary>1 when lit, falling to 0 at the end of its life.</summary>
    public readonly float Strength => life > 0 ? MathF.Max(0f, 1f - age / life) : 0f;
}

/// <summary>A fixed store of flashes; when full, a new one takes the place of the faintest.</summary>
public sealed class FlashPool(int capacity = 16)
{
    private readonly Flash[] items = new Flash[Math.Max(1, capacity)];

    public int Count { get; private set; }
    public ReadOnlySpan<Flash> Live => items.AsSpan(0, Count);

    public void Emit(in Flash f)
    {
        if (f.life <= 0 || f.reach <= 0) return;
        if (Count < items.Length)
        {
            items[Count++] = f;
            return;
        }
        var faintest = 0;
        for (var i = 1; i < Count; i++)
            if (items[i].Strength < items[faintest].Strength) faintest = i;
        items[faintest] = f;
    }

    public void Step(float dt)
    {
        if (dt <= 0) return;
        var i = 0;
        while (i < Count)
        {
            items[i].age += dt;
            if (items[i].age >= items[i].life) { items[i] = items[--Count]; continue; }
            i++;
        }
    }

    public void Clear() => Count = 0;
}

/// <summary>The scene's billboard effects; the game's presets emit into its <see cref="Pool"/>.</summary>
/// <remarks>Particles live on game time, so they freeze with the game; the host draws <see cref="Pool"/>.</remarks>
public sealed class ParticleSystem : Component
{
    // The particles' own generator (xorshift, no allocation), seeded from the game's generator at the first effect
    // however early the system was made, so that making it with the level leaves the game's draws as they were.
    private ulong state;
    private bool seeded;

    public ParticlePool Pool { get; } = new();

    /// <summary>The lights that shots and blasts give off for a moment.</summary>
    public FlashPool Flashes { get; } = new();

    /// <summary>Bullet holes and scorch marks on the level.</summary>
    public DecalPool Decals { get; } = new();

    /// <summary>The scene's particle system, made the first time anything emits unless the scene made it before.</summary>
    public static ParticleSystem For(Runtime runtime)
    {
        var p = Existing(runtime) ?? Make(runtime);
        if (!p.seeded) p.Seed(runtime.Random.Next());
        return p;
    }

    /// <summary>Makes the scene's particle system with the scene, so that the first effect of a mission makes no pool.</summary>
    public static void Prepare(Runtime runtime)
    {
        if (Existing(runtime) is null) Make(runtime);
    }

    // Kept per runtime rather than in a static, so hosts side by side never share one.
    private static ParticleSystem? Existing(Runtime runtime) => runtime.GetService<ParticleSystem>() is { IsDestroyed: false } p ? p : null;

    private static ParticleSystem Make(Runtime runtime) => runtime.CreateObject("Particles").AddComponent<ParticleSystem>();

    protected internal override void OnCreate() => Runtime.SetService(this);

    protected internal override void OnDestroy()
    {
        if (Runtime.GetService<ParticleSystem>() == this) Runtime.RemoveService<ParticleSystem>();
    }

    protected internal override void OnFrame()
    {
        Pool.Step(Clock.FrameTime);
        Flashes.Step(Clock.FrameTime);
    }

    /// <summary>A light at <paramref name="position"/> for <paramref name="life"/> seconds.</summary>
    public void Flash(Vector3 position, Color color, float reach, float life) =>
        Flashes.Emit(new Flash { position = position, color = color, reach = reach, life = life });

    /// <summary>A random number from <paramref name="a"/> to <paramref name="b"/>, from the system's own seeded generator.</summary>
    public float Range(float a, float b) => a + (float)NextDouble() * (b - a);

    private void Seed(int seed)
    {
        seeded = true;
        state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL | 1;
    }

    private double NextDouble()
    {
        if (!seeded) Seed(Runtime.Random.Next());
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return ((state * 2685821657736338717UL) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>A random offset of up to <paramref name="amount"/> on each axis.</summary>
    public Vector3 Jitter(float amount) => new(Range(-amount, amount), Range(-amount, amount), Range(-amount, amount));

    /// <summary>The unit vector along <paramref name="v"/>, or straight up when it has no usable direction.</summary>
    public static Vector3 Safe(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }
}

/// <summary>What a decal shows.</summary>
public enum DecalKind { BulletHole, Scorch, Splat }

/// <summary>A mark laid flat on a surface.</summary>
public struct Decal
{
    public Vector3 position;
    public Vector3 normal;

    /// <summary>Half its width, in metres, and its turn about the normal, in radians.</summary>
    public float size;
    public float spin;
    public DecalKind kind;
    public Color color;
}

/// <summary>A ring of decals: the newest takes the place of the oldest once the cap is reached.</summary>
public sealed class DecalPool(int capacity = 96)
{
    private readonly Decal[] items = new Decal[Math.Max(1, capacity)];
    private int next;

    public int Capacity => items.Length;
    public int Count { get; private set; }
    public ReadOnlySpan<Decal> Live => items.AsSpan(0, Count);

    public void Add(in Decal d)
    {
        items[next] = d;
        next = (next + 1) % items.Length;
        if (Count < items.Length) Count++;
    }

    public void Clear() => Count = next = 0;
}
