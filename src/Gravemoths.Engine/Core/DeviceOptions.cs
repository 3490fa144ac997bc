namespace Gravemoths.Engine;

/// <summary>How a device is made: its name in logs, its content, its seed and where its profile lives.</summary>
public sealed class DeviceOptions
{
    public string Name = "device";
    public Catalog Catalog = new();
    /// <summary>Seed of the device's random numbers; the same seed, inputs and clock give the same run.</summary>
    public int Seed = 1;
    /// <summary>Folder of the profile file; null keeps the profile in memory only.</summary>
    public string? ProfileDirectory;
}
