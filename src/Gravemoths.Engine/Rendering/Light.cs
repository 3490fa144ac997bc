namespace Gravemoths.Engine;

/// <summary>
/// A light: a directional one shines along its object's +Z (the sun, which casts the shadows), a point light
/// from its object's position out to <see cref="range"/> metres.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    /// <summary>How far a point light reaches, in metres; nothing past it is lit by it.</summary>
    public float range = 8f;
    /// <summary>Whether the sun casts shadows (when the quality level draws any).</summary>
    public bool shadows = true;

    /// <summary>The brightest enabled directional light of the device, the one the renderer uses as its sun.</summary>
    public static Light? MainOf(Device device)
    {
        List<Light> list = LightList.For(device).All(device);
        Light? best = null;
        foreach (Light l in list)
            if (l.enabled && l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
        return best;
    }
}
