namespace Gravemoths.Engine;

/// <summary>The ears of a device: sounds are heard from the enabled listener's pose. Master volume and pause are per device.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of the current device, 0..1.</summary>
    public static float volume
    {
        get => AudioSettings.For(Device.Current).volume;
        set => AudioSettings.For(Device.Current).volume = Mathf.Clamp01(value);
    }

    public static bool pause
    {
        get => AudioSettings.For(Device.Current).paused;
        set => AudioSettings.For(Device.Current).paused = value;
    }

    /// <summary>The device's enabled listener, or null (then sounds are heard from the main camera, else from the origin).</summary>
    public static AudioListener? Of(Device device)
    {
        var list = new List<AudioListener>();
        device.World.Collect(list);
        foreach (AudioListener l in list) if (l.enabled) return l;
        return null;
    }
}
