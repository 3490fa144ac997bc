using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>What a camera draws, worked out in the model so a test can ask without a window.</summary>
public static class RenderQueue
{
    /// <summary>
    /// Every mesh renderer of the camera's device that the camera draws: visible, on its culling mask, and
    /// within the quality level's draw distance (far scenery always).
    /// </summary>
    public static void Collect(Camera camera, List<MeshRenderer> into)
    {
        Device device = camera.gameObject.device;
        device.World.Collect(into);
        float reach = QualitySettings.For(device).drawDistance;
        Vector3 eye = camera.transform.position;
        int kept = 0;
        for (int i = 0; i < into.Count; i++)
        {
            MeshRenderer r = into[i];
            if (!camera.Draws(r) || !WithinDrawDistance(r, eye, reach)) continue;
            into[kept++] = r;
        }
        into.RemoveRange(kept, into.Count - kept);
    }

    public static List<MeshRenderer> Collect(Camera camera)
    {
        var list = new List<MeshRenderer>();
        Collect(camera, list);
        return list;
    }

    /// <summary>Whether a renderer's nearest point lies within the draw distance of the eye (far scenery always does).</summary>
    public static bool WithinDrawDistance(MeshRenderer r, Vector3 eye, float drawDistance)
    {
        if (r.background || drawDistance <= 0f) return true;
        Bounds b = r.bounds;
        Vector3 nearest = Vector3.Clamp(eye, b.min, b.max);
        return Vector3.DistanceSquared(nearest, eye) <= drawDistance * drawDistance;
    }

    /// <summary>
    /// The renderers that throw the sun's shadow: visible, opaque, lit, not far scenery, and reaching into the
    /// shadow map's square, <paramref name="distance"/> metres either way of <paramref name="focus"/> across the
    /// sun's direction (one wholly beside it draws nothing into the map). Small meshes far from the focus are left
    /// out too: their shadows would be a few texels at the edge of the map, where it fades.
    /// </summary>
    public static void CollectShadowCasters(Device device, Vector3 focus, float distance, Vector3 sunDirection, List<MeshRenderer> into)
    {
        device.World.Collect(into);
        int kept = 0;
        float far = distance * SmallCasterReach;
        for (int i = 0; i < into.Count; i++)
        {
            MeshRenderer r = into[i];
            if (!r.isVisible || !r.castShadows || r.background) continue;
            Material m = r.material;
            if (m.unlit || m.isTransparent) continue;
            Bounds b = r.bounds;
            if (!InShadowSquare(b, focus, sunDirection, distance)) continue;
            if (b.extents.LengthSquared() < SmallCaster * SmallCaster && Vector3.DistanceSquared(b.center, focus) > far * far) continue;
            into[kept++] = r;
        }
        into.RemoveRange(kept, into.Count - kept);
    }

    /// <summary>Half the diagonal of a mesh too small to throw a shadow far from the focus, in metres.</summary>
    public const float SmallCaster = 0.3f;
    /// <summary>Beyond this share of the square's half-width from the focus, small meshes throw no shadow.</summary>
    public const float SmallCasterReach = 0.75f;

    /// <summary>The point lights that light a camera's frame: the quality level's count, nearest first.</summary>
    public static void CollectPointLights(Camera camera, List<Light> into)
    {
        Device device = camera.gameObject.device;
        QualitySettings q = QualitySettings.For(device);
        LightList.For(device).Nearest(device, camera.transform.position, q.pixelLightCount, q.drawDistance, into);
    }

    /// <summary>
    /// Of a frame's <paramref name="lights"/> (the first 32), those whose reach touches <paramref name="box"/>: bit
    /// i for lights[i]. A mesh is shaded with these alone: on the software renderer every lamp costs every pixel
    /// it is handed, lit or not.
    /// </summary>
    public static int LightsReaching(List<Light> lights, Bounds box)
    {
        int mask = 0, n = Math.Min(lights.Count, 32);
        for (int i = 0; i < n; i++)
        {
            Light l = lights[i];
            float r = l.range;
            if (box.SqrDistance(l.transform.position) < r * r) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// Whether any of <paramref name="box"/> lies within the sun's shadow square: <paramref name="halfWidth"/> metres
    /// either way of <paramref name="focus"/> across the sun's direction. Meshes wholly outside it need no shadow
    /// lookup, since the map says nothing there.
    /// </summary>
    public static bool InShadowSquare(Bounds box, Vector3 focus, Vector3 sunDirection, float halfWidth)
    {
        if (sunDirection.LengthSquared() < 1e-8f) return true;
        Vector3 dir = Vector3.Normalize(sunDirection);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(dir, up));
        Vector3 across = Vector3.Cross(right, dir);
        Vector3 d = box.center - focus;
        Vector3 e = box.extents;
        return Reach(d, e, right) <= halfWidth && Reach(d, e, across) <= halfWidth;

        // The box's nearest distance from the focus along one axis of the square.
        static float Reach(Vector3 d, Vector3 e, Vector3 axis) =>
            MathF.Abs(Vector3.Dot(d, axis)) - (MathF.Abs(axis.X) * e.X + MathF.Abs(axis.Y) * e.Y + MathF.Abs(axis.Z) * e.Z);
    }

    /// <summary>The device's enabled cameras in drawing order.</summary>
    public static List<Camera> Cameras(Device device) => Camera.Collect(device);

    /// <summary>The same, into a reused list.</summary>
    public static void Cameras(Device device, List<Camera> into) => Camera.CollectInto(device, into);

    public static void CollectAll<T>(Device device, List<T> into) where T : Component => device.World.Collect(into);
}
