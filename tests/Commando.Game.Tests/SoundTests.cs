/*
 * Checks the game's sound in two ways. Music, ambience and weapon clips are rendered straight to
 * sample arrays and measured for loudness, width, silence and likeness, with no game running. The
 * rest starts a World or a GameRig, steps the host, and reads the mixer, the audio sources or the
 * sound events in a memory trace. Changes to settings, music or health are followed by at least
 * one step before they are checked.
 */
using System.Numerics;
using Commando.Engine.Audio;
using Commando.Engine.Core;
using Commando.Game.framework.models;
using Commando.Game.framework;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.Tests;

public class SoundTests
{
    /// <summary>
    /// Turns an amplitude into decibels, so 0.1 gives -20. The floor of 1e-9 makes pure silence
    /// read -180 instead of minus infinity.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    public static TheoryData<int> Pieces => new() { 0, 1, 2, 3, 4 };

    // A piece as the mixer hears it: its band played from the start for the given seconds.
    private static (float[] Left, float[] Right) Play(Score score, double seconds, double from = 0)
    {
        // The band is rendered in order from its start, so a later passage is reached by skipping
        // frames first. Blocks hold 1024 frames and the last is cut to what remains: 2500 frames
        // render as 1024, 1024 and 452. The output is interleaved, left on even and right on odd
        // positions.
        var band = new Band(score);
        band.Skip((int)(from * Mixer.SampleRate));
        var frames = (int)(seconds * Mixer.SampleRate);
        var stereo = new float[frames * 2];
        for (var at = 0; at < frames; at += 1024) band.Render(stereo.AsSpan(at * 2, Math.Min(1024, frames - at) * 2));
        return (Enumerable.Range(0, frames).Select(i => stereo[2 * i]).ToArray(), Enumerable.Range(0, frames).Select(i => stereo[2 * i + 1]).ToArray());
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_piece_runs_three_minutes_in_stereo_at_its_loudness_and_its_sections_rise_and_fall(int piece)
    {
        var score = GameSounds.Music(piece);
        Assert.True(score.Seconds >= Music.LeastLength, $"{score.Name}: {score.Seconds:F0} s before it repeats");
        // Renders the whole piece once, since integrated loudness, range and dead air only mean
        // something over its full length.
        var (l, r) = Play(score, score.Seconds);
        var f = Loudness.Measure(l, r, Mixer.SampleRate);
        Assert.True(Math.Abs(f.Integrated - Mix.MenuMusic) < 1.5, $"{score.Name}: {f.Integrated:F1} LUFS");
        Assert.True(f.TruePeak < -1, $"{score.Name}: true peak {f.TruePeak:F1} dBFS");
        // A mono piece would have no side signal at all, so this lower limit proves a real stereo
        // image.
        Assert.True(f.SideToMid > -20, $"{score.Name}: side to mid {f.SideToMid:F1} dB");
        Assert.True(f.Range >= 3, $"{score.Name}: loudness range {f.Range:F1} LU");
        Assert.True(score.Sections.Count >= 5, $"{score.Name}: {score.Sections.Count} sections");
        // No 10 ms anywhere falls near silence.
        const int window = Mixer.SampleRate / 100;
        // The windows lie end to end, and a last one that is not full is left out.
        for (var at = 0; at + window <= l.Length; at += window)
        {
            double sum = 0;
            // Both channels' power is added per frame, so two equal channels at a steady 0.01 read
            // about -37 dB.
            for (var i = at; i < at + window; i++) sum += l[i] * l[i] + r[i] * r[i];
            Assert.True(Db(Math.Sqrt(sum / window)) > -50, $"{score.Name}: dead air at {at / (float)Mixer.SampleRate:F2} s");
        }
    }

    public static TheoryData<int> Themes => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_s_bed_is_wide_steady_and_never_silent_at_its_level(int theme)
    {
        var bed = new Ambience(Ambience.For(theme), 5);
        var frames = 30 * Mixer.SampleRate;
        var stereo = new float[frames * 2];
        // This loop has no shorter last block, so the frame count must be a multiple of 960;
        // otherwise the last span would run past the buffer and throw.
        for (var at = 0; at < frames; at += 960) bed.Render(stereo.AsSpan(at * 2, 960 * 2));
        // Render's output is scaled here by the ambience level, because the loudness target
        // applies to the bed after that scaling.
        var l = Enumerable.Range(0, frames).Select(i => stereo[2 * i] * Ambience.Level).ToArray();
        var r = Enumerable.Range(0, frames).Select(i => stereo[2 * i + 1] * Ambience.Level).ToArray();
        var f = Loudness.Measure(l, r, Mixer.SampleRate);
        Assert.True(Math.Abs(f.Integrated - Mix.Ambience) < 1.5, $"theme {theme}: {f.Integrated:F1} LUFS");
        Assert.Equal(0, f.LongestSilence);
        Assert.True(f.SideToMid > -10, $"theme {theme}: side to mid {f.SideToMid:F1} dB");
        Assert.True(f.SamplePeak < -12, $"theme {theme}: peak {f.SamplePeak:F1} dBFS");
    }

    [Fact]
    public void Round_the_loop_the_piece_runs_on_without_a_gap_or_a_jump()
    {
        var score = GameSounds.Music(2);
        // One second is taken from half a second before the end, which puts the loop point at the
        // middle sample.
        var (l, _) = Play(score, 1.0, score.Seconds - 0.5);
        // The average step between neighbouring samples is the yardstick for the step across the
        // loop, so the limit follows the music's own level and brightness.
        var typical = Enumerable.Range(1, l.Length - 1).Average(i => MathF.Abs(l[i] - l[i - 1]));
        var mid = l.Length / 2;
        Assert.True(MathF.Abs(l[mid] - l[mid - 1]) < typical * 8, "a jump at the loop");
        double Rms(int a, int b) => Math.Sqrt(l[a..b].Average(v => (double)v * v));
        // Looks at the 2400 samples just after the loop, since a piece that simply stopped there
        // could pass the jump check.
        Assert.True(Db(Rms(mid, mid + 2400)) > -45, "silence after the loop");
    }

    [Fact]
    public void Each_theme_s_piece_has_its_own_instruments_drums_speed_and_key()
    {
        var styles = Music.Styles;
        Assert.Equal(5, styles.Select(s => s.Name).Distinct().Count());
        // Speed and key are compared as a pair, so two pieces may share one of them but not both.
        Assert.Equal(5, styles.Select(s => (s.Bpm, s.Key)).Distinct().Count());
        Assert.Equal(5, styles.Select(s => string.Join(",", s.Parts.Take(4).Select(p => $"{p.Wave}{p.Cutoff}{p.Detune}"))).Distinct().Count());
        // Five styles need only four different kick and hat patterns, so one pair may share its
        // drums.
        Assert.True(styles.Select(s => string.Join("", s.Drums.Kick) + string.Join("", s.Drums.Hat)).Distinct().Count() >= 4);
    }

    [Fact]
    public void The_lead_comes_back_to_its_motif_and_no_two_bars_are_twins()
    {
        var score = GameSounds.Music(1);
        var lead = score.Notes.Where(n => n.Part == 0).ToList();
        Assert.NotEmpty(lead);
        // The motif: the steps between the first notes the lead plays, heard again in later sections.
        var first = lead.Take(4).ToList();
        // Steps are whole semitones, 12 times the base-2 log of the frequency ratio: 440 to 660 Hz
        // gives 7.02, rounded to 7. Comparing steps instead of pitches lets a transposed motif
        // count too.
        var steps = first.Zip(first.Skip(1), (a, b) => MathF.Round(12 * MathF.Log2(b.Hz / a.Hz))).ToArray();
        var again = 0;
        // Starts at 4 to pass over the motif's own notes; each later position is tried as the
        // start of a four-note group.
        for (var i = 4; i + 4 <= lead.Count; i++)
        {
            var s = Enumerable.Range(0, 3).Select(k => MathF.Round(12 * MathF.Log2(lead[i + k + 1].Hz / lead[i + k].Hz))).ToArray();
            if (s.SequenceEqual(steps) && lead[i].Start > score.Sections[2].Start) again++;
        }
        Assert.True(again >= 4, $"the motif comes back {again} times after the verse");

        // Every bar of the whole band differs from every other bar, even where the music repeats its idea.
        var barFrames = (int)Math.Round(4 * 60.0 / Music.Styles[1].Bpm * Mixer.SampleRate);
        // Integer division puts each note in its bar, and the offset inside the bar goes into the
        // text, so bars can be compared wherever they stand. A difference has to show in part,
        // offset, pitch to 0.1 Hz or velocity to 0.001.
        var bars = score.Notes.GroupBy(n => n.Start / barFrames)
            .Select(g => string.Join(";", g.Select(n => $"{n.Part}:{n.Start % barFrames}:{n.Hz:F1}:{n.Velocity:F3}"))).ToList();
        Assert.Equal(bars.Count, bars.Distinct().Count());
    }

    [Fact]
    public void Every_weapon_voice_is_a_sound_of_its_own_and_every_kind_of_weapon_fires_with_one()
    {
        var clips = Sfx.VoiceNames.Select(n => Sfx.Voice(n)!).ToList();
        foreach (var c in clips)
        {
            Assert.All(c.Samples, v => Assert.InRange(v, -0.9f, 0.9f));
            // The upper limit leaves headroom, and this peak check keeps a nearly silent clip from
            // passing it.
            Assert.Contains(c.Samples, v => MathF.Abs(v) > 0.2f);
        }
        // The inner loop starts at a + 1, so each pair is compared once and no clip with itself.
        for (var a = 0; a < clips.Count; a++)
            for (var b = a + 1; b < clips.Count; b++)
                Assert.False(clips[a].Samples.AsSpan().SequenceEqual(clips[b].Samples), $"{clips[a].name} and {clips[b].name} sound the same");

        // Walks the weapon tables, so a new row whose voice name has no sound fails here with its
        // key.
        foreach (var category in new[] { WeaponCategory.Primary, WeaponCategory.Secondary, WeaponCategory.Melee })
            foreach (var row in WeaponModels.Rows(category))
                Assert.True(Sfx.HasVoice(row.Voice), $"{row.Key} fires with '{row.Voice}', which the sound does not make");
    }

    [Fact]
    public void Every_gun_s_single_shot_is_within_4_LU_of_the_others_and_each_has_takes_of_its_own()
    {
        var loudness = new Dictionary<string, double>();
        // Leaves out the flamer and the blade and blunt voices, which are not single gunshots.
        foreach (var name in Sfx.VoiceNames.Where(n => n is not ("flamer" or "knife" or "blade" or "axe" or "blunt")))
        {
            Assert.True(Sfx.TryTakes(Sfx.Voice(name)!, out var takes), $"{name} has one take");
            Assert.True(takes.Length >= 2);
            Assert.False(takes[0].Samples.AsSpan().SequenceEqual(takes[1].Samples), $"{name}'s takes are one sound");
            // Each take is measured by itself, so one loud take cannot hide behind a quieter one
            // of the same gun.
            foreach (var t in takes) loudness[$"{name} {Array.IndexOf(takes, t)}"] = Loudness.ClipLoudness(t.Samples, t.frequency);
        }
        var (low, high) = (loudness.MinBy(p => p.Value), loudness.MaxBy(p => p.Value));
        Assert.True(high.Value - low.Value <= 4, $"{low.Key} {low.Value:F1} LUFS to {high.Key} {high.Value:F1} LUFS");
        // Together with the 4 LU spread, this places every take between 4.5 LU below and 0.5 LU
        // above Mix.Gun.
        Assert.InRange(high.Value, Mix.Gun - 0.5, Mix.Gun + 0.5);
    }

    [Fact]
    public void Clips_end_on_silence_and_a_gun_s_weight_sits_in_the_ear_s_range_not_only_in_a_thud()
    {
        // The last sample must be exactly 0, because a clip cut off at any other value clicks. The
        // flamer is left out, as its clip is played in a loop.
        foreach (var clip in Sfx.VoiceNames.Where(n => n != "flamer").Select(n => Sfx.Voice(n)!).Concat(GameSounds.Clips))
            Assert.True(clip.Samples[^1] == 0f, $"{clip.name} ends on {clip.Samples[^1]}");
        foreach (var name in new[] { "rifle", "pistol", "shotgun", "sniper", "magnum" })
        {
            // The bands are shares of the whole; the fourth, above 4 kHz, is not judged here.
            var (low, lowMid, highMid, _) = Loudness.Bands(Sfx.Voice(name)!.Samples, Mixer.SampleRate);
            Assert.True(lowMid + highMid >= 0.3 && low <= 0.6, $"{name}: {low:P0} under 250 Hz, {lowMid + highMid:P0} from 250 Hz to 4 kHz");
        }
    }

    [Fact]
    public void An_alien_s_shot_keeps_a_floor_across_the_room_where_a_plain_sound_fades_out()
    {
        var w = new World();
        var ear = w.Rt.Audio.Listener!;
        var far = ear.position + new Vector3(0, 0, -40f);
        // Both calls use the same point 40 m from the listener, so only the falloff settings make
        // the difference.
        var (_, plain) = w.Rt.Audio.Place(far);
        var (_, cue) = w.Rt.Audio.Place(far, GameAudio.Cue, 3f, 60f);
        // The factor 0.99 allows for rounding at the floor.
        Assert.True(cue >= GameAudio.Cue.Floor * 0.99f, $"a cue at 40 m plays at {cue:F2}");
        Assert.True(cue > 3 * plain, $"cue {cue:F2} against plain {plain:F2}");
    }

    /// <summary>
    /// Gains of 0 and 1 are exact to three decimals, while other values are upper limits: the first
    /// row accepts anything from 0.1 to 0.3. The rows also fix the axes, with negative z ahead and
    /// positive x to the right.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, 0f, 0.3f)]   // ahead: centred
    [InlineData(10f, 0f, 0.85f, 0.3f)]  // to the right
    [InlineData(-10f, 0f, -0.85f, 0.3f)] // to the left
    [InlineData(0f, 2f, 0f, 1f)]       // close behind: full level
    [InlineData(0f, -70f, 0f, 0f)]     // beyond hearing
    public void A_sound_in_the_world_is_panned_and_softened_by_where_it_is_from_the_listener(float x, float z, float pan, float gain)
    {
        var w = new World();
        var ear = w.Rt.Audio.Listener!;
        Assert.True(ear.IsChildOf(w.Player.transform), "the player's eyes are the listener");
        var (p, g) = w.Rt.Audio.Place(ear.position + new Vector3(x, 0, z));
        Assert.InRange(p, pan - 0.02f, pan + 0.02f);
        if (gain is 0f or 1f) Assert.Equal(gain, g, 3);
        else Assert.InRange(g, 0.1f, gain);
    }

    [Fact]
    public void Automatic_fire_overlaps_its_shots_so_each_tail_rings_under_the_next_up_to_the_cap()
    {
        // The alien has a million hit points so that it outlives the 150 frames and the firing is
        // not cut short.
        var w = new World(build: (rt, _) => World.StillAlien(rt, 12f).hitPoints = 1e6f);
        var rifle = Sfx.Voice(w.Weapons.current!.voice)!;
        var group = w.Rt.Audio.GroupOf(rifle);
        var most = 0;
        for (var i = 0; i < 150; i++)
        {
            w.Host.Step();
            // Keeps the highest number of this rifle's shots sounding in one frame. At least 3
            // proves that tails overlap, and more than 4 would break the cap.
            most = Math.Max(most, w.Rt.Audio.Mixer.Sounding(group));
        }
        Assert.True(w.Weapons.current.shotsFired >= 5, $"{w.Weapons.current.shotsFired} shots");
        Assert.InRange(most, 3, 4);
    }

    [Fact]
    public void The_options_volumes_set_the_mix_bus_when_they_change()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu");
        rig.Host.RunFor(0.2f);
        var mixer = rig.Runtime.Audio.Mixer;
        Assert.Equal(1f, mixer.MasterVolume);
        var settings = HostSettings.Of(rig.Runtime);
        // Bus volumes are the squares of the settings: 0.5 gives 0.25 and 0.8 gives 0.64. They are
        // read one step after MarkChanged.
        settings.MasterVolume = 0.5f;
        settings.MusicVolume = 0f;
        settings.EffectsVolume = 0.8f;
        settings.MarkChanged();
        rig.Host.Step();
        Assert.Equal(0.25f, mixer.MasterVolume, 4);
        Assert.Equal(0f, mixer.MusicVolume);
        Assert.Equal(0.64f, mixer.EffectsVolume, 4);
    }

    [Fact]
    public void A_scene_s_piece_starts_at_once_and_the_latest_asked_for_is_the_one_that_plays()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu");
        rig.Host.RunFor(0.2f);
        var am = AudioManager.instance!;
        var music = am.Sources[AudioManager.MusicSource];
        Assert.True(music.isPlaying, "the menus' piece did not start with the menu");
        // Two requests fall before the same step, so the first must leave no trace.
        am.WantMusic(3);
        am.WantMusic(2);
        rig.Host.Step();
        Assert.Equal("theme2-music", am.Playing!.Score.Name);
        Assert.True(music.isPlaying);
        Assert.Equal(AudioManager.MissionMusicLevel, music.volume, 3);
        // Asked again for the piece already playing, the music goes on where it is.
        var before = music.time;
        // A restart would set the playing time back, so time moving on shows that the repeated
        // request was ignored.
        am.WantMusic(2);
        rig.Host.Step(3);
        Assert.True(music.time > before);
    }

    [Fact]
    public void The_flame_roars_while_it_burns_and_fades_when_the_trigger_is_let_go()
    {
        var w = new World();
        // Weapon numbers start at one, so the list index is raised by one.
        var flamer = w.Rt.Service<WeaponCatalogue>().primary.FindIndex(d => d.kind == WeaponKind.Flamethrower) + 1;
        w.Weapons.Give(WeaponCategory.Primary, flamer);
        w.Host.RunFor(1f);
        var roar = w.Weapons.GetComponent<AudioSource>()!;
        // The input component is switched off before Fire is called directly, so that the trigger
        // follows this test's two calls.
        w.Input.enabled = false;
        w.Input.Fire(true);
        w.Host.RunFor(2f);
        Assert.True(roar.isPlaying);
        Assert.Equal(Sfx.Voice("flamer"), roar.clip);
        Assert.True(roar.loop, "the roar holds past the length of its clip");
        w.Input.Fire(false);
        w.Host.Step(2);
        Assert.False(roar.isPlaying);
        // The fade is under way: the voice is still in the mix for a moment, then gone.
        Assert.True(w.Rt.Audio.Mixer.ActiveVoices > 0);
        w.Host.RunFor(0.3f);
        Assert.Equal(0, w.Rt.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void The_fall_to_the_revive_offer_is_heard_even_right_after_another_hit()
    {
        var trace = Trace.ToMemory();
        var w = new World(trace: trace);
        // Both hits land without a step between them, and the second takes all the health that is
        // left; each must give its own sound.
        w.Fps.ApplyDamage(10f);
        w.Fps.ApplyDamage(w.Fps.hitPoints);
        Assert.True(w.Fps.hitPoints < 1f);
        w.Host.Step();
        Assert.Equal(2, Heard(trace, "player-hurt"));
    }

    /// <summary>
    /// Counts over the whole trace by plain text, so callers that want one period must subtract an
    /// earlier count. The match depends on the trace writing its JSON without spaces.
    /// </summary>
    private static int Heard(Trace trace, string clip) =>
        trace.Lines().Count(l => l.Contains("\"event\":\"sound\"") && l.Contains($"\"clip\":\"{clip}\""));

    [Fact]
    public void A_switch_is_heard_as_the_weapon_comes_up_and_low_health_as_a_heartbeat_that_quickens()
    {
        var trace = Trace.ToMemory();
        var w = new World(trace: trace);
        w.Switch(2);
        Assert.Equal(1, Heard(trace, "draw"));

        // Sits one hundredth below the low-health share, where the heartbeat is at its slow end.
        w.Fps.hitPoints = w.Fps.maximumHitPoints * (FPSPlayer.LowHealthShare - 0.01f);
        w.Host.RunFor(4f);
        var slow = Heard(trace, "heartbeat");
        w.Fps.hitPoints = 2f;
        w.Host.RunFor(4f);
        // Takes off the beats of the first period, so two spans of 4 s each are compared.
        var fast = Heard(trace, "heartbeat") - slow;
        Assert.InRange(slow, 3, 6);
        Assert.True(fast > slow, $"{slow} beats, then {fast} when nearly dead");

        w.Fps.hitPoints = w.Fps.maximumHitPoints;
        var before = Heard(trace, "heartbeat");
        w.Host.RunFor(3f);
        Assert.Equal(before, Heard(trace, "heartbeat"));
    }

    [Theory]
    [InlineData(true, "head-hit", "hit")]
    [InlineData(false, "hit", "head-hit")]
    public void A_bullet_in_an_alien_s_head_sounds_sharper_than_one_in_its_body(bool head, string heard, string notHeard)
    {
        var trace = Trace.ToMemory();
        EnemyAI? alien = null;
        var w = new World((rt, _) => alien = World.StillAlien(rt, 10f), trace: trace);
        alien!.hitPoints = 1e6f;
        // Recoil would move the aim between shots and could carry bullets from one zone to the
        // other.
        w.Weapons.current!.data.recoil = 0f;
        var look = w.Player.GetComponent<PlayerLook>()!;
        Transform? zone = null;
        foreach (var t in alien.transform.Children)
            if (t.gameObject.GetComponent<HitZone>() is { } z && z.isHead == head) { zone = t; break; }
        var eye = w.Weapons.eye!.position;
        // The head zone carries a sphere collider and the body zone a capsule, so the centre has
        // to be read from a different type in each case.
        var centre = head ? zone!.gameObject.GetComponent<Engine.Physics.SphereCollider>()!.center : zone!.gameObject.GetComponent<Engine.Physics.CapsuleCollider>()!.center;
        var target = zone.position + centre;
        // The pitch in degrees comes from the height difference over the distance along z: a
        // target 1 m higher at 10 m needs about 5.7.
        look.pitch = MathF.Atan2(target.Y - eye.Y, MathF.Abs(target.Z - eye.Z)) * 180f / MathF.PI;
        var before = trace.Lines().Count();
        w.Host.RunFor(1f);
        // The first frame's shot, before the aim was set, does not count.
        var lines = trace.Lines().Skip(before).ToList();
        Assert.Contains(lines, l => l.Contains($"\"clip\":\"{heard}\""));
        Assert.DoesNotContain(lines, l => l.Contains($"\"clip\":\"{notHeard}\""));
    }
}
