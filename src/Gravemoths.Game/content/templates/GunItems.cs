/*
 * Builds guns and the medkit twice over: as items under the player's camera and as models in the
 * body's hand. Both versions of a gun come from one GunData row through the shared Model and
 * MuzzleFlash helpers, so shape, muzzle and flash size agree between the views. FirstPersonGun and
 * FirstPersonMedkit return inactive objects tagged with an id, while ThirdPerson appends its
 * models to the held master's parallel lists through Register. Ids follow the order of
 * GunContent.Guns, so ThirdPerson must run after the hammer's model has been added.
 */
namespace Gravemoths.Game;

/// <summary>
/// The guns and the medkit as the body carries them: first-person items under the camera (model, arms'
/// and weapon's animators, flash, shot sound, <see cref="Gun"/> or <see cref="Medkit"/>) and the models others
/// see in the body's hand, with their sound and flash there. Values come from <see cref="GunContent"/>.
/// </summary>
public static class GunItems
{
    /// <summary>Third-person ids: the guns in the order of <see cref="GunContent.Guns"/>, then the medkit.</summary>
    public const int FirstGunId = FirstPersonItems.HammerId + 1;
    /// <summary>
    /// Works only for instances from the table: GunData defines no equality of its own, so the
    /// search compares references. For a copy IndexOf gives -1, and the sum would be 4, the
    /// hammer's id.
    /// </summary>
    public static int GunId(GunData gun) => FirstGunId + Array.IndexOf(GunContent.Guns, gun);
    /// <summary>
    /// Computed from the table's length, now 5 + 6 = 11, so an added gun pushes the medkit's id up
    /// by itself.
    /// </summary>
    public static int MedkitId => FirstGunId + GunContent.Guns.Length;

    /// <summary>
    /// Leaves out OwnBody, the layer ThirdPerson puts the in-hand models on.
    /// </summary>
    public static readonly int GunMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.OtherPlayer, Layers.Crouching, Layers.NailedProp);

    private static readonly Color Flash = new(1f, 0.8f, 0.35f, 1f);

    /// <summary>
    /// Needs a gun from GunContent's table, for its id, and a cam object that carries a Camera,
    /// which both Gun and GunPose receive. The holder decides whether the gun counts as owned or
    /// waits among the unobtained items.
    /// </summary>
    public static GameObject FirstPersonGun(Transform holder, GunData data, GameObject cam, ItemActivatorMaster host)
    {
        var go = new GameObject(data.Name);
        go.transform.SetParent(holder, false);
        go.AddComponent<ItemSetter>();
        ItemActivator activator = go.AddComponent<ItemActivator>();
        activator.id = GunId(data);
        activator.Host = host;

        Animator arms = go.AddComponent<Animator>();
        arms.AddState("Idle", 1f, loop: true);
        // The row's recoil goes to the arms' layer 1 here and to the Gun below; change it in the
        // table so the two stay equal.
        arms.SetLayerWeight(1, data.RecoilPercentage);
        AudioSource source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = GunSounds.Shot(data);

        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(go.transform, false);
        GameObject model = Model(pivot.transform, data, Layers.Default, out List<Transform> moving, shadows: false);
        Animator weapon = model.AddComponent<Animator>();
        weapon.AddState("Idle", 1f, loop: true);
        // Lasts 80% of the time between shots, so the state is back in Idle before the next one:
        // for the SMG 0.8 / 12 = 0.067 against 0.083. The floor of 4 keeps slow guns brisk: the
        // shotgun's 1.2 shots a second give 0.2 instead of 0.67.
        weapon.AddState("Shoot", 1f / MathF.Max(data.FireRate, 4f) * 0.8f, loop: false, next: "Idle");
        ParticleSystem flash = MuzzleFlash(model.transform, data, worldSpace: false);

        Gun gun = go.AddComponent<Gun>();
        gun.gunName = data.Name;
        gun.Damage = data.Damage;
        gun.AmmoPerShot = data.AmmoPerShot;
        gun.fireRate = data.FireRate;
        gun.shotFragments = data.ShotFragments;
        gun.spreadAngle = data.SpreadAngle;
        gun.ClipSize = data.ClipSize;
        gun.AmmoType = data.AmmoType;
        gun.ReloadTime = data.ReloadTime;
        gun.aimMultiplier = data.AimMultiplier;
        gun.RecoilPercentage = data.RecoilPercentage;
        gun.AS = source;
        gun.FpsCam = cam.GetComponent<Camera>();
        gun.ImpactBody = ImpactEffects.Body;
        gun.Impact = ImpactEffects.Surface;
        gun.animState = arms;
        gun.animWeapon = weapon;
        gun.MuzzleFlash = flash;
        gun.layerMask = GunMask;
        gun.IAM = host;

        GunPose pose = go.AddComponent<GunPose>();
        pose.Arms = arms;
        pose.Weapon = weapon;
        pose.Pivot = pivot.transform;
        pose.Moving = moving;
        pose.View = gun.FpsCam;
        pose.Gun = gun;
        // Lowers the gun by its sight height, so the sight line lands on the view's centre: for
        // the pistol -0.06 + 0.06 = 0.
        pose.AimPosition = new Vector3(0f, -data.SightHeight, 0.42f);
        // A stronger multiplier gives a smaller factor: 1.5 on the shotgun yields 1 / 1.18 = 0.85,
        // 4 on the marksman rifle 1 / 1.48 = 0.68.
        pose.AimZoom = 1f / (1f + 0.12f * data.AimMultiplier);
        go.SetActive(false);
        return go;
    }

    public static GameObject FirstPersonMedkit(Transform holder, GameObject cam, ItemActivatorMaster host)
    {
        var go = new GameObject(GunContent.Medkit);
        go.transform.SetParent(holder, false);
        go.AddComponent<ItemSetter>();
        ItemActivator activator = go.AddComponent<ItemActivator>();
        activator.id = MedkitId;
        activator.Host = host;
        Animator anim = go.AddComponent<Animator>();
        anim.AddState("Idle", 1f, loop: true);
        anim.AddState("Primary", 0.5f, loop: false, next: "Idle");
        AudioSource source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = BodySounds.Swing;

        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(go.transform, false);
        pivot.transform.localPosition = new Vector3(0.24f, -0.24f, 0.42f);
        MedkitModel(pivot.transform, Layers.Default);

        Medkit kit = go.AddComponent<Medkit>();
        kit.cam = cam;
        kit.Anim = anim;
        kit.AS = source;
        kit.PrimaryInterval = GunContent.MedkitInterval;
        kit.Mask = FirstPersonItems.MeleeMask;

        SwingPose swing = go.AddComponent<SwingPose>();
        swing.Anim = anim;
        swing.Pivot = pivot.transform;
        // Replaces SwingPose's own wind-up and strike, which FirstPersonItems.Pose leaves as they
        // are for the items it sets up.
        swing.WindUp = -12f;
        swing.Strike = 28f;
        go.SetActive(false);
        return go;
    }

    /// <summary>The models in the body's hand, in id order after the hammer's: every gun, then the medkit.</summary>
    public static void ThirdPerson(BodyModel body, ItemActivatorMaster held)
    {
        // Walking the table in order keeps the appended entries in step with GunId.
        foreach (GunData data in GunContent.Guns)
        {
            var go = new GameObject(data.Name + "Model") { layer = Layers.OwnBody };
            go.transform.SetParent(body.Hand, false);
            // The hand's -Y runs along the raised arm: the barrel points there, the sights up.
            go.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
            go.transform.localPosition = new Vector3(0f, 0.02f, 0.05f);
            GameObject model = Model(go.transform, data, Layers.OwnBody, out _, shadows: true);
            // Runs before MuzzleFlash adds its child to the model, so only the gun's parts are
            // listed as meshes and the flash is not.
            foreach (Transform part in model.transform) body.Meshes.Add(part.gameObject);
            body.Meshes.Add(model);
            ParticleSystem flash = MuzzleFlash(model.transform, data, worldSpace: true);
            AudioSource source = go.AddComponent<AudioSource>();
            source.clip = GunSounds.Shot(data);
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.maxDistance = 120f;
            Register(body, held, go, source, flash);
        }

        var kit = new GameObject(GunContent.Medkit + "Model") { layer = Layers.OwnBody };
        kit.transform.SetParent(body.Hand, false);
        kit.transform.localPosition = new Vector3(0f, -0.05f, 0.06f);
        foreach (GameObject part in MedkitModel(kit.transform, Layers.OwnBody)) body.Meshes.Add(part);
        Register(body, held, kit, null, null);
    }

    /// <summary>
    /// Adds exactly one entry to each of the three lists, null included, so one index finds a
    /// model, its sound and its flash. Skipping the nulls for the medkit would shift whatever is
    /// added after it.
    /// </summary>
    private static void Register(BodyModel body, ItemActivatorMaster held, GameObject go, AudioSource? source, ParticleSystem? flash)
    {
        body.Meshes.Add(go);
        go.SetActive(false);
        held.Items.Add(go);
        held.AS.Add(source);
        held.Flashes.Add(flash);
    }

    /// <summary>The gun's parts as meshes; the moving ones are returned so the pose can cycle them.</summary>
    private static GameObject Model(Transform parent, GunData data, int layer, out List<Transform> moving, bool shadows)
    {
        var model = new GameObject("Model") { layer = layer };
        model.transform.SetParent(parent, false);
        moving = new List<Transform>();
        foreach (GunPart p in data.Parts)
        {
            var part = new GameObject(p.Name) { layer = layer };
            // Scale is set on the parts alone; the model keeps its own, so neither sibling parts
            // nor the flash under it are stretched.
            part.transform.SetParent(model.transform, false);
            part.transform.localPosition = p.At;
            part.transform.localScale = p.Size;
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            r.primitive = p.Shape;
            r.material = new Material(p.Color);
            r.castShadows = shadows;
            if (p.Moves) moving.Add(part.transform);
        }
        return model;
    }

    private static ParticleSystem MuzzleFlash(Transform model, GunData data, bool worldSpace)
    {
        var go = new GameObject("MuzzleFlash") { layer = model.gameObject.layer };
        go.transform.SetParent(model, false);
        // Muzzle is given in the model's space, so the flash has to be a child of the model.
        go.transform.localPosition = data.Muzzle;
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.looping = false;
        ps.duration = 0.02f;
        // No steady emission: a flash is one burst of 5 particles that live 0.06 each, gone before
        // the SMG's next shot 0.083 later.
        ps.emissionRate = 0f;
        ps.burstCount = 5;
        ps.startLifetime = 0.06f;
        ps.startSpeed = 1.5f;
        ps.startSize = data.FlashSize;
        ps.endSizeFactor = 0.4f;
        ps.startColor = Flash;
        ps.endColor = Flash.WithAlpha(0f);
        ps.shapeAngle = 20f;
        ps.additive = true;
        // False in first person, where the flash moves with the view; true in the hand, where
        // emitted particles stay put as the body moves on.
        ps.worldSpace = worldSpace;
        ps.maxParticles = 20;
        return ps;
    }

    /// <summary>
    /// Hangs the boxes directly under the parent and returns them so ThirdPerson can list them as
    /// meshes; the first-person caller ignores the list.
    /// </summary>
    private static List<GameObject> MedkitModel(Transform parent, int layer)
    {
        var parts = new List<GameObject>();
        void Box(string name, Vector3 at, Vector3 size, Color color)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.SetParent(parent, false);
            go.transform.localPosition = at;
            go.transform.localScale = size;
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.primitive = PrimitiveType.Cube;
            r.material = new Material(color);
            parts.Add(go);
        }
        var red = new Color(0.75f, 0.1f, 0.1f);
        var white = new Color(0.95f, 0.95f, 0.92f);
        Box("Case", Vector3.Zero, new Vector3(0.16f, 0.11f, 0.07f), red);
        Box("Handle", new Vector3(0f, 0.065f, 0f), new Vector3(0.07f, 0.02f, 0.02f), new Color(0.1f, 0.1f, 0.1f));
        // One cross on each face. The case's faces lie at 0.07 / 2 = 0.035 and a plate spans 0.034
        // to 0.038, so it stands slightly proud instead of flickering in the same plane.
        foreach (float z in new[] { -0.036f, 0.036f })
        {
            Box("CrossV", new Vector3(0f, 0f, z), new Vector3(0.025f, 0.07f, 0.004f), white);
            Box("CrossH", new Vector3(0f, 0f, z), new Vector3(0.07f, 0.025f, 0.004f), white);
        }
        return parts;
    }
}
