namespace Gravemoths.Engine;

/// <summary>A clip fired by <see cref="AudioSource.PlayOneShot"/>, playing beside the source's own clip until it ends.</summary>
public sealed class OneShot
{
    public readonly AudioClip clip;
    public readonly float volumeScale;
    /// <summary>Seconds played.</summary>
    public float time;
    /// <summary>Distinguishes this voice for the audio output.</summary>
    public readonly long id;

    internal OneShot(AudioClip clip, float volumeScale, long id)
    {
        this.clip = clip;
        this.volumeScale = volumeScale;
        this.id = id;
    }
}
