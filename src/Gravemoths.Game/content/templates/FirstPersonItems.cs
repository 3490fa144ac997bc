namespace Gravemoths.Game;

/// <summary>
/// The body's first-person items under its camera: the owned ones in <c>Items</c> (a survivor starts with the
/// pistol, the machete, the hammer and the medkit, held in that order), the rest in the inactive
/// <c>UnobtainedItems</c> (the claws "Zombie", the void's "doomWeapon" and the shop's guns). Each has a
/// third-person model by its id.
/// </summary>
public static class FirstPersonItems
{
    public const int NoItem = 0, MacheteId = 1, ClawsId = 2, DoomId = 3;
    /// <summary>The hammer's third-person id; the guns and the medkit follow it (<see cref="GunItems"/>).</summary>
    public const int HammerId = 4;
    public const string Machete = "Machete";

    /// <summary>Ray layers of close-range blows: the world, props and other players' bodies, never one's own.</summary>
    public static readonly int MeleeMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.OtherPlayer, Layers.Crouching, Layers.NailedProp);

    public static (GameObject items, GameObject unobtained) Build(GameObject cam, ItemActivatorMaster host)
    {
        GameObject items = Holder(cam.transform, "Items");
        GameObject spare = Holder(cam.transform, "UnobtainedItems");

        // The first child is the one held at the start.
        GunItems.FirstPersonGun(items.transform, GunContent.Get(GunContent.Pistol), cam, host);
        MacheteItem(items.transform, cam, host);
        HammerItem.Build(items.transform, cam, host);
        GunItems.FirstPersonMedkit(items.transform, cam, host);
        ClawItem(spare.transform, ZombieValues.ClawWeapon, ClawsId, cam, host, new Color(0.36f, 0.5f, 0.24f), damage: 30f, range: 1.5f, hitAt: 0.3f, interval: 0.8f);
        // The void is slow and heavy: a longer, harder rake that reaches a little further.
        ClawItem(spare.transform, ZombieValues.VoidWeapon, DoomId, cam, host, new Color(0.25f, 0.05f, 0.4f), damage: 60f, range: 2f, hitAt: 0.45f, interval: 1.2f);
        // The shop's guns wait here until bought; each button's name matches one of them exactly.
        foreach (GunData gun in GunContent.OnSale) GunItems.FirstPersonGun(spare.transform, gun, cam, host);

        items.AddComponent<ItemScroll>();
        spare.SetActive(false);
        return (items, spare);
    }

    private static GameObject Holder(Transform cam, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(cam, false);
        return go;
    }

    internal static GameObject Item(Transform holder, string name, int id, ItemActivatorMaster host, out Animator anim, out AudioSource source)
    {
        var go = new GameObject(name);
        go.transform.SetParent(holder, false);
        go.AddComponent<ItemSetter>();
        ItemActivator activator = go.AddComponent<ItemActivator>();
        activator.id = id;
        activator.Host = host;
        anim = go.AddComponent<Animator>();
        anim.AddState("Idle", 1f, loop: true);
        anim.AddState("Primary", 1f, loop: false, next: "Idle");
        source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        go.SetActive(false);
        return go;
    }

    private static GameObject MacheteItem(Transform holder, GameObject cam, ItemActivatorMaster host)
    {
        GameObject go = Item(holder, Machete, MacheteId, host, out Animator anim, out AudioSource source);
        MeleeWeapon w = go.AddComponent<MeleeWeapon>();
        w.cam = cam;
        w.Anim = anim;
        w.Mask = MeleeMask;
        w.AS = source;
        w.Swing = BodySounds.Swing;
        w.Hit = BodySounds.MeleeHits;
        w.PrimaryHitInterval = 0.25f;
        w.PrimaryInterval = 0.6f;
        w.animSpeed = 1f / 0.6f;
        w.Effects = host;

        Transform pivot = Part(go.transform, "Pivot", PrimitiveType.Cube, new Vector3(0.28f, -0.26f, 0.45f), Vector3.Zero, null).transform;
        Part(pivot, "Handle", PrimitiveType.Cube, new Vector3(0f, -0.02f, 0f), new Vector3(0.035f, 0.035f, 0.16f), new Color(0.3f, 0.18f, 0.08f));
        // Steel that catches the light.
        Part(pivot, "Blade", PrimitiveType.Cube, new Vector3(0f, 0.01f, 0.3f), new Vector3(0.015f, 0.07f, 0.45f), new Color(0.62f, 0.64f, 0.68f))
            .GetComponent<MeshRenderer>()!.material.specular = 1.2f;
        pivot.Find("Blade")!.GetComponent<MeshRenderer>()!.material.smoothness = 0.9f;
        Pose(go, anim, pivot, roll: 0f);
        return go;
    }

    private static void ClawItem(Transform holder, string name, int id, GameObject cam, ItemActivatorMaster host, Color color,
        float damage, float range, float hitAt, float interval)
    {
        GameObject go = Item(holder, name, id, host, out Animator anim, out AudioSource source);
        ZombieWeapon w = go.AddComponent<ZombieWeapon>();
        w.cam = cam;
        w.Anim = anim;
        w.Mask = MeleeMask;
        w.AS = source;
        w.Swing = BodySounds.Claw;
        w.Hit = BodySounds.ClawHits;
        w.damage = damage;
        w.range = range;
        w.PrimaryHitInterval = hitAt;
        w.PrimaryInterval = interval;
        w.Effects = host;

        Transform pivot = Part(go.transform, "Pivot", PrimitiveType.Cube, new Vector3(0f, -0.3f, 0.4f), Vector3.Zero, null).transform;
        foreach (float side in new[] { -0.22f, 0.22f })
        {
            Transform hand = Part(pivot, side < 0 ? "LeftHand" : "RightHand", PrimitiveType.Cube, new Vector3(side, 0f, 0f), new Vector3(0.09f, 0.07f, 0.16f), color).transform;
            for (int f = -1; f <= 1; f++)
                Part(hand.parent!, "Claw", PrimitiveType.Cube, new Vector3(side + f * 0.03f, 0.01f, 0.12f), new Vector3(0.012f, 0.012f, 0.09f), new Color(0.85f, 0.82f, 0.7f));
        }
        Pose(go, anim, pivot, roll: 0.4f);
    }

    internal static void Pose(GameObject item, Animator anim, Transform pivot, float roll)
    {
        SwingPose pose = item.AddComponent<SwingPose>();
        pose.Anim = anim;
        pose.Pivot = pivot;
        pose.Roll = roll;
    }

    /// <summary>A first-person part: drawn by the own camera, with no collider (the view must not bump into walls).</summary>
    internal static GameObject Part(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Color? color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        if (color is { } c)
        {
            go.transform.localScale = size;
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.primitive = type;
            r.material = new Material(c);
            r.castShadows = false;
        }
        return go;
    }
}
