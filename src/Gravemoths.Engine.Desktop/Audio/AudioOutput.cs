/*
 * Once per frame, Sync turns the device's audio sources into a list of wanted voices and hands it
 * to the mixer. On its own schedule, raylib's audio thread calls Fill, which pulls samples from
 * that same mixer. Start has to succeed first: until it sets Available, Sync returns at once and
 * nothing is heard.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Makes a device's audio model audible through raylib: one stereo stream whose callback runs the mixer.
/// When no playback device opens, the game runs silent with the model untouched, and the log says so once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>
    /// The callback is a static function pointer with no instance to work on, so it finds its mixer
    /// here.
    /// </summary>
    private static Mixer? active;
    private readonly Mixer mixer = new();
    private readonly List<AudioSource> sources = new();
    private readonly List<VoiceState> wanted = new();
    private AudioStream stream;
    /// <summary>
    /// Set even when no playback device turned up, so Dispose still closes what InitAudioDevice
    /// began; Available is true only once the stream plays.
    /// </summary>
    private bool deviceOpen;
    /// <summary>
    /// Weak keys: a source keeps one number for its lifetime, and the table does not keep the
    /// source alive.
    /// </summary>
    private static readonly ConditionalWeakTable<AudioSource, object> keys = new();
    private static long nextKey = 1;

    public bool Available { get; private set; }

    public void Start(Device device)
    {
        Raylib.InitAudioDevice();
        deviceOpen = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            device.Log.Warning("audio: no playback device; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(2048);
        stream = Raylib.LoadAudioStream(Mixer.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            device.Log.Warning("audio: the output stream did not open; the game runs silent");
            return;
        }
        // Set before the callback is attached, so the first Fill already finds a mixer.
        active = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        Available = true;
        AudioSettings.For(device).outputAvailable = true;
        device.Log.Info("audio: playing through the default output");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        // A frame is one left and one right sample: 2048 frames make 4096 floats.
        var span = new Span<float>(buffer, (int)frames * 2);
        Mixer? m = active;
        if (m == null) { span.Clear(); return; }
        // An exception must not escape into native code, where it would end the process; the
        // buffer goes silent instead.
        try { m.Mix(span); } catch { span.Clear(); }
    }

    /// <summary>Hands the mixer what the model plays now, heard from the listener (or the main camera).</summary>
    public void Sync(Device device)
    {
        if (!Available) return;
        AudioSettings settings = AudioSettings.For(device);
        wanted.Clear();
        // While paused the wanted list stays empty, so the mixer drops its voices; afterwards they
        // come back as new ones at the model's time.
        if (!settings.paused)
        {
            Transform? ears = AudioListener.Of(device)?.transform ?? Camera.MainOf(device)?.transform;
            Vector3 lp = ears?.position ?? Vector3.Zero;
            Quaternion lr = ears?.rotation ?? Quaternion.Identity;
            RenderQueue.CollectAll(device, sources);
            foreach (AudioSource s in sources)
            {
                if (!s.enabled) continue;
                (float l, float r) = s.GainsFor(lp, lr, s.isMusic ? settings.musicVolume : settings.effectsVolume);
                long key = KeyOf(s);
                if (s.isPlaying && s.clip != null)
                    wanted.Add(new VoiceState(key, s.clip, s.playbackVersion, s.time, s.pitch, s.loop, l, r));
                // One-shots sound even when the source's own clip is not playing. Source keys
                // count up from 2, so negating a positive id keeps the two kinds apart.
                foreach (OneShot o in s.playingOneShots)
                    wanted.Add(new VoiceState(-o.id, o.clip, 0, o.time, s.pitch, false, l * o.volumeScale, r * o.volumeScale));
            }
        }
        mixer.Sync(wanted, settings.volume);
    }

    private static long KeyOf(AudioSource s) => (long)keys.GetValue(s, static _ => Interlocked.Increment(ref nextKey));

    public void Dispose()
    {
        if (Available)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Available = false;
        }
        active = null;
        if (deviceOpen) { Raylib.CloseAudioDevice(); deviceOpen = false; }
    }
}
