/*
 * Feeds the loudness meter synthetic signals whose readings can be worked out on paper, and
 * round-trips samples through a WAV file. The helpers build arrays at 48 kHz that are handed to
 * the meter as separate left and right channels, whereas the WAV test uses interleaved stereo.
 * Expected values rest on decibel arithmetic: a tenth of the amplitude is 20 dB down, a tenth of
 * the power 10 dB.
 */
using Commando.Engine.Audio;

namespace Commando.Engine.Tests;

public class LoudnessTests
{
    private const int Rate = 48000;

    /// <summary>
    /// The amplitude is linear and the phase is in radians; a fractional sample count is cut down,
    /// not rounded.
    /// </summary>
    private static float[] Sine(double hz, double seconds, double amp, double phase = 0) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate + phase))).ToArray();

    private static float[] Silence(double seconds) => new float[(int)(seconds * Rate)];

    private static float[] Join(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    [Fact]
    public void The_k_filter_has_the_published_coefficients_at_48_kHz()
    {
        // Both arrays hold three feed-forward terms and then two feedback terms, with the feedback
        // side's leading 1 left out.
        var (shelf, highPass) = Loudness.KFilter(48000);
        double[] wantShelf = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585];
        double[] wantHighPass = [1, -2, 1, -1.99004745483398, 0.99007225036621];
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(wantShelf[i], shelf[i], 1e-9);
            Assert.Equal(wantHighPass[i], highPass[i], 1e-9);
        }
    }

    [Theory]
    // A full-scale 997 Hz tone in one channel is the standard's -3.01 LUFS; in both at -20 dBFS, -20 LUFS.
    [InlineData(1.0, false, -3.01)]
    [InlineData(0.1, true, -20.0)]
    public void A_steady_tone_measures_as_the_standard_says(double amp, bool both, double lufs)
    {
        var tone = Sine(997, 5, amp);
        // A second ear doubles the power, which adds 3.01 dB: at amplitude 0.1 one channel alone
        // would read about -23, and both together read -20.
        var f = Loudness.Measure(tone, both ? tone : Silence(5), Rate);
        Assert.Equal(lufs, f.Integrated, 1);
        Assert.Equal(lufs, f.MomentaryMax, 1);
        Assert.True(f.Range < 0.2, $"range {f.Range}");
    }

    [Fact]
    public void Silence_is_gated_out_and_a_quiet_half_widens_the_range()
    {
        var loud = Sine(997, 10, 0.1);
        var gapped = Join(loud, Silence(10));
        // Without gating, the silent half would halve the mean power and the result would be near
        // -23.
        Assert.InRange(Loudness.Measure(gapped, gapped, Rate).Integrated, -20.2, -19.9);
        Assert.Equal(10.0, Loudness.Measure(gapped, gapped, Rate).LongestSilence, 2);

        // Dividing by the root of ten takes 10 dB off, so the halves sit near -20 and -30. Their
        // mean power is (1 + 0.1) / 2 = 0.55 of the loud half, which is 2.6 dB down, or about
        // -22.6.
        var stepped = Join(loud, Sine(997, 10, 0.1 / Math.Sqrt(10)));
        var f = Loudness.Measure(stepped, stepped, Rate);
        Assert.InRange(f.Range, 9, 10.5);
        Assert.InRange(f.Integrated, -22.8, -22.0); // the quieter half is under the mean but not 10 LU under it
    }

    [Fact]
    public void Peaks_between_samples_read_higher_than_the_samples()
    {
        // A tone at a quarter of the sample rate sampled 45 degrees off its crests: every sample is 3 dB under its peak.
        var tone = Sine(Rate / 4.0, 1, 1.0, Math.PI / 4);
        var f = Loudness.Measure(tone, tone, Rate);
        Assert.Equal(-3.0, f.SamplePeak, 1);
        Assert.InRange(f.TruePeak, -0.6, 0.3);
    }

    [Fact]
    public void Side_to_mid_tells_mono_from_wide()
    {
        var a = Sine(440, 1, 0.3);
        var b = Sine(660, 1, 0.3);
        Assert.Equal(Loudness.Silent, Loudness.SideToMid(a, a));
        // Unrelated tones put equal power into sum and difference, hence 0 dB. In the next case
        // the difference is 0.2/1.1 of the tone and the sum 2/1.1, a ratio of 0.1 or -20 dB.
        Assert.Equal(0, Loudness.SideToMid(a, b), 0);
        Assert.Equal(-20, Loudness.SideToMid(a, a.Select(v => v * (1 - 0.1f) / (1 + 0.1f)).ToArray()), 0);
    }

    [Fact]
    public void A_short_clip_is_measured_as_itself_in_silence()
    {
        // 100 ms of a tone in a 400 ms block: a quarter of the power, 6 dB under the steady tone heard in both ears.
        var blip = Sine(997, 0.1, 0.1);
        Assert.Equal(-20 - 6.02, Loudness.ClipLoudness(blip, Rate), 1);
    }

    [Fact]
    public void A_wav_file_reads_back_exactly_what_was_written()
    {
        var path = Path.Combine(Path.GetTempPath(), $"commando-wav-{Guid.NewGuid():N}.wav");
        try
        {
            // Odd samples are negated and halved, so swapped channels would show.
            var frames = Enumerable.Range(0, 20001).Select(i => MathF.Sin(i * 0.01f) * (i % 2 == 0 ? 1f : -0.5f)).ToArray();
            // The writer must be disposed before the file is read. Each call passes 10000 floats,
            // which is 5000 stereo frames, and the 20001st value is not written.
            using (var w = WavWriter.Create(path)) { w.Write(frames.AsSpan(0, 10000)); w.Write(frames.AsSpan(10000, 10000)); }
            var read = WavSound.Read(path);
            Assert.Equal(Rate, read.SampleRate);
            Assert.Equal(10000, read.Frames);
            for (var i = 0; i < 10000; i++)
            {
                Assert.Equal(frames[2 * i], read.Left[i]);
                Assert.Equal(frames[2 * i + 1], read.Right[i]);
            }
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The second input is a bare RIFF/WAVE header: it gets past the format check and fails for
    /// want of sample data.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no samples")]
    public void A_broken_wav_file_says_what_is_wrong(byte[] bytes, string message)
    {
        var e = Assert.Throws<FormatException>(() => WavSound.Read(bytes, "x.wav"));
        Assert.Contains(message, e.Message);
    }
}
