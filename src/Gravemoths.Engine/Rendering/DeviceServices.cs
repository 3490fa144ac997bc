namespace Gravemoths.Engine;

/// <summary>Per-device state of the rendering, UI and audio models, kept as services of the device and made on first use.</summary>
internal static class DeviceServices
{
    public static T Get<T>(Device device, Func<Device, T> make) where T : class
    {
        T? s = device.GetService<T>();
        if (s != null) return s;
        s = make(device);
        device.SetService(s);
        return s;
    }
}
