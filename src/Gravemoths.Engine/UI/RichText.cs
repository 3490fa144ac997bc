using System.Globalization;

namespace Gravemoths.Engine;

/// <summary>
/// Splits marked-up text into runs. Understands &lt;color=name|#rgb[a]|#rrggbb[aa]&gt;, &lt;b&gt;, &lt;i&gt; (drawn upright)
/// and &lt;size=n&gt;, each closed by its end tag, and &lt;lt&gt; for a literal "&lt;"; anything else that looks
/// like a tag is kept as text. Text that people typed goes through <see cref="Escape"/> before it is put
/// beside markup, so it shows as typed and cannot colour or resize anything.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static List<TextRun> Parse(string text, bool markup = true)
    {
        var runs = new List<TextRun>();
        if (!markup) { if (text.Length > 0) runs.Add(new TextRun(text, null, false, null)); return runs; }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                string tag = text.Substring(i + 1, close - i - 1);
                if (tag == "lt")
                {
                    sb.Append('<');
                    i = close + 1;
                    continue;
                }
                if (TryApply(tag, colors, sizes, ref bold, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text made literal inside marked-up text: every "&lt;" becomes &lt;lt&gt;.</summary>
    public static string Escape(string text) => text.Contains('<') ? text.Replace("<", "<lt>") : text;

    /// <summary>The text without its markup, as a reader sees it.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.text));

    private static bool TryApply(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold, Action flush)
    {
        string t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { flush(); bold = Math.Max(0, bold - 1); return true; }
        if (t.Equals("i", StringComparison.OrdinalIgnoreCase) || t.Equals("/i", StringComparison.OrdinalIgnoreCase)) { flush(); return true; }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { flush(); if (colors.Count > 0) colors.Pop(); return true; }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase)) { flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(t[6..].Trim().Trim('"'), out Color c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(t[5..].Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s <= 0f) return false;
            flush();
            sizes.Push(s);
            return true;
        }
        return false;
    }

    /// <summary>A colour by name or as #rgb, #rgba, #rrggbb or #rrggbbaa.</summary>
    public static bool TryParseColor(string s, out Color color)
    {
        color = default;
        if (named.TryGetValue(s, out color)) return true;
        if (s.Length < 2 || s[0] != '#') return false;
        string h = s[1..];
        if (h.Length is 3 or 4) h = string.Concat(h.Select(c => new string(c, 2)));
        if (h.Length is not (6 or 8)) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (h.Length == 6) v = (v << 8) | 0xff;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
