namespace Gravemoths.Engine;

/// <summary>A directional light shining along its object's +Z.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    /// <summary>Kept for scene code; the renderer draws no shadows.</summary>
    public bool shadows;

    /// <summary>The brightest enabled directional light of the device, the one the renderer uses.</summary>
    public static Light? MainOf(Device device)
    {
        var list = new List<Light>();
        device.World.Collect(list);
        Light? best = null;
        foreach (Light l in list)
            if (l.enabled && (best == null || l.intensity > best.intensity)) best = l;
        return best;
    }
}
