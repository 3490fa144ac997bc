using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>Base of everything that lives in a device's world: objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    public abstract string name { get; set; }

    /// <summary>True until the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>Removes the object or component at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Device.Current.World.QueueDestroy(obj, delay);
    }

    /// <summary>Keeps a root object (and its children) through scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj as GameObject ?? ((Component)obj).gameObject;
        go.transform.root.gameObject.keepOnLoad = true;
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Device.Current.World.Instantiate(template, position, rotation, null);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Device.Current.World.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template) =>
        Device.Current.World.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    public static GameObject Instantiate(string templatePath, Vector3 position, Quaternion rotation) =>
        Instantiate(Device.Current.Catalog.Get(templatePath), position, rotation);

    /// <summary>First live component of type T in the world, active objects only.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Device.Current.World.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : Component => Device.Current.World.FindObjectsOfType<T>();
    /// <summary>The same into a list of the caller's, for per-frame searches that should not allocate.</summary>
    public static void FindObjectsOfType<T>(List<T> into) where T : Component => Device.Current.World.Collect(into);

    public override string ToString() => name;
}
