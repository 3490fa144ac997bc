using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Looks along its object's +Z and draws every visible mesh renderer on a layer in its culling mask.
/// Enabled cameras draw in order of depth; a camera that clears only depth draws over the ones before it.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Bit i set: layer i is drawn.</summary>
    public int cullingMask = ~0;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    public float depth;
    /// <summary>
    /// The share of the window's width and height the camera's view is drawn at, then stretched to the window
    /// (0.25 to 1). Below 1 it costs a fraction of the pixels, for views where softness does no harm, such as
    /// a backdrop behind menus.
    /// </summary>
    public float renderScale = 1f;
    /// <summary>
    /// Seconds a camera drawn below full scale may show its last image before drawing anew (0: every frame).
    /// For a slowly moving backdrop, so the frames between cost only the canvases over it.
    /// </summary>
    public float redrawInterval;

    /// <summary>The enabled camera tagged "MainCamera", else the enabled one with the highest depth; null if none.</summary>
    public static Camera? main => MainOf(Device.Current);

    [ThreadStatic] private static List<Camera>? scratch;

    public static Camera? MainOf(Device device)
    {
        Camera? best = null;
        List<Camera> list = scratch ??= new List<Camera>();
        CollectInto(device, list);
        foreach (Camera c in list)
        {
            if (c.CompareTag(MainCameraTag)) return c;
            if (best == null || c.depth > best.depth) best = c;
        }
        return best;
    }

    /// <summary>The current device's enabled cameras, lowest depth first (the drawing order).</summary>
    public static Camera[] allCameras => Collect(Device.Current).ToArray();

    internal static List<Camera> Collect(Device device)
    {
        var list = new List<Camera>();
        CollectInto(device, list);
        return list;
    }

    /// <summary>The enabled cameras into a reused list, lowest depth first; equal depths keep creation order.</summary>
    internal static void CollectInto(Device device, List<Camera> list)
    {
        device.World.Collect(list);
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Camera c = list[i];
            if (!c.enabled) continue;
            // Insertion sort, stable and without allocating; a device has a handful of cameras.
            int at = kept;
            while (at > 0 && list[at - 1].depth > c.depth) { list[at] = list[at - 1]; at--; }
            list[at] = c;
            kept++;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Whether this camera draws the renderer: visible and on a layer of the culling mask.</summary>
    public bool Draws(MeshRenderer renderer) => renderer.isVisible && DrawsLayer(renderer.gameObject.layer);

    /// <summary>Width over height of the device's window.</summary>
    public float aspect
    {
        get
        {
            ScreenState s = ScreenState.For(gameObject.device);
            return s.height > 0 ? (float)s.width / s.height : 16f / 9f;
        }
    }

    public int pixelWidth => ScreenState.For(gameObject.device).width;
    public int pixelHeight => ScreenState.For(gameObject.device).height;

    /// <summary>A ray through a viewport point: (0, 0) the top-left corner, (1, 1) the bottom-right, (0.5, 0.5) the centre.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = (viewport.X * 2f - 1f) * tanHalf * aspect;
        float y = (1f - viewport.Y * 2f) * tanHalf;
        Quaternion r = transform.rotation;
        Vector3 dir = Vector3.Transform(new Vector3(x, y, 1f), r);
        // Starts on the near plane, as what the camera shows starts there.
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    /// <summary>A ray through a window pixel (from the top-left corner, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), 0f));

    /// <summary>Window pixel (x, y, y down) of a world point and its depth along the view in metres (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * tanHalf * aspect), ny = v.Y / (z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (1f - ny) * 0.5f * pixelHeight, v.Z);
    }
}
