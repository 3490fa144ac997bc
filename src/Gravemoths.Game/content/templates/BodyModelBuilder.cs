/*
 * Assembles a third-person body under a given transform and returns its parts in a BodyModel.
 * Build first creates the joints, parents before children, then hangs meshes on them and files
 * each renderer in one of the dresser's lists by what it wears. It then gives the joints to the
 * poser, adds the hit zones and applies a first, bare outfit. The helpers record what they make in
 * the same BodyModel: Mesh and ZoneObject add to its Meshes list, and ZoneObject also to Zones.
 * Posed parts live under the Model object, while hit zones hang directly from the body.
 */
namespace Gravemoths.Game;

/// <summary>
/// A humanoid of shaped parts, centred on the body's capsule (feet at -0.8): thighs and shins with shoes,
/// hips and chest, upper arms, forearms and hands, a head with a face and hair, each pivoting at its joint
/// (hips, knees, shoulders, elbows, neck), dressed by its skin's outfit; and hit zones that do not move with
/// the pose.
/// </summary>
public static class BodyModelBuilder
{
    /// <summary>
    /// Given to the hit zones as DamageMultiplier: the head counts double and limbs three quarters
    /// of a torso hit.
    /// </summary>
    public const float HeadMultiplier = 2f, TorsoMultiplier = 1f, LimbMultiplier = 0.75f;

    /// <summary>
    /// The host is the handler that every hit zone refers to. Each call builds a new model, so call
    /// it once per body.
    /// </summary>
    public static BodyModel Build(Transform body, DamageHandler host)
    {
        var m = new BodyModel();
        GameObject model = Child(body, "Model", Vector3.Zero);
        m.Root = model;
        m.Animator = model.AddComponent<Animator>();
        m.Animator.AddState("Idle", 1f, loop: true);
        // Two footfalls a cycle; the poser keeps this state while the body walks.
        m.Animator.AddState("Walk", 0.625f, loop: true).AddEvent(0.05f, "Step").AddEvent(0.36f, "Step");
        // Added before any mesh, because each renderer is put in one of its lists as it is made.
        BodyDresser dresser = model.AddComponent<BodyDresser>();
        m.Dresser = dresser;

        // Joint positions are relative to their parent. The legs hang from the model and not from
        // the torso, so turning the torso leaves them where they are.
        Transform legL = Joint(model.transform, "LegLeft", new Vector3(-0.095f, -0.07f, 0f));
        Transform legR = Joint(model.transform, "LegRight", new Vector3(0.095f, -0.07f, 0f));
        Transform kneeL = Joint(legL, "KneeLeft", new Vector3(0f, -BodyMeshes.ThighLength, 0f));
        Transform kneeR = Joint(legR, "KneeRight", new Vector3(0f, -BodyMeshes.ThighLength, 0f));
        Transform torso = Joint(model.transform, "Torso", new Vector3(0f, -0.05f, 0f));
        // The neck is 0.56 above the torso joint, itself at -0.05, so it sits at 0.51 in the
        // body's frame. Head and arms are children of the torso and follow when it leans.
        Transform head = Joint(torso, "Head", new Vector3(0f, 0.56f, 0f));
        Transform armL = Joint(torso, "ArmLeft", new Vector3(-0.215f, 0.48f, 0f));
        Transform armR = Joint(torso, "ArmRight", new Vector3(0.215f, 0.48f, 0f));
        Transform elbowL = Joint(armL, "ElbowLeft", new Vector3(0f, -BodyMeshes.UpperArmLength, 0f));
        Transform elbowR = Joint(armR, "ElbowRight", new Vector3(0f, -BodyMeshes.UpperArmLength, 0f));

        foreach ((Transform leg, Transform knee, string side) in new[] { (legL, kneeL, "Left"), (legR, kneeR, "Right") })
        {
            dresser.Pants.Add(Mesh(m, leg, "Thigh" + side, BodyMeshes.Thigh, Vector3.Zero));
            dresser.Pants.Add(Mesh(m, knee, "Shin" + side, BodyMeshes.Shin, Vector3.Zero));
            // There is no ankle joint: the shoe hangs from the knee at the shin's length and
            // swings rigidly with the shin. Hands hang from the elbows in the same way.
            dresser.Shoes.Add(Mesh(m, knee, "Shoe" + side, BodyMeshes.Shoe, new Vector3(0f, -BodyMeshes.ShinLength, 0f)));
        }
        dresser.Pants.Add(Mesh(m, torso, "Hips", BodyMeshes.Hips, Vector3.Zero));
        // Kept in the model as well as in the shirt list, because it is also the renderer the
        // dresser watches.
        m.Torso = Mesh(m, torso, "TorsoMesh", BodyMeshes.Chest, Vector3.Zero);
        dresser.Shirt.Add(m.Torso);
        foreach ((Transform arm, Transform elbow, float side) in new[] { (armL, elbowL, -1f), (armR, elbowR, 1f) })
        {
            string name = side < 0 ? "Left" : "Right";
            dresser.Shirt.Add(Mesh(m, arm, "UpperArm" + name, BodyMeshes.UpperArm, Vector3.Zero));
            // Forearms have a list apart from the shirt's, so an outfit can treat them differently
            // from the upper arms.
            dresser.Sleeves.Add(Mesh(m, elbow, "Forearm" + name, BodyMeshes.Forearm, Vector3.Zero));
            dresser.Skin.Add(Mesh(m, elbow, "Hand" + name, BodyMeshes.Hand, new Vector3(0f, -BodyMeshes.ForearmLength, 0f)));
        }
        dresser.Skin.Add(Mesh(m, head, "HeadMesh", BodyMeshes.Head, Vector3.Zero));
        dresser.Skin.Add(Mesh(m, head, "Nose", BodyMeshes.Nose, new Vector3(0f, 0.15f, 0.118f), new Vector3(-70f, 0f, 0f)));
        dresser.Hair.Add(Mesh(m, head, "Hair", BodyMeshes.Hair, Vector3.Zero));
        // Eyes: they read from afar, and a zombie's glow faintly.
        dresser.Eyes.Add(Mesh(m, head, "EyeLeft", BodyMeshes.Eye, new Vector3(-0.042f, 0.2f, 0.104f), new Vector3(0f, -12f, 90f)));
        // Mirrors the left eye: the sideways offset and the yaw change sign, while the roll stays
        // the same.
        dresser.Eyes.Add(Mesh(m, head, "EyeRight", BodyMeshes.Eye, new Vector3(0.042f, 0.2f, 0.104f), new Vector3(0f, 12f, 90f)));
        // Torn strips on a zombie's shirt.
        dresser.Rags.Add(Mesh(m, torso, "RagFront", BodyMeshes.Rag, new Vector3(0.07f, 0.06f, 0.1f), new Vector3(-8f, 0f, 6f)));
        dresser.Rags.Add(Mesh(m, torso, "RagBack", BodyMeshes.Rag, new Vector3(-0.09f, 0.04f, -0.1f), new Vector3(8f, 0f, -10f)));
        // Hung from the arm joint, so it swings with the left arm, while the other two strips
        // follow the torso.
        dresser.Rags.Add(Mesh(m, armL, "RagSleeve", BodyMeshes.Rag, new Vector3(0f, -0.2f, 0.04f), new Vector3(-6f, 0f, 0f)));

        // The hand's joint: items point forward from the right palm.
        m.Hand = Joint(elbowR, "Hand", new Vector3(0f, -BodyMeshes.ForearmLength - 0.06f, 0.02f));
        m.Hand.localRotation = Quaternion.Euler(80f, 0f, 0f);

        // The poser gets joints, not renderers; meshes, shoes, hands and rags move because they
        // are children of those joints.
        HumanoidPoser poser = model.AddComponent<HumanoidPoser>();
        poser.Model = m.Animator;
        poser.Torso = torso;
        poser.Head = head;
        poser.ArmLeft = armL;
        poser.ArmRight = armR;
        poser.LegLeft = legL;
        poser.LegRight = legR;
        poser.KneeLeft = kneeL;
        poser.KneeRight = kneeR;
        poser.ElbowLeft = elbowL;
        poser.ElbowRight = elbowR;
        m.Poser = poser;
        dresser.Poser = poser;
        dresser.Watched = m.Torso;

        // Zone centres are in the body's frame. The sphere covers 0.49 to 0.83 in height,
        // overlapping the top of the torso box (0.52) so the neck leaves no gap.
        SphereZone(m, body, host, "HeadZone", new Vector3(0f, 0.66f, 0f), 0.17f, HeadMultiplier);
        BoxZone(m, body, host, "TorsoZone", new Vector3(0f, 0.23f, 0f), new Vector3(0.46f, 0.58f, 0.26f), TorsoMultiplier);
        // Wider than the torso box (0.68 against 0.46) but shallower (0.16 against 0.26). From the
        // front a ray meets the torso first in the middle and the arms only in the outer 0.11 on
        // each side.
        BoxZone(m, body, host, "ArmsZone", new Vector3(0f, 0.2f, 0f), new Vector3(0.68f, 0.56f, 0.16f), LimbMultiplier);
        // Spans -0.8 to -0.06, where the torso box begins (0.23 - 0.29), so resizing one means
        // moving the other.
        BoxZone(m, body, host, "LegsZone", new Vector3(0f, -0.43f, 0f), new Vector3(0.38f, 0.74f, 0.2f), LimbMultiplier);
        // Comes last, when all the dresser's lists are filled and its poser and watched renderer
        // are set.
        dresser.Dress(BodySkins.Bare());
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
        // The object stays at the body's origin; the collider's own centre carries the offset.
        GameObject zone = Child(body, name, Vector3.Zero);
        DamagePart part = zone.AddComponent<DamagePart>();
        part.Host = host;
        part.DamageMultiplier = multiplier;
        m.Zones.Add(part);
        m.Meshes.Add(zone);
        return zone;
    }

    /// <summary>
    /// New objects start on the owner's own body layer. Joints are not added to Meshes, so code
    /// that changes layers through that list reaches only meshes and zones.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name) { layer = Layers.OwnBody };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    private static Transform Joint(Transform parent, string name, Vector3 at) => Child(parent, name, at).transform;

    /// <summary>
    /// Leaving out the angles gives a zero vector, hence no rotation. The bare material is a
    /// starting look until the dresser clothes the part, so a new part must also be added to one of
    /// its lists.
    /// </summary>
    private static MeshRenderer Mesh(BodyModel m, Transform parent, string name, Mesh mesh, Vector3 at, Vector3 euler = default)
    {
        GameObject go = Child(parent, name, at);
        go.transform.localRotation = Quaternion.Euler(euler);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = BodySkins.Bare();
        m.Meshes.Add(go);
        return r;
    }
}
