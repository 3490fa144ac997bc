namespace Gravemoths.Engine;

/// <summary>
/// A device's ambient light, distance fog and sky. A scene builder sets what its map needs; the values stay
/// until changed.
/// </summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.36f, 0.38f, 0.44f);
    public bool fog;
    public Color fogColor = new(0.55f, 0.60f, 0.66f);
    /// <summary>Linear fog: clear up to the start distance, fully fog at the end distance (metres).</summary>
    public float fogStartDistance = 15f;
    public float fogEndDistance = 90f;
    /// <summary>Sky gradient of cameras that clear to the sky: top of the view and the horizon.</summary>
    public Color skyColor = new(0.33f, 0.45f, 0.62f);
    public Color horizonColor = new(0.66f, 0.70f, 0.74f);

    public static RenderSettings For(Device device) => DeviceServices.Get(device, static _ => new RenderSettings());

    /// <summary>The current device's settings.</summary>
    public static RenderSettings current => For(Device.Current);

    /// <summary>How much fog covers a point at <paramref name="distance"/> metres: 0 clear to 1 fully fogged.</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 0f;
        float span = fogEndDistance - fogStartDistance;
        if (span <= 1e-4f) return distance >= fogEndDistance ? 1f : 0f;
        return Mathf.Clamp01((distance - fogStartDistance) / span);
    }
}
