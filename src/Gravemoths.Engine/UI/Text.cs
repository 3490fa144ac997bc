namespace Gravemoths.Engine;

/// <summary>
/// A label. With <see cref="richText"/>, <c>&lt;color=red&gt;...&lt;/color&gt;</c> (names or #rrggbb[aa]),
/// <c>&lt;b&gt;</c> and <c>&lt;size=n&gt;</c> change parts of it. Long lines wrap at spaces inside the rectangle
/// unless <see cref="wrap"/> is off. Text takes no pointer by default, so labels never block a touch.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Height of a line's letters in reference units.</summary>
    public float fontSize = 14f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool richText = true;
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>A dark copy drawn one unit down and right, so light text reads over the 3D view.</summary>
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.75f);

    public Text() => raycastTarget = false;

    /// <summary>The height the text takes when wrapped at a width (reference units), by the measure the renderer uses.</summary>
    public float PreferredHeight(float width)
    {
        if (string.IsNullOrEmpty(text)) return fontSize * lineSpacing;
        // A scroll list asks for every item's height every frame; laying the text out again each time would
        // allocate, so the answer is kept until something it depends on changes.
        var key = (text, width, fontSize, lineSpacing, wrap, richText, fontStyle, TextLayout.Measure);
        if (preferred is { } p && p.key == key) return p.height;
        List<TextRun> runs = RichText.Parse(text, richText);
        if (fontStyle == FontStyle.Bold) runs = runs.Select(r => r with { bold = true }).ToList();
        float h = 0f;
        foreach (TextLine line in TextLayout.Layout(runs, width, fontSize, lineSpacing, null, wrap)) h += line.height;
        preferred = (key, h);
        return h;
    }

    private ((string, float, float, float, bool, bool, FontStyle, TextMeasure) key, float height)? preferred;
}
