namespace Gravemoths.Game;

/// <summary>
/// The template "Nail": a steel head standing a little proud of the surface it was driven into, with the
/// shank going in along the nail's forward axis. Its collider is tagged "Nail" and has no rigid body of its
/// own, so once the nail hangs from its prop a ray that meets it reports the prop's body.
/// </summary>
public static class NailTemplate
{
    public const string Path = Hammer.NailTemplate;
    public static readonly Color Steel = new(0.78f, 0.8f, 0.84f);
    /// <summary>The head's width: seen on a barricade across a room.</summary>
    public const float HeadSize = 0.07f;

    public static void Register(Catalog catalog) => catalog.RegisterTemplate(Path, Build, networked: true);

    public static GameObject Build()
    {
        var root = new GameObject("Nail") { tag = Tags.Nail, layer = Layers.Default };
        // From the head, 3 cm out of the surface toward the hammer, to 2 cm into it: a ray at the nail meets it first.
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0f, -0.005f);
        box.size = new Vector3(HeadSize, HeadSize, 0.05f);

        Part(root.transform, "Head", PrimitiveType.Cylinder, new Vector3(0f, 0f, -0.02f), new Vector3(HeadSize, 0.006f, HeadSize), Steel, Quaternion.Euler(90f, 0f, 0f));
        Part(root.transform, "Shank", PrimitiveType.Cube, new Vector3(0f, 0f, 0.05f), new Vector3(0.012f, 0.012f, 0.14f), new Color(0.55f, 0.56f, 0.6f), Quaternion.Identity);

        NetworkedObject view = root.AddComponent<NetworkedObject>();
        NailPin pin = root.AddComponent<NailPin>();
        pin.PV = view;
        return root;
    }

    private static void Part(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 scale, Color color, Quaternion turn)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = turn;
        go.transform.localScale = scale;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.material = new Material(color);
    }
}
