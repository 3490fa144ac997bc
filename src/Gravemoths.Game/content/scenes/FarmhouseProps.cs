namespace Gravemoths.Game;

/// <summary>
/// The farm's loose props, in the one fixed order that gives each its place in <see cref="Placements"/>:
/// later they become networked scene objects and take their identities from that order. Each rests on a
/// floor, a stack or a bench at scene start, where barricading makes sense: lumber by the house, crates and
/// pallets in the barn, barrels in the yard and the shed. Each is a scene object whose network identity is
/// <see cref="FirstView"/> plus its place in that order, the same on every device.
/// </summary>
public static class FarmhouseProps
{
    public const int FirstView = 1000;

    private static PropPlacement P(PropKind kind, float x, float y, float z, float yaw = 0f) => new(kind, new Vector3(x, y, z), yaw);

    private const float H = FarmhouseHouse.Ground, Up = FarmhouseHouse.Upper, Porch = FarmhouseHouse.PorchTop;
    private const float B = FarmhouseBarn.Ground, Loft = FarmhouseBarn.Loft, Yard = FarmhouseGrounds.Paved, S = FarmhouseShed.Ground;

    public static readonly IReadOnlyList<PropPlacement> Placements =
    [
        // Outside the house: lumber on the porch, spare doors and planks on the grass.
        P(PropKind.Plank, -22.8f, Porch, 3f), P(PropKind.Plank, -22.8f, Porch + 0.07f, 3f), P(PropKind.Plank, -22.8f, Porch + 0.14f, 3f),
        P(PropKind.Crate, -17.2f, Porch, 3f),
        P(PropKind.Door, -34.5f, 0f, 6f), P(PropKind.Door, -34.5f, 0.07f, 6f),
        P(PropKind.Plank, -29f, 0f, 17.5f), P(PropKind.Plank, -29f, 0.07f, 17.5f, 90f),
        P(PropKind.Barrel, -15.2f, 0f, 5.2f),
        // The ground floor.
        P(PropKind.Table, -27.5f, H, 7.5f), P(PropKind.Table, -20.6f, H, 11.5f), P(PropKind.Crate, -29.2f, H, 4.9f), P(PropKind.Door, -28.6f, H, 11.6f),
        // Upstairs.
        P(PropKind.Table, -28.2f, Up, 7f, 90f), P(PropKind.Crate, -29.2f, Up, 13.2f), P(PropKind.Crate, -24.5f, Up, 4.7f),
        P(PropKind.Plank, -23f, Up, 13.4f), P(PropKind.Plank, -23f, Up + 0.07f, 13.4f),
        // The barn's floor.
        P(PropKind.Crate, 26.8f, B, 3.2f), P(PropKind.Crate, 26.8f, B + 0.8f, 3.2f), P(PropKind.Crate, 25.8f, B, 3.2f),
        P(PropKind.BigCrate, 26.9f, B, 6.5f),
        P(PropKind.Pallet, 13.4f, B, 3.4f), P(PropKind.Pallet, 13.4f, B + 0.14f, 3.4f),
        P(PropKind.Pallet, 13.4f, B, 10.8f), P(PropKind.Pallet, 13.4f, B + 0.14f, 10.8f),
        P(PropKind.Barrel, 27.4f, B, 10.3f), P(PropKind.Barrel, 27.4f, B, 11f), P(PropKind.Barrel, 26.7f, B, 10.65f),
        P(PropKind.Plank, 15.2f, B, 5f), P(PropKind.Plank, 15.2f, B + 0.07f, 5f),
        P(PropKind.Door, 17f, B, 2.9f, 90f),
        // The stalls under the loft.
        P(PropKind.Table, 24.5f, B, 20.5f), P(PropKind.Crate, 12.8f, B, 20.8f), P(PropKind.Barrel, 27.3f, B, 14f),
        // The loft.
        P(PropKind.Crate, 13f, Loft, 14f), P(PropKind.Crate, 27f, Loft, 14f),
        P(PropKind.Plank, 24.5f, Loft, 20f), P(PropKind.Plank, 24.5f, Loft + 0.07f, 20f),
        P(PropKind.Pallet, 16.5f, Loft, 19.8f),
        // The yard.
        P(PropKind.Barrel, -12.5f, Yard, 0.8f), P(PropKind.Barrel, -11.8f, Yard, 0.8f), P(PropKind.Barrel, -12.15f, Yard, 0.1f),
        P(PropKind.Pallet, 16f, Yard, -0.8f), P(PropKind.Pallet, 16f, Yard + 0.14f, -0.8f),
        P(PropKind.Crate, 4f, Yard, 0.8f), P(PropKind.BigCrate, -6f, Yard, 0.9f),
        P(PropKind.Table, -8f, Yard, -10f), P(PropKind.Barrel, 8.2f, Yard, -12.6f),
        // The shed, two planks on its workbench.
        P(PropKind.Barrel, 17f, S, -23f), P(PropKind.Barrel, 17f, S, -23.7f),
        P(PropKind.Crate, 23f, S, -23f), P(PropKind.Crate, 23f, S + 0.8f, -23f),
        P(PropKind.Plank, 20f, 0.9f, -29.5f), P(PropKind.Plank, 20f, 0.97f, -29.5f),
        // Under the water tower.
        P(PropKind.Crate, -40f, 0f, -23f), P(PropKind.Barrel, -41.2f, 0f, -23f),
    ];

    /// <summary>Builds every prop as a top-level object, in the order of <see cref="Placements"/>.</summary>
    public static List<GameObject> Build()
    {
        var props = new List<GameObject>(Placements.Count);
        AudioClip hit = SoundLibrary.Shared.Get(SoundLibrary.HitProp);
        for (int i = 0; i < Placements.Count; i++) props.Add(Make(i, Placements[i], hit));
        return props;
    }

    /// <summary>
    /// One prop: tagged, on the loose-prop layer, with its rigid body, colliders, mesh, impact sound, network
    /// identity, barricade state and motion sync on the one object. Its name is what the health panel shows.
    /// </summary>
    public static GameObject Make(int index, PropPlacement at, AudioClip hit)
    {
        PropShape shape = PropShape.For(at.Kind);
        var go = new GameObject(shape.Name) { tag = Tags.Prop, layer = Layers.Prop };
        Transform t = go.transform;
        t.position = at.Position + new Vector3(0f, shape.Size.Y / 2f, 0f);
        t.rotation = Quaternion.Euler(0f, at.Yaw, 0f);

        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.material = new Material(shape.Color, shape.Texture);
        if (shape.Mesh != null)
        {
            r.mesh = shape.Mesh;
            foreach ((Vector3 center, Vector3 size) in shape.Parts)
            {
                BoxCollider part = go.AddComponent<BoxCollider>();
                part.center = center;
                part.size = size;
            }
        }
        else
        {
            r.primitive = shape.Primitive;
            // Primitives are drawn at unit size (a cylinder two units tall), so scale to the wanted size.
            t.localScale = shape.Primitive == PrimitiveType.Cylinder ? new Vector3(shape.Size.X, shape.Size.Y / 2f, shape.Size.Z) : shape.Size;
            // A barrel stands on a box: a round collider standing on end would roll and rock.
            BoxCollider box = go.AddComponent<BoxCollider>();
            if (shape.Primitive == PrimitiveType.Cylinder) box.size = new Vector3(1f, 2f, 1f);
            r.material.mainTextureScale = new Vector2(MathF.Max(1f, MathF.Round(shape.Size.X)), MathF.Max(1f, MathF.Round(shape.Size.Z)));
        }

        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = shape.Mass;
        rb.angularDrag = 0.5f;
        RigidbodySounds sounds = go.AddComponent<RigidbodySounds>();
        sounds.CollisionSounds = [hit];
        sounds.Spatial = true;
        sounds.Volume = 0.7f;

        NetworkedObject view = go.AddComponent<NetworkedObject>();
        view.ViewID = FirstView + index;
        view.IsSceneObject = true;
        view.MayBeTakenOver = true;
        PropMotion motion = go.AddComponent<PropMotion>();
        motion.PV = view;
        Prop prop = go.AddComponent<Prop>();
        prop.PV = view;
        return go;
    }
}
