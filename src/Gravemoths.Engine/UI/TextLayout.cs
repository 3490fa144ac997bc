namespace Gravemoths.Engine;

/// <summary>Lays runs out in lines that fit a width, breaking at spaces (or inside a word too long for a line) and at new lines.</summary>
public static class TextLayout
{
    /// <summary>The font measure in use; the desktop host replaces the estimate with its font.</summary>
    public static TextMeasure Measure = Estimate;

    public static float Estimate(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.55f);

    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, float maxWidth, float fontSize, float lineSpacing = 1f, TextMeasure? measure = null, bool wrap = true)
    {
        measure ??= Measure;
        var lines = new List<TextLine>();
        var current = new List<TextRun>();
        float width = 0f, height = 0f;

        void EndLine()
        {
            // Spaces at the end of a wrapped line take no room.
            while (current.Count > 0)
            {
                TextRun last = current[^1];
                string trimmed = last.text.TrimEnd(' ');
                if (trimmed.Length == last.text.Length) break;
                width -= measure(last.text[trimmed.Length..], last.size ?? fontSize, last.bold);
                if (trimmed.Length == 0) current.RemoveAt(current.Count - 1);
                else { current[^1] = last with { text = trimmed }; break; }
            }
            lines.Add(new TextLine(current.ToArray(), width, (height > 0f ? height : fontSize) * lineSpacing));
            current.Clear();
            width = 0f;
            height = 0f;
        }

        void Put(TextRun run, string piece, float pieceWidth)
        {
            if (piece.Length == 0) return;
            // Merge with the previous piece of the same run style to keep draw calls few.
            if (current.Count > 0 && current[^1] is var last && last.color == run.color && last.bold == run.bold && last.size == run.size)
                current[^1] = last with { text = last.text + piece };
            else current.Add(run with { text = piece });
            width += pieceWidth;
            height = MathF.Max(height, run.size ?? fontSize);
        }

        foreach (TextRun run in runs)
        {
            float size = run.size ?? fontSize;
            string[] paragraphs = run.text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) EndLine();
                foreach (string token in Tokens(paragraphs[p]))
                {
                    float w = measure(token, size, run.bold);
                    bool isSpace = token.Length > 0 && token[0] == ' ';
                    if (!wrap || width + w <= maxWidth + 0.01f || (width == 0f && isSpace))
                    {
                        Put(run, token, w);
                        continue;
                    }
                    if (isSpace) { EndLine(); continue; } // a break eats the space
                    if (width > 0f) EndLine();
                    // A word wider than the whole line is cut where it stops fitting.
                    string rest = token;
                    while (measure(rest, size, run.bold) > maxWidth && rest.Length > 1)
                    {
                        int n = FitCount(rest, maxWidth, size, run.bold, measure);
                        Put(run, rest[..n], measure(rest[..n], size, run.bold));
                        EndLine();
                        rest = rest[n..];
                    }
                    Put(run, rest, measure(rest, size, run.bold));
                }
            }
        }
        if (current.Count > 0 || lines.Count == 0 || width > 0f) EndLine();
        return lines;
    }

    private static int FitCount(string s, float maxWidth, float size, bool bold, TextMeasure measure)
    {
        int n = 1;
        while (n < s.Length && measure(s[..(n + 1)], size, bold) <= maxWidth) n++;
        return n;
    }

    /// <summary>Words and the runs of spaces between them, in order.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool space = s[i] == ' ';
            while (j < s.Length && (s[j] == ' ') == space) j++;
            yield return s[i..j];
            i = j;
        }
    }
}
