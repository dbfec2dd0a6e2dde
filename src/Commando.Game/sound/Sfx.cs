using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>The sounds of play: the guns' voices, blows, hits, the aliens, the player's body and feet.</summary>
/// <remarks>Each is built the first time it is asked for, at 48 kHz, from noise bands, falling sine bodies and band-limited tones.</remarks>
public static class Sfx
{
    // One gun's character, in layers: a transient crack, a body in the middle of the ear's range (noise from 250 Hz to
    // 4 kHz over a falling mid tone), a low punch, the action's mechanical clack after the shot, and a tail that rings on.
    private sealed record Gun(float Length, float Crack, float BodyDecay, float BodyAmp, float MidHz, float LowHz, float LowDecay,
        float LowAmp, float MechAt, float MechHz, float MechAmp, float TailDecay, float TailAmp, uint Seed);

    private static readonly Dictionary<string, Gun> guns = new()
    {
        ["rifle"] = new(0.55f, 0.9f, 0.030f, 1.0f, 520, 110, 0.035f, 0.8f, 0.055f, 2600, 0.25f, 0.16f, 0.30f, 11),
        ["carbine"] = new(0.5f, 1.0f, 0.025f, 0.9f, 600, 130, 0.030f, 0.7f, 0.050f, 2900, 0.25f, 0.13f, 0.28f, 12),
        ["smg"] = new(0.35f, 1.0f, 0.016f, 0.8f, 720, 150, 0.020f, 0.55f, 0.030f, 3300, 0.22f, 0.08f, 0.22f, 13),
        ["shotgun"] = new(0.9f, 0.8f, 0.060f, 1.2f, 340, 80, 0.070f, 1.1f, 0.42f, 1700, 0.45f, 0.30f, 0.40f, 14),
        ["sawn-off"] = new(0.8f, 0.9f, 0.070f, 1.3f, 300, 70, 0.080f, 1.2f, 0.30f, 1500, 0.25f, 0.26f, 0.45f, 15),
        ["sniper"] = new(1.3f, 1.3f, 0.040f, 1.0f, 460, 90, 0.050f, 1.0f, 0.55f, 2100, 0.40f, 0.45f, 0.40f, 16),
        ["lmg"] = new(0.5f, 0.8f, 0.035f, 1.1f, 420, 95, 0.040f, 0.9f, 0.045f, 2200, 0.30f, 0.14f, 0.32f, 17),
        ["battle-rifle"] = new(0.65f, 0.9f, 0.040f, 1.1f, 440, 95, 0.045f, 0.9f, 0.060f, 2400, 0.28f, 0.20f, 0.35f, 18),
        ["pistol"] = new(0.4f, 1.0f, 0.018f, 0.8f, 820, 170, 0.018f, 0.45f, 0.040f, 3500, 0.30f, 0.09f, 0.22f, 19),
        ["magnum"] = new(0.75f, 1.1f, 0.045f, 1.2f, 380, 85, 0.055f, 1.1f, 0.20f, 1900, 0.18f, 0.24f, 0.40f, 20),
        ["machine-pistol"] = new(0.3f, 1.0f, 0.013f, 0.7f, 900, 180, 0.015f, 0.4f, 0.025f, 3800, 0.22f, 0.06f, 0.2f, 21),
    };

    /// <summary>Takes of each voice, so a burst never repeats one sample for sample.</summary>
    public const int Takes = 3;

    private static readonly Dictionary<string, Lazy<AudioClip[]>> voices = BuildVoices();
    private static readonly Dictionary<AudioClip, AudioClip[]> takesOf = new(ReferenceEqualityComparer.Instance);

    private static Dictionary<string, Lazy<AudioClip[]>> BuildVoices()
    {
        var all = new Dictionary<string, Lazy<AudioClip[]>>();
        foreach (var (name, gun) in guns) all[name] = Takes3(k => GunClip(name, gun, k));
        all["launcher"] = Takes3(k => new Synth(1.1f).Seed(31 + (uint)k).Thump(0, 0.5f, 95 - 4 * k, 35, 1f, 0.12f)
            .Burst(0, 0.06f, 0.8f, 300, 4000, 0.02f).Burst(0, 1.1f, 0.7f, 200, 3000, 0.35f, 0.05f)
            .Burst(0, 0.01f, 0.8f, 2000, 10000, 0.002f).Tone(0.35f, 0.03f, 1500, 1400, 0.2f, Wave.Square, 0.0005f, 0.02f)
            .Saturate(2f).ToClipLoudness("launcher", Mix.Gun));
        all["plasma"] = Takes3(k => new Synth(0.45f).Seed(41 + (uint)k).Tone(0, 0.25f, 1700 + 90 * k, 260, 0.5f, Wave.Square, 0.001f, 0.2f)
            .Tone(0, 0.3f, 900 - 40 * k, 130, 0.5f, Wave.Saw, 0.001f, 0.25f).Thump(0, 0.15f, 160, 60, 0.8f, 0.04f)
            .Burst(0, 0.1f, 0.5f, 2000, 9000, 0.02f).Burst(0.02f, 0.4f, 0.25f, 400, 3000, 0.12f, 0.01f).ToClipLoudness("plasma", Mix.Gun));
        all["flamer"] = new(() => [Flame()]);
        all["knife"] = Takes3(k => Swish("knife", 0.18f + 0.01f * k, 2500, 9000, k));
        all["blade"] = Takes3(k => Swish("blade", 0.24f + 0.01f * k, 1500, 7000, k));
        all["axe"] = Takes3(k => Swish("axe", 0.32f + 0.01f * k, 600, 4000, k));
        all["blunt"] = Takes3(k => Swish("blunt", 0.36f + 0.01f * k, 300, 2500, k));
        return all;
    }

    private static Lazy<AudioClip[]> Takes3(Func<int, AudioClip> take) => new(() =>
    {
        var list = new AudioClip[Takes];
        for (var k = 0; k < Takes; k++) list[k] = take(k);
        lock (takesOf) takesOf[list[0]] = list;
        return list;
    });

    /// <summary>The names a weapon may give as its voice.</summary>
    public static IEnumerable<string> VoiceNames => voices.Keys;

    public static bool HasVoice(string name) => voices.ContainsKey(name);

    /// <summary>The voice of a weapon (its first take): its shot, its blow, or for the flamethrower the loop of its flame; null for an unknown name.</summary>
    public static AudioClip? Voice(string name) => voices.TryGetValue(name, out var v) ? v.Value[0] : null;

    /// <summary>True for the first take of a gun's or a launcher's voice: a shot the music steps aside for.</summary>
    public static bool IsShot(AudioClip clip)
    {
        var name = clip.name;
        return (guns.ContainsKey(name) || name is "launcher" or "plasma") && voices[name].IsValueCreated && ReferenceEquals(voices[name].Value[0], clip);
    }

    /// <summary>Every take of a voice, the voice's own clip first; false for a clip that has no other takes.</summary>
    public static bool TryTakes(AudioClip clip, out AudioClip[] takes)
    {
        lock (takesOf) return takesOf.TryGetValue(clip, out takes!);
    }

    private static AudioClip GunClip(string name, Gun g, int take)
    {
        // Each take moves the pitch, the decays and the noise a little, as no two real shots are alike.
        var k = 1f + 0.04f * (take - 1);
        var s = new Synth(g.Length).Seed(g.Seed * 97 + (uint)take)
            .Burst(0, Math.Min(g.Length, g.BodyDecay * 8f), g.BodyAmp * 1.4f, 250, 4000, g.BodyDecay * k, 0.0004f)
            .Thump(0, Math.Min(g.Length, g.BodyDecay * 6f), g.MidHz * k, g.MidHz * 0.55f, g.BodyAmp * 0.5f, g.BodyDecay * 0.8f)
            .Thump(0, Math.Min(g.Length, g.LowDecay * 8f), g.LowHz * k, g.LowHz * 0.45f, g.LowAmp * 0.6f, g.LowDecay)
            .Burst(g.MechAt * k, 0.03f, g.MechAmp, 1200, 9000, 0.004f)
            .Tone(g.MechAt * k, 0.012f, g.MechHz, g.MechHz * 0.92f, g.MechAmp * 0.6f, Wave.Square, 0.0003f, 0.008f)
            .Burst(0.006f, g.Length - 0.006f, g.TailAmp * 1.4f, 300, 3200, g.TailDecay * k, 0.006f);
        // A pump's or a bolt's second movement.
        if (g.MechAt > 0.25f)
            s.Burst(g.MechAt * k + 0.12f, 0.03f, g.MechAmp, 900, 7000, 0.005f)
                .Tone(g.MechAt * k + 0.12f, 0.015f, g.MechHz * 0.8f, g.MechHz * 0.75f, g.MechAmp * 0.5f, Wave.Square, 0.0003f, 0.01f);
        // The body is rounded off for weight; the crack goes on after, so the shot's front stays sharp.
        return s.Saturate(2.5f).Burst(0, 0.012f, g.Crack * 1.5f, 2500, 14000, 0.0018f, 0.0001f).ToClipLoudness(name, Mix.Gun);
    }

    private static AudioClip Swish(string name, float length, float low, float high, int take)
    {
        var s = new Synth(length).Seed((uint)name.Length * 7919u + (uint)take * 131u);
        // A swell and fall of air: noise under a rising then falling envelope, all of it inside the clip.
        var steps = 12;
        for (var i = 0; i < steps; i++)
        {
            var t = i * length / (steps + 1);
            var shape = MathF.Sin(MathF.PI * (i + 0.5f) / steps);
            s.Burst(t, length / steps * 2f, 0.5f * shape, low * (0.7f + 0.6f * shape), high * (0.7f + 0.6f * shape), length / steps, 0.004f);
        }
        return s.ToClipLoudness(name, Mix.Melee);
    }

    // A roar that loops: the whole clip wraps, so it holds for as long as the trigger does.
    private static AudioClip Flame()
    {
        var s = new Synth(1.5f, wrap: true).Seed(77);
        for (var i = 0; i < 30; i++) s.Burst(i * 0.05f, 0.2f, 0.5f, 120, 1600, 0.08f, 0.04f);
        s.Noise(0, 1.5f, 0.25f, 0.9f, 0f, 0f);
        return s.ToClipLoudness("flamer", Mix.Flame);
    }

    private static readonly Lazy<AudioClip> hit = new(() =>
        new Synth(0.14f).Seed(5).Burst(0, 0.12f, 0.9f, 300, 3500, 0.03f).Thump(0, 0.1f, 240, 90, 0.7f, 0.03f).ToClipLoudness("hit", Mix.Hit));
    private static readonly Lazy<AudioClip> headHit = new(() =>
        new Synth(0.16f).Seed(15).Burst(0, 0.12f, 1f, 900, 7000, 0.02f).Thump(0, 0.08f, 420, 160, 0.6f, 0.02f)
            .Tone(0, 0.12f, 2600, 2300, 0.25f, Wave.Triangle, 0.0005f, 0.1f).ToClipLoudness("head-hit", Mix.Hit + 1f));
    private static readonly Lazy<AudioClip> alienDeath = new(() =>
        new Synth(0.75f).Tone(0, 0.7f, 900, 140, 0.5f, Wave.Saw, 0.005f, 0.4f).Tone(0, 0.6f, 1310, 200, 0.3f, Wave.Square, 0.005f, 0.35f)
            .Burst(0, 0.4f, 0.5f, 200, 2500, 0.12f).ToClipLoudness("alien-death", Mix.AlienDeath));
    private static readonly Lazy<AudioClip> alienShot = new(() =>
        new Synth(0.3f).Tone(0, 0.22f, 2400, 500, 0.5f, Wave.Saw, 0.001f, 0.15f).Tone(0, 0.18f, 1200, 300, 0.4f, Wave.Square, 0.001f, 0.15f)
            .Burst(0, 0.08f, 0.4f, 1500, 8000, 0.02f).ToClipLoudness("alien-shot", Mix.AlienShot));
    private static readonly Lazy<AudioClip> alienStep = new(() =>
        new Synth(0.16f).Seed(9).Thump(0, 0.12f, 110, 60, 0.8f, 0.03f).Burst(0, 0.1f, 0.4f, 150, 1200, 0.025f).ToClipLoudness("alien-step", Mix.AlienStep));
    private static readonly Lazy<AudioClip> playerHurt = new(() =>
        new Synth(0.3f).Seed(3).Thump(0, 0.2f, 150, 60, 1f, 0.05f).Tone(0, 0.25f, 210, 150, 0.4f, Wave.Saw, 0.01f, 0.2f)
            .Burst(0, 0.15f, 0.4f, 400, 3000, 0.04f).ToClipLoudness("player-hurt", Mix.Body));
    private static readonly Lazy<AudioClip> playerDeath = new(() =>
        new Synth(1.4f).Tone(0, 1.3f, 200, 60, 0.6f, Wave.Saw, 0.01f, 0.8f).Thump(0, 0.5f, 120, 40, 1f, 0.15f)
            .Burst(0, 1f, 0.3f, 100, 1500, 0.4f).ToClipLoudness("player-death", Mix.Body));
    private static readonly Lazy<AudioClip> playerDrown = new(() =>
        new Synth(1.4f).Seed(4).Tone(0, 1.3f, 300, 90, 0.4f, Wave.Sine, 0.02f, 0.8f).Burst(0, 1.3f, 0.6f, 80, 700, 0.6f, 0.05f)
            .ToClipLoudness("player-drown", Mix.Body));
    private static readonly Lazy<AudioClip> step = new(() =>
        new Synth(0.12f).Seed(8).Burst(0, 0.1f, 0.6f, 200, 2500, 0.02f).Thump(0, 0.08f, 90, 55, 0.5f, 0.02f).ToClipLoudness("step", Mix.Step));
    private static readonly Lazy<AudioClip> reload = new(() =>
        new Synth(0.5f).Seed(6).Burst(0, 0.04f, 0.8f, 1500, 9000, 0.006f).Tone(0, 0.03f, 1900, 1700, 0.3f, Wave.Square, 0.0005f, 0.02f)
            .Burst(0.3f, 0.06f, 1f, 800, 7000, 0.01f).Thump(0.3f, 0.05f, 300, 180, 0.5f, 0.012f).ToClipLoudness("reload", Mix.Handling));
    private static readonly Lazy<AudioClip> empty = new(() =>
        new Synth(0.06f).Seed(2).Burst(0, 0.05f, 1f, 2000, 10000, 0.005f).Tone(0, 0.02f, 3200, 3000, 0.3f, Wave.Square, 0.0003f, 0.015f)
            .ToClipLoudness("empty", Mix.Handling));
    private static readonly Lazy<AudioClip> bladeHit = new(() =>
        new Synth(0.2f).Seed(10).Thump(0, 0.15f, 180, 70, 1f, 0.04f).Burst(0, 0.12f, 0.6f, 300, 2500, 0.03f).ToClipLoudness("blow-hit", Mix.Hit));
    private static readonly Lazy<AudioClip> refill = new(() =>
        new Synth(0.6f).Burst(0, 0.05f, 0.7f, 1000, 6000, 0.01f).Tone(0.08f, 0.2f, Synth.Note(76), Synth.Note(76), 0.4f, Wave.Triangle, 0.003f, 0.15f)
            .Tone(0.2f, 0.35f, Synth.Note(83), Synth.Note(83), 0.4f, Wave.Triangle, 0.003f, 0.3f).ToClipLoudness("refill", Mix.Handling));
    private static readonly Lazy<AudioClip> pickup = new(() =>
        new Synth(0.45f).Seed(13).Burst(0, 0.05f, 0.8f, 600, 6000, 0.012f).Thump(0.02f, 0.08f, 260, 140, 0.6f, 0.02f)
            .Burst(0.16f, 0.05f, 0.9f, 1200, 9000, 0.008f).Tone(0.2f, 0.2f, Synth.Note(79), Synth.Note(79), 0.3f, Wave.Triangle, 0.003f, 0.15f)
            .ToClipLoudness("pickup", Mix.Handling));
    private static readonly Lazy<AudioClip> draw = new(() =>
        new Synth(0.3f).Seed(14).Burst(0, 0.12f, 0.4f, 800, 5000, 0.05f, 0.02f).Burst(0.14f, 0.04f, 0.9f, 1500, 9000, 0.006f)
            .Thump(0.14f, 0.05f, 320, 200, 0.4f, 0.012f).ToClipLoudness("draw", Mix.Handling));
    private static readonly Lazy<AudioClip> heartbeat = new(() =>
        new Synth(0.5f).Thump(0, 0.18f, 70, 45, 1f, 0.05f).Thump(0.2f, 0.18f, 62, 40, 0.7f, 0.05f).ToClipLoudness("heartbeat", Mix.Body));
    private static readonly Lazy<AudioClip> land = new(() =>
        new Synth(0.35f).Seed(23).Thump(0, 0.2f, 95, 45, 1f, 0.05f).Burst(0, 0.15f, 0.6f, 150, 2000, 0.03f)
            .Burst(0.015f, 0.1f, 0.3f, 1500, 6000, 0.015f).Burst(0.06f, 0.25f, 0.15f, 300, 3000, 0.06f, 0.01f).ToClipLoudness("land", Mix.Body));
    private static readonly Lazy<AudioClip> impact = new(() =>
        new Synth(0.12f).Seed(12).Burst(0, 0.1f, 0.8f, 1500, 8000, 0.015f).ToClipLoudness("impact", Mix.Impact));

    private static readonly Lazy<AudioClip>[] effects =
        [hit, headHit, alienDeath, alienShot, alienStep, playerHurt, playerDeath, playerDrown, step, land, reload, empty, bladeHit, refill, pickup, draw, heartbeat, impact];

    private static readonly Lazy<Task> prepared = new(() => Task.Run(() =>
    {
        foreach (var e in effects) _ = e.Value;
        foreach (var v in voices.Values) _ = v.Value;
        GearSfx.Make();
    }));

    /// <summary>
    /// Makes every effect and weapon voice on a worker, once a run; the loading screen starts it, so the first shot,
    /// hit or step of a mission plays a sound already made instead of making it on the frame.
    /// </summary>
    public static Task Prepare() => prepared.Value;

    /// <summary>A bullet meeting an alien.</summary>
    public static AudioClip Hit => hit.Value;
    /// <summary>A bullet meeting an alien's head.</summary>
    public static AudioClip HeadHit => headHit.Value;
    /// <summary>A bullet meeting a wall or the ground.</summary>
    public static AudioClip Impact => impact.Value;
    public static AudioClip AlienDeath => alienDeath.Value;
    public static AudioClip AlienShot => alienShot.Value;
    public static AudioClip AlienStep => alienStep.Value;
    public static AudioClip PlayerHurt => playerHurt.Value;
    public static AudioClip PlayerDeath => playerDeath.Value;
    public static AudioClip PlayerDrown => playerDrown.Value;
    /// <summary>One of the player's footsteps; played with a little variation each time.</summary>
    public static AudioClip Step => step.Value;
    /// <summary>The player's boots meeting the ground after a fall.</summary>
    public static AudioClip Land => land.Value;
    public static AudioClip Reload => reload.Value;
    /// <summary>The dry click of a trigger with nothing to fire.</summary>
    public static AudioClip Empty => empty.Value;
    /// <summary>A melee blow landing.</summary>
    public static AudioClip BlowHit => bladeHit.Value;
    public static AudioClip Refill => refill.Value;
    /// <summary>A weapon brought up after a switch.</summary>
    public static AudioClip Draw => draw.Value;
    /// <summary>The player's heart while their health is low.</summary>
    public static AudioClip Heartbeat => heartbeat.Value;
    /// <summary>A weapon taken up from the ground.</summary>
    public static AudioClip Pickup => pickup.Value;
}
