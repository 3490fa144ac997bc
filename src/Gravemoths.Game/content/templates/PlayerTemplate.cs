namespace Gravemoths.Game;

/// <summary>
/// The player body "Characters/Player": a capsule rigid body that never tips over, the first-person camera
/// with the item holders, the third-person model with its hit zones, the skins, the void's effect, and the
/// components that drive and show it. Every copy in the room is built from this; the player set-up then
/// switches each copy into the owner's or the others' mode.
/// </summary>
public static class PlayerTemplate
{
    public const string Path = JoinObject.BodyTemplate;
    public const float Mass = 10f;
    public const float Radius = 0.3f;
    public const float Height = 1.6f;
    public static readonly Vector3 EyeOffset = new(0f, 0.6f, 0f);

    /// <summary>What the body stands on: the map and props, never a player.</summary>
    public static readonly int GroundMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);
    /// <summary>What the pick-up ray (and the hammer) sees: the map, props, nails and other players' bodies.</summary>
    public static readonly int PickUpMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp, Layers.OtherPlayer, Layers.Crouching);
    /// <summary>What a nail can hold on to behind a prop: the map and other props, never the look-past layer or a body.</summary>
    public static readonly int NailMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);

    public static void Register(Catalog catalog) => catalog.RegisterTemplate(Path, Build, networked: true);

    public static GameObject Build()
    {
        ConfigureLayers();
        var root = new GameObject("Player") { tag = Tags.Player, layer = Layers.OtherPlayer };
        // Set-up first: it decides the copy's mode before anything else on the body wakes.
        PlayerSetup setup = root.AddComponent<PlayerSetup>();
        NetworkedObject view = root.AddComponent<NetworkedObject>();
        NetworkedTransform sync = root.AddComponent<NetworkedTransform>();
        sync.PV = view;

        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = Radius;
        capsule.height = Height;
        // Movement is the controller's drag and impulses; friction would only make walls sticky.
        capsule.friction = 0f;
        capsule.minimumFriction = true;

        DamageHandler handler = root.AddComponent<DamageHandler>();
        handler.UsePlayerValues = true;
        handler.PV = view;
        DamagePart rootZone = root.AddComponent<DamagePart>();
        rootZone.Host = handler;

        ItemActivatorMaster held = root.AddComponent<ItemActivatorMaster>();
        held.PV = view;

        GameObject cam = Camera(root.transform);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(cam.transform, false);
        hand.transform.localPosition = new Vector3(0f, 0f, 1.5f);
        var (items, unobtained) = FirstPersonItems.Build(cam, held);

        BodyModel model = BodyModelBuilder.Build(root.transform, handler);
        FirstPersonArms.Fit(items, unobtained, model.Dresser, rb);
        ThirdPersonItems.Build(model, held);
        Footsteps(model);

        PlayermodelMaster pm = root.AddComponent<PlayermodelMaster>();
        pm.PV = view;
        pm.SurvivorSkins = BodySkins.Survivors();
        pm.Zombie = BodySkins.Zombies();
        pm.Doom = BodySkins.Doom();
        pm.Skin = model.Torso;
        pm.SkinParts = model.SkinParts.FindAll(r => r != model.Torso);
        pm.DoomParticle = DoomEffect(root.transform);

        RigidbodyFirstPersonController fps = root.AddComponent<RigidbodyFirstPersonController>();
        fps.cam = cam;
        fps.PV = view;
        fps.PM = pm;
        fps.hand = hand;
        fps.Items = items;
        fps.UnobtainedItems = unobtained;
        fps.PlayerModel = model.Animator;
        fps.PlayerMesh = model.Meshes;
        fps.GroundMask = GroundMask;
        fps.Mask = PickUpMask;
        fps.NailMask = NailMask;
        fps.height = Height;

        BodyEvents events = root.AddComponent<BodyEvents>();
        events.Handler = handler;
        events.Poser = model.Poser;
        events.PM = pm;
        events.PV = view;
        events.Shake = cam.AddComponent<CameraShake>();

        BodyAnimatorSync animSync = root.AddComponent<BodyAnimatorSync>();
        animSync.PV = view;
        animSync.Model = model.Animator;

        setup.PV = view;
        setup.controls = fps;
        setup.rb = rb;
        setup.UI = BodyUi(root.transform);
        // The carry point serves the owner alone; the rest of the owner's parts live under its camera.
        setup.Objects = [hand];
        setup.ObjectsInversed = [];
        return root;
    }

    /// <summary>Own body parts never push anything; a carried prop does not shove its carrier.</summary>
    private static void ConfigureLayers()
    {
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(Layers.OwnBody, layer, true);
        Physics.IgnoreLayerCollision(Layers.CarriedProp, Layers.OtherPlayer, true);
        Physics.IgnoreLayerCollision(Layers.CarriedProp, Layers.Crouching, true);
    }

    private static GameObject Camera(Transform root)
    {
        var cam = new GameObject("FirstPersonCamera") { tag = Tags.MainCamera };
        cam.transform.SetParent(root, false);
        cam.transform.localPosition = EyeOffset;
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = 70f;
        c.nearClipPlane = 0.05f;
        // The own body's meshes sit on their own layer so this camera does not see the inside of its head.
        c.cullingMask = Layers.Everything & ~Layers.Mask(Layers.OwnBody, Layers.UI);
        c.depth = 1f;
        cam.AddComponent<AudioListener>();
        return cam;
    }

    private static void Footsteps(BodyModel model)
    {
        Playermodel steps = model.Root.AddComponent<Playermodel>();
        AudioSource source = model.Root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.volume = 0.6f;
        steps.StepAS = source;
        steps.StepsGrass = BodySounds.Steps(Tags.Grass);
        steps.StepsConcrete = BodySounds.Steps(Tags.Concrete);
        steps.StepsMetal = BodySounds.Steps(Tags.Metal);
        steps.StepsFloor = BodySounds.Steps(Tags.Floor);
        steps.StepsWood = BodySounds.Steps(Tags.Wood);
        var feet = new GameObject("Feet") { layer = Layers.OwnBody };
        feet.transform.SetParent(model.Root.transform, false);
        feet.transform.localPosition = new Vector3(0f, -0.7f, 0f);
        steps.privot = feet.transform;
    }

    private static GameObject DoomEffect(Transform root)
    {
        var go = new GameObject("DoomParticle");
        go.transform.SetParent(root, false);
        go.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.startColor = new Color(0.45f, 0.05f, 0.75f, 0.9f);
        ps.endColor = new Color(0.05f, 0f, 0.1f, 0f);
        ps.startSpeed = 0.8f;
        ps.startLifetime = 1.4f;
        ps.startSize = 0.25f;
        ps.endSizeFactor = 2f;
        ps.emissionRate = 24f;
        ps.gravityModifier = -0.15f;
        ps.shapeRadius = 0.35f;
        ps.shapeAngle = 60f;
        go.SetActive(false);
        return go;
    }

    /// <summary>The body's own display: a line that says what the keys do.</summary>
    private static GameObject BodyUi(Transform root)
    {
        Canvas canvas = Ui.Canvas("BodyUI", 5, root);
        Text hint = Ui.Label(canvas.transform, "KeysHint", HudLayout.SurvivorKeys,
            Ui.Bottom, new Vector2(0f, -6f), new Vector2(900f, 18f), 13f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.55f));
        canvas.gameObject.AddComponent<KeysHintCover>().Hint = hint;
        return canvas.gameObject;
    }
}
