/*
 * Holding the left mouse button starts a swing, and the coroutine carries it through sound and
 * animation, a wait, one ray and a cool-down. The ray's result decides between shoving a prop and
 * damaging a zombie. The useAble flag links Update and the coroutine, so swings from one item
 * never overlap.
 */
using System.Collections;

namespace Gravemoths.Game;

/// <summary>A survivor's close-range item: a swing, one short ray at the moment of impact, a cool-down.</summary>
public sealed class MeleeWeapon : Behaviour
{
    public float damage = 30f;
    public bool useAble = true;
    public float PrimaryHitInterval = 0.25f;
    public float PrimaryInterval = 0.6f;
    public GameObject? cam;
    public Animator? Anim;
    public int Mask = Layers.Mask(Layers.Default, Layers.Prop, Layers.OtherPlayer, Layers.Crouching, Layers.NailedProp);
    public float Knockback = 1000f;
    public AudioSource? AS;
    public AudioClip? Swing;
    public List<AudioClip> Hit = new();
    public float animSpeed = 1f;
    public float range = 1.5f;
    /// <summary>The body's held-item display, which lets the others hear the swing.</summary>
    public ItemActivatorMaster? Effects;

    /// <summary>
    /// A swing cut short by switching the item off would not reach the line that sets this back.
    /// </summary>
    public override void OnEnable() => useAble = true;

    public override void Update()
    {
        // With no GameMaster the pattern still matches, so the swing is allowed.
        if (Input.GetMouseButton(0) && useAble && GameMaster.GM is not { ScreenCovered: true })
        {
            useAble = false;
            StartCoroutine(AttackPrimary());
        }
    }

    public IEnumerator AttackPrimary()
    {
        if (Anim != null) Anim.speed = animSpeed;
        if (AS != null)
        {
            AS.pitch = Random.Range(0.9f, 1.1f);
            AS.PlayOneShot(Swing);
        }
        Anim?.Play("Primary");
        RigidbodyFirstPersonController.controller?.PlayerModel?.SetTrigger("Attack");
        Effects?.SwingEffect();

        yield return new WaitForSeconds(PrimaryHitInterval);

        // Origin and direction are read after the wait, so the aim at impact counts, not the aim
        // at the click.
        Transform origin = cam != null ? cam.transform : transform;
        if (Physics.Raycast(origin.position, origin.forward, out RaycastHit hit, range, Mask))
        {
            if (AS != null && Hit.Count > 0) AS.PlayOneShot(Hit[Random.Range(0, Hit.Count)]);
            GameObject body = hit.transform.gameObject;
            MeleeImpact.Show(hit, hit.collider.gameObject.CompareTag(Tags.Zombie));
            if (body.CompareTag(Tags.Prop))
            {
                Debug.Log("Attacking Prop");
                BlowShove.Apply(hit, -hit.normal * Knockback);
            }
            if (hit.collider.gameObject.CompareTag(Tags.Zombie))
            {
                Hitmarker.HM?.StartCoroutine("ShowHitMarker");
                // At damage 30 this deals 24 to 36.
                body.GetComponent<DamagePart>()?.TakeDamage(Random.Range(0.8f * damage, 1.2f * damage));
            }
        }

        // By default 0.6 - 0.25 leaves 0.35 s; PrimaryInterval counts from the swing's start, so
        // keep it above PrimaryHitInterval.
        yield return new WaitForSeconds(PrimaryInterval - PrimaryHitInterval);
        useAble = true;
    }
}
