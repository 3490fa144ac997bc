/*
 * Makes each named sound once and hands out the same clip afterwards. Get is the way in: it looks
 * the name up in a dictionary and, on a miss, calls Make under the same lock. Make seeds a Synth
 * from the library's seed and the name, so a sound does not depend on the order in which sounds
 * are requested. Effects are summed into a float buffer, levelled and wrapped as a one-channel
 * clip, while music goes through ComposedTrack. Footsteps and gun shots only translate their
 * argument into names for Get.
 */
namespace Gravemoths.Game;

/// <summary>
/// The game's sounds, made in code from a seed when first asked for (no sound files): shots per gun type,
/// hits, swings, claws, the hammer's nail, footsteps per surface in a few variations, chat and UI sounds,
/// and the music (long tracks are rendered while they play, so they cost nothing at start).
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// These strings are cache keys and also part of each sound's seed, so changing the text of one
    /// changes its noise as well.
    /// </summary>
    public const string ShotPistol = "shot_pistol", ShotSmg = "shot_smg", ShotShotgun = "shot_shotgun", ShotRifle = "shot_rifle",
        HitFlesh = "hit_flesh", HitProp = "hit_prop", Swing = "swing", Claw = "claw", HammerNail = "hammer_nail",
        ChatMessage = "chat_message", ChatNotice = "chat_notice", ChatError = "chat_error", UiClick = "ui_click",
        MusicWave = "music_wave", MusicInterval = "music_interval", MusicLastHuman = "music_last_human",
        JingleWin = "jingle_win", JingleLose = "jingle_lose";

    /// <summary>Surfaces with footsteps, as the surface tags name them.</summary>
    public static readonly string[] Surfaces = ["Grass", "Concrete", "Metal", "Floor", "Wood"];
    /// <summary>
    /// Footsteps and Names both build step names from this count, with indexes from 0 to 3.
    /// </summary>
    public const int StepVariations = 4;

    public const float WaveSeconds = 170f, IntervalSeconds = 85f;

    private readonly int seed;
    private readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the dictionary, and is held while a clip is being made.
    /// </summary>
    private readonly object gate = new();

    public SoundLibrary(int seed = 1) => this.seed = seed;

    /// <summary>The library every device of the process shares.</summary>
    public static SoundLibrary Shared { get; } = new();

    public AudioClip Get(string name)
    {
        // Making the clip inside the lock means two callers asking for one name get the same clip,
        // but a caller wanting another sound waits as well. If Make throws, nothing is stored and
        // the next request tries again.
        lock (gate)
        {
            if (made.TryGetValue(name, out AudioClip? c)) return c;
            c = Make(name);
            made[name] = c;
            return c;
        }
    }

    /// <summary>The footstep variations of a surface tag ("Grass", "Concrete", "Metal", "Floor", "Wood").</summary>
    public AudioClip[] Footsteps(string surface)
    {
        // The match is case-sensitive and comes before the name is lowered. Without it an unknown
        // surface would pass silently, because Step gives unmatched names the wood sound.
        if (Array.IndexOf(Surfaces, surface) < 0) throw new ArgumentException($"no footsteps for surface '{surface}'");
        return Enumerable.Range(0, StepVariations).Select(i => Get($"step_{surface.ToLowerInvariant()}_{i}")).ToArray();
    }

    /// <summary>The shot of a gun's ammunition type ("Pistol", "Smg", "Shotgun", "AssaultRifle").</summary>
    public AudioClip Shot(string ammoType) => Get(ammoType switch
    {
        "Smg" => ShotSmg,
        "Shotgun" => ShotShotgun,
        "AssaultRifle" or "Rifle" => ShotRifle,
        _ => ShotPistol,
    });

    /// <summary>
    /// Lists 18 fixed names and 20 footsteps, "step_grass_0" to "step_wood_3". A sound added to
    /// Make has to be added here too, as nothing links the two.
    /// </summary>
    public static IEnumerable<string> Names =>
        new[] { ShotPistol, ShotSmg, ShotShotgun, ShotRifle, HitFlesh, HitProp, Swing, Claw, HammerNail, ChatMessage, ChatNotice, ChatError, UiClick,
            MusicWave, MusicInterval, MusicLastHuman, JingleWin, JingleLose }
        .Concat(Surfaces.SelectMany(s => Enumerable.Range(0, StepVariations).Select(i => $"step_{s.ToLowerInvariant()}_{i}")));

    private AudioClip Make(string name)
    {
        // Mixing in the name gives each footstep variation its own random stream, although its
        // index is not used anywhere else.
        int s = seed * 7919 + TextureLibrary.StableHash(name);
        var syn = new Synth(s);
        // Music returns early because ComposedTrack builds the clip itself and needs no sample
        // buffer here.
        switch (name)
        {
            case MusicWave: return new ComposedTrack(MusicStyle.Wave, s).ToClip(name, WaveSeconds);
            case MusicInterval: return new ComposedTrack(MusicStyle.Interval, s).ToClip(name, IntervalSeconds);
            case MusicLastHuman: return new ComposedTrack(MusicStyle.LastHuman, s).ToClip(name, 24f);
        }
        // Footstep names are built at run time, so they are matched by prefix before the switch,
        // whose last arm rejects unknown names.
        if (name.StartsWith("step_", StringComparison.Ordinal)) return Mono(name, Step(syn, name));
        float[] b = name switch
        {
            ShotPistol => Shot(syn, 0.35f, 2600f, 0.06f, 120f, 0.9f),
            ShotSmg => Shot(syn, 0.2f, 4200f, 0.035f, 160f, 0.7f),
            ShotShotgun => Shot(syn, 0.7f, 1800f, 0.12f, 70f, 1.2f),
            ShotRifle => Shot(syn, 0.5f, 5200f, 0.05f, 100f, 1f),
            HitFlesh => Layer(0.25f, buf => { Synth.Tone(buf, 0f, 140f, 55f, 0.05f, 1f); syn.NoiseBurst(buf, 0.005f, 0.05f, 0.6f, 900f); }),
            HitProp => Layer(0.25f, buf => { Synth.Tone(buf, 0f, 420f, 380f, 0.05f, 0.8f); Synth.Tone(buf, 0f, 760f, 700f, 0.03f, 0.4f); syn.NoiseBurst(buf, 0f, 0.01f, 0.8f, 5000f); }),
            Swing => Layer(0.35f, buf => syn.Whoosh(buf, 0f, 0.32f, 1f, 2500f)),
            Claw => Layer(0.3f, buf => { syn.NoiseBurst(buf, 0f, 0.04f, 1f, 9000f, 2500f); syn.NoiseBurst(buf, 0.09f, 0.05f, 0.8f, 8000f, 2000f); }),
            HammerNail => Layer(0.5f, buf => { foreach ((float f, float g) in new[] { (1870f, 0.6f), (2650f, 0.35f), (3710f, 0.25f) }) Synth.Tone(buf, 0f, f, f, 0.12f, g); Synth.Tone(buf, 0f, 160f, 90f, 0.03f, 0.8f); syn.NoiseBurst(buf, 0f, 0.006f, 1f, 7000f); }),
            ChatMessage => Layer(0.22f, buf => { Synth.Tone(buf, 0f, 880f, 880f, 0.05f, 0.5f, 0.09f); Synth.Tone(buf, 0.08f, 1320f, 1320f, 0.06f, 0.5f); }),
            ChatNotice => Layer(0.6f, buf => { Synth.Tone(buf, 0f, 660f, 660f, 0.12f, 0.45f); Synth.Tone(buf, 0.1f, 880f, 880f, 0.12f, 0.45f); Synth.Tone(buf, 0.2f, 990f, 990f, 0.2f, 0.45f); }),
            ChatError => Layer(0.35f, buf => { Synth.Tone(buf, 0f, 330f, 330f, 0.08f, 0.5f, 0.12f); Synth.Tone(buf, 0.13f, 247f, 247f, 0.1f, 0.5f); }),
            UiClick => Layer(0.05f, buf => { Synth.Tone(buf, 0f, 2100f, 1800f, 0.008f, 0.7f); syn.NoiseBurst(buf, 0f, 0.003f, 0.3f, 8000f); }),
            JingleWin => Jingle([0, 4, 7, 12, 16], 0.16f, 1.6f),
            JingleLose => Jingle([12, 10, 7, 3, 0], 0.24f, 2.2f),
            _ => throw new KeyNotFoundException($"no sound '{name}'"),
        };
        // Finish scales the loudest sample to 0.9 before its end fade, so the gains inside a Layer
        // set the balance between its voices and not the final loudness.
        return Mono(name, Synth.Finish(b));
    }

    /// <summary>
    /// The clip must use Synth.Rate, because the buffer lengths and pitches were computed with it.
    /// Another rate would shift both.
    /// </summary>
    private static AudioClip Mono(string name, float[] samples) => AudioClip.FromSamples(name, samples, 1, Synth.Rate);

    /// <summary>
    /// The buffer starts silent and each voice adds to it, so voices overlap freely. Reordering
    /// noise calls still changes the result, since they draw from one stream.
    /// </summary>
    private static float[] Layer(float seconds, Action<float[]> fill)
    {
        float[] b = Synth.Buffer(seconds);
        fill(b);
        return b;
    }

    /// <summary>A crack of filtered noise over a falling thump: longer, duller and heavier for bigger guns.</summary>
    private static float[] Shot(Synth syn, float length, float brightness, float crack, float thump, float body)
    {
        // For the pistol (0.35 s, brightness 2600, thump 120) the tail starts at 3 ms, decays over
        // about 0.12 s and is cut at 780 Hz, while the thump falls from 264 to 72 Hz. The body
        // value raises the tail and thump but not the crack.
        float[] b = Synth.Buffer(length);
        syn.NoiseBurst(b, 0f, crack, 1f, brightness);
        syn.NoiseBurst(b, 0.003f, length * 0.35f, 0.45f * body, brightness * 0.3f);
        Synth.Tone(b, 0f, thump * 2.2f, thump * 0.6f, length * 0.25f, 0.9f * body);
        return Synth.Finish(b, 0.95f);
    }

    private static float[] Step(Synth syn, string name)
    {
        // "step_grass_2" yields "grass". The index matters only through the seed of syn, from
        // which p then draws a pitch and length factor between 0.9 and 1.12.
        string surface = name.Split('_')[1];
        float p = syn.Range(0.9f, 1.12f);
        float[] b = Synth.Buffer(0.22f);
        switch (surface)
        {
            case "grass": syn.NoiseBurst(b, 0f, 0.05f * p, 0.8f, 3500f * p, 700f, 0.012f); syn.NoiseBurst(b, 0.03f, 0.04f, 0.5f, 2500f, 900f, 0.01f); break;
            case "concrete": syn.NoiseBurst(b, 0f, 0.012f, 1f, 6000f * p, 300f); Synth.Tone(b, 0f, 160f * p, 110f, 0.025f, 0.5f); break;
            case "metal": syn.NoiseBurst(b, 0f, 0.01f, 0.7f, 7000f); Synth.Tone(b, 0f, 620f * p, 600f * p, 0.07f, 0.4f); Synth.Tone(b, 0f, 930f * p, 910f * p, 0.05f, 0.3f); break;
            case "floor": syn.NoiseBurst(b, 0f, 0.015f, 0.6f, 4000f * p, 200f); Synth.Tone(b, 0f, 190f * p, 150f, 0.04f, 0.7f); break;
            // Wood lands here, and so would a surface added to Surfaces without a case of its own.
            default: syn.NoiseBurst(b, 0f, 0.012f, 0.6f, 3000f * p, 150f); Synth.Tone(b, 0f, 260f * p, 210f * p, 0.05f, 0.7f); break;
        }
        return Synth.Finish(b, 0.7f);
    }

    private static float[] Jingle(int[] semitones, float noteSeconds, float total)
    {
        float[] b = Synth.Buffer(total);
        for (int i = 0; i < semitones.Length; i++)
        {
            // Semitones count from middle C: 9 gives 440 Hz, 0 gives about 261.6 Hz and 12 about
            // 523.3 Hz.
            float f = 440f * MathF.Pow(2f, (semitones[i] - 9) / 12f);
            // This is a decay time and not a cut-off, so notes ring on under the next ones and the
            // last one fades slowest.
            float hold = i == semitones.Length - 1 ? 0.6f : 0.18f;
            Synth.Tone(b, i * noteSeconds, f, f, hold, 0.5f);
            Synth.Tone(b, i * noteSeconds, f * 2f, f * 2f, hold * 0.5f, 0.15f);
        }
        return Synth.Finish(b, 0.85f);
    }
}
