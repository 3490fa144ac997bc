namespace Gravemoths.Engine.Desktop;

/// <summary>A clip being played by the mixer: its read position in clip frames and its gains, eased to avoid clicks.</summary>
internal sealed class MixerVoice
{
    public long key;
    public AudioClip clip = null!;
    public int version;
    public double position;
    public float pitch = 1f;
    public bool loop;
    public float left, right;
    public float currentLeft, currentRight;
    public bool finished;
    public float[] scratch = new float[4096];
}
