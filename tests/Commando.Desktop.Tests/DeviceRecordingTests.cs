using Commando.Engine.Audio;

namespace Commando.Desktop.Tests;

/// <summary>The mix a sound device pulled, written to a file off the device's thread.</summary>
public class DeviceRecordingTests
{
    // A file whose writes wait until they are let through: a disk that has fallen behind.
    private sealed class HeldStream : MemoryStream
    {
        public readonly ManualResetEventSlim Open = new(true);

        public override void Write(byte[] buffer, int offset, int count)
        {
            Open.Wait();
            base.Write(buffer, offset, count);
        }
    }

    private static float[] Block(int firstFrame, int frames)
    {
        var block = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            block[2 * i] = firstFrame + i;
            block[2 * i + 1] = -(firstFrame + i);
        }
        return block;
    }

    private static void Until(Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddMinutes(1);
        while (!done() && DateTime.UtcNow < limit) Thread.Sleep(2);
        Assert.True(done(), "the recording's writer did not catch up");
    }

    [Fact]
    public void Every_block_the_device_pulled_is_in_the_file_in_its_order_across_the_ring_s_end()
    {
        var file = new MemoryStream();
        var writer = new WavWriter(file);
        var pushed = 0;
        using (var recording = new DeviceRecording(writer, seconds: 1))
        {
            // Three quarters of the ring at a time, in blocks of an odd size, so blocks and passes straddle its end.
            for (var round = 0; round < 6; round++)
            {
                for (var n = 0; n < 80; n++, pushed += 441) recording.Push(Block(pushed, 441));
                Until(() => writer.Frames == pushed);
            }
            Assert.Equal(0, recording.DroppedFrames);
        }
        writer.Dispose();
        var sound = WavSound.Read(file.ToArray());
        Assert.Equal(pushed, sound.Frames);
        Assert.Equal(Enumerable.Range(0, pushed).Select(i => (float)i), sound.Left);
        Assert.Equal(Enumerable.Range(0, pushed).Select(i => -(float)i), sound.Right);
    }

    [Fact]
    public async Task Blocks_a_stalled_writer_has_no_room_for_are_counted_the_device_never_waits_and_the_rest_is_written()
    {
        var file = new HeldStream();
        var writer = new WavWriter(file);
        file.Open.Reset();
        using var recording = new DeviceRecording(writer, seconds: 1);
        // Three seconds of sound into a ring of one, with the file stalled: the device's thread must get through.
        var device = Task.Run(() =>
        {
            for (var at = 0; at < 3 * Mixer.SampleRate; at += 480) recording.Push(Block(at, 480));
        });
        Assert.Same(device, await Task.WhenAny(device, Task.Delay(TimeSpan.FromMinutes(1))));
        Assert.Equal(2 * Mixer.SampleRate, recording.DroppedFrames);
        file.Open.Set();
        recording.Dispose();
        Assert.Equal(Mixer.SampleRate, writer.Frames);
    }
}
