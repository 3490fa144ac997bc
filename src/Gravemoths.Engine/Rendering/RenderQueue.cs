namespace Gravemoths.Engine;

/// <summary>What a camera draws, worked out in the model so a test can ask without a window.</summary>
public static class RenderQueue
{
    /// <summary>Every mesh renderer of the camera's device that the camera draws (culling mask, enabled, active).</summary>
    public static void Collect(Camera camera, List<MeshRenderer> into)
    {
        camera.gameObject.device.World.Collect(into);
        into.RemoveAll(r => !camera.Draws(r));
    }

    public static List<MeshRenderer> Collect(Camera camera)
    {
        var list = new List<MeshRenderer>();
        Collect(camera, list);
        return list;
    }

    /// <summary>The device's enabled cameras in drawing order.</summary>
    public static List<Camera> Cameras(Device device) => Camera.Collect(device);

    public static void CollectAll<T>(Device device, List<T> into) where T : Component => device.World.Collect(into);
}
