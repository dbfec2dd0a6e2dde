using System.Runtime.InteropServices;
using Commando.Engine.Audio;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>Opens the audio device and lets it pull the engine's mixer; silent where no audio device opens.</summary>
/// <remarks>
/// One 48 kHz stereo float stream whose callback runs on the device's thread: the device's own clock decides when
/// each sound has been heard, and the music's loop wraps inside the mixer, sample to sample, whatever the frame rate.
/// </remarks>
public sealed unsafe class AudioPlayer : IDisposable
{
    // The device's callback has no user argument; one device is open per process.
    private static Mixer? pulled;
    private static DeviceRecording? recording;

    private const float CentrePanLevel = 0.6875f;

    private readonly AudioSystem? system;
    private readonly Engine.Core.Log log;
    private AudioStream stream;

    /// <param name="audio">its <see cref="AudioSystem.Recorder"/>, when set, gets every frame the device pulls, as it pulls them</param>
    public AudioPlayer(Engine.Core.Log log, AudioSystem audio)
    {
        this.log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warn("No audio device could be opened; the game runs silently");
            return;
        }
        system = audio;
        pulled = audio.Mixer;
        stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Pull);
        // raylib pans every stream, and its pan law puts a centred stream at 0.6875 in each channel (-3.25 dB);
        // this volume undoes it, so the mix leaves the device at the level the mixer and its limiter set.
        Raylib.SetAudioStreamPan(stream, 0.5f);
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLevel);
        if (audio.Recorder is { } writer) recording = new DeviceRecording(writer);
        audio.DeviceAttached = true;
        Raylib.PlayAudioStream(stream);
    }

    public bool Ready { get; }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (pulled is { } m)
            {
                m.Render(output);
                recording?.Push(output);
            }
            else
            {
                output.Clear();
            }
        }
        catch
        {
            // An exception must not cross into the device's thread; a silent buffer is the safe answer.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        // The mix fades to silence before the device goes, so the last thing heard is not a cut mid-waveform.
        if (system is not null)
        {
            system.Mixer.FadeOutAll(AudioSystem.ClosingFade);
            var until = Environment.TickCount64 + 250;
            while (!system.Mixer.FadedOut && Environment.TickCount64 < until) Thread.Sleep(5);
            // And the device's own buffer, filled before the fade ended, plays out.
            Thread.Sleep(60);
            system.DeviceAttached = false;
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        pulled = null;
        Raylib.CloseAudioDevice();
        if (recording is { } r)
        {
            recording = null;
            r.Dispose();
            if (r.DroppedFrames > 0)
                log.Error($"The mix's recording fell behind the sound device: {r.DroppedFrames} frames are missing from it, so it no longer keeps the device's time after them");
        }
    }
}
