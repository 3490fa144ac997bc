namespace Gravemoths.Game.Tests.Props;

/// <summary>Barricade props made the way the map makes them, for small scenes.</summary>
public static class PropFixture
{
    /// <summary>A 1 x 1 x 1 crate of the given mass resting on the floor under <paramref name="at"/>.</summary>
    public static Prop Make(Vector3 at, float mass = 2f, int viewId = 5000, string name = "Crate", Vector3? size = null)
    {
        Vector3 s = size ?? Vector3.One;
        var go = new GameObject(name) { tag = Tags.Prop, layer = Layers.Prop };
        go.transform.position = new Vector3(at.X, at.Y + s.Y / 2f, at.Z);
        go.AddComponent<BoxCollider>().size = s;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        NetworkedObject view = go.AddComponent<NetworkedObject>();
        view.ViewID = viewId;
        view.IsSceneObject = true;
        view.MayBeTakenOver = true;
        go.AddComponent<PropMotion>().PV = view;
        Prop prop = go.AddComponent<Prop>();
        prop.PV = view;
        return prop;
    }

    public static (float health, float maxHealth, float stability, float maxStability, int nails, bool nailed) State(this Prop p) =>
        (p.health, p.maxHealth, p.stability, p.maxStability, p.nails, p.nailed);
}
