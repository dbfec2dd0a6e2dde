namespace Commando.Engine.Audio;

/// <summary>
/// Loudness as a listener hears it (ITU-R BS.1770 with EBU gating): K-weighted power in 400 ms blocks, and the
/// figures a mix is judged by: integrated loudness, loudest moment, loudness range, peaks and stereo width.
/// </summary>
/// <remarks>Clips are brought to a loudness with these figures when they are made, so no clip is set by its peak alone.</remarks>
public static class Loudness
{
    /// <summary>What comes out of a silent or empty stretch: far below anything heard.</summary>
    public const double Silent = -120;

    /// <summary>The figures of one stretch of sound. Loudness in LUFS, range in LU, peaks in dBFS, side to mid in dB.</summary>
    public readonly record struct Figures(double Integrated, double MomentaryMax, double Range, double SamplePeak, double TruePeak,
        double SideToMid, double LongestSilence, double Seconds);

    /// <summary>All the figures of stereo frames (or one channel twice) between two times, in seconds.</summary>
    public static Figures Measure(float[] left, float[] right, int rate, double from = 0, double to = double.MaxValue)
    {
        var a = (int)Math.Clamp(from * rate, 0, left.Length);
        var b = (int)Math.Clamp(to * rate, a, left.Length);
        var l = left.AsSpan(a, b - a);
        var r = right.AsSpan(a, b - a);
        var (kl, kr) = (KWeighted(l, rate), KWeighted(r, rate));
        var blocks = BlockPowers(kl, kr, rate, 0.4, 0.1);
        var shortTerm = BlockPowers(kl, kr, rate, 3.0, 0.1);
        return new Figures(Integrated(blocks), blocks.Count == 0 ? Silent : Lufs(blocks.Max()), Range(shortTerm),
            Db(Math.Max(Peak(l), Peak(r))), Db(Math.Max(TruePeak(l), TruePeak(r))), SideToMid(l, r),
            LongestSilence(l, r) / (double)rate, l.Length / (double)rate);
    }

    /// <summary>The loudest 400 ms of a mono clip, as if it played centred in both ears: how loud a short sound is heard.</summary>
    public static double ClipLoudness(ReadOnlySpan<float> mono, int rate)
    {
        // A sound shorter than a block is heard as itself in silence.
        var padded = new float[Math.Max(mono.Length, (int)(0.4 * rate) + 1)];
        mono.CopyTo(padded);
        var k = KWeighted(padded, rate);
        var blocks = BlockPowers(k, k, rate, 0.4, 0.1);
        return blocks.Count == 0 ? Silent : Lufs(blocks.Max());
    }

    /// <summary>Integrated loudness of a mono clip heard centred in both ears.</summary>
    public static double ClipIntegrated(ReadOnlySpan<float> mono, int rate)
    {
        var k = KWeighted(mono, rate);
        return Integrated(BlockPowers(k, k, rate, 0.4, 0.1));
    }

    /// <summary>The K-weighted loudness of a whole stretch as one block, however short, ungated: for a sound's first moments.</summary>
    public static double BlockLoudness(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int rate)
    {
        if (left.Length == 0) return Silent;
        var (kl, kr) = (KWeighted(left, rate), KWeighted(right, rate));
        double sum = 0;
        for (var i = 0; i < kl.Length; i++) sum += kl[i] * (double)kl[i] + kr[i] * (double)kr[i];
        return Lufs(sum / kl.Length);
    }

    private static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : Silent;

    private static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : Silent;

    // Gated at -70 LUFS, then at 10 LU under the mean of what passed.
    private static double Integrated(List<double> blocks)
    {
        var (sum, n) = (0.0, 0);
        foreach (var p in blocks) if (Lufs(p) > -70) { sum += p; n++; }
        if (n == 0) return Silent;
        var gate = Lufs(sum / n) - 10;
        (sum, n) = (0.0, 0);
        foreach (var p in blocks) if (Lufs(p) > -70 && Lufs(p) > gate) { sum += p; n++; }
        return n == 0 ? Silent : Lufs(sum / n);
    }

    // EBU loudness range: the short-term (3 s) loudness from its 10th to its 95th percentile, gated at -70 and at 20 LU under.
    private static double Range(List<double> shortTerm)
    {
        var passed = new List<double>();
        var sum = 0.0;
        foreach (var p in shortTerm) if (Lufs(p) > -70) { passed.Add(p); sum += p; }
        if (passed.Count == 0) return 0;
        var gate = Lufs(sum / passed.Count) - 20;
        var kept = new List<double>();
        foreach (var p in passed) if (Lufs(p) > gate) kept.Add(Lufs(p));
        if (kept.Count < 2) return 0;
        kept.Sort();
        double At(double q) => kept[(int)Math.Round(q * (kept.Count - 1))];
        return At(0.95) - At(0.10);
    }

    /// <summary>Mean K-weighted power (both channels summed) of windows of <paramref name="window"/> seconds every <paramref name="hop"/>.</summary>
    private static List<double> BlockPowers(float[] l, float[] r, int rate, double window, double hop)
    {
        var size = (int)(window * rate);
        var step = (int)(hop * rate);
        var list = new List<double>();
        if (l.Length < size || size == 0) return list;
        // Running sums over the window: one pass however many blocks overlap.
        var acc = 0.0;
        for (var i = 0; i < size; i++) acc += l[i] * (double)l[i] + r[i] * (double)r[i];
        var at = 0;
        while (true)
        {
            list.Add(Math.Max(0, acc) / size);
            if (at + step + size > l.Length) break;
            for (var i = at; i < at + step; i++) acc -= l[i] * (double)l[i] + r[i] * (double)r[i];
            for (var i = at + size; i < at + size + step; i++) acc += l[i] * (double)l[i] + r[i] * (double)r[i];
            at += step;
        }
        return list;
    }

    /// <summary>The two-stage K filter: a shelf that lifts what is over 1.5 kHz by 4 dB, and a high-pass at 38 Hz.</summary>
    public static float[] KWeighted(ReadOnlySpan<float> x, int rate)
    {
        var (shelf, highPass) = KFilter(rate);
        var y = new float[x.Length];
        var s1 = new Biquad(shelf);
        var s2 = new Biquad(highPass);
        for (var i = 0; i < x.Length; i++) y[i] = (float)s2.Next(s1.Next(x[i]));
        return y;
    }

    /// <summary>The K filter's two stages at a sample rate: (b0, b1, b2, a1, a2) each.</summary>
    public static (double[] Shelf, double[] HighPass) KFilter(int rate)
    {
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        double[] shelf = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + k / q2 + k * k;
        double[] highPass = [1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0];
        return (shelf, highPass);
    }

    private struct Biquad(double[] c)
    {
        private double x1, x2, y1, y2;

        public double Next(double x)
        {
            var y = c[0] * x + c[1] * x1 + c[2] * x2 - c[3] * y1 - c[4] * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        var m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    // Four times oversampled with a windowed sinc, as a meter estimates the peaks between samples.
    private static float TruePeak(ReadOnlySpan<float> x)
    {
        const int taps = 12, over = 4;
        var kernel = new float[over - 1, 2 * taps];
        for (var p = 1; p < over; p++)
            for (var j = -taps + 1; j <= taps; j++)
            {
                var t = j - p / (double)over;
                var sinc = Math.Abs(t) < 1e-9 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (taps + 1));
                kernel[p - 1, j + taps - 1] = (float)(sinc * w);
            }
        var m = Peak(x);
        for (var i = 0; i < x.Length; i++)
        {
            // Only near a loud sample can a peak between samples pass the loudest sample.
            if (MathF.Abs(x[i]) < m * 0.5f) continue;
            for (var p = 0; p < over - 1; p++)
            {
                var s = 0f;
                for (var j = -taps + 1; j <= taps; j++)
                {
                    var at = i + j;
                    if (at >= 0 && at < x.Length) s += x[at] * kernel[p, j + taps - 1];
                }
                m = MathF.Max(m, MathF.Abs(s));
            }
        }
        return m;
    }

    /// <summary>Power of the side (L-R) over the mid (L+R), in dB: how wide the stereo is; far below -60 for mono.</summary>
    public static double SideToMid(ReadOnlySpan<float> l, ReadOnlySpan<float> r)
    {
        double mid = 0, side = 0;
        for (var i = 0; i < l.Length; i++)
        {
            double m = l[i] + r[i], s = l[i] - r[i];
            mid += m * m;
            side += s * s;
        }
        if (mid <= 0) return side > 0 ? 0 : Silent;
        return side <= 0 ? Silent : 10 * Math.Log10(side / mid);
    }

    /// <summary>The longest run of frames with both channels exactly zero.</summary>
    public static int LongestSilence(ReadOnlySpan<float> l, ReadOnlySpan<float> r)
    {
        var (run, longest) = (0, 0);
        for (var i = 0; i < l.Length; i++)
        {
            run = l[i] == 0f && r[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>Shares of a sound's energy below 250 Hz, from 250 Hz to 2 kHz, from 2 to 4 kHz and above: where its weight sits.</summary>
    public static (double Low, double LowMid, double HighMid, double High) Bands(ReadOnlySpan<float> x, int rate)
    {
        double total = 0;
        foreach (var v in x) total += v * (double)v;
        if (total <= 0) return (0, 0, 0, 0);
        var (b250, b2k, b4k) = (Below(x, 250, rate) / total, Below(x, 2000, rate) / total, Below(x, 4000, rate) / total);
        b250 = Math.Min(1, b250);
        return (b250, Math.Max(0, b2k - b250), Math.Max(0, b4k - b2k), Math.Max(0, 1 - b4k));
    }

    // Energy under a frequency, through a fourth-order low-pass.
    private static double Below(ReadOnlySpan<float> x, double hz, int rate)
    {
        var c = LowPass(hz, rate);
        var (f1, f2) = (new Biquad(c), new Biquad(c));
        double e = 0;
        foreach (var v in x)
        {
            var y = f2.Next(f1.Next(v));
            e += y * y;
        }
        return e;
    }

    private static double[] LowPass(double hz, int rate)
    {
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        var a0 = 1 + alpha;
        var cos = Math.Cos(w);
        return [(1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0];
    }
}
