using Commando.Engine.Audio;

namespace Commando.Desktop;

/// <summary>Writes the frames the sound device pulls to a WAV file, in the order it pulled them, from a thread of its own.</summary>
/// <remarks>
/// The device's callback must never wait for a disk, so it only copies each block into a ring that holds a few seconds
/// of sound; the writer empties the ring into the file. Should the writer fall that far behind, the blocks that found
/// no room are counted and left out, and the file no longer keeps the device's time after them: <see cref="DroppedFrames"/>.
/// </remarks>
public sealed class DeviceRecording : IDisposable
{
    private readonly WavWriter writer;
    private readonly float[] ring;
    private readonly Thread thread;
    // Samples ever put in and ever written out; the ring holds those between. Each is written by one thread only.
    private long pushed;
    private long written;
    private long dropped;
    private volatile bool stopping;

    public DeviceRecording(WavWriter writer, int seconds = 8)
    {
        this.writer = writer;
        ring = new float[Mixer.SampleRate * 2 * seconds];
        thread = new Thread(Drain) { IsBackground = true, Name = "mix recording" };
        thread.Start();
    }

    /// <summary>Frames the writer had no room for, missing from the file.</summary>
    public long DroppedFrames => Interlocked.Read(ref dropped);

    /// <summary>The block the device has just pulled, interleaved stereo; called on the device's thread, never waits.</summary>
    public void Push(ReadOnlySpan<float> stereo)
    {
        var head = pushed;
        var room = ring.Length - (head - Volatile.Read(ref written));
        if (stereo.Length > room)
        {
            Interlocked.Add(ref dropped, stereo.Length / 2);
            return;
        }
        var at = (int)(head % ring.Length);
        var first = Math.Min(stereo.Length, ring.Length - at);
        stereo[..first].CopyTo(ring.AsSpan(at));
        stereo[first..].CopyTo(ring);
        Volatile.Write(ref pushed, head + stereo.Length);
    }

    private void Drain()
    {
        while (true)
        {
            // Read before the last pass, so a block put in before Dispose is never left behind.
            var last = stopping;
            var tail = written;
            var head = Volatile.Read(ref pushed);
            while (tail < head)
            {
                var at = (int)(tail % ring.Length);
                var n = (int)Math.Min(head - tail, ring.Length - at);
                writer.Write(ring.AsSpan(at, n));
                tail += n;
                Volatile.Write(ref written, tail);
            }
            if (last) return;
            Thread.Sleep(10);
        }
    }

    /// <summary>Writes what is left, once the device has stopped pulling; the file stays open for its owner to close.</summary>
    public void Dispose()
    {
        stopping = true;
        thread.Join();
    }
}
