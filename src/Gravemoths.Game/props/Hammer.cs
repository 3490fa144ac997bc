using System.Collections;

namespace Gravemoths.Game;

/// <summary>
/// The survivor's hammer, the one tool that changes barricades: the held primary button repairs the aimed
/// prop (and hits zombies weakly), the secondary drives a nail through the aimed prop into what lies just
/// behind it, and R pulls one of the player's own nails. Every effect on a prop goes through the prop's calls.
/// </summary>
public sealed class Hammer : Behaviour
{
    public const float Reach = 3f;
    /// <summary>How far behind the aimed prop's surface a nail finds its hold.</summary>
    public const float NailLength = 0.6f;
    public const string NailTemplate = "Nail";

    public RigidbodyFirstPersonController? Player;
    public GameObject? cam;
    public Animator? Anim;
    public float PrimaryHitInterval = 0.3f;
    public float PrimaryInterval = 0.7f;
    public bool useAble = true;
    public AudioSource? AS;
    public AudioClip? Swing;
    public List<AudioClip> Hit = new();
    public Text? WeaponInfo;
    public int oldLayer = Layers.Prop;
    /// <summary>The body's held-item display, which lets the others hear the swing.</summary>
    public ItemActivatorMaster? Effects;

    private static int Stock => GameMaster.GM?.Nails ?? 0;
    private bool Holding => Player != null && (Player.holding || Player.releaseFrame == Time.frameCount);
    private Transform Cam => cam != null ? cam.transform : transform;

    public override void Awake() => Player ??= GetComponentInParent<RigidbodyFirstPersonController>();

    public override void OnEnable()
    {
        // The line belongs to the scene's display, the hammer to the body: the guns' readout line.
        WeaponInfo ??= GunHud.Current?.Readout;
        useAble = true;
        WriteLabel();
        if (gameObject.activeInHierarchy) GameSetup.GS?.HammerControls?.SetActive(true);
    }

    public override void OnDisable()
    {
        GameSetup.GS?.HammerControls?.SetActive(false);
        // The line is the held item's, as a gun's is: the next item (a medkit) must not show the nails.
        if (WeaponInfo != null) WeaponInfo.text = "";
    }

    private void WriteLabel()
    {
        if (WeaponInfo != null) WeaponInfo.text = "Hammer (" + Stock + " Nails)";
    }

    public override void Update()
    {
        if (Input.GetMouseButton(0) && useAble && !Holding && GameMaster.GM is not { ScreenCovered: true })
        {
            useAble = false;
            StartCoroutine(AttackPrimary());
        }
        if (Input.GetMouseButtonDown(1) && useAble && !Holding && Stock != 0)
        {
            useAble = false;
            StartCoroutine(AttackSecondary());
        }
        if (Input.GetKeyDown(KeyCode.R) && useAble && !Holding)
        {
            useAble = false;
            StartCoroutine(AttackUnnail());
        }
    }

    public IEnumerator AttackPrimary() => Blow(RepairProp);
    public IEnumerator AttackSecondary() => Blow(NailProp);
    public IEnumerator AttackUnnail() => Blow(UnnailProp);

    private IEnumerator Blow(Action hitStep)
    {
        AS?.PlayOneShot(Swing);
        RigidbodyFirstPersonController.controller?.PlayerModel?.SetTrigger("Attack");
        Anim?.Play("Primary");
        Effects?.SwingEffect();
        yield return new WaitForSeconds(PrimaryHitInterval);
        hitStep();
        yield return new WaitForSeconds(PrimaryInterval - PrimaryHitInterval);
        useAble = true;
    }

    private int Mask => Player?.Mask ?? PlayerTemplate.PickUpMask;
    private int NailMask => Player?.NailMask ?? PlayerTemplate.NailMask;

    private bool Aim(out RaycastHit hit) => Physics.Raycast(Cam.position, Cam.forward, out hit, Reach, Mask);

    private void PlayHit()
    {
        if (AS != null && Hit.Count > 0) AS.PlayOneShot(Hit[Random.Range(0, Hit.Count)]);
    }

    public void RepairProp()
    {
        if (!Aim(out RaycastHit hit)) return;
        PlayHit();
        GameObject target = hit.transform.gameObject;
        if (target.CompareTag(Tags.Prop) && target.GetComponent<Prop>() is { } prop)
        {
            prop.RepairSync(Random.Range(20, 30));
            prop.Push(-1000f * hit.normal);
        }
        if (hit.collider.gameObject.CompareTag(Tags.Zombie))
        {
            Hitmarker.HM?.StartCoroutine("ShowHitMarker");
            target.GetComponent<DamagePart>()?.TakeDamage(Random.Range(16f, 24f));
        }
    }

    public void NailProp()
    {
        if (!Aim(out RaycastHit hit)) return;
        GameObject target = hit.transform.gameObject;
        if (hit.collider.gameObject.CompareTag(Tags.Prop) && target.GetComponent<Prop>() is { nails: < Prop.MaxNails } prop)
        {
            // A wreck on its way out takes no nail: nothing would hold it.
            if (prop.IsBroken) return;
            oldLayer = target.layer;
            target.layer = Layers.CarriedProp;
            Vector3 point = hit.point;
            float distance = hit.distance;
            bool held = Physics.Raycast(Cam.position, Cam.forward, out RaycastHit behind, distance + NailLength, NailMask);
            // Back on its own layer whatever the outcome; a placed nail moves it to the nailed layer when its call returns.
            target.layer = oldLayer;
            if (!held)
            {
                ChatMaster.CM?.GetErrorMessage("Nothing behind prop within range to nail to.");
                Debug.Log("CouldntNail");
                return;
            }

            // A prop behind that can take a nail is pinned to this one by the same nail; one that cannot
            // (full, or breaking) holds like the map.
            Prop? pinned = behind.transform.gameObject.CompareTag(Tags.Prop) && behind.transform.GetComponent<Prop>() is { IsBroken: false, nails: < Prop.MaxNails } p && p != prop ? p : null;
            Hitmarker.HM?.StartCoroutine("ShowHitMarker");
            PlayHit();
            Debug.Log(pinned == null ? "NailedToMap" : "NailedToProp");
            prop.NailSync();
            pinned?.NailSync();
            GameObject nail = CreateNail(point, Quaternion.LookRotation(Cam.forward, Cam.up));
            nail.transform.SetParent(target.transform, true);
            if (nail.GetComponent<NailPin>() is { } pin) pin.Pinned = pinned;
            if (GameMaster.GM is { } gm) gm.Nails -= 1;
            WriteLabel();
        }
        else if (hit.collider.gameObject.CompareTag(Tags.Nail))
        {
            Debug.Log("TooCloseToOtherNail");
            ChatMaster.CM?.GetErrorMessage("Too close to other nail.");
        }
    }

    public void UnnailProp()
    {
        if (!Aim(out RaycastHit hit) || !hit.collider.gameObject.CompareTag(Tags.Nail)) return;
        GameObject nail = hit.collider.gameObject;
        // Only on its placer's device does a nail hang from its prop: the parent test is the ownership test.
        if (nail.transform.parent != null)
        {
            PlayHit();
            hit.rigidbody?.GetComponent<Prop>()?.UnnailSync();
            NailPin? pin = nail.GetComponent<NailPin>();
            if (pin?.Pinned is { IsAlive: true, IsBroken: false } pinned) pinned.UnnailSync();
            if (pin != null) pin.Remove();
            else EngineObject.Destroy(nail);
            if (GameMaster.GM is { } gm) gm.Nails += 1;
            Hitmarker.HM?.StartCoroutine("ShowHitMarker");
            WriteLabel();
        }
        else ChatMaster.CM?.GetErrorMessage("Cannot remove nail from other player.");
    }

    /// <summary>A nail for every player, owned by this one; alone, a local copy.</summary>
    private static GameObject CreateNail(Vector3 at, Quaternion rotation)
    {
        if (RoomService.HasInstance && RoomService.Instance.InRoom) return RoomService.Instance.Instantiate(NailTemplate, at, rotation);
        return EngineObject.Instantiate(Device.Current.Catalog.Get(NailTemplate), at, rotation);
    }
}
