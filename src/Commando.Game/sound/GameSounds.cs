using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>The game's music and sounds, synthesised when first needed; nothing is downloaded.</summary>
public static class GameSounds
{
    /// <summary>Sound numbers of <see cref="Clips"/>, the interface sounds that buttons and screens play by number.</summary>
    public const int SoftClick = 0, Click = 1, Open = 2, Close = 3, LevelComplete = 4, LevelFailed = 5,
        Banner = 6, Hit = 7, Coins = 8, Revive = 9;

    private static readonly Lazy<AudioClip[]> clips = new(BuildClips);

    /// <summary>The interface sounds, indexed by sound number.</summary>
    public static AudioClip[] Clips => clips.Value;

    private static readonly Lazy<Score>[] music =
    [
        new(() => sound.Music.Write(sound.Music.Styles[0])),
        new(() => sound.Music.Write(sound.Music.Styles[1])),
        new(() => sound.Music.Write(sound.Music.Styles[2])),
        new(() => sound.Music.Write(sound.Music.Styles[3])),
        new(() => sound.Music.Write(sound.Music.Styles[4])),
    ];

    /// <summary>Piece numbers: the menus' piece, and mission themes 1 to 4 by their own numbers.</summary>
    public const int MenuPiece = 0;

    /// <summary>A piece of music, written out the first time it is asked for (a few milliseconds: its notes, not its sound).</summary>
    /// <remarks>A number outside 0 to 4 plays theme 1's.</remarks>
    public static Score Music(int piece) => music[piece is >= 0 and <= 4 ? piece : 1].Value;

    private static readonly Lazy<AudioClip[]> cell = new(() =>
    [
        new Synth(1.2f).Tone(0, 1.1f, 110, 660, 0.6f, Wave.Saw, 0.05f, 0.3f).Tone(0.2f, 0.9f, 220, 1320, 0.2f, Wave.Sine).ToClipLoudness("cell-charge", Mix.Handling),
        // A whole number of cycles of both tones, so the hum loops without a seam.
        new Synth(1f).Tone(0, 1f, 96, 96, 0.5f, Wave.Saw, 0f, 0f).Tone(0, 1f, 192, 192, 0.2f, Wave.Sine, 0f, 0f).ToClipLoudness("cell-hum", Mix.CellHum),
        new Synth(0.9f).Tone(0, 0.3f, Synth.Note(84), Synth.Note(84), 0.5f, Wave.Triangle, 0.005f, 0.25f)
            .Tone(0.18f, 0.7f, Synth.Note(91), Synth.Note(91), 0.5f, Wave.Triangle, 0.005f, 0.6f).ToClipLoudness("cell-ready", Mix.Sting),
        new Synth(0.7f).Tone(0, 0.6f, 300, 1800, 0.6f, Wave.Square, 0.002f, 0.4f).Noise(0, 0.2f, 0.3f, 0.5f).ToClipLoudness("cell-collect", Mix.Sting),
    ]);

    /// <summary>The nuclear cell's sounds: charging starts, the charging hum, charged, collected.</summary>
    public static AudioClip CellCharge => cell.Value[0];
    public static AudioClip CellHum => cell.Value[1];
    public static AudioClip CellReady => cell.Value[2];
    public static AudioClip CellCollect => cell.Value[3];

    private static AudioClip[] BuildClips() =>
    [
        new Synth(0.06f).Tone(0, 0.05f, 1400, 900, 0.5f, Wave.Triangle, 0.001f, 0.04f).ToClipLoudness("soft-click", Mix.Interface - 2f),
        new Synth(0.08f).Tone(0, 0.07f, 2200, 1200, 0.6f, Wave.Square, 0.001f, 0.06f).Noise(0, 0.02f, 0.3f, 0.3f).ToClipLoudness("click", Mix.Interface),
        new Synth(0.3f).Tone(0, 0.28f, 420, 980, 0.6f, Wave.Triangle, 0.01f, 0.12f).Tone(0.05f, 0.22f, 840, 1960, 0.2f, Wave.Sine).ToClipLoudness("open", Mix.Interface),
        new Synth(0.28f).Tone(0, 0.26f, 900, 360, 0.6f, Wave.Triangle, 0.005f, 0.14f).ToClipLoudness("close", Mix.Interface),
        Sting([72, 76, 79, 84], 0.13f, "level-complete"),
        Sting([67, 63, 60, 55], 0.22f, "level-failed"),
        Sting([79, 84, 88], 0.09f, "banner"),
        Sfx.Hit,
        new Synth(0.4f).Tone(0, 0.12f, Synth.Note(88), Synth.Note(88), 0.4f, Wave.Square, 0.002f, 0.08f)
            .Tone(0.09f, 0.3f, Synth.Note(93), Synth.Note(93), 0.4f, Wave.Square, 0.002f, 0.25f).ToClipLoudness("coins", Mix.Interface + 2f),
        new Synth(0.9f).Tone(0, 0.8f, 220, 880, 0.5f, Wave.Triangle, 0.02f, 0.4f).Tone(0.1f, 0.7f, 330, 1320, 0.25f, Wave.Sine, 0.02f, 0.4f)
            .ToClipLoudness("revive", Mix.Sting),
    ];

    // A short fanfare or fall of notes, each ringing over the next, over a low root.
    private static AudioClip Sting(int[] notes, float step, string name)
    {
        var total = step * notes.Length + 0.9f;
        var s = new Synth(total);
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Note(notes[i]);
            var length = i == notes.Length - 1 ? 0.9f : step * 1.6f;
            s.Tone(i * step, length, f, f, 0.45f, Wave.Square, 0.004f, length * 0.7f);
            s.Tone(i * step, length, f * 2f, f * 2f, 0.12f, Wave.Sine, 0.004f, length * 0.7f);
        }
        s.Tone(0, total - 0.05f, Synth.Note(notes[0] - 24), Synth.Note(notes[0] - 24), 0.35f, Wave.Triangle, 0.01f, 0.6f);
        return s.ToClipLoudness(name, Mix.Sting);
    }
}
