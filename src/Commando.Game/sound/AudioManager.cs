using Commando.Engine.Audio;
using Commando.Engine.Core;
using Commando.Game.shell;

namespace Commando.Game.sound;

/// <summary>The sound service: music on source 1, numbered interface sounds one at a time on source 2.</summary>
/// <remarks>The first one of the run stays across scene loads; any later one removes its own object at once, so the music never restarts.</remarks>
public sealed class AudioManager : Component
{
    /// <summary>The audio manager's object: source 0 unused, 1 the music, 2 the interface sounds.</summary>
    public static AudioManager Create(Runtime rt)
    {
        var obj = rt.CreateObject("AudioManager");
        obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioSource>(s =>
        {
            s.loop = true;
            s.bus = AudioBus.Music;
            s.fadeOut = 0.4f;
        });
        obj.AddComponent<AudioSource>(s => s.volume = 0.9f);
        // Last, so it finds its sources however the object was made.
        return obj.AddComponent<AudioManager>(m => m.SoundClips = GameSounds.Clips);
    }

    /// <summary>Index in <see cref="Sources"/> of the music source.</summary>
    public const int MusicSource = 1;
    /// <summary>Index in <see cref="Sources"/> of the effects source.</summary>
    public const int EffectsSource = 2;

    [StaticSlot] public static AudioManager? instance;

    public AudioSource[] Sources = [];
    public AudioClip?[] SoundClips = [];

    protected override void OnAdded()
    {
        if (instance is null || instance.gameObject.IsDestroyed) Register(ref instance);
    }

    protected override void OnCreate()
    {
        if (instance != this)
        {
            // Hidden first, so its sources never start before the object goes.
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        if (transform.parent is null) Runtime.KeepAcrossLoads(gameObject);
        var list = new List<AudioSource>();
        foreach (var c in gameObject.Components)
            if (c is AudioSource s) list.Add(s);
        Sources = list.ToArray();
        ApplyVolumes();
        if (Sources.Length <= EffectsSource) Log.Warn($"AudioManager on '{name}' has {Sources.Length} audio sources; music and sounds need 3");
    }

    private int appliedRevision = -1;

    // The piece the latest scene asked for, until it plays; the run starts with the menus' piece.
    private int wantedPiece = GameSounds.MenuPiece;

    protected override void OnFrame()
    {
        ApplyVolumes();
        if (wantedPiece < 0 || Sources.Length <= MusicSource) return;
        // A mission's piece sits under the fight; the menus' piece is the menus' main sound.
        Sources[MusicSource].volume = wantedPiece == GameSounds.MenuPiece ? 1f : MissionMusicLevel;
        PlayMusic(GameSounds.Music(wantedPiece));
        var (size, damping, wet) = Rooms.For(wantedPiece);
        Runtime.Audio.Mixer.SetRoom(size, damping, wet);
        wantedPiece = -1;
    }

    /// <summary>The music source's level under a mission's piece, against the menus' piece at 1.</summary>
    public static readonly float MissionMusicLevel = MathF.Pow(10f, (Mix.MissionMusic - Mix.MenuMusic) / 20f);

    /// <summary>Asks for a piece of music (<see cref="GameSounds.MenuPiece"/>, or a mission theme's number); it starts at once.</summary>
    public void WantMusic(int piece)
    {
        wantedPiece = piece;
        OnFrame();
    }

    /// <summary>The band playing the music now, or null.</summary>
    public Band? Playing => Sources.Length > MusicSource ? Sources[MusicSource].stream as Band : null;

    /// <summary>The options' master, music and effects volumes on the mix bus, whenever the options change.</summary>
    internal void ApplyVolumes()
    {
        var settings = HostSettings.Of(Runtime);
        if (settings.Revision == appliedRevision) return;
        appliedRevision = settings.Revision;
        var mixer = Runtime.Audio.Mixer;
        mixer.MasterVolume = Gain(settings.MasterVolume);
        mixer.MusicVolume = Gain(settings.MusicVolume);
        mixer.EffectsVolume = Gain(settings.EffectsVolume);
    }

    /// <summary>Puts the mix's buses at the player's stored levels before anything sounds, so no sound starts at full level.</summary>
    public static void StartMix(Runtime rt)
    {
        var s = HostSettings.Of(rt);
        rt.Audio.Mixer.StartAt(Gain(s.MasterVolume), Gain(s.MusicVolume), Gain(s.EffectsVolume));
    }

    /// <summary>A slider's position (0 to 1) as a level: squared, so half way sounds about half as loud (-12 dB).</summary>
    public static float Gain(float slider) => float.IsFinite(slider) ? Math.Clamp(slider, 0f, 1f) * Math.Clamp(slider, 0f, 1f) : 1f;

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    /// <summary>Plays sound number <paramref name="sound"/> on the effects source; whatever it was playing fades out in a few milliseconds.</summary>
    public void PlaySound(int sound)
    {
        if (sound < 0 || sound >= SoundClips.Length || SoundClips[sound] is not { } clip || Sources.Length <= EffectsSource) return;
        var fx = Sources[EffectsSource];
        fx.clip = clip;
        fx.Play();
        Trace.Begin("sound").Int("number", sound).End();
    }

    /// <summary>Mutes or unmutes the music; it keeps playing underneath, so unmuting resumes it where it has got to.</summary>
    public void StopMusic(bool mute)
    {
        if (Sources.Length <= MusicSource) return;
        Sources[MusicSource].mute = mute;
        Trace.Begin("music").Bool("muted", mute).End();
    }

    /// <summary>Switches the music to another piece, keeping the mute flag; the same piece goes on uninterrupted.</summary>
    public void PlayMusic(Score piece)
    {
        if (Sources.Length <= MusicSource) return;
        var music = Sources[MusicSource];
        if (music.stream is Band band && band.Score == piece && music.isPlaying) return;
        music.clip = null;
        music.stream = new Band(piece);
        music.loop = true;
        music.bus = AudioBus.Music;
        // The old piece fades under the new one's start instead of stopping dead.
        music.fadeOut = 0.4f;
        music.Play();
        Trace.Begin("piece").Str("name", piece.Name).End();
    }
}

/// <summary>Asks the audio manager for the scene's own piece of music when the scene starts.</summary>
public sealed class SceneMusic : Component
{
    /// <summary><see cref="GameSounds.MenuPiece"/>, or a mission theme's number.</summary>
    public int piece = GameSounds.MenuPiece;

    protected override void OnStart() => AudioManager.instance?.WantMusic(piece);
}
