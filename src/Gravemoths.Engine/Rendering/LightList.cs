using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>A device's lights gathered into reused lists, so picking the sun and the nearest lamps each frame allocates nothing.</summary>
internal sealed class LightList
{
    private readonly List<Light> all = new();

    public static LightList For(Device device) => DeviceServices.Get(device, static _ => new LightList());

    public List<Light> All(Device device)
    {
        device.World.Collect(all);
        return all;
    }

    /// <summary>
    /// Up to <paramref name="max"/> enabled point lights that reach nearest the eye, nearest first. Lights
    /// whose reach ends farther than <paramref name="within"/> metres away are left out.
    /// </summary>
    public void Nearest(Device device, Vector3 eye, int max, float within, List<Light> into)
    {
        into.Clear();
        if (max <= 0) return;
        foreach (Light l in All(device))
        {
            if (!l.enabled || l.type != LightType.Point || l.intensity <= 0f || l.range <= 0f) continue;
            float reach = Vector3.Distance(l.transform.position, eye) - l.range;
            if (reach > within) continue;
            int at = into.Count;
            while (at > 0 && Reach(into[at - 1], eye) > reach) at--;
            if (at >= max) continue;
            into.Insert(at, l);
            if (into.Count > max) into.RemoveAt(into.Count - 1);
        }
    }

    private static float Reach(Light l, Vector3 eye) => Vector3.Distance(l.transform.position, eye) - l.range;
}
