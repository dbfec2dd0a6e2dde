/*
 * Checks the synthesiser by measuring the samples of finished clips: harmonics folded back,
 * wrapping at the end, loudness limits and evening. Each test chains calls on a Synth, turns the
 * result into a clip with ToClip or ToClipRms and computes levels, peaks or steps from its
 * samples. Level is the shared probe for the strength of a single frequency.
 */
using Commando.Engine.Audio;

namespace Commando.Engine.Tests;

public class SynthTests
{
    // Level in dB of one frequency in a signal, through a Hann window.
    private static double Level(float[] s, double hz, int rate)
    {
        double re = 0, im = 0, w = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1));
            // Summing against both cosine and sine makes the result independent of the tone's
            // phase.
            re += s[i] * hann * Math.Cos(2 * Math.PI * hz * i / rate);
            im += s[i] * hann * Math.Sin(2 * Math.PI * hz * i / rate);
            w += hann;
        }
        // Dividing by the window's sum and doubling gives the amplitude, so a sine of amplitude
        // 0.5 reads about -6 dB. The tiny addend keeps the logarithm finite for silence.
        return 20 * Math.Log10(Math.Sqrt(re * re + im * im) / w * 2 + 1e-12);
    }

    [Theory]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Triangle)]
    public void Square_saw_and_triangle_fold_no_harmonic_back_below_the_tone(Wave wave)
    {
        // At 3100 Hz the 15th harmonic (46.5 kHz) would fold to 1500 Hz; a naive saw puts it 23.5 dB under the tone.
        const float f = 3100f;
        var clip = new Synth(0.5f).Tone(0, 0.5f, f, f, 0.5f, wave, 0f, 0f).ToClip("t", 0.5f);
        var tone = Level(clip.Samples, f, Mixer.SampleRate);
        var alias = Level(clip.Samples, 1500, Mixer.SampleRate);
        // A saw's 15th harmonic has 1/15 of the tone's strength, and 20 log10(15) is 23.5 dB.
        // Demanding 55 dB therefore fails any wave that is sampled without band limiting.
        Assert.True(tone - alias > 55, $"{wave}: the alias at 1500 Hz is only {tone - alias:F1} dB down");
    }

    [Fact]
    public void A_wrapped_synth_writes_its_overhang_over_its_start_so_its_loop_has_no_seam()
    {
        var s = new Synth(1f, wrap: true).Tone(0.9f, 0.3f, 440, 440, 0.5f, Wave.Sine, 0f, 0f).ToClip("w", 0.5f);
        // The tone runs 0.2 s past the end: it sounds from the start of the clip until 0.2 s.
        Assert.True(s.Samples.Take(9000).Max() > 0.4f);
        // The tone sounds from 0.9 s to the end and, wrapped, from 0 to 0.2 s, so the middle must
        // be silent.
        Assert.Equal(0f, s.Samples[(int)(0.5f * Mixer.SampleRate)]);
        Assert.Equal(Mixer.SampleRate, s.frequency);
    }

    [Fact]
    public void A_clip_scaled_to_a_loudness_keeps_its_peaks_under_the_limit()
    {
        var clip = new Synth(1f).Tone(0, 1f, 220, 220, 1f, Wave.Sine, 0f, 0f).Noise(0.5f, 0.01f, 20f).ToClipRms("r", 0.1f, 0.5f);
        // The noise burst on top of the tone raises the peaks, so the limit of 0.5 must win over
        // the wanted loudness. The small excess allows for rounding.
        Assert.True(clip.Samples.Max(MathF.Abs) <= 0.5001f);
        var quiet = new Synth(1f).Tone(0, 1f, 220, 220, 1f, Wave.Sine, 0f, 0f).ToClipRms("q", 0.1f);
        var rms = Math.Sqrt(quiet.Samples.Average(v => (double)v * v));
        Assert.Equal(0.1, rms, 3);
    }

    [Fact]
    public void Evening_brings_a_quiet_stretch_up_to_the_loud_one_without_a_jump()
    {
        var clip = new Synth(2f).Tone(0, 1f, 220, 220, 0.1f, Wave.Sine, 0f, 0f).Tone(1f, 1f, 220, 220, 0.4f, Wave.Sine, 0f, 0f).Even(4).ToClip("e", 0.5f);
        double Rms(int from, int to) => Math.Sqrt(clip.Samples[from..to].Average(v => (double)v * v));
        var quarter = Mixer.SampleRate / 2;
        // Before evening, the halves have amplitudes 0.1 and 0.4, a ratio of 0.25. The first and
        // last quarters are compared because they lie away from the change in the middle.
        Assert.InRange(Rms(0, quarter) / Rms(3 * quarter, 4 * quarter), 0.8, 1.25);
        var jump = 0f;
        // A gain switched abruptly would show as a large step between two neighbouring samples.
        for (var i = 1; i < clip.Samples.Length; i++) jump = MathF.Max(jump, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        Assert.True(jump < 0.05f, $"a step of {jump}");
    }
}
