/*
 * Synthesizes the shop's sounds in code instead of loading them. Each clip is made by Tones when
 * its property is first read, and the same clip is returned from then on.
 */
namespace Gravemoths.Game;

/// <summary>The shop's three sounds: a bright two-note chime for a purchase, a tick for a preview, a low buzz for a refusal.</summary>
public static class ShopSounds
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> buy = new(() => Tones("shop_buy", [(880f, 0.08f), (1320f, 0.16f)], 0.5f, square: false));
    private static readonly Lazy<AudioClip> click = new(() => Tones("shop_click", [(1600f, 0.03f)], 0.35f, square: false));
    private static readonly Lazy<AudioClip> refuse = new(() => Tones("shop_refuse", [(140f, 0.12f), (110f, 0.14f)], 0.35f, square: true));

    public static AudioClip Buy => buy.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip Refuse => refuse.Value;

    /// <summary>
    /// Plays the notes one after another into a single mono clip. Time restarts at zero for each
    /// note, so each begins at the zero of its sine.
    /// </summary>
    private static AudioClip Tones(string name, (float hz, float seconds)[] notes, float gain, bool square)
    {
        var data = new List<float>();
        foreach (var (hz, seconds) in notes)
        {
            // The fraction is cut off: 0.03 s at 22050 gives 661.5, so 661 samples.
            int n = (int)(seconds * Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float s = MathF.Sin(2f * MathF.PI * hz * t);
                if (square) s = MathF.Sign(s) * 0.6f;
                // A rise over the first 80 samples (about 3.6 ms) avoids a click at the start; the
                // decay then falls to about 5% (e^-3) by the note's end.
                float env = MathF.Min(1f, i / 80f) * MathF.Exp(-3f * i / (float)n);
                data.Add(s * env * gain);
            }
        }
        return AudioClip.FromSamples(name, data.ToArray(), 1, Rate);
    }
}
