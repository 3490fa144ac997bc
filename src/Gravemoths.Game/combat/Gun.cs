using System.Collections;
using System.Globalization;

namespace Gravemoths.Game;

/// <summary>
/// A first-person gun: pellets as instant rays from the view with a spread that grows with each shot and
/// settles each physics step, aiming, recoil, and reloads from the ammunition pool of its type.
/// Only the held gun is active, so only it reads input; switching away stops its routines.
/// </summary>
public sealed class Gun : Behaviour
{
    public string gunName = "";
    public bool Aiming;
    public float nextTimeToFire;
    public int AmmoLeft;
    public bool Reloading;
    public float Damage = 10f;
    public int AmmoPerShot = 1;
    public float fireRate = 5f;
    public int shotFragments = 8;
    public float spreadAngle = 10f;
    public int ClipSize = 10;
    public string AmmoType = "";
    public float ReloadTime = 2f;
    public GameObject? Crosshair;
    public float aimMultiplier = 2f;
    public AudioSource? AS;
    public Camera? FpsCam;
    public Template? ImpactBody;
    public Template? Impact;
    public Animator? animState;
    public Animator? animWeapon;
    public ParticleSystem? MuzzleFlash;
    public float aimSpreadAngle;
    public float currentSpreadAngle;
    public int layerMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.OtherPlayer, Layers.Crouching, Layers.NailedProp);
    public Text? feedback;
    public float crosshairSize;
    public RigidbodyFirstPersonController? controller;
    public float RecoilPercentage = 1f;
    public ItemActivatorMaster? IAM;

    /// <summary>How long a pellet's mark or blood stays.</summary>
    public const float ImpactSeconds = 5f;

    public override void Awake() => AmmoLeft = ClipSize;

    public override void OnEnable()
    {
        // The display belongs to the scene, the gun to the body: find the scene's pieces when first held.
        Crosshair ??= GunHud.Current?.Crosshair;
        feedback ??= GunHud.Current?.Readout;
        controller ??= GetComponentInParent<RigidbodyFirstPersonController>();

        aimSpreadAngle = spreadAngle / aimMultiplier;
        currentSpreadAngle = spreadAngle;
        animState?.SetLayerWeight(1, RecoilPercentage);
        if (HasPool) WriteReadout();
        LocalModel?.SetBool("Armed", true);
        GameSetup.GS?.GunControls?.SetActive(gameObject.activeInHierarchy);
    }

    public override void OnDisable()
    {
        LocalModel?.SetBool("Armed", false);
        animState?.SetBool("Reloading", false);
        animState?.SetBool("Aiming", false);
        Aiming = false;
        Reloading = false;
        Crosshair?.SetActive(true);
        animState?.SetLayerWeight(1, RecoilPercentage);
        if (controller != null) controller.movementSettings.aiming = false;
        GameSetup.GS?.GunControls?.SetActive(false);
        // Another item is held now: its own readout (or none) replaces this one, and the crosshair is at rest.
        if (feedback != null) feedback.text = "";
        if (Crosshair != null) Crosshair.transform.localScale = Vector3.One;
    }

    public override void Update()
    {
        bool covered = GameMaster.GM is { ScreenCovered: true };

        // A magazine never goes below empty: a shot needs every round it takes.
        if (Input.GetMouseButton(0) && Time.time >= nextTimeToFire && AmmoLeft >= 1 && AmmoLeft >= AmmoPerShot && !Reloading && !covered)
        {
            AmmoLeft -= AmmoPerShot;
            nextTimeToFire = Time.time + 1f / fireRate;
            StartCoroutine("Shoot");
        }

        if (Input.GetKeyDown(KeyCode.R) && Time.time >= nextTimeToFire && AmmoLeft < ClipSize && !Reloading
            && Pool is int pool && pool != 0)
        {
            Reloading = true;
            StartCoroutine(Reload(pool >= ClipSize - AmmoLeft));
        }

        if (Input.GetMouseButtonDown(1))
        {
            Aiming = true;
            Crosshair?.SetActive(false);
            animState?.SetLayerWeight(1, RecoilPercentage * 0.25f);
            if (controller != null) controller.movementSettings.aiming = true;
        }
        if (Input.GetMouseButtonUp(1))
        {
            Aiming = false;
            Crosshair?.SetActive(true);
            animState?.SetLayerWeight(1, RecoilPercentage);
            if (controller != null) controller.movementSettings.aiming = false;
        }

        crosshairSize = currentSpreadAngle / 6f;
        if (Crosshair != null) Crosshair.transform.localScale = new Vector3(crosshairSize, crosshairSize, crosshairSize);
    }

    public override void FixedUpdate()
    {
        float c = currentSpreadAngle;
        if (Aiming)
        {
            animState?.SetBool("Aiming", true);
            if (c >= aimSpreadAngle) c += (c - aimSpreadAngle) * -4f * 0.01f;
        }
        else
        {
            animState?.SetBool("Aiming", false);
            if (c >= spreadAngle) c += (c - spreadAngle) * -4f * 0.01f;
            else if (c <= spreadAngle - 0.1f) c = spreadAngle;
        }
        currentSpreadAngle = c;
    }

    public IEnumerator Shoot()
    {
        if (AmmoLeft == 0) animWeapon?.SetBool("Empty", true);
        if (animWeapon != null)
        {
            animState?.Play("Idle");
            yield return new WaitForEndOfFrame();
            animWeapon.Play("Shoot");
            animState?.SetInteger("AttackAnim", Random.Range(0, 3));
            animState?.SetTrigger("Shoot");
        }
        IAM?.ShootEffect();
        if (AS != null)
        {
            AS.pitch = Random.Range(0.9f, 1.1f);
            AS.PlayOneShot(AS.clip);
        }
        MuzzleFlash?.Stop();
        if (HasPool) WriteReadout();

        yield return new WaitForSeconds(0.01f);

        MuzzleFlash?.Play();
        controller?.mouseLook.Shoot(RecoilPercentage * Damage * shotFragments / (Aiming ? 20f : 10f));

        FirePellets();
    }

    /// <summary>The rays of one shot, their hits and effects, and the spread it adds.</summary>
    public void FirePellets()
    {
        Transform view = FpsCam != null ? FpsCam.transform : transform;
        for (int i = 0; i < shotFragments; i++) Pellet(view, i == shotFragments - 1);
        currentSpreadAngle += Damage / 40f * shotFragments;
    }

    private void Pellet(Transform view, bool last)
    {
        Quaternion q0 = Quaternion.LookRotation(view.forward);
        Quaternion q1 = Random.rotationUniform;
        float theta = Random.Range(0f, currentSpreadAngle);
        Quaternion q = Quaternion.RotateTowards(q0, q1, theta);
        Vector3 direction = q * Vector3.forward;
        if (!Physics.Raycast(view.position, direction, out RaycastHit hit, float.PositiveInfinity, layerMask)) return;
        hit = BodyHit.ThroughCapsule(hit, view.position, direction, float.PositiveInfinity);

        Debug.LogDetail(hit.transform.name);
        if (hit.collider.gameObject.CompareTag(Tags.Zombie))
        {
            if (Hitmarker.HM is { } marker) marker.StartCoroutine(marker.ShowHitMarker());
            hit.collider.gameObject.GetComponent<DamagePart>()?.TakeDamage(Damage * Random.Range(0.8f, 1.2f));
            if (ImpactBody != null) EffectPool.Spawn(ImpactBody, hit.point, view.rotation, hit.transform, ImpactSeconds);
        }
        else if (Impact != null) EffectPool.Spawn(Impact, hit.point, Quaternion.LookRotation(hit.normal), null, ImpactSeconds);

        if (last && hit.rigidbody != null) BlowShove.Apply(hit, -hit.normal * Damage * 50f);
    }

    /// <param name="enoughAmmo">Whether the pool covered the gap when the reload began; the move itself is counted at the end.</param>
    public IEnumerator Reload(bool enoughAmmo)
    {
        animState?.SetBool("Reloading", true);
        Aiming = false;

        yield return new WaitForSeconds(ReloadTime * Random.Range(0.8f, 1.2f));

        if (GameMaster.GM is { } gm && Pool is int pool)
        {
            // What moves is decided now, not when the reload began: rounds bought meanwhile must not overfill.
            int moved = Math.Min(pool, ClipSize - AmmoLeft);
            AmmoPools.Set(gm, AmmoType, pool - moved);
            AmmoLeft += moved;
            WriteReadout();
        }
        animState?.SetBool("Reloading", false);
        Reloading = false;
        animWeapon?.SetBool("Empty", false);
    }

    /// <summary>The third-person model of the body holding this gun (the local player's: only its items run).</summary>
    private Animator? LocalModel => (controller ?? RigidbodyFirstPersonController.controller)?.PlayerModel;

    /// <summary>Whether the ammunition type names one of the four pools (exact, case-sensitive).</summary>
    public bool HasPool => AmmoPools.Names(AmmoType);

    /// <summary>The pool of this gun's type; null for a type that names none of the four.</summary>
    private int? Pool => GameMaster.GM is { } gm && HasPool ? AmmoPools.Get(gm, AmmoType) : null;

    /// <summary>Rewrites the readout when the gun has a pool (the shop filled it).</summary>
    public void RefreshReadout()
    {
        if (HasPool && isActiveAndEnabled) WriteReadout();
    }

    /// <summary>"Pistol (10 / 64)": the magazine and the pool of its type.</summary>
    public void WriteReadout()
    {
        if (feedback == null) return;
        int pool = Pool ?? 0;
        feedback.text = gunName + " (" + AmmoLeft.ToString(CultureInfo.InvariantCulture) + " / " + pool.ToString(CultureInfo.InvariantCulture) + ")";
    }
}
