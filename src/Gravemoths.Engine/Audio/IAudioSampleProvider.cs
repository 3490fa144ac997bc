namespace Gravemoths.Engine;

/// <summary>
/// Makes a clip's samples on demand, for tracks too long to generate at start. It must give the same samples
/// for the same frames whatever was read before, since playback seeks, and may be called from the audio thread.
/// </summary>
public interface IAudioSampleProvider
{
    /// <summary>Writes frames from <paramref name="startFrame"/> on into <paramref name="interleaved"/> (channels interleaved).</summary>
    void Read(long startFrame, Span<float> interleaved);
}
