namespace Gravemoths.Game;

/// <summary>
/// Moves a first-person gun from its animators' parameters: from the hip to the sights while aiming (with a
/// narrower view), a kick on each shot weighted by the recoil layer, a dip while reloading, and the slide or
/// bolt cycling with the weapon's "Shoot" state and locked back when empty.
/// </summary>
public sealed class GunPose : Behaviour
{
    public Animator? Arms;
    public Animator? Weapon;
    public Transform? Pivot;
    /// <summary>The slide, bolt, pump or cylinder, and where it rests.</summary>
    public List<Transform> Moving = new();
    public Camera? View;
    public Gun? Gun;
    public Vector3 HipPosition = new(0.14f, -0.14f, 0.4f);
    public Vector3 AimPosition = new(0f, -0.06f, 0.32f);
    /// <summary>The view's field of view while aiming, as a share of the usual one.</summary>
    public float AimZoom = 0.8f;
    public float CycleTravel = 0.035f;

    private readonly List<Vector3> rest = new();
    private float aim, kick, reload;
    private int seenShots;
    private float baseFov = -1f, setFov = -1f;

    public override void Awake()
    {
        foreach (Transform t in Moving) rest.Add(t.localPosition);
    }

    public override void OnEnable()
    {
        aim = kick = reload = 0f;
        if (Arms != null) seenShots = Arms.TriggerCount;
    }

    public override void OnDisable()
    {
        aim = 0f;
        ApplyZoom();
    }

    public override void LateUpdate()
    {
        if (Pivot == null || Arms == null) return;
        float dt = Time.deltaTime;
        bool aiming = Gun?.Aiming ?? Arms.GetBool("Aiming");
        aim = Mathf.MoveTowards(aim, aiming ? 1f : 0f, dt * 7f);
        reload = Mathf.MoveTowards(reload, Arms.GetBool("Reloading") ? 1f : 0f, dt * 5f);
        if (Arms.TriggerCount != seenShots)
        {
            seenShots = Arms.TriggerCount;
            Arms.ResetTrigger("Shoot");
            kick = 1f;
        }
        kick = MathF.Max(0f, kick - dt * 9f);

        float weight = Arms.GetLayerWeight(1);
        float k = kick * kick * weight;
        Vector3 at = Vector3.Lerp(HipPosition, AimPosition, Smooth(aim));
        at += new Vector3(0f, -0.22f * reload, -0.05f * reload);
        at += new Vector3(0f, 0.01f * k, -0.06f * k);
        Pivot.localPosition = at;
        Pivot.localRotation = Quaternion.Euler(-10f * k + 25f * reload, 0f, 30f * reload);

        float back = 0f;
        if (Weapon != null)
        {
            if (Weapon.GetBool("Empty")) back = 1f;
            else if (Weapon.IsInState("Shoot")) back = MathF.Sin(MathF.PI * Mathf.Clamp01(Weapon.NormalizedTime()));
        }
        for (int i = 0; i < Moving.Count && i < rest.Count; i++)
            Moving[i].localPosition = rest[i] + new Vector3(0f, 0f, -CycleTravel * back);

        ApplyZoom();
    }

    /// <summary>Narrows the view while aiming. Something else (the preferences) may set the field of view too: that value is the base.</summary>
    private void ApplyZoom()
    {
        if (View == null) return;
        if (baseFov < 0f || View.fieldOfView != setFov) baseFov = View.fieldOfView;
        setFov = baseFov * Mathf.Lerp(1f, AimZoom, Smooth(aim));
        View.fieldOfView = setFov;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
