namespace Gravemoths.Game;

/// <summary>Each gun's shot: the library's shot of its kind, re-pitched per gun so a magnum does not sound like a pistol.</summary>
public static class GunSounds
{
    private static readonly Dictionary<string, AudioClip> clips = new();
    private static readonly object gate = new();

    public static AudioClip Shot(GunData gun)
    {
        lock (gate)
        {
            if (clips.TryGetValue(gun.Name, out AudioClip? clip)) return clip;
            AudioClip source = SoundLibrary.Shared.Get(gun.Sound);
            clip = MathF.Abs(gun.ShotPitch - 1f) < 1e-3f || source.GetData() is not { } data
                ? source
                : AudioClip.FromSamples(gun.Sound + "_" + gun.Name.Replace(' ', '_').ToLowerInvariant(), Resample(data, source.channels, gun.ShotPitch), source.channels, source.frequency);
            clips[gun.Name] = clip;
            return clip;
        }
    }

    /// <summary>Plays the samples faster (pitch above 1) or slower, by linear interpolation.</summary>
    private static float[] Resample(float[] data, int channels, float pitch)
    {
        int frames = data.Length / channels;
        int outFrames = Math.Max(1, (int)(frames / pitch));
        var result = new float[outFrames * channels];
        for (int f = 0; f < outFrames; f++)
        {
            float at = f * pitch;
            int i = Math.Min((int)at, frames - 1), j = Math.Min(i + 1, frames - 1);
            float t = at - i;
            for (int c = 0; c < channels; c++)
                result[f * channels + c] = data[i * channels + c] * (1f - t) + data[j * channels + c] * t;
        }
        return result;
    }
}
