using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>The sounds of play: the guns' voices, blows, hits, the aliens, the player's body and feet.</summary>
/// <remarks>Each is built the first time it is asked for, at 48 kHz, from noise bands, falling sine bodies and band-limited tones.</remarks>
public static class Sfx
{
    // One gun's character: a bright crack, a low body that falls in pitch, and a tail that rings on.
    private sealed record Gun(float Length, float CrackLow, float CrackHigh, float CrackDecay, float CrackAmp,
        float BodyHz, float BodyEnd, float BodyDecay, float BodyAmp, float TailLow, float TailHigh, float TailDecay, float TailAmp,
        float Peak, uint Seed);

    private static readonly Dictionary<string, Gun> guns = new()
    {
        ["rifle"] = new(0.45f, 1500, 9000, 0.012f, 1f, 160, 55, 0.03f, 0.9f, 300, 2500, 0.12f, 0.35f, 0.7f, 11),
        ["carbine"] = new(0.4f, 1800, 10000, 0.010f, 1f, 190, 70, 0.025f, 0.8f, 400, 3000, 0.10f, 0.3f, 0.65f, 12),
        ["smg"] = new(0.28f, 2200, 11000, 0.007f, 1f, 230, 90, 0.018f, 0.6f, 600, 3500, 0.06f, 0.25f, 0.55f, 13),
        ["shotgun"] = new(0.8f, 600, 6000, 0.02f, 1f, 95, 38, 0.06f, 1.2f, 150, 1500, 0.25f, 0.5f, 0.8f, 14),
        ["sawn-off"] = new(0.65f, 500, 5000, 0.025f, 1f, 80, 35, 0.07f, 1.3f, 120, 1200, 0.2f, 0.55f, 0.8f, 15),
        ["sniper"] = new(1.1f, 2500, 12000, 0.009f, 1.1f, 120, 40, 0.05f, 1f, 200, 2000, 0.4f, 0.4f, 0.8f, 16),
        ["lmg"] = new(0.4f, 1000, 7000, 0.014f, 1f, 130, 50, 0.035f, 1f, 250, 2000, 0.11f, 0.35f, 0.7f, 17),
        ["battle-rifle"] = new(0.55f, 1300, 8000, 0.014f, 1f, 140, 48, 0.04f, 1f, 250, 2200, 0.16f, 0.4f, 0.75f, 18),
        ["pistol"] = new(0.3f, 2000, 9000, 0.008f, 1f, 260, 110, 0.015f, 0.5f, 500, 3000, 0.07f, 0.2f, 0.5f, 19),
        ["magnum"] = new(0.6f, 900, 7000, 0.016f, 1.1f, 110, 42, 0.05f, 1.1f, 200, 1800, 0.2f, 0.45f, 0.75f, 20),
        ["machine-pistol"] = new(0.22f, 2600, 12000, 0.006f, 1f, 300, 120, 0.012f, 0.45f, 700, 4000, 0.05f, 0.2f, 0.5f, 21),
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> voices = BuildVoices();

    private static Dictionary<string, Lazy<AudioClip>> BuildVoices()
    {
        var all = new Dictionary<string, Lazy<AudioClip>>();
        foreach (var (name, gun) in guns) all[name] = new(() => GunClip(name, gun));
        all["launcher"] = new(() => new Synth(0.9f).Thump(0, 0.5f, 90, 35, 1f, 0.12f).Burst(0, 0.9f, 0.8f, 200, 3000, 0.35f, 0.05f)
            .Burst(0, 0.05f, 0.6f, 1000, 6000, 0.01f).ToClip("launcher", 0.75f));
        all["plasma"] = new(() => new Synth(0.35f).Tone(0, 0.25f, 1800, 260, 0.6f, Wave.Square, 0.001f, 0.2f)
            .Tone(0, 0.3f, 900, 130, 0.5f, Wave.Saw, 0.001f, 0.25f).Burst(0, 0.1f, 0.5f, 2000, 9000, 0.02f).ToClip("plasma", 0.6f));
        all["flamer"] = new(() => Flame());
        all["knife"] = new(() => Swish("knife", 0.18f, 2500, 9000, 0.5f));
        all["blade"] = new(() => Swish("blade", 0.24f, 1500, 7000, 0.55f));
        all["axe"] = new(() => Swish("axe", 0.32f, 600, 4000, 0.6f));
        all["blunt"] = new(() => Swish("blunt", 0.36f, 300, 2500, 0.6f));
        return all;
    }

    /// <summary>The names a weapon may give as its voice.</summary>
    public static IEnumerable<string> VoiceNames => voices.Keys;

    public static bool HasVoice(string name) => voices.ContainsKey(name);

    /// <summary>The voice of a weapon: its shot, its blow, or for the flamethrower the loop of its flame; null for an unknown name.</summary>
    public static AudioClip? Voice(string name) => voices.TryGetValue(name, out var v) ? v.Value : null;

    private static AudioClip GunClip(string name, Gun g) =>
        new Synth(g.Length).Seed(g.Seed)
            .Burst(0, Math.Min(g.Length, g.CrackDecay * 8f), g.CrackAmp, g.CrackLow, g.CrackHigh, g.CrackDecay, 0.0002f)
            .Thump(0, Math.Min(g.Length, g.BodyDecay * 8f), g.BodyHz, g.BodyEnd, g.BodyAmp, g.BodyDecay)
            .Burst(0.004f, g.Length - 0.004f, g.TailAmp, g.TailLow, g.TailHigh, g.TailDecay, 0.003f)
            .ToClip(name, g.Peak);

    private static AudioClip Swish(string name, float length, float low, float high, float peak)
    {
        var s = new Synth(length).Seed((uint)name.Length * 7919u);
        // A swell and fall of air: noise under a rising then falling envelope.
        var steps = 12;
        for (var i = 0; i < steps; i++)
        {
            var t = i * length / steps;
            var shape = MathF.Sin(MathF.PI * (i + 0.5f) / steps);
            s.Burst(t, length / steps * 2f, 0.5f * shape, low * (0.7f + 0.6f * shape), high * (0.7f + 0.6f * shape), length / steps, 0.004f);
        }
        return s.ToClip(name, peak);
    }

    // A roar that loops: the whole clip wraps, so it holds for as long as the trigger does.
    private static AudioClip Flame()
    {
        var s = new Synth(1.5f, wrap: true).Seed(77);
        for (var i = 0; i < 30; i++) s.Burst(i * 0.05f, 0.2f, 0.5f, 120, 1600, 0.08f, 0.04f);
        s.Noise(0, 1.5f, 0.25f, 0.9f, 0f, 0f);
        return s.ToClip("flamer", 0.5f);
    }

    private static readonly Lazy<AudioClip> hit = new(() =>
        new Synth(0.14f).Seed(5).Burst(0, 0.12f, 0.9f, 300, 3500, 0.03f).Thump(0, 0.1f, 240, 90, 0.7f, 0.03f).ToClip("hit", 0.55f));
    private static readonly Lazy<AudioClip> headHit = new(() =>
        new Synth(0.16f).Seed(15).Burst(0, 0.12f, 1f, 900, 7000, 0.02f).Thump(0, 0.08f, 420, 160, 0.6f, 0.02f)
            .Tone(0, 0.12f, 2600, 2300, 0.25f, Wave.Triangle, 0.0005f, 0.1f).ToClip("head-hit", 0.6f));
    private static readonly Lazy<AudioClip> alienDeath = new(() =>
        new Synth(0.75f).Tone(0, 0.7f, 900, 140, 0.5f, Wave.Saw, 0.005f, 0.4f).Tone(0, 0.6f, 1310, 200, 0.3f, Wave.Square, 0.005f, 0.35f)
            .Burst(0, 0.4f, 0.5f, 200, 2500, 0.12f).ToClip("alien-death", 0.6f));
    private static readonly Lazy<AudioClip> alienShot = new(() =>
        new Synth(0.3f).Tone(0, 0.22f, 2400, 500, 0.5f, Wave.Saw, 0.001f, 0.15f).Tone(0, 0.18f, 1200, 300, 0.4f, Wave.Square, 0.001f, 0.15f)
            .Burst(0, 0.08f, 0.4f, 1500, 8000, 0.02f).ToClip("alien-shot", 0.55f));
    private static readonly Lazy<AudioClip> alienStep = new(() =>
        new Synth(0.16f).Seed(9).Thump(0, 0.12f, 110, 60, 0.8f, 0.03f).Burst(0, 0.1f, 0.4f, 150, 1200, 0.025f).ToClip("alien-step", 0.35f));
    private static readonly Lazy<AudioClip> playerHurt = new(() =>
        new Synth(0.3f).Seed(3).Thump(0, 0.2f, 150, 60, 1f, 0.05f).Tone(0, 0.25f, 210, 150, 0.4f, Wave.Saw, 0.01f, 0.2f)
            .Burst(0, 0.15f, 0.4f, 400, 3000, 0.04f).ToClip("player-hurt", 0.6f));
    private static readonly Lazy<AudioClip> playerDeath = new(() =>
        new Synth(1.4f).Tone(0, 1.3f, 200, 60, 0.6f, Wave.Saw, 0.01f, 0.8f).Thump(0, 0.5f, 120, 40, 1f, 0.15f)
            .Burst(0, 1f, 0.3f, 100, 1500, 0.4f).ToClip("player-death", 0.65f));
    private static readonly Lazy<AudioClip> playerDrown = new(() =>
        new Synth(1.4f).Seed(4).Tone(0, 1.3f, 300, 90, 0.4f, Wave.Sine, 0.02f, 0.8f).Burst(0, 1.3f, 0.6f, 80, 700, 0.6f, 0.05f)
            .ToClip("player-drown", 0.6f));
    private static readonly Lazy<AudioClip> step = new(() =>
        new Synth(0.12f).Seed(8).Burst(0, 0.1f, 0.6f, 200, 2500, 0.02f).Thump(0, 0.08f, 90, 55, 0.5f, 0.02f).ToClip("step", 0.3f));
    private static readonly Lazy<AudioClip> reload = new(() =>
        new Synth(0.5f).Seed(6).Burst(0, 0.04f, 0.8f, 1500, 9000, 0.006f).Tone(0, 0.03f, 1900, 1700, 0.3f, Wave.Square, 0.0005f, 0.02f)
            .Burst(0.3f, 0.06f, 1f, 800, 7000, 0.01f).Thump(0.3f, 0.05f, 300, 180, 0.5f, 0.012f).ToClip("reload", 0.5f));
    private static readonly Lazy<AudioClip> empty = new(() =>
        new Synth(0.06f).Seed(2).Burst(0, 0.05f, 1f, 2000, 10000, 0.005f).Tone(0, 0.02f, 3200, 3000, 0.3f, Wave.Square, 0.0003f, 0.015f)
            .ToClip("empty", 0.4f));
    private static readonly Lazy<AudioClip> bladeHit = new(() =>
        new Synth(0.2f).Seed(10).Thump(0, 0.15f, 180, 70, 1f, 0.04f).Burst(0, 0.12f, 0.6f, 300, 2500, 0.03f).ToClip("blow-hit", 0.6f));
    private static readonly Lazy<AudioClip> refill = new(() =>
        new Synth(0.6f).Burst(0, 0.05f, 0.7f, 1000, 6000, 0.01f).Tone(0.08f, 0.2f, Synth.Note(76), Synth.Note(76), 0.4f, Wave.Triangle, 0.003f, 0.15f)
            .Tone(0.2f, 0.35f, Synth.Note(83), Synth.Note(83), 0.4f, Wave.Triangle, 0.003f, 0.3f).ToClip("refill", 0.5f));
    private static readonly Lazy<AudioClip> pickup = new(() =>
        new Synth(0.45f).Seed(13).Burst(0, 0.05f, 0.8f, 600, 6000, 0.012f).Thump(0.02f, 0.08f, 260, 140, 0.6f, 0.02f)
            .Burst(0.16f, 0.05f, 0.9f, 1200, 9000, 0.008f).Tone(0.2f, 0.2f, Synth.Note(79), Synth.Note(79), 0.3f, Wave.Triangle, 0.003f, 0.15f)
            .ToClip("pickup", 0.5f));
    private static readonly Lazy<AudioClip> draw = new(() =>
        new Synth(0.3f).Seed(14).Burst(0, 0.12f, 0.4f, 800, 5000, 0.05f, 0.02f).Burst(0.14f, 0.04f, 0.9f, 1500, 9000, 0.006f)
            .Thump(0.14f, 0.05f, 320, 200, 0.4f, 0.012f).ToClip("draw", 0.4f));
    private static readonly Lazy<AudioClip> heartbeat = new(() =>
        new Synth(0.5f).Thump(0, 0.18f, 70, 45, 1f, 0.05f).Thump(0.2f, 0.18f, 62, 40, 0.7f, 0.05f).ToClip("heartbeat", 0.5f));
    private static readonly Lazy<AudioClip> impact = new(() =>
        new Synth(0.12f).Seed(12).Burst(0, 0.1f, 0.8f, 1500, 8000, 0.015f).ToClip("impact", 0.3f));

    private static readonly Lazy<AudioClip>[] effects =
        [hit, headHit, alienDeath, alienShot, alienStep, playerHurt, playerDeath, playerDrown, step, reload, empty, bladeHit, refill, pickup, draw, heartbeat, impact];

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
