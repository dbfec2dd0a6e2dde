/*
 * Checks the game's sound: the one lasting AudioManager, its music and effects sources, the mute
 * switches and the mixer's levels, and also the switch to full screen at start. Most tests begin
 * with Menu(), which returns only once the music is playing, and then compare source times, clips
 * and loudness while the host runs frames. Sound state sits partly in statics such as
 * AudioManager.instance and Settings.SoundOn, so it outlives a scene. The full-screen tests start
 * the game through their own helper and share a store between runs.
 */
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.Tests;

public class AudioManagerTests
{
    private static GameRig Menu()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu");
        rig.Host.RunFor(0.2f);
        Assert.Equal("Menu", rig.Scene);
        // The music is written on a worker thread and starts when it is ready.
        var music = AudioManager.instance!.Sources[AudioManager.MusicSource];
        // Each poll runs a frame, because finished music is only picked up while the game is
        // stepping. The 30 s are real time, as the worker does not follow the game clock.
        Assert.True(SpinWait.SpinUntil(() => { rig.Host.Step(); return music.isPlaying; }, 30000), "the menu music never started");
        return rig;
    }

    /// <summary>
    /// Finds the live Settings in the current scene and fails if there is not exactly one.
    /// Destroyed objects are skipped so that a copy from an earlier scene is not counted.
    /// </summary>
    private static Settings SettingsOf(GameRig rig)
    {
        var list = new List<Settings>();
        foreach (var o in rig.Runtime.Objects)
            if (o.GetComponent<Settings>() is { } s && !o.IsDestroyed) list.Add(s);
        return Assert.Single(list);
    }

    [Fact]
    public void The_first_manager_stays_for_the_run_and_a_later_scene_s_copy_goes_without_restarting_the_music()
    {
        var rig = Menu();
        var first = AudioManager.instance!;
        Assert.Equal(3, first.Sources.Length);
        var music = first.Sources[AudioManager.MusicSource];
        Assert.True(music.isPlaying);
        Assert.Single(rig.Runtime.Objects, o => o.name == "AudioManager" && !o.IsDestroyed);
        rig.Host.RunFor(1f);
        var before = music.time;

        rig.Runtime.Scenes.Load("Menu");
        rig.Host.RunFor(0.5f);
        Assert.Same(first, AudioManager.instance);
        Assert.Single(rig.Runtime.Objects, o => o.name == "AudioManager" && !o.IsDestroyed);
        // At least 1 s had been played before the load, while music restarted by the new scene
        // would stand at about 0.5 s.
        Assert.True(music.time > before, "the music restarted");
    }

    [Fact]
    public void A_second_sound_cuts_off_the_first_and_numbers_outside_the_clips_play_nothing()
    {
        var rig = Menu();
        var am = AudioManager.instance!;
        var fx = am.Sources[AudioManager.EffectsSource];
        am.PlaySound(GameSounds.LevelComplete);
        rig.Host.Step(3);
        Assert.True(fx.isPlaying);
        am.PlaySound(GameSounds.Close);
        Assert.Same(GameSounds.Clips[GameSounds.Close], fx.clip);
        // No frame has run since the call, so the new clip must stand at its very beginning and
        // not take over the first sound's time.
        Assert.Equal(0f, fx.time);
        // These are the numbers just below and just above the valid range. They must leave the
        // current clip alone and, as the events below show, go untraced.
        am.PlaySound(-1);
        am.PlaySound(GameSounds.Clips.Length);
        Assert.Same(GameSounds.Clips[GameSounds.Close], fx.clip);
        var numbers = rig.Events("sound").Select(e => e.GetProperty("number").GetInt32()).ToList();
        Assert.Equal([GameSounds.LevelComplete, GameSounds.Close], numbers);
    }

    [Fact]
    public void Muted_music_plays_on_silently_and_unmuting_resumes_where_it_got_to()
    {
        var rig = Menu();
        var am = AudioManager.instance!;
        var music = am.Sources[AudioManager.MusicSource];
        am.StopMusic(true);
        Assert.Equal(0f, rig.Runtime.Audio.Loudness(music));
        var at = music.time;
        rig.Host.RunFor(1f);
        Assert.True(music.isPlaying);
        // Muting changes the loudness only: a second of play moves the music on by a second, with
        // 0.02 s allowed for frame steps.
        Assert.InRange(music.time - at, 0.98f, 1.02f);
        am.StopMusic(false);
        Assert.True(rig.Runtime.Audio.Loudness(music) > 0f);
        Assert.Equal([true, false], rig.Events("music").Select(e => e.GetProperty("muted").GetBoolean()));
    }

    [Fact]
    public void Sound_off_holds_across_scene_loads_but_not_across_a_restart()
    {
        var rig = Menu();
        var settings = SettingsOf(rig);
        // Taken while sound is still on, for comparison with the picture after the restart.
        var defaultPicture = settings.SoundButton!.sprite;
        settings.ToggleSound();
        Assert.False(Settings.SoundOn);
        Assert.Equal(0f, rig.Runtime.Audio.ListenerVolume);

        rig.Runtime.Scenes.Load("LevelSelection");
        rig.Host.RunFor(0.2f);
        rig.Runtime.Scenes.Load("Menu");
        rig.Host.RunFor(0.2f);
        var again = SettingsOf(rig);
        // The scene has built a new Settings object, so the choice can only have come from state
        // outside it.
        Assert.NotSame(settings, again);
        rig.Runtime.FindComponent<frontend.Menu>()!.ShowSettings();
        // The button's picture is read after the panel has been opened and a frame has run; index
        // 1 is the picture for sound off.
        rig.Host.Step();
        Assert.Same(again.SoundSprites[1], again.SoundButton!.sprite);
        Assert.Equal(0f, rig.Runtime.Audio.ListenerVolume);
        Assert.Equal(0f, rig.Runtime.Audio.Loudness(AudioManager.instance!.Sources[AudioManager.MusicSource]));

        // A second rig stands for a new run of the game, where the choice is forgotten and the
        // volume is back at 1.
        var restarted = Menu();
        Assert.True(Settings.SoundOn);
        Assert.Equal(1f, restarted.Runtime.Audio.ListenerVolume);
        restarted.Runtime.FindComponent<frontend.Menu>()!.ShowSettings();
        restarted.Host.Step();
        Assert.Same(defaultPicture, SettingsOf(restarted).SoundButton!.sprite);

        // Two toggles must return both the switch and the picture to where they began.
        SettingsOf(restarted).ToggleSound();
        SettingsOf(restarted).ToggleSound();
        Assert.True(Settings.SoundOn);
        Assert.Same(SettingsOf(restarted).SoundSprites[0], SettingsOf(restarted).SoundButton!.sprite);
    }

    [Fact]
    public void The_mix_starts_at_the_stored_levels_so_a_first_sound_never_leaks_at_full_level()
    {
        var rig = new GameRig(GameRig.Returning(), hostSettings: new HostSettings { EffectsVolume = 0f, MusicVolume = 0.5f });
        var mixer = rig.Runtime.Audio.Mixer;
        Assert.Equal(0f, mixer.EffectsVolume);
        // A stored 0.5 reaches the mixer as 0.25, so the stored level is not passed on unchanged.
        Assert.Equal(0.25f, mixer.MusicVolume);
        // Played before the first frame: not one sample of it may reach the output.
        mixer.Play(GameSounds.Clips[GameSounds.Click], new Engine.Audio.VoiceSettings());
        var out_ = new float[2 * 4800];
        mixer.Render(out_);
        // The check covers the whole output, so music must not have begun either; it is not muted
        // here.
        Assert.All(out_, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_button_s_click_sound_plays_on_the_press_before_the_click()
    {
        var rig = Menu();
        rig.Host.RunFor(1f); // the entry motions hand the buttons back to the pointer after 0.6 s
        var fx = AudioManager.instance!.Sources[AudioManager.EffectsSource];
        var button = rig.Runtime.Ui.FindButton("SettingsBtn")!;
        var centre = rig.Runtime.Ui.RectOf(button.targetGraphic!)!.Value.center;
        // Press and release are fed in separate frames, so the sound of the press can be read
        // before the click replaces it.
        rig.Host.Feed = i => i.SetPointer(centre, true);
        rig.Host.Step();
        Assert.Same(GameSounds.Clips[GameSounds.Click], fx.clip);
        rig.Host.Feed = i => i.SetPointer(centre, false);
        rig.Host.Step();
        // The release completes the click, which opens the settings and plays their sound on the
        // same source.
        Assert.Same(GameSounds.Clips[GameSounds.Open], fx.clip);
    }

    [Fact]
    public void Every_interface_clip_is_heard_and_within_full_scale()
    {
        // Guards against clips that are too short, clipped or close to silent; an empty clip fails
        // the length check first.
        foreach (var clip in GameSounds.Clips)
        {
            Assert.True(clip.length > 0.03f, clip.name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(Engine.Audio.Loudness.ClipLoudness(clip.Samples, clip.frequency) > -30, $"{clip.name} is barely heard");
        }
    }

    /// <summary>
    /// Starts the game on a given store and hands that store back, so a test can start again with
    /// what the first run saved.
    /// </summary>
    private static (Runtime Runtime, HeadlessHost Host, MemoryStore Store) Start(MemoryStore store, bool windowed)
    {
        // Each start is a new run of the game, as a host would begin it.
        StaticSlots.ResetAll();
        var rt = new Runtime(store, new Log());
        CommandoGame.Start(rt, new LaunchOptions { Windowed = windowed, ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });
        return (rt, new HeadlessHost(rt), store);
    }

    [Fact]
    public void The_first_start_leaves_full_screen_and_enters_it_a_second_later_and_later_starts_leave_it_alone()
    {
        var (rt, host, store) = Start(GameRig.Returning(), windowed: false);
        Assert.False(rt.Screen.FullScreen);
        // Stops just short of the second; the further 0.1 s bring the total to 1.05 s and past it.
        host.RunFor(0.95f);
        Assert.False(rt.Screen.FullScreen);
        Assert.False(store.HasKey(StoreKeys.EnableFullScreen));
        host.RunFor(0.1f);
        Assert.True(rt.Screen.FullScreen);
        // The mark is stored only once full screen has been entered, and it is what keeps the next
        // start from switching.
        Assert.Equal(1, store.GetInt(StoreKeys.EnableFullScreen));

        var (rt2, host2, _) = Start(store, windowed: false);
        rt2.Screen.FullScreen = false; // the player left it with F11
        host2.RunFor(2f);
        Assert.False(rt2.Screen.FullScreen);
    }

    [Fact]
    public void Windowed_starts_stay_in_the_window_and_keep_the_switch_for_a_later_start()
    {
        var (rt, host, store) = Start(GameRig.Returning(), windowed: true);
        host.RunFor(2f);
        Assert.False(rt.Screen.FullScreen);
        // With no mark stored, a later start without the windowed option can still make its one
        // switch.
        Assert.False(store.HasKey(StoreKeys.EnableFullScreen));
    }
}
