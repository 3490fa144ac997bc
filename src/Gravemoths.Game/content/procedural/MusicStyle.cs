namespace Gravemoths.Game;

/// <summary>What a composed track sounds like: tempo, key, how busy the drums and the lead are.</summary>
public sealed record MusicStyle(float bpm, int rootMidi, float drums, float lead, float pad, float bass, bool minor = true, float gain = 1f)
{
    public static readonly MusicStyle Wave = new(132f, 45, 1f, 0.8f, 0.5f, 0.9f);
    public static readonly MusicStyle Interval = new(84f, 50, 0.15f, 0.5f, 0.8f, 0.5f, gain: 2.2f);
    public static readonly MusicStyle LastHuman = new(150f, 43, 1f, 1f, 0.6f, 1f);
}
