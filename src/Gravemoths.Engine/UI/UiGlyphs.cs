namespace Gravemoths.Engine;

/// <summary>
/// The characters the UI font carries. The desktop host loads exactly these; whatever else reaches a
/// label is drawn as <see cref="Fallback"/>, and names are held to this set so they read the same everywhere.
/// </summary>
public static class UiGlyphs
{
    /// <summary>Drawn for a character the font has no glyph for (an emoji, a script we do not load).</summary>
    public const int Fallback = 0x25A1;

    private static readonly int[] extras =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2665, 0x2605, 0x25B2, 0x25BC, Fallback];

    public static readonly IReadOnlyList<int> Codepoints = Build();

    private static readonly HashSet<int> set = new(Codepoints);

    private static int[] Build()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(extras);
        return cps.ToArray();
    }

    public static bool Has(int codepoint) => set.Contains(codepoint);

    /// <summary>Line breaks and tabs are layout, not glyphs; everything else outside the set becomes the fallback.</summary>
    public static string WithFallback(string text)
    {
        bool clean = true;
        foreach (char ch in text)
            if (!(ch is '\n' or '\r' or '\t') && (char.IsSurrogate(ch) || !set.Contains(ch))) { clean = false; break; }
        if (clean) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch is '\n' or '\r' or '\t') { sb.Append(ch); continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            if (set.Contains(cp)) sb.Append(ch);
            else sb.Append((char)Fallback);
        }
        return sb.ToString();
    }
}
