using Commando.Engine.Audio;
using Raylib_cs;
using RlWave = Raylib_cs.Wave;

namespace Commando.Desktop;

/// <summary>Makes the engine's audio sources heard through raylib; silent where no audio device opens.</summary>
public sealed class AudioPlayer : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public long SeenFrame;
    }

    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();
    private long frame;

    public AudioPlayer(Engine.Core.Log log)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Warn("No audio device could be opened; the game runs silently");
    }

    public bool Ready { get; }

    public void Update(AudioSystem audio)
    {
        if (!Ready) return;
        frame++;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!voices.TryGetValue(source, out var voice))
            {
                voice = new Voice();
                voices[source] = voice;
            }
            voice.SeenFrame = frame;
            var clip = source.isPlaying ? source.clip : null;
            if (clip is null)
            {
                Silence(voice);
                continue;
            }
            if (voice.Clip != clip || voice.PlayCount != source.PlayCount)
            {
                Silence(voice);
                voice.Sound = Raylib.LoadSoundAlias(SoundOf(clip));
                voice.Clip = clip;
                voice.PlayCount = source.PlayCount;
                Raylib.SetSoundVolume(voice.Sound, audio.Loudness(source));
                Raylib.PlaySound(voice.Sound);
            }
            else if (source.loop && !Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }
            Raylib.SetSoundVolume(voice.Sound, audio.Loudness(source));
        }

        // Sources that were disabled or destroyed fall silent.
        gone.Clear();
        foreach (var (source, voice) in voices)
            if (voice.SeenFrame != frame) gone.Add(source);
        foreach (var source in gone)
        {
            Silence(voices[source]);
            voices.Remove(source);
        }
    }

    private static void Silence(Voice voice)
    {
        if (voice.Clip is null) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
        voice.Clip = null;
        voice.PlayCount = -1;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        unsafe
        {
            fixed (short* data = pcm)
            {
                var wave = new RlWave
                {
                    SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voice in voices.Values) Silence(voice);
        voices.Clear();
        foreach (var sound in clips.Values) Raylib.UnloadSound(sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
