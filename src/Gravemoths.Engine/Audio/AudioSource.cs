using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Plays a clip, and one-shots beside it. The model keeps the state (what plays, where, how fast); it advances
/// <see cref="time"/> by each frame's real seconds x pitch and stops a clip that does not loop at its end, so
/// tests ask it directly and the desktop's audio output follows it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private float timeValue;
    private readonly List<OneShot> oneShots = new();
    private static long nextOneShotId;

    public bool loop;
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public bool isMusic;
    public float pitch = 1f;
    public float volume = 1f;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>0: heard the same everywhere (music, own sounds); 1: fades with distance and pans by direction.</summary>
    public float spatialBlend;
    /// <summary>Full volume within this distance; beyond, volume falls as minDistance / distance.</summary>
    public float minDistance = 1f;
    /// <summary>No further fall-off past this distance.</summary>
    public float maxDistance = 500f;

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }

    /// <summary>Bumped whenever playback jumps (play, stop, seek, new clip); the audio output restarts its voice then.</summary>
    public int playbackVersion { get; private set; }

    /// <summary>Setting a clip stops it and rewinds, as a new clip starts from its beginning.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            clipValue = value;
            isPlaying = false;
            isPaused = false;
            timeValue = 0f;
            playbackVersion++;
        }
    }

    /// <summary>Playback position in seconds; settable (also while stopped: the next Play starts there).</summary>
    public float time
    {
        get => timeValue;
        set
        {
            float len = clipValue?.length ?? 0f;
            timeValue = len <= 0f ? 0f : Math.Clamp(value, 0f, MathF.BitDecrement(len));
            playbackVersion++;
        }
    }

    public IReadOnlyList<OneShot> playingOneShots => oneShots;

    /// <summary>Plays the clip from the current position; a source already playing starts again from the beginning.</summary>
    public void Play()
    {
        if (clipValue == null) return;
        if (isPlaying && !isPaused) timeValue = 0f;
        isPlaying = true;
        isPaused = false;
        playbackVersion++;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        timeValue = 0f;
        playbackVersion++;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
        playbackVersion++;
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false;
        isPlaying = true;
        playbackVersion++;
    }

    /// <summary>Plays a clip once beside the source's own clip, with the source's volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        oneShots.Add(new OneShot(oneShot, volumeScale, Interlocked.Increment(ref nextOneShotId)));
    }

    public override void OnEnable()
    {
        if (playOnAwake && clipValue != null) Play();
    }

    public override void OnDisable()
    {
        isPlaying = false;
        isPaused = false;
        oneShots.Clear();
        playbackVersion++;
    }

    public override void Update() => Advance(Time.unscaledDeltaTime);

    /// <summary>Moves playback on by <paramref name="realSeconds"/> x pitch; wraps a looping clip, stops one that does not loop.</summary>
    public void Advance(float realSeconds)
    {
        float step = realSeconds * MathF.Max(0f, pitch);
        if (isPlaying && clipValue != null)
        {
            float len = clipValue.length;
            timeValue += step;
            if (timeValue >= len)
            {
                if (loop && len > 0f) timeValue %= len;
                else { isPlaying = false; timeValue = 0f; playbackVersion++; }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            OneShot s = oneShots[i];
            s.time += step;
            if (s.time >= s.clip.length) oneShots.RemoveAt(i);
        }
    }

    /// <summary>Left and right gains for a listener at that pose, from volume, mute and the spatial blend.</summary>
    public (float left, float right) GainsFor(Vector3 listenerPosition, Quaternion listenerRotation, float masterVolume)
    {
        if (mute) return (0f, 0f);
        (float l, float r) = AudioSpatial.Gains(listenerPosition, listenerRotation, transform.position, spatialBlend, minDistance, maxDistance);
        float v = Math.Clamp(volume, 0f, 1f) * masterVolume;
        return (l * v, r * v);
    }
}
