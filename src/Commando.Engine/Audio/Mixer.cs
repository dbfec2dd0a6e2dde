namespace Commando.Engine.Audio;

/// <summary>The two mix buses: the music, and every other sound.</summary>
public enum AudioBus { Effects, Music }

/// <summary>How one voice is started.</summary>
public readonly record struct VoiceSettings
{
    public VoiceSettings() { }

    /// <summary>From 0 to 1, before the bus and master levels.</summary>
    public float Volume { get; init; } = 1f;
    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public float Pan { get; init; }
    /// <summary>Playback speed: 1 as recorded, 2 an octave up.</summary>
    public float Pitch { get; init; } = 1f;
    public bool Loop { get; init; }
    public AudioBus Bus { get; init; } = AudioBus.Effects;
    /// <summary>Voices of one group overlap up to <see cref="Cap"/>; 0 is no group.</summary>
    public int Group { get; init; }
    /// <summary>Most voices of the group that sound at once; the oldest fades out when a new one would pass it.</summary>
    public int Cap { get; init; } = int.MaxValue;
    /// <summary>Seconds the oldest voice of a full group takes to fade out.</summary>
    public float StealFade { get; init; } = Mixer.DefaultFade;
    /// <summary>Seconds of fade-in; a few milliseconds keep a start on a loud sample from clicking.</summary>
    public float FadeIn { get; init; }
    /// <summary>How much of the voice goes to the effects' room (0 dry, 1 full); the room's own wetness applies on top.</summary>
    public float Send { get; init; }
    /// <summary>How muffled the voice is, 0 clear to 1 heard from straight behind (a low-pass near 2 kHz).</summary>
    public float Muffle { get; init; }
}

/// <summary>A started voice: valid until its voice ends, after which every call with it does nothing.</summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);
    public bool IsNone => Slot < 0;
}

/// <summary>
/// Mixes every sound into one 48 kHz stereo stream: a fixed pool of voices, music and effects buses under a master
/// level, and a limiter that keeps peaks under <see cref="Ceiling"/>.
/// </summary>
/// <remarks>
/// The audio device pulls <see cref="Render"/> from its own thread, so a voice ends when the device has played its last
/// sample, not when a frame counter thinks it should. Every change of level is ramped, so nothing starts, stops or
/// mutes with a click. Calls from the game and the device's pulls take one short lock.
/// </remarks>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    /// <summary>Seconds of the fade on a stop, a mute and a level change.</summary>
    public const float DefaultFade = 0.008f;
    /// <summary>Peaks leave the mix at most here: -1.5 dBFS.</summary>
    public const float Ceiling = 0.8414f;
    public const int PoolSize = 64;

    private const int Lookahead = 96; // 2 ms: the limiter turns down before a peak arrives

    private sealed class Voice
    {
        public float[] Samples = [];
        public IAudioStream? Stream;
        public double Position;
        public double Step;
        public bool Loop;
        public AudioBus Bus;
        public int Group;
        public long Order;
        public int Generation;
        public bool Active;
        public bool Stopping;
        public float Volume, Pan;
        public float GainL, GainR;       // current, ramped toward the target
        public float Envelope, EnvelopeStep;
        public bool Muted;
        public float Send, Cut, CutTarget, Low;
    }

    private readonly object sync = new();
    private readonly Voice[] voices = new Voice[PoolSize];
    private readonly float[] delay = new float[Lookahead * 2];
    private float[] musicMix = new float[2048];
    private float[] effectsMix = new float[2048];
    private float[] streamMix = new float[2048];
    private long order;
    private int lastGroup;
    private int delayAt;
    private float limiterGain = 1f, holdGain = 1f;
    private int holdLeft;
    private float master = 1f, music = 1f, effects = 1f, listener = 1f;
    private float masterNow = 1f, musicNow = 1f, effectsNow = 1f, listenerNow = 1f;
    private float closing = 1f, closingStep;
    private readonly Room room = new(0.6f);
    private float roomWet;
    private float[] sendMix = new float[1024];
    private float duckLevel = 1f, duckNow = 1f, duckRelease = 1f;
    private int duckHold;
    private long framesRendered;

    public Mixer()
    {
        for (var i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>Levels from 0 to 1; each change is ramped over a few milliseconds.</summary>
    public float MasterVolume { get => master; set => master = Level(value); }
    public float MusicVolume { get => music; set => music = Level(value); }
    public float EffectsVolume { get => effects; set => effects = Level(value); }
    /// <summary>The sound switch: at 0 the output is exact digital silence once its fade is over.</summary>
    public float ListenerVolume { get => listener; set => listener = Level(value); }

    /// <summary>
    /// Sets every level at once, with no ramp: the player's stored levels before the first sound, so nothing starts
    /// at full level and glides down.
    /// </summary>
    public void StartAt(float masterLevel, float musicLevel, float effectsLevel)
    {
        lock (sync)
        {
            masterNow = master = Level(masterLevel);
            musicNow = music = Level(musicLevel);
            effectsNow = effects = Level(effectsLevel);
        }
    }

    /// <summary>
    /// Dips the music bus to <paramref name="level"/> for <paramref name="hold"/> seconds, then lets it back over
    /// <paramref name="release"/> seconds: the music steps aside for a loud sound without a jump.
    /// </summary>
    public void Duck(float level, float hold, float release)
    {
        lock (sync)
        {
            duckLevel = Math.Min(duckHold > 0 ? duckLevel : 1f, Level(level));
            duckHold = Math.Max(duckHold, (int)(hold * SampleRate));
            duckRelease = release > 0f ? 1f / (release * SampleRate) : 1f;
        }
    }

    /// <summary>The music bus's dip now: 1 when nothing has ducked it.</summary>
    public float DuckNow
    {
        get { lock (sync) return duckNow; }
    }

    /// <summary>The effects' room: how long it rings (0 to 1), how bright it stays, and how much of it is heard (0 dry).</summary>
    public void SetRoom(float size, float damping, float wet)
    {
        lock (sync)
        {
            room.Set(size, damping);
            roomWet = Level(wet);
        }
    }

    /// <summary>How much of the effects' room is heard now.</summary>
    public float RoomWet
    {
        get { lock (sync) return roomWet; }
    }

    /// <summary>Fades the whole mix to silence over <paramref name="seconds"/>, for the device to close on a zero.</summary>
    public void FadeOutAll(float seconds)
    {
        lock (sync) closingStep = seconds > 0f ? 1f / (seconds * SampleRate) : 1f;
    }

    /// <summary>True once <see cref="FadeOutAll"/> has reached silence.</summary>
    public bool FadedOut
    {
        get { lock (sync) return closing <= 0f; }
    }

    /// <summary>
    /// False while nothing listens (no device, no recording): streams then skip ahead instead of making their sound,
    /// so a run without ears does not pay for music it would throw away.
    /// </summary>
    public bool Heard { get; set; } = true;

    /// <summary>Frames the device (or the clock standing in for it) has taken so far.</summary>
    public long FramesRendered { get { lock (sync) return framesRendered; } }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>A group number no other caller has.</summary>
    public int NewGroup() => Interlocked.Increment(ref lastGroup);

    /// <summary>Starts a clip; a full group fades its oldest voice out, a full pool takes its oldest voice.</summary>
    public VoiceHandle Play(AudioClip clip, in VoiceSettings s) => Start(clip.Samples, null, clip.frequency, s);

    /// <summary>Starts a stream: it plays until stopped, at the voice's level and pan, its own stereo kept.</summary>
    public VoiceHandle Play(IAudioStream stream, in VoiceSettings s) => Start([], stream, SampleRate, s);

    private VoiceHandle Start(float[] samples, IAudioStream? stream, int rate, in VoiceSettings s)
    {
        lock (sync)
        {
            if (s.Group != 0 && s.Cap != int.MaxValue)
            {
                var cap = Math.Max(1, s.Cap);
                while (CountSounding(s.Group) >= cap)
                {
                    var oldest = Oldest(s.Group);
                    if (oldest is null) break;
                    BeginStop(oldest, s.StealFade);
                }
            }
            var slot = FreeSlot();
            var v = voices[slot];
            v.Samples = samples;
            v.Stream = stream;
            v.Position = 0;
            v.Step = rate / (double)SampleRate * (float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.25f, 4f) : 1f);
            v.Loop = s.Loop;
            v.Bus = s.Bus;
            v.Group = s.Group;
            v.Order = ++order;
            v.Generation++;
            v.Active = true;
            v.Stopping = false;
            v.Muted = false;
            v.Volume = Level(s.Volume);
            v.Pan = float.IsFinite(s.Pan) ? Math.Clamp(s.Pan, -1f, 1f) : 0f;
            v.Send = Level(s.Send);
            v.Cut = v.CutTarget = CutOf(s.Muffle);
            v.Low = 0f;
            PanGains(v.Volume, v.Pan, out v.GainL, out v.GainR);
            if (s.FadeIn > 0f)
            {
                v.Envelope = 0f;
                v.EnvelopeStep = 1f / (s.FadeIn * SampleRate);
            }
            else
            {
                v.Envelope = 1f;
                v.EnvelopeStep = 0f;
            }
            return new VoiceHandle(slot, v.Generation);
        }
    }

    /// <summary>Fades a voice out over <paramref name="fade"/> seconds and frees it.</summary>
    public void Stop(VoiceHandle h, float fade = DefaultFade)
    {
        lock (sync)
            if (Find(h) is { } v) BeginStop(v, fade);
    }

    /// <summary>Fades every voice of a bus out.</summary>
    public void StopAll(AudioBus bus, float fade = DefaultFade)
    {
        lock (sync)
            foreach (var v in voices)
                if (v.Active && v.Bus == bus) BeginStop(v, fade);
    }

    /// <summary>Sets a voice's level, pan and mute; the change is ramped.</summary>
    public void Set(VoiceHandle h, float volume, float pan, bool muted)
    {
        lock (sync)
        {
            if (Find(h) is not { } v) return;
            v.Volume = Level(volume);
            v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
            v.Muted = muted;
        }
    }

    /// <summary>Sets how muffled a voice is (0 clear, 1 from straight behind); the filter glides to it.</summary>
    public void SetMuffle(VoiceHandle h, float muffle)
    {
        lock (sync)
            if (Find(h) is { } v) v.CutTarget = CutOf(muffle);
    }

    // The one-pole low-pass's step: 1 passes everything, about 0.23 leaves what is under 2 kHz.
    private static float CutOf(float muffle) => 1f - 0.77f * (float.IsFinite(muffle) ? Math.Clamp(muffle, 0f, 1f) : 0f);

    /// <summary>True until the voice's last sample has been rendered (or its fade-out is over).</summary>
    public bool IsPlaying(VoiceHandle h)
    {
        lock (sync) return Find(h) is { Stopping: false };
    }

    /// <summary>Seconds into the voice's clip, as far as the device has played it.</summary>
    public float Position(VoiceHandle h, int clipRate)
    {
        lock (sync) return Find(h) is { } v ? (float)(v.Position / clipRate) : 0f;
    }

    /// <summary>Voices sounding now (fading ones included).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (sync)
            {
                var n = 0;
                foreach (var v in voices) if (v.Active) n++;
                return n;
            }
        }
    }

    /// <summary>Voices of a group that have not begun to fade.</summary>
    public int Sounding(int group)
    {
        lock (sync) return CountSounding(group);
    }

    /// <summary>Fills interleaved stereo frames (left, right) with the mix; the device calls this from its own thread.</summary>
    public void Render(Span<float> stereo)
    {
        lock (sync)
        {
            var frames = stereo.Length / 2;
            if (musicMix.Length < stereo.Length)
            {
                musicMix = new float[stereo.Length];
                effectsMix = new float[stereo.Length];
            }
            if (sendMix.Length < frames) sendMix = new float[frames];
            var m = musicMix.AsSpan(0, frames * 2);
            var e = effectsMix.AsSpan(0, frames * 2);
            var send = sendMix.AsSpan(0, frames);
            m.Clear();
            e.Clear();
            send.Clear();
            foreach (var v in voices)
            {
                if (!v.Active) continue;
                if (v.Stream is not null) MixStream(v, v.Bus == AudioBus.Music ? m : e, frames);
                else Mix(v, v.Bus == AudioBus.Music ? m : e, v.Send > 0f && v.Bus == AudioBus.Effects ? send : default, frames);
            }
            // The effects' room, fed by what each voice sends it; skipped while nothing listens.
            if (roomWet > 0f && Heard)
                for (var i = 0; i < frames; i++)
                {
                    var (rl, rr) = room.Process(send[i]);
                    e[2 * i] += rl * roomWet;
                    e[2 * i + 1] += rr * roomWet;
                }

            var ramp = 1f / (DefaultFade * SampleRate);
            for (var i = 0; i < frames; i++)
            {
                masterNow = Toward(masterNow, master, ramp);
                musicNow = Toward(musicNow, music, ramp);
                effectsNow = Toward(effectsNow, effects, ramp);
                listenerNow = Toward(listenerNow, listener, ramp);
                if (closingStep > 0f) closing = MathF.Max(0f, closing - closingStep);
                var g = masterNow * listenerNow * closing;
                // The dip falls in 20 ms and rises at the asked pace once its hold is over.
                if (duckHold > 0) { duckHold--; duckNow = MathF.Max(duckLevel, duckNow - 1f / (0.02f * SampleRate)); }
                else duckNow = MathF.Min(1f, duckNow + duckRelease);
                var mg = musicNow * duckNow;
                var l = (m[2 * i] * mg + e[2 * i] * effectsNow) * g;
                var r = (m[2 * i + 1] * mg + e[2 * i + 1] * effectsNow) * g;
                Limit(ref l, ref r);
                stereo[2 * i] = l;
                stereo[2 * i + 1] = r;
            }
            framesRendered += frames;
        }
    }

    private float effectsPitch = 1f;

    /// <summary>A factor on the pitch (and speed) of every playing effect, not the music: slowed time sounds lower.</summary>
    public float EffectsPitch
    {
        get { lock (sync) return effectsPitch; }
        set { lock (sync) effectsPitch = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f; }
    }

    private void MixStream(Voice v, Span<float> into, int frames)
    {
        var stream = v.Stream!;
        if (!Heard)
        {
            stream.Skip(frames);
            v.Position += frames;
            if (v.EnvelopeStep < 0f && (v.Envelope += v.EnvelopeStep * frames) <= 0f) Free(v);
            else if (v.EnvelopeStep > 0f) { v.Envelope = 1f; v.EnvelopeStep = 0f; }
            return;
        }
        if (streamMix.Length < frames * 2) streamMix = new float[frames * 2];
        var made = streamMix.AsSpan(0, frames * 2);
        stream.Render(made);
        // Centred, a stream keeps its own left and right; panned, it leans the way an equal-power pan would.
        PanGains(v.Muted ? 0f : v.Volume, v.Pan, out var targetL, out var targetR);
        var ramp = 1f / (DefaultFade * SampleRate);
        for (var i = 0; i < frames; i++)
        {
            if (!StepEnvelope(v)) return;
            v.GainL = Toward(v.GainL, targetL, ramp);
            v.GainR = Toward(v.GainR, targetR, ramp);
            into[2 * i] += made[2 * i] * v.GainL * v.Envelope;
            into[2 * i + 1] += made[2 * i + 1] * v.GainR * v.Envelope;
        }
        v.Position += frames;
    }

    private void Mix(Voice v, Span<float> into, Span<float> send, int frames)
    {
        var step = v.Bus == AudioBus.Music ? v.Step : v.Step * effectsPitch;
        var sends = !send.IsEmpty;
        var samples = v.Samples;
        var length = samples.Length;
        PanGains(v.Muted ? 0f : v.Volume, v.Pan, out var targetL, out var targetR);
        var ramp = 1f / (DefaultFade * SampleRate);
        for (var i = 0; i < frames; i++)
        {
            var at = (int)v.Position;
            var frac = (float)(v.Position - at);
            var a = samples[at];
            var next = at + 1 < length ? samples[at + 1] : v.Loop ? samples[0] : 0f;
            var s = a + (next - a) * frac;
            if (v.Cut < 1f || v.CutTarget < 1f)
            {
                v.Cut += (v.CutTarget - v.Cut) * 0.002f;
                v.Low += v.Cut * (s - v.Low);
                s = v.Low;
            }

            if (!StepEnvelope(v)) return;
            v.GainL = Toward(v.GainL, targetL, ramp);
            v.GainR = Toward(v.GainR, targetR, ramp);
            into[2 * i] += s * v.GainL * v.Envelope;
            into[2 * i + 1] += s * v.GainR * v.Envelope;
            if (sends) send[i] += s * (v.GainL + v.GainR) * 0.5f * v.Envelope * v.Send;

            v.Position += step;
            if (v.Position >= length)
            {
                if (!v.Loop) { Free(v); return; }
                v.Position -= length;
                if (v.Position >= length) v.Position = 0;
            }
        }
    }

    // One frame of a voice's fade in or out; false once a fade-out has freed it.
    private static bool StepEnvelope(Voice v)
    {
        if (v.EnvelopeStep == 0f) return true;
        v.Envelope += v.EnvelopeStep;
        if (v.Envelope >= 1f) { v.Envelope = 1f; v.EnvelopeStep = 0f; }
        else if (v.Envelope <= 0f) { Free(v); return false; }
        return true;
    }

    // A look-ahead peak limiter: the output is delayed 2 ms, and the gain falls in time for the loudest sample of the
    // window; a last clamp catches what the smoothing lets through.
    private void Limit(ref float l, ref float r)
    {
        var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
        var need = peak > Ceiling ? Ceiling / peak : 1f;
        if (need <= holdGain) { holdGain = need; holdLeft = Lookahead; }
        else if (--holdLeft <= 0) holdGain = need;

        if (holdGain < limiterGain) limiterGain += (holdGain - limiterGain) * 0.06f;
        else limiterGain += (holdGain - limiterGain) * 0.0003f; // about 70 ms to recover

        var outL = delay[2 * delayAt];
        var outR = delay[2 * delayAt + 1];
        delay[2 * delayAt] = l;
        delay[2 * delayAt + 1] = r;
        delayAt = (delayAt + 1) % Lookahead;
        l = Math.Clamp(outL * limiterGain, -Ceiling, Ceiling);
        r = Math.Clamp(outR * limiterGain, -Ceiling, Ceiling);
    }

    private static float Toward(float now, float target, float step)
    {
        if (now < target) return MathF.Min(target, now + step);
        if (now > target) return MathF.Max(target, now - step);
        return now;
    }

    // Equal-power panning, centred at the voice's volume in each ear: the power summed over both ears holds as it
    // moves, so a voice hard to one side is that ear at 3 dB over the centre.
    private static void PanGains(float volume, float pan, out float left, out float right)
    {
        var angle = (pan + 1f) * MathF.PI / 4f;
        left = volume * MathF.Cos(angle) * MathF.Sqrt(2f);
        right = volume * MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    private void BeginStop(Voice v, float fade)
    {
        if (!v.Active) return;
        v.Stopping = true;
        v.EnvelopeStep = fade > 0f ? -1f / (fade * SampleRate) : -1f;
        if (v.Envelope <= 0f) Free(v);
    }

    private static void Free(Voice v)
    {
        v.Active = false;
        v.Stopping = false;
        v.Samples = [];
        v.Stream = null;
    }

    private Voice? Find(VoiceHandle h) =>
        h.Slot >= 0 && h.Slot < voices.Length && voices[h.Slot] is { Active: true } v && v.Generation == h.Generation ? v : null;

    private int CountSounding(int group)
    {
        var n = 0;
        foreach (var v in voices) if (v.Active && !v.Stopping && v.Group == group) n++;
        return n;
    }

    private Voice? Oldest(int group)
    {
        Voice? best = null;
        foreach (var v in voices)
            if (v.Active && !v.Stopping && v.Group == group && (best is null || v.Order < best.Order)) best = v;
        return best;
    }

    private int FreeSlot()
    {
        var best = -1;
        for (var i = 0; i < voices.Length; i++)
        {
            if (!voices[i].Active) return i;
            // A full pool gives up a fading voice first, then the oldest effect; music is taken last.
            if (best < 0 || Rank(voices[i]) < Rank(voices[best])) best = i;
        }
        return best;
    }

    private static long Rank(Voice v) => v.Order + (v.Stopping ? 0 : 1L << 40) + (v.Bus == AudioBus.Music ? 1L << 50 : 0);
}
