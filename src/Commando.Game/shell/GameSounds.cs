/*
 * Builds the game's interface sounds, nuclear cell sounds and two music tracks out of tones and
 * noise laid into Synth buffers, which ToClip turns into named clips. Each group sits behind its
 * own Lazy, so the first read of a property synthesises that whole group and later reads share the
 * same clips. Callers pick an interface sound by indexing Clips with the sound number constants,
 * while the cell sounds and the music have properties of their own.
 */
using Commando.Engine.Audio;

namespace Commando.Game.shell;

/// <summary>The game's music and sounds, synthesised once at start; nothing is downloaded.</summary>
public static class GameSounds
{
    /// <summary>Sound numbers of <see cref="Clips"/>.</summary>
    public const int SoftClick = 0, Click = 1, Open = 2, Close = 3, LevelComplete = 4, LevelFailed = 5,
        Gunshot = 6, Hit = 7, Coins = 8;

    /// <summary>
    /// Lazy runs its builder once even when several threads ask together; if the builder throws,
    /// the same exception is thrown again at every later read.
    /// </summary>
    private static readonly Lazy<AudioClip[]> clips = new(BuildClips);
    private static readonly Lazy<AudioClip> menuMusic = new(() => BuildMusic(mission: false));
    private static readonly Lazy<AudioClip> missionMusic = new(() => BuildMusic(mission: true));

    /// <summary>The interface and game sounds, indexed by sound number.</summary>
    public static AudioClip[] Clips => clips.Value;

    /// <summary>The looping track of the menus.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;

    /// <summary>The looping track of the missions.</summary>
    public static AudioClip MissionMusic => missionMusic.Value;

    /// <summary>
    /// The order of entries is fixed by the four properties below, which read them by index 0 to 3.
    /// </summary>
    private static readonly Lazy<AudioClip[]> cell = new(() =>
    [
        new Synth(1.2f).Tone(0, 1.1f, 110, 660, 0.6f, Wave.Saw, 0.05f, 0.3f).Tone(0.2f, 0.9f, 220, 1320, 0.2f, Wave.Sine).ToClip("cell-charge", 0.7f),
        new Synth(1f).Tone(0, 1f, 96, 96, 0.5f, Wave.Saw, 0.01f, 0.01f).Tone(0, 1f, 192, 194, 0.2f, Wave.Sine, 0.01f, 0.01f).ToClip("cell-hum", 0.45f),
        new Synth(0.9f).Tone(0, 0.3f, Synth.Note(84), Synth.Note(84), 0.5f, Wave.Triangle, 0.005f, 0.25f)
            .Tone(0.18f, 0.7f, Synth.Note(91), Synth.Note(91), 0.5f, Wave.Triangle, 0.005f, 0.6f).ToClip("cell-ready", 0.7f),
        new Synth(0.7f).Tone(0, 0.6f, 300, 1800, 0.6f, Wave.Square, 0.002f, 0.4f).Noise(0, 0.2f, 0.3f, 0.5f).ToClip("cell-collect", 0.7f),
    ]);

    /// <summary>The nuclear cell's sounds: charging starts, the charging hum, charged, collected.</summary>
    public static AudioClip CellCharge => cell.Value[0];
    public static AudioClip CellHum => cell.Value[1];
    public static AudioClip CellReady => cell.Value[2];
    public static AudioClip CellCollect => cell.Value[3];

    /// <summary>
    /// An entry's position is its sound number, so the order must match the constants above:
    /// SoftClick is 0 and Coins, the last, is 8. An entry inserted midway shifts every sound after
    /// it.
    /// </summary>
    private static AudioClip[] BuildClips() =>
    [
        new Synth(0.06f).Tone(0, 0.05f, 1400, 900, 0.5f, Wave.Triangle, 0.001f, 0.04f).ToClip("soft-click", 0.5f),
        new Synth(0.08f).Tone(0, 0.07f, 2200, 1200, 0.6f, Wave.Square, 0.001f, 0.06f).Noise(0, 0.02f, 0.3f, 0.3f).ToClip("click", 0.6f),
        new Synth(0.3f).Tone(0, 0.28f, 420, 980, 0.6f, Wave.Triangle, 0.01f, 0.12f).Tone(0.05f, 0.22f, 840, 1960, 0.2f, Wave.Sine).ToClip("open", 0.7f),
        new Synth(0.28f).Tone(0, 0.26f, 900, 360, 0.6f, Wave.Triangle, 0.005f, 0.14f).ToClip("close", 0.7f),
        Sting(new[] { 72, 76, 79, 84 }, 0.13f, "level-complete"),
        Sting(new[] { 67, 63, 60, 55 }, 0.22f, "level-failed"),
        new Synth(0.35f).Noise(0, 0.32f, 1f, 0.35f, 0.001f, 0.3f).Tone(0, 0.12f, 160, 45, 0.9f, Wave.Sine, 0.001f, 0.1f).ToClip("gunshot", 0.9f),
        new Synth(0.14f).Noise(0, 0.12f, 0.7f, 0.6f, 0.001f, 0.1f).Tone(0, 0.1f, 240, 90, 0.6f, Wave.Square, 0.001f, 0.08f).ToClip("hit", 0.7f),
        new Synth(0.4f).Tone(0, 0.12f, Synth.Note(88), Synth.Note(88), 0.4f, Wave.Square, 0.002f, 0.08f)
            .Tone(0.09f, 0.3f, Synth.Note(93), Synth.Note(93), 0.4f, Wave.Square, 0.002f, 0.25f).ToClip("coins", 0.6f),
    ];

    // A short fanfare or fall of notes, each ringing over the next, over a low root.
    private static AudioClip Sting(int[] notes, float step, string name)
    {
        // Four notes at a step of 0.13 s give 1.42 s; the last note starts at 0.39 s and ends at
        // 1.29 s, inside the buffer.
        var total = step * notes.Length + 0.9f;
        var s = new Synth(total);
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Note(notes[i]);
            // A length of 1.6 steps makes each note overlap the next by 0.6 of a step, 0.078 s at
            // a step of 0.13 s; the last is held for 0.9 s.
            var length = i == notes.Length - 1 ? 0.9f : step * 1.6f;
            s.Tone(i * step, length, f, f, 0.45f, Wave.Square, 0.004f, length * 0.7f);
            // Doubling the frequency adds a quieter octave above the note.
            s.Tone(i * step, length, f * 2f, f * 2f, 0.12f, Wave.Sine, 0.004f, length * 0.7f);
        }
        s.Tone(0, total - 0.05f, Synth.Note(notes[0] - 24), Synth.Note(notes[0] - 24), 0.35f, Wave.Triangle, 0.01f, 0.6f);
        return s.ToClip(name, 0.8f);
    }

    // Eight bars in A minor: bass, a soft pad and an arpeggio; the mission track is faster and has drums.
    private static AudioClip BuildMusic(bool mission)
    {
        var bpm = mission ? 128f : 96f;
        // Seconds per beat: 0.625 for the menus and about 0.469 for missions, so 32 beats last 20
        // s and 15 s.
        var beat = 60f / bpm;
        const int bars = 8;
        var s = new Synth(bars * 4 * beat);
        // The root comes first in each chord, which the bass line relies on; the four chords are
        // played twice over the eight bars.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            var t0 = bar * 4 * beat;
            foreach (var n in chord)
                s.Tone(t0, 4 * beat, Synth.Note(n), Synth.Note(n), 0.07f, Wave.Saw, 0.3f, 0.6f);
            var root = Synth.Note(chord[0] - 24);
            for (var b = 0; b < 8; b++)
            {
                var len = beat * 0.45f;
                // Eight bass notes per bar, half a beat apart; each lasts 0.45 of a beat, leaving
                // a short gap before the next.
                s.Tone(t0 + b * beat / 2, len, root, root, mission ? 0.3f : 0.22f, mission ? Wave.Square : Wave.Triangle, 0.005f, len * 0.6f);
            }
            for (var k = 0; k < 8; k++)
            {
                // Cycles through the chord an octave up, then two octaves up from the fifth note:
                // 57, 60, 64 gives 69, 72, 76, 69, 84, 88, 81, 84.
                var n = chord[k % 3] + 12 + (k >= 4 ? 12 : 0);
                var f = Synth.Note(n);
                s.Tone(t0 + k * beat / 2, beat * 0.4f, f, f, mission ? 0.08f : 0.1f, Wave.Triangle, 0.005f, beat * 0.3f);
            }
            // Everything below in this loop is heard in the mission track only.
            if (!mission) continue;
            for (var b = 0; b < 4; b++)
            {
                var t = t0 + b * beat;
                s.Tone(t, 0.16f, 130, 45, 0.55f, Wave.Sine, 0.001f, 0.12f);
                // Counting from 0, the odd values are the second and fourth beats of the bar.
                if (b % 2 == 1) s.Noise(t, 0.14f, 0.3f, 0.2f, 0.001f, 0.12f);
                s.Noise(t + beat / 2, 0.04f, 0.12f, 0f, 0.001f, 0.03f);
            }
        }
        return s.ToClip(mission ? "mission-music" : "menu-music", 0.6f);
    }
}
