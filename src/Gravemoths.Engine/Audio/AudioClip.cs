namespace Gravemoths.Engine;

/// <summary>
/// A sound: samples in memory, or a provider that makes them when played (long music). One frame holds one
/// sample per channel; <see cref="samples"/> counts frames, as the length in seconds is frames / frequency.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int frequency;
    public readonly int channels;
    /// <summary>Length in frames.</summary>
    public readonly long samples;
    private readonly float[]? data;
    private readonly IAudioSampleProvider? provider;

    private AudioClip(string name, long frames, int channels, int frequency, float[]? data, IAudioSampleProvider? provider)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
        this.provider = provider;
    }

    /// <summary>A clip over samples already made (interleaved when stereo).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        return new AudioClip(name, interleaved.Length / channels, channels, frequency, interleaved, null);
    }

    /// <summary>A clip whose samples a provider makes when they are played.</summary>
    public static AudioClip FromProvider(string name, long frames, int channels, int frequency, IAudioSampleProvider provider) =>
        new(name, frames, channels, frequency, null, provider);

    public float length => (float)((double)samples / frequency);

    public bool isStreamed => provider != null;

    /// <summary>
    /// Copies frames from <paramref name="startFrame"/> into <paramref name="interleaved"/>; frames past the end read as
    /// silence. Safe to call from any thread.
    /// </summary>
    public void Read(long startFrame, Span<float> interleaved)
    {
        int wanted = interleaved.Length / channels;
        long available = Math.Clamp(samples - startFrame, 0, wanted);
        int n = (int)available * channels;
        if (startFrame < 0) { interleaved.Clear(); return; }
        if (n > 0)
        {
            if (data != null) data.AsSpan((int)(startFrame * channels), n).CopyTo(interleaved);
            else provider!.Read(startFrame, interleaved[..n]);
        }
        interleaved[n..].Clear();
    }

    /// <summary>The in-memory samples, or null for a provided clip.</summary>
    public float[]? GetData() => data;

    public override string ToString() => $"{name} ({length:0.00} s)";
}
