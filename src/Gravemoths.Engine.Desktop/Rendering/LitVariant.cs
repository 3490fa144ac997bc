namespace Gravemoths.Engine.Desktop;

/// <summary>
/// What one compiled lit shader does. The software renderer runs every branch and loop of a shader for every
/// pixel, and a loop over a count set at run time costs far more there than the same steps written out, so
/// each variant knows its lamp slots, shadow lookup and texture fetch when it is compiled.
/// </summary>
/// <param name="plain">The lowest quality: sun and ambient only, no highlights, lamps or shadow.</param>
/// <param name="shadowed">Looks up the sun's shadow map.</param>
/// <param name="softShadow">Four filtered shadow taps for a wider soft edge, rather than one.</param>
/// <param name="textured">Reads the albedo texture; meshes without one take their colour alone.</param>
/// <param name="lampSlots">Point lamps the shader adds up, one of <see cref="LampSlotSizes"/>.</param>
/// <param name="lampHighlights">The lamps add a highlight as well as their light.</param>
internal readonly record struct LitVariant(bool plain, bool shadowed, bool softShadow, bool textured, int lampSlots, bool lampHighlights)
{
    /// <summary>The lamp counts compiled for; a batch reached by fewer lamps fills the rest with dark ones.</summary>
    public static readonly int[] LampSlotSizes = [0, 1, 2, 4, ShaderCode.MaxPointLights];

    /// <summary>The smallest slot count that holds <paramref name="lamps"/>.</summary>
    public static int SlotsFor(int lamps)
    {
        foreach (int s in LampSlotSizes) if (s >= lamps) return s;
        return ShaderCode.MaxPointLights;
    }

    /// <summary>A dense index over every variant, for a flat cache.</summary>
    public int Index => (((((plain ? 1 : 0) * 2 + (shadowed ? 1 : 0)) * 2 + (softShadow ? 1 : 0)) * 2 + (textured ? 1 : 0)) * 2
        + (lampHighlights ? 1 : 0)) * LampSlotSizes.Length + Array.IndexOf(LampSlotSizes, lampSlots);

    public static int Count => 32 * LampSlotSizes.Length;
}
