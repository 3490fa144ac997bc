namespace Gravemoths.Engine;

/// <summary>A device's master volume and pause, and whether its sound reaches a speaker.</summary>
public sealed class AudioSettings
{
    public float volume = 1f;
    /// <summary>Gain of sources marked as music, and of every other source, on top of the master volume.</summary>
    public float musicVolume = 1f, effectsVolume = 1f;
    public bool paused;
    /// <summary>Set by the host: false while no playback device exists and the game runs silent.</summary>
    public bool outputAvailable;

    public static AudioSettings For(Device device) => DeviceServices.Get(device, static _ => new AudioSettings());
}
