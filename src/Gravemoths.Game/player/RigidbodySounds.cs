namespace Gravemoths.Game;

/// <summary>On physics objects: one impact sound each time the object starts touching something.</summary>
public sealed class RigidbodySounds : Behaviour
{
    public AudioSource? AS;
    public List<AudioClip> CollisionSounds = new();
    /// <summary>The source's volume and whether it is heard from where the object is (the map's props are).</summary>
    public float Volume = 1f;
    public bool Spatial;

    public override void Start()
    {
        AS = gameObject.AddComponent<AudioSource>();
        AS.volume = Volume;
        if (Spatial) { AS.spatialBlend = 1f; AS.minDistance = 2f; AS.maxDistance = 40f; }
    }

    public override void OnCollisionEnter(Collision collision) => Impact();

    /// <summary>One impact sound; also played for a copy that follows another device's and so touches nothing itself.</summary>
    public void Impact()
    {
        if (AS == null || CollisionSounds.Count == 0) return;
        AS.PlayOneShot(CollisionSounds[Random.Range(0, CollisionSounds.Count)]);
    }
}
