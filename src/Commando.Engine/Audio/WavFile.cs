/*
 * Streams stereo float audio out to WAV and parses WAV bytes back into one float array per
 * channel. The writer puts down a header with zero lengths first, appends sample blocks while
 * counting frames, and on disposal returns to the start to write the header again with the final
 * count. The reader walks the chunks in file order, remembers the format chunk, and returns as
 * soon as it has decoded a data chunk.
 */
using System.Buffers.Binary;

namespace Commando.Engine.Audio;

/// <summary>Writes interleaved stereo float frames to a WAV file as they are made: 32-bit float, so nothing is rounded.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream stream;
    private readonly int rate;
    private long frames;
    private readonly byte[] block = new byte[8192];

    public WavWriter(Stream stream, int sampleRate = Mixer.SampleRate)
    {
        // Seeking is required because the lengths are known only at the end, when disposal goes
        // back to the header.
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("a WAV file is written to a stream that can seek", nameof(stream));
        this.stream = stream;
        rate = sampleRate;
        WriteHeader();
    }

    public static WavWriter Create(string path, int sampleRate = Mixer.SampleRate) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), sampleRate);

    /// <summary>Frames written so far.</summary>
    public long Frames => frames;

    /// <summary>Appends interleaved stereo frames (left, right).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        while (stereo.Length > 0)
        {
            // Takes at most 2048 samples (1024 frames) per pass; the mask keeps the count even, so
            // a left/right pair is never split between blocks.
            var n = Math.Min(stereo.Length, block.Length / 4) & ~1;
            for (var i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(i * 4), stereo[i]);
            stream.Write(block, 0, n * 4);
            frames += n / 2;
            stereo = stereo[n..];
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        // A frame is two 4-byte floats, so 100 frames give 800 data bytes.
        var data = frames * 8;
        "RIFF"u8.CopyTo(h);
        // Counts everything after the first 8 bytes: the other 36 header bytes plus the samples.
        // Both lengths are 32-bit fields, so larger totals are held at the maximum instead of
        // wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        // Bytes per second: at a rate of 48000 this is 384000.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, data));
        stream.Write(h);
    }

    /// <summary>Fills in the lengths and closes the file.</summary>
    public void Dispose()
    {
        stream.Flush();
        // The header has the same 44 bytes each time, so rewriting it replaces the first one and
        // leaves the samples untouched.
        stream.Position = 0;
        WriteHeader();
        stream.Dispose();
    }
}

/// <summary>A sound read from a WAV file: one array per channel.</summary>
public sealed record WavSound(int SampleRate, float[][] Channels)
{
    public float[] Left => Channels[0];
    /// <summary>
    /// Mono sound returns the same array as Left, so a change through one shows in the other.
    /// </summary>
    public float[] Right => Channels[Channels.Length > 1 ? 1 : 0];
    public int Frames => Channels[0].Length;
    public double Seconds => Frames / (double)SampleRate;

    /// <summary>Reads 16-bit PCM or 32-bit float WAV; anything else is a <see cref="FormatException"/> that says what it met.</summary>
    public static WavSound Read(string path) => Read(File.ReadAllBytes(path), path);

    public static WavSound Read(byte[] bytes, string name = "sound")
    {
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            // A declared size beyond the end of the bytes is cut to what remains, so a truncated
            // file still yields the samples it has.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4)), (uint)(bytes.Length - at - 8));
            var body = bytes.AsSpan(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, which keeps the actual format code at the
                // start of its sub-format field, 24 bytes in.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk must come before the samples; without one, channels is still 0
                // and is refused here.
                if (channels is < 1 or > 8 || rate is < 8000 or > 192000) throw new FormatException($"{name}: no usable format before its samples");
                var width = bits / 8;
                if (!((format == 1 && bits == 16) || (format == 3 && bits == 32)))
                    throw new FormatException($"{name}: {bits}-bit samples of format {format}; 16-bit PCM or 32-bit float only");
                // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give
                // 2 frames.
                var frames = size / (width * channels);
                var data = new float[channels][];
                for (var c = 0; c < channels; c++) data[c] = new float[frames];
                for (var f = 0; f < frames; f++)
                    for (var c = 0; c < channels; c++)
                    {
                        var s = body[(((f * channels) + c) * width)..];
                        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1;
                        // float samples are passed through unscaled.
                        data[c][f] = width == 2 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f : BinaryPrimitives.ReadSingleLittleEndian(s);
                    }
                return new WavSound(rate, data);
            }
            // Chunks are padded to an even length, so one of size 5 advances 14 bytes: 8 of
            // header, 5 of body, 1 of padding.
            at += 8 + size + (size & 1);
        }
        throw new FormatException($"{name}: no samples");
    }
}
