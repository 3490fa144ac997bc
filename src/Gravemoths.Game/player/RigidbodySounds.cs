namespace Gravemoths.Game;

/// <summary>On physics objects: one impact sound each time the object starts touching something.</summary>
public sealed class RigidbodySounds : Behaviour
{
    public AudioSource? AS;
    public List<AudioClip> CollisionSounds = new();

    public override void Start()
    {
        AS = gameObject.AddComponent<AudioSource>();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (AS == null || CollisionSounds.Count == 0) return;
        AS.PlayOneShot(CollisionSounds[Random.Range(0, CollisionSounds.Count)]);
    }
}
