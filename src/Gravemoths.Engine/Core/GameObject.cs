/*
 * Holds one object's name, tag, layer, active flags and component list, and passes changes that
 * matter elsewhere to the device's world and physics. The constructor makes the transform, puts it
 * first in the list and registers the object; later components go through AttachComponent, which
 * lets the world wake them now or when a batch ends. Lookups scan the components in order of
 * addition, skip destroyed ones, and follow the transform tree to children or parents.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>A named object in a device's world, holding a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string objectName;
    private int layerValue;
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// The object's own switch. It is kept while an ancestor is off, so turning the ancestor on
    /// again brings back just the children that were on themselves.
    /// </summary>
    internal bool activeSelfValue = true;
    /// <summary>
    /// Own switch combined with those of the ancestors. After construction World.UpdateActivation
    /// writes it, so that components wake or sleep together with the change.
    /// </summary>
    internal bool activeInHierarchyValue;
    /// <summary>
    /// Read on root objects when a scene is unloaded; on a child it has no effect, which is why
    /// DontDestroyOnLoad climbs to the root first.
    /// </summary>
    internal bool keepOnLoad;
    internal readonly Device device;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    public override string name { get => objectName; set => objectName = value ?? ""; }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            // Physics queries depend on layers, so a real change marks them stale; assigning the
            // same layer costs nothing.
            if (layerValue != value) device.Physics.queryStale = true;
            layerValue = value;
        }
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue;

    public GameObject(string name = "GameObject") : this(name, Device.Current) { }

    internal GameObject(string name, Device device)
    {
        objectName = name;
        this.device = device;
        transform = new Transform();
        transform.Attach(this);
        // The transform goes in directly rather than through AttachComponent, so creating it
        // neither queues nor wakes anything.
        components.Add(transform);
        activeInHierarchyValue = true;
        device.World.Register(this);
    }

    /// <summary>
    /// Types are added in array order. Outside a batch each one wakes as it is added, so its Awake
    /// cannot yet find the types that follow it.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (Type t in componentTypes) AddComponent(t);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// On an active object outside a batch, a behaviour's Awake has already run when this returns,
    /// so properties the caller sets afterwards come too late for it.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Attach comes before the world is told, because OnComponentAdded reads the component's
    /// gameObject to decide whether to wake it.
    /// </summary>
    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"object '{name}' is destroyed");
        c.Attach(this);
        components.Add(c);
        device.World.OnComponentAdded(c);
    }

    /// <summary>
    /// T may be an interface as well as a component type. The first live match in order of addition
    /// wins; null means there is none.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, this object before its children. An inactive object cuts off its whole branch
    /// unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in transform.children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue) return;
        foreach (Component c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (Transform child in transform.children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this object and climbs to the root. Unlike the child search, it looks at inactive
    /// objects too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || destroyed) return;
        activeSelfValue = value;
        // Under an inactive parent the combined state stays false: UpdateActivation returns at
        // once and the new switch takes effect when the parent turns on.
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyValue;
        device.World.UpdateActivation(this, parentActive && value);
    }

    /// <summary>The first active object with that name in the device's world.</summary>
    public static GameObject? Find(string name) => Device.Current.World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Device.Current.World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Device.Current.World.FindGameObjectsWithTag(tag);

    /// <summary>A primitive with its mesh and collider, like a builder would write by hand.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshRenderer>().primitive = type;
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Plane:
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(10f, 0.01f, 10f);
                break;
            case PrimitiveType.Quad: break;
        }
        return go;
    }
}
