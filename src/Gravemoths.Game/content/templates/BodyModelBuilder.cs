namespace Gravemoths.Game;

/// <summary>
/// A humanoid made of primitives, centred on the body's capsule (feet at -0.8): legs, torso, arms and head
/// that pivot at their joints, and hit zones that do not move with the pose.
/// </summary>
public static class BodyModelBuilder
{
    public const float HeadMultiplier = 2f, TorsoMultiplier = 1f, LimbMultiplier = 0.75f;

    public static BodyModel Build(Transform body, DamageHandler host)
    {
        var m = new BodyModel();
        GameObject model = Child(body, "Model", Vector3.Zero);
        m.Root = model;
        m.Animator = model.AddComponent<Animator>();
        m.Animator.AddState("Idle", 1f, loop: true);
        // Two footfalls a cycle; the poser keeps this state while the body walks.
        m.Animator.AddState("Walk", 0.625f, loop: true).AddEvent(0.05f, "Step").AddEvent(0.36f, "Step");

        Transform legL = Joint(model.transform, "LegLeft", new Vector3(-0.1f, -0.05f, 0f));
        Transform legR = Joint(model.transform, "LegRight", new Vector3(0.1f, -0.05f, 0f));
        Transform torso = Joint(model.transform, "Torso", new Vector3(0f, -0.05f, 0f));
        Transform head = Joint(torso, "Head", new Vector3(0f, 0.56f, 0f));
        Transform armL = Joint(torso, "ArmLeft", new Vector3(-0.27f, 0.5f, 0f));
        Transform armR = Joint(torso, "ArmRight", new Vector3(0.27f, 0.5f, 0f));

        Mesh(m, legL, "LegLeftMesh", PrimitiveType.Cube, new Vector3(0f, -0.375f, 0f), new Vector3(0.16f, 0.75f, 0.18f));
        Mesh(m, legR, "LegRightMesh", PrimitiveType.Cube, new Vector3(0f, -0.375f, 0f), new Vector3(0.16f, 0.75f, 0.18f));
        m.Torso = Mesh(m, torso, "TorsoMesh", PrimitiveType.Cube, new Vector3(0f, 0.28f, 0f), new Vector3(0.44f, 0.56f, 0.24f));
        Mesh(m, head, "HeadMesh", PrimitiveType.Sphere, new Vector3(0f, 0.13f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        Mesh(m, armL, "ArmLeftMesh", PrimitiveType.Cube, new Vector3(0f, -0.27f, 0f), new Vector3(0.11f, 0.56f, 0.12f));
        Mesh(m, armR, "ArmRightMesh", PrimitiveType.Cube, new Vector3(0f, -0.27f, 0f), new Vector3(0.11f, 0.56f, 0.12f));
        // Eyes: the one part that keeps its colour, so a face reads from afar.
        var eyes = new Material(new Color(0.05f, 0.05f, 0.05f)) { name = "Eyes" };
        Mesh(m, head, "Eyes", PrimitiveType.Cube, new Vector3(0f, 0.16f, 0.14f), new Vector3(0.18f, 0.04f, 0.03f), eyes);

        m.Hand = Joint(armR, "Hand", new Vector3(0f, -0.54f, 0.04f));

        HumanoidPoser poser = model.AddComponent<HumanoidPoser>();
        poser.Model = m.Animator;
        poser.Torso = torso;
        poser.Head = head;
        poser.ArmLeft = armL;
        poser.ArmRight = armR;
        poser.LegLeft = legL;
        poser.LegRight = legR;
        m.Poser = poser;

        SphereZone(m, body, host, "HeadZone", new Vector3(0f, 0.66f, 0f), 0.17f, HeadMultiplier);
        BoxZone(m, body, host, "TorsoZone", new Vector3(0f, 0.23f, 0f), new Vector3(0.46f, 0.58f, 0.26f), TorsoMultiplier);
        BoxZone(m, body, host, "ArmsZone", new Vector3(0f, 0.2f, 0f), new Vector3(0.68f, 0.56f, 0.16f), LimbMultiplier);
        BoxZone(m, body, host, "LegsZone", new Vector3(0f, -0.43f, 0f), new Vector3(0.38f, 0.74f, 0.2f), LimbMultiplier);
        return m;
    }

    private static void SphereZone(BodyModel m, Transform body, DamageHandler host, string name, Vector3 center, float radius, float multiplier)
    {
        GameObject zone = ZoneObject(m, body, host, name, multiplier);
        SphereCollider c = zone.AddComponent<SphereCollider>();
        c.center = center;
        c.radius = radius;
        c.friction = 0f;
    }

    private static void BoxZone(BodyModel m, Transform body, DamageHandler host, string name, Vector3 center, Vector3 size, float multiplier)
    {
        GameObject zone = ZoneObject(m, body, host, name, multiplier);
        BoxCollider c = zone.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.friction = 0f;
    }

    /// <summary>A hit zone sits still on the body, not on a posed part, so the physics never re-shapes the body as it walks.
    /// Frictionless like the capsule: a body takes the highest friction of its colliders.</summary>
    private static GameObject ZoneObject(BodyModel m, Transform body, DamageHandler host, string name, float multiplier)
    {
        GameObject zone = Child(body, name, Vector3.Zero);
        DamagePart part = zone.AddComponent<DamagePart>();
        part.Host = host;
        part.DamageMultiplier = multiplier;
        m.Zones.Add(part);
        m.Meshes.Add(zone);
        return zone;
    }

    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name) { layer = Layers.OwnBody };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    private static Transform Joint(Transform parent, string name, Vector3 at) => Child(parent, name, at).transform;

    private static MeshRenderer Mesh(BodyModel m, Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material? material = null)
    {
        GameObject go = Child(parent, name, at);
        go.transform.localScale = size;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.material = material ?? BodySkins.Bare();
        if (material == null) m.SkinParts.Add(r);
        m.Meshes.Add(go);
        return r;
    }
}
