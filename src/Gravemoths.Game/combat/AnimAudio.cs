namespace Gravemoths.Game;

/// <summary>Plays a clip when an animation reaches a marked frame.</summary>
public sealed class AnimAudio : Behaviour
{
    public AudioSource? AS;
    /// <summary>Clips an animation event can name, since events pass text.</summary>
    public List<AudioClip> Clips = new();

    public void Play(AudioClip AC)
    {
        AS?.PlayOneShot(AC);
        Debug.Log("Played " + AC.name);
    }

    public void Play(string clipName)
    {
        foreach (AudioClip c in Clips)
            if (c.name == clipName) { Play(c); return; }
    }
}
