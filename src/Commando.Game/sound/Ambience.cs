using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>
/// A theme's bed of sound, made as it plays: air that moves in slow gusts, a hum of machinery, and now and then a
/// sound of the place far off (ice creaking, the hive's chitter, a bubble in a tank, metal struck in a hall). Never
/// exact silence, never a loop a player could learn.
/// </summary>
public sealed class Ambience : IAudioStream
{
    private const int Rate = Mixer.SampleRate;

    /// <summary>What a theme's bed is made of.</summary>
    /// <param name="AirLow">Low edge of the air's band (Hz), and <paramref name="AirHigh"/> its high edge.</param>
    /// <param name="Gust">How much the air swells and falls (0 steady, 1 gusting).</param>
    /// <param name="HumHz">The machinery's note; 0 for none.</param>
    /// <param name="Event">What is heard far off, and how many times a minute.</param>
    public sealed record Bed(string Name, float AirLow, float AirHigh, float Air, float Gust, float HumHz, float Hum, EventKind Event,
        float PerMinute, float Gain);

    public enum EventKind { Creak, Chitter, Bubble, Clank }

    /// <summary>The ambience source's level: the bed made near -24 LUFS, heard at <see cref="Mix.Ambience"/>.</summary>
    public static readonly float Level = MathF.Pow(10f, (Mix.Ambience + 24f) / 20f);

    /// <summary>One bed a theme, in theme order 1 to 4.</summary>
    public static readonly Bed[] Beds =
    [
        new("frost", 300, 2500, 1f, 0.8f, 0, 0, EventKind.Creak, 5, 0.19f),
        new("dune", 900, 6000, 1f, 0.9f, 0, 0, EventKind.Chitter, 7, 0.102f),
        new("bog", 120, 900, 0.5f, 0.2f, 55, 0.6f, EventKind.Bubble, 14, 0.455f),
        new("citadel", 60, 500, 0.9f, 0.5f, 41, 0.5f, EventKind.Clank, 6, 0.465f),
    ];

    /// <summary>The bed of theme 1 to 4 (another number gets theme 1's).</summary>
    public static Bed For(int theme) => Beds[theme is >= 1 and <= 4 ? theme - 1 : 0];

    private readonly Bed bed;
    private uint noise;
    private float lpL, lpL2, hpL, lpR, lpR2, hpR, hum;
    private double t;
    private float gust = 0.5f, gustTarget = 0.5f;
    private int gustLeft;
    private int nextEvent;
    private int eventAge = -1, eventLength;
    private float eventHz, eventPan, eventPhase;

    public Ambience(Bed bed, uint seed = 1)
    {
        this.bed = bed;
        noise = 0x9E3779B9u ^ seed;
        nextEvent = Rate * 2;
    }

    public void Skip(int frames) => t += frames / (double)Rate;

    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        var a = 1f - MathF.Exp(-2f * MathF.PI * bed.AirHigh / Rate);
        var k = 1f - MathF.Exp(-2f * MathF.PI * bed.AirLow / Rate);
        for (var f = 0; f < frames; f++)
        {
            if (--gustLeft <= 0)
            {
                // A new gust every second or few: where the air is heading.
                gustLeft = Rate / 2 + (int)(Random01() * Rate * 3);
                gustTarget = 1f - bed.Gust + bed.Gust * Random01();
            }
            gust += (gustTarget - gust) * 0.00003f;
            // Two noises, one an ear, in the air's band: a wide bed with nothing in the middle to point at.
            lpL += a * (White() - lpL);
            lpL2 += a * (lpL - lpL2);
            hpL += k * (lpL2 - hpL);
            var bandL = lpL2 - hpL;
            lpR += a * (White() - lpR);
            lpR2 += a * (lpR - lpR2);
            hpR += k * (lpR2 - hpR);
            var bandR = lpR2 - hpR;
            float l = bandL * bed.Air * gust * 2f, r = bandR * bed.Air * gust * 2f;
            if (bed.HumHz > 0f)
            {
                hum += bed.HumHz / Rate;
                if (hum >= 1f) hum -= 1f;
                var x = (MathF.Sin(2f * MathF.PI * hum) + 0.4f * MathF.Sin(4f * MathF.PI * hum) + 0.15f * MathF.Sin(6f * MathF.PI * hum)) * bed.Hum * 0.2f;
                l += x;
                r += x;
            }
            var e = Event();
            l += e * (1f - eventPan);
            r += e * (1f + eventPan);
            stereo[2 * f] = l * bed.Gain;
            stereo[2 * f + 1] = r * bed.Gain;
        }
        t += frames / (double)Rate;
    }

    // The far-off sound of the place, if one is sounding.
    private float Event()
    {
        if (eventAge < 0)
        {
            if (--nextEvent > 0) return 0f;
            eventAge = 0;
            eventPan = Random01() * 1.4f - 0.7f;
            eventPhase = 0;
            (eventHz, eventLength) = bed.Event switch
            {
                EventKind.Creak => (180f + 160f * Random01(), Rate * 6 / 10),
                EventKind.Chitter => (2400f + 1200f * Random01(), Rate * 4 / 10),
                EventKind.Bubble => (300f + 500f * Random01(), Rate / 12),
                _ => (160f + 120f * Random01(), Rate * 9 / 10),
            };
            nextEvent = (int)(Rate * 60f / bed.PerMinute * (0.4f + 1.2f * Random01()));
        }
        var s = eventAge / (float)Rate;
        var len = eventLength / (float)Rate;
        float hz, amp;
        switch (bed.Event)
        {
            case EventKind.Creak:
                hz = eventHz * (1f + 0.3f * s / len);
                amp = MathF.Sin(MathF.PI * s / len) * 0.05f * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 23f * s));
                break;
            case EventKind.Chitter:
                hz = eventHz;
                amp = MathF.Max(0f, MathF.Sin(2f * MathF.PI * 18f * s)) * MathF.Sin(MathF.PI * s / len) * 0.03f;
                break;
            case EventKind.Bubble:
                hz = eventHz * (1f + 2f * s / len);
                amp = MathF.Sin(MathF.PI * s / len) * 0.06f;
                break;
            default:
                hz = eventHz;
                amp = MathF.Exp(-s / 0.25f) * 0.07f;
                break;
        }
        eventPhase += hz / Rate;
        if (eventPhase >= 1f) eventPhase -= 1f;
        var wave = bed.Event == EventKind.Clank
            ? MathF.Sin(2f * MathF.PI * eventPhase) + 0.6f * MathF.Sin(2f * MathF.PI * eventPhase * 2.76f) + 0.4f * MathF.Sin(2f * MathF.PI * eventPhase * 5.4f)
            : MathF.Sin(2f * MathF.PI * eventPhase);
        if (++eventAge >= eventLength) eventAge = -1;
        return wave * amp;
    }

    private float White()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2f - 1f;
    }

    private float Random01() => (White() + 1f) * 0.5f;
}
