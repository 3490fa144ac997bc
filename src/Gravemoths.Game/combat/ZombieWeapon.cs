using System.Collections;

namespace Gravemoths.Game;

/// <summary>A zombie's claws: damage survivors and props, and earn points for both. Works while a panel covers the screen.</summary>
public sealed class ZombieWeapon : Behaviour
{
    public float damage = 30f;
    public bool useAble = true;
    public float PrimaryHitInterval = 0.3f;
    /// <summary>Must exceed 0.2 s: the claws' animation is paced to it.</summary>
    public float PrimaryInterval = 0.8f;
    public GameObject? cam;
    public Animator? Anim;
    public int Mask = Layers.Mask(Layers.Default, Layers.Prop, Layers.OtherPlayer, Layers.Crouching, Layers.NailedProp);
    public AudioSource? AS;
    public AudioClip? Swing;
    public List<AudioClip> Hit = new();
    public float range = 1.5f;
    public ItemActivatorMaster? Effects;

    public override void Awake()
    {
        if (Anim != null) Anim.speed = 1f / (PrimaryInterval - 0.2f);
    }

    public override void OnEnable() => useAble = true;

    public override void Update()
    {
        if (Input.GetMouseButton(0) && useAble)
        {
            useAble = false;
            StartCoroutine(AttackPrimary());
        }
    }

    public IEnumerator AttackPrimary()
    {
        AS?.PlayOneShot(Swing);
        Anim?.Play("Primary");
        RigidbodyFirstPersonController.controller?.PlayerModel?.SetTrigger("Attack");
        // Applies to the hit sounds that follow, not to this swing.
        if (AS != null) AS.pitch = Random.Range(0.8f, 1.2f);
        Effects?.SwingEffect();

        yield return new WaitForSeconds(PrimaryHitInterval);

        Transform origin = cam != null ? cam.transform : transform;
        if (Physics.Raycast(origin.position, origin.forward, out RaycastHit hit, range, Mask))
        {
            hit = BodyHit.ThroughCapsule(hit, origin.position, origin.forward, range);
            if (AS != null && Hit.Count > 0) AS.PlayOneShot(Hit[Random.Range(0, Hit.Count)]);
            GameObject body = hit.transform.gameObject;
            if (body.CompareTag(Tags.Prop))
            {
                Hitmarker.HM?.StartCoroutine("ShowHitMarker");
                Debug.Log("Attacking Prop");
                BlowShove.Apply(hit, -hit.normal * damage * 50f);
                GameMaster.GM?.AddPoints(damage * Random.Range(0.8f, 1.2f) / 200f);
                body.GetComponent<IProp>()?.DamageSync(Random.Range(0.8f * damage, 1.2f * damage));
            }
            // A survivor's hit zones are untagged children of its body (the census counts tagged objects), and
            // some stand out of its capsule: a claw on one is still a claw on the survivor.
            else if (hit.collider.gameObject.CompareTag(Tags.Player) || body.CompareTag(Tags.Player))
            {
                MeleeImpact.Show(hit, body: true);
                Hitmarker.HM?.StartCoroutine("ShowHitMarker");
                GameMaster.GM?.AddPoints(damage * Random.Range(0.8f, 1.2f) / 20f);
                DamagePart? part = hit.collider.gameObject.GetComponent<DamagePart>() ?? body.GetComponent<DamagePart>();
                part?.TakeDamage(damage * Random.Range(0.8f, 1.2f));
            }
        }

        yield return new WaitForSeconds(PrimaryInterval - PrimaryHitInterval);
        useAble = true;
    }
}
