using System.Collections;

namespace Gravemoths.Game;

/// <summary>
/// The survivors' medkit: each use spends one medical supply and heals the survivor in front, within reach,
/// or else the user. A heal is damage of -1 through a hit zone, so it travels like any hit.
/// </summary>
public sealed class Medkit : Behaviour
{
    public bool useAble = true;
    public float PrimaryInterval = 1f;
    public GameObject? cam;
    public int Mask = Layers.Mask(Layers.Default, Layers.Prop, Layers.OtherPlayer, Layers.Crouching, Layers.NailedProp);
    public float range = 1.5f;
    /// <summary>The first-person kit's own animation ("Primary" on each use) and sound.</summary>
    public Animator? Anim;
    public AudioSource? AS;

    public override void OnEnable() => useAble = true;

    public override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !useAble) return;
        if (GameMaster.GM is not { ScreenCovered: false, MedicalSupplies: > 0 } gm) return;
        useAble = false;
        gm.MedicalSupplies -= 1;
        StartCoroutine(AttackPrimary());
    }

    public IEnumerator AttackPrimary()
    {
        RigidbodyFirstPersonController? me = RigidbodyFirstPersonController.controller;
        me?.PlayerModel?.SetTrigger("Attack");
        Anim?.Play("Primary");
        if (AS != null && AS.clip != null) AS.PlayOneShot(AS.clip);

        Transform origin = cam != null ? cam.transform : transform;
        GameObject? target = me?.gameObject;
        // A survivor's hit zones are untagged children of its body: the body carries the tag.
        if (Physics.Raycast(origin.position, origin.forward, out RaycastHit hit, range, Mask)
            && (hit.collider.gameObject.CompareTag(Tags.Player) || hit.transform.gameObject.CompareTag(Tags.Player)))
        {
            Hitmarker.HM?.StartCoroutine("ShowHitMarker");
            target = hit.transform.gameObject;
        }
        target?.GetComponent<DamagePart>()?.TakeDamage(-1f);

        yield return new WaitForSeconds(PrimaryInterval);
        Debug.Log("bruh");
        useAble = true;
    }
}
