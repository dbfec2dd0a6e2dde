namespace Commando.Engine.Audio;

/// <summary>A sound made as it plays, such as music written by rule: the mixer pulls it a block at a time.</summary>
/// <remarks>Called from the device's thread under the mixer's lock; one stream feeds one voice.</remarks>
public interface IAudioStream
{
    /// <summary>Writes the next frames, interleaved stereo (left, right), over whatever <paramref name="stereo"/> holds.</summary>
    void Render(Span<float> stereo);

    /// <summary>Moves on by <paramref name="frames"/> without making them: nobody is listening, but time goes on.</summary>
    void Skip(int frames);
}
