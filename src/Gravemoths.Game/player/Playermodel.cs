/*
 * Each footfall casts a ray down, picks a clip list by the tag of the surface hit and plays a
 * random clip; Step sets a flag that the Cooldown coroutine clears, so footfalls closer than 0.2
 * seconds make one sound.
 */
using System.Collections;

namespace Gravemoths.Game;

/// <summary>On a body's third-person model: a footstep by the surface under the foot at each footfall of the walk animation.</summary>
public sealed class Playermodel : Behaviour
{
    public AudioSource? StepAS;
    public List<AudioClip> StepsGrass = new();
    public List<AudioClip> StepsConcrete = new();
    public List<AudioClip> StepsMetal = new();
    public List<AudioClip> StepsFloor = new();
    public List<AudioClip> StepsWood = new();
    /// <summary>
    /// Body layers are masked out so that the ray, cast from within the model, reaches the ground.
    /// </summary>
    public int StepLayer = Layers.Everything & ~Layers.Mask(Layers.OtherPlayer, Layers.OwnBody, Layers.Crouching, Layers.IgnoreRaycast);
    public RaycastHit hit;
    public Transform? privot;
    public bool playing;

    /// <summary>Called by the walk animation at each footfall.</summary>
    public void Step()
    {
        Vector3 from = (privot ?? transform).position;
        if (!Physics.Raycast(from, Vector3.down, out hit, float.PositiveInfinity, StepLayer, QueryTriggerInteraction.Ignore)) return;
        // Tested after the cast, so hit is refreshed even when the cooldown silences this
        // footfall.
        if (playing) return;
        playing = true;
        List<AudioClip>? clips = hit.transform.tag switch
        {
            Tags.Grass => StepsGrass,
            Tags.Concrete => StepsConcrete,
            Tags.Metal => StepsMetal,
            Tags.Floor => StepsFloor,
            Tags.Wood => StepsWood,
            _ => null,
        };
        // A surface with another tag or an empty list stays silent, yet still starts the cooldown.
        if (clips is { Count: > 0 } && StepAS != null) StepAS.PlayOneShot(clips[Random.Range(0, clips.Count)]);
        StartCoroutine(Cooldown());
    }

    public IEnumerator Cooldown()
    {
        yield return new WaitForSeconds(0.2f);
        playing = false;
    }
}
