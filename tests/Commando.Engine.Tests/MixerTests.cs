/*
 * Exercises the mixer by pulling audio from it by hand and comparing the output with what the
 * clips and settings predict. Play adds a voice, and time moves on as Render takes interleaved
 * stereo frames, so the tests count time in frames at 48 kHz. Output comes out 96 frames late
 * because of the limiter, which is why comparisons shift by that delay or look well past it. The
 * constant clips turn any gain into a level that can be read straight from one sample.
 */
using Commando.Engine.Audio;

namespace Commando.Engine.Tests;

public class MixerTests
{
    private const int Delay = 96; // the limiter's look-ahead, in frames

    private static AudioClip Constant(float value, int frames, string name = "dc") =>
        new(name, Mixer.SampleRate, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>
    /// A whole number of cycles fits the clip, so its end runs smoothly into its start when it
    /// loops.
    /// </summary>
    private static AudioClip Sine(int cycles, int frames, float amp) =>
        new("sine", Mixer.SampleRate, Enumerable.Range(0, frames).Select(i => amp * MathF.Sin(2f * MathF.PI * cycles * i / frames)).ToArray());

    /// <summary>
    /// Pulls the frames in blocks as a device would, the last one shorter if they do not divide
    /// evenly. The result holds left and right alternately, so frame i is at 2i and 2i + 1.
    /// </summary>
    private static float[] Render(Mixer m, int frames, int block = 480)
    {
        var all = new float[frames * 2];
        for (var at = 0; at < frames; at += block)
        {
            var n = Math.Min(block, frames - at);
            m.Render(all.AsSpan(at * 2, n * 2));
        }
        return all;
    }

    private static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

    /// <summary>
    /// 37 does not divide the 1000-frame clip, so the loop point falls inside blocks; 4096 makes
    /// one block span several loops.
    /// </summary>
    [Theory]
    [InlineData(480)]
    [InlineData(37)]
    [InlineData(4096)]
    public void A_looping_voice_repeats_its_clip_sample_for_sample_across_the_loop_and_any_block_size(int block)
    {
        var m = new Mixer();
        var clip = Sine(3, 1000, 0.5f);
        m.Play(clip, new VoiceSettings { Loop = true, Bus = AudioBus.Music });
        var left = Left(Render(m, 5000, block));
        for (var i = Delay; i < left.Length; i++)
            Assert.True(MathF.Abs(left[i] - clip.Samples[(i - Delay) % 1000]) < 1e-5f, $"frame {i}");
    }

    [Fact]
    public void A_voice_plays_until_its_last_sample_has_been_taken_however_late_the_taking_starts()
    {
        var m = new Mixer();
        var h = m.Play(Constant(0.3f, 1000), new VoiceSettings());
        Assert.True(m.IsPlaying(h));
        // Nothing has been pulled yet: a device that starts late loses nothing.
        Render(m, 999);
        Assert.True(m.IsPlaying(h));
        // The first pull left one sample of the 1000; asking for two takes it and runs past the
        // end.
        Render(m, 2);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void A_full_group_fades_its_oldest_voice_and_the_others_ring_on()
    {
        var m = new Mixer();
        var g = m.NewGroup();
        // The fifth play exceeds the cap of 4 and takes the place of the first. A stolen voice
        // stops counting as playing or sounding at once, yet stays among the active voices until
        // its fade has run.
        var shots = Enumerable.Range(0, 5).Select(_ => m.Play(Constant(0.1f, 48000), new VoiceSettings { Group = g, Cap = 4, StealFade = 0.01f })).ToList();
        Assert.Equal(4, m.Sounding(g));
        Assert.False(m.IsPlaying(shots[0]));
        Assert.All(shots.Skip(1), h => Assert.True(m.IsPlaying(h)));
        Assert.Equal(5, m.ActiveVoices); // the oldest is still fading
        // The 0.01 s steal fade is 480 frames; the other 10 are margin.
        Render(m, 480 + 10);
        Assert.Equal(4, m.ActiveVoices);
        // Another kind of sound is not held back by the full group.
        m.Play(Constant(0.1f, 100), new VoiceSettings { Group = m.NewGroup(), Cap = 1 });
        Assert.Equal(5, m.ActiveVoices);
    }

    /// <summary>
    /// Different routes to silence: one voice stopped or muted, or a level above it set to zero.
    /// The name goes into the failure message.
    /// </summary>
    public static TheoryData<string, Action<Mixer, VoiceHandle>> Cuts => new()
    {
        { "stop", (m, h) => m.Stop(h) },
        { "mute", (m, h) => m.Set(h, 1f, 0f, muted: true) },
        { "sound switch", (m, _) => m.ListenerVolume = 0f },
        { "master level", (m, _) => m.MasterVolume = 0f },
        { "effects level", (m, _) => m.EffectsVolume = 0f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_stop_mute_and_level_change_fades_in_milliseconds_and_never_jumps(string why, Action<Mixer, VoiceHandle> cut)
    {
        var m = new Mixer();
        // The fade-in keeps the voice's own start from counting as a jump, since the clip begins
        // straight at 0.5.
        var h = m.Play(Constant(0.5f, 48000), new VoiceSettings { FadeIn = 0.01f });
        var before = Left(Render(m, 1000));
        cut(m, h);
        var after = Left(Render(m, 2000));
        // Both renders are joined so that the step at the moment of the cut is measured too.
        var all = before.Concat(after).ToArray();
        var jump = 0f;
        for (var i = 1; i < all.Length; i++) jump = MathF.Max(jump, MathF.Abs(all[i] - all[i - 1]));
        // A limit of 0.01 per frame means that falling from 0.5 has to take more than 50 frames,
        // about a millisecond.
        Assert.True(jump < 0.01f, $"{why}: a step of {jump}");
        // Gone within 20 ms (the fade plus the limiter's look-ahead), to exact digital silence.
        Assert.All(after.Skip(960), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_limiter_holds_peaks_under_the_ceiling_and_leaves_a_quiet_mix_untouched()
    {
        var m = new Mixer();
        // Four identical sines add up in phase to a peak of 3.6, far over the ceiling.
        for (var i = 0; i < 4; i++) m.Play(Sine(50, 48000, 0.9f), new VoiceSettings());
        var loud = Render(m, 48000);
        Assert.All(loud, v => Assert.InRange(v, -Mixer.Ceiling, Mixer.Ceiling));
        Assert.True(loud.Max() > 0.75f, "the limiter squashed the mix instead of holding its peaks");

        // One voice at 0.4 needs no limiting, so the output must equal the clip apart from the
        // delay.
        var quiet = new Mixer();
        var clip = Sine(10, 4800, 0.4f);
        quiet.Play(clip, new VoiceSettings());
        var left = Left(Render(quiet, 4800));
        for (var i = Delay; i < left.Length; i++) Assert.True(MathF.Abs(clip.Samples[i - Delay] - left[i]) < 1e-5f, $"frame {i}");
    }

    /// <summary>
    /// The expected gains follow root 2 times the cosine and sine of an angle running from 0 to 90
    /// degrees. Pan 0.5 is 67.5 degrees: 1.4142 × 0.3827 = 0.5412 on the left and 1.4142 × 0.9239 =
    /// 1.3066 on the right. The centre gives 1 in both ears.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1.4142f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.5412f, 1.3066f)]
    [InlineData(1f, 0f, 1.4142f)]
    public void Pan_places_a_voice_between_the_ears_at_equal_power(float pan, float left, float right)
    {
        var m = new Mixer();
        m.Play(Constant(0.3f, 4800), new VoiceSettings { Pan = pan });
        var s = Render(m, 1000);
        Assert.Equal(0.3f * left, s[2 * 900], 3);
        Assert.Equal(0.3f * right, s[2 * 900 + 1], 3);
        // The two ears' power together is the centred voice's, wherever it is panned.
        Assert.Equal(2 * 0.3f * 0.3f, s[2 * 900] * s[2 * 900] + s[2 * 900 + 1] * s[2 * 900 + 1], 3);
    }

    [Fact]
    public void A_duck_dips_the_music_for_its_hold_then_lets_it_back_and_leaves_effects_alone()
    {
        var m = new Mixer();
        m.Play(Constant(0.4f, 480000), new VoiceSettings { Bus = AudioBus.Music, Loop = true });
        m.Play(Constant(0.2f, 480000), new VoiceSettings { Loop = true });
        Render(m, 4800);
        m.Duck(0.5f, 0.2f, 0.5f);
        // This ends 0.1 s into the 0.2 s hold, with the music halved: 0.4 × 0.5 + 0.2 = 0.4.
        var dipped = Left(Render(m, 4800));
        Assert.Equal(0.4f * 0.5f + 0.2f, dipped[^1], 3);
        // With this pull and the next, 0.1 + 0.3 + 0.5 = 0.9 s have passed since the duck began.
        Render(m, 4800 * 3);
        // Half a second after the hold, the music is back at full level; the effect never moved.
        Assert.Equal(0.4f + 0.2f, Left(Render(m, 4800 * 5))[^1], 3);
        Assert.Equal(1f, m.DuckNow);
    }

    [Fact]
    public void A_sent_voice_rings_on_in_a_wet_room_and_a_dry_room_or_an_unsent_voice_stops_dead()
    {
        // Plays a 4800-frame tone and returns the RMS level of what is left from 2400 frames after
        // its end, so neither the limiter's delay nor the end of the clip is mistaken for reverb.
        double Tail(float wet, float send)
        {
            var m = new Mixer();
            m.SetRoom(0.8f, 0.3f, wet);
            m.Play(Sine(40, 4800, 0.5f), new VoiceSettings { Send = send });
            var left = Left(Render(m, 4800 + 9600));
            return Math.Sqrt(left[(4800 + 2400)..].Average(v => (double)v * v));
        }
        Assert.True(Tail(0.3f, 1f) > 0.005, $"tail {Tail(0.3f, 1f)}");
        Assert.Equal(0, Tail(0f, 1f), 6);
        Assert.Equal(0, Tail(0.3f, 0f), 6);
    }

    /// <summary>
    /// The second number is the least drop in dB; a negative one marks the row where the drop must
    /// stay under 1 dB instead.
    /// </summary>
    [Theory]
    [InlineData(10000, 12)]
    [InlineData(200, -1)]
    public void A_voice_from_behind_loses_its_highs_and_keeps_its_lows(int hz, double dbDownAtLeast)
    {
        // The first 2400 frames are left out of the RMS, so the start of the tone does not colour
        // the reading.
        double Level(float muffle)
        {
            var m = new Mixer();
            var frames = 9600;
            var clip = new AudioClip("tone", Mixer.SampleRate, Enumerable.Range(0, frames).Select(i => 0.3f * MathF.Sin(2f * MathF.PI * hz * i / Mixer.SampleRate)).ToArray());
            m.Play(clip, new VoiceSettings { Muffle = muffle });
            var left = Left(Render(m, frames));
            return Math.Sqrt(left[2400..].Average(v => (double)v * v));
        }
        var drop = 20 * Math.Log10(Level(0f) / Level(1f));
        if (dbDownAtLeast > 0) Assert.True(drop >= dbDownAtLeast, $"{hz} Hz from behind is {drop:F1} dB down");
        else Assert.True(drop < 1, $"{hz} Hz from behind is {drop:F1} dB down");
    }

    [Fact]
    public void The_music_level_leaves_effects_alone_and_pitch_speeds_a_voice_up()
    {
        var m = new Mixer { MusicVolume = 0f };
        m.Play(Constant(0.5f, 48000), new VoiceSettings { Bus = AudioBus.Music, Loop = true });
        var fx = m.Play(Constant(0.25f, 2000), new VoiceSettings { Pitch = 2f });
        var left = Left(Render(m, 1200));
        // With the music at zero, the effect's 0.25 is all that is heard.
        Assert.Equal(0.25f, left[800], 3);
        // Twice the speed: the 2000-frame clip is over after 1000 frames.
        Assert.False(m.IsPlaying(fx));
        // The voice ends at frame 1000 and its last sample leaves the limiter by 1096, so 1150 is
        // silent.
        Assert.Equal(0f, left[1150], 3);
    }

    [Fact]
    public void A_followed_voice_moves_across_the_ears_with_its_object()
    {
        var rig = new TestRig();
        var audio = rig.Runtime.Audio;
        audio.DeviceAttached = true; // the test pulls the mixer itself
        audio.Listener = rig.Runtime.CreateObject("Ear").transform; // facing -Z: +X is to the right
        var alien = rig.Runtime.CreateObject("Alien").transform;
        alien.position = new System.Numerics.Vector3(5, 0, 0);
        var (pan, gain) = audio.Place(alien.position);
        var voice = audio.Mixer.Play(Constant(0.5f, 48000), new VoiceSettings { Pan = pan, Volume = gain });
        // The starting pan and gain come from Place; from here on the voice takes its position
        // from the object.
        audio.Follow(voice, alien, System.Numerics.Vector3.Zero, 1f);

        (double L, double R) Ears()
        {
            var s = Render(audio.Mixer, 2000);
            double l = 0, r = 0;
            // The first 1000 frames of each pull are skipped, so a pan still gliding to its new
            // place does not blur the comparison.
            for (var i = 1000; i < 2000; i++) { l += Math.Abs(s[2 * i]); r += Math.Abs(s[2 * i + 1]); }
            return (l, r);
        }
        var right = Ears();
        Assert.True(right.R > right.L * 3, $"on the right: {right}");
        alien.position = new System.Numerics.Vector3(-5, 0, 0);
        // A frame has to run between the move and the next pull for the follow to pick up the new
        // position.
        rig.Host.Step();
        var left = Ears();
        Assert.True(left.L > left.R * 3, $"moved to the left: {left}");
    }
}
