/*
 * Turns the nodes that UiTree builds into Raylib calls: Draw converts each node's rectangles to
 * window pixels, narrows the scissor to its clip, then hands its live graphics to one draw method
 * per kind. Those methods receive rectangles already in pixels, while sizes read from a component,
 * such as font size or corner radius, still need multiplying by the scale. Text takes the longest
 * path, from DrawText through LayoutOf, which works in unscaled units and caches its results, to
 * DrawRun. The caches and the current scissor persist between calls, so Draw must end with the
 * scissor off.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Gravemoths.Engine.Desktop;

/// <summary>Draws a device's canvases over the 3D view, laid out by <see cref="UiTree"/> and scaled to the window.</summary>
internal sealed class UiRenderer
{
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    /// <summary>
    /// Mirrors the scissor mode last given to Raylib, with null for none. Change it through
    /// SetScissor, or the comparison there would skip a needed switch.
    /// </summary>
    private Rect? scissor;
    private readonly List<UiNode> nodes = new();
    /// <summary>Laid-out lines of each text, kept while its text, width and style stay the same.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextCache> layouts = new();

    /// <summary>
    /// Laid-out lines by text and style, whichever label shows them: a feed or a chat that moves its lines from
    /// one label to the next lays none of them out again.
    /// </summary>
    private readonly Dictionary<LayoutKey, List<TextLine>> shared = new();
    /// <summary>
    /// Bounds the memory taken by texts that keep changing; reaching it empties the whole table
    /// instead of evicting single entries.
    /// </summary>
    private const int SharedLayouts = 512;

    /// <summary>
    /// Holds every input that can change the line breaks or widths. A new layout option must be
    /// added here too, or texts that differ in it would share the wrong lines.
    /// </summary>
    private readonly record struct LayoutKey(string text, float width, float fontSize, float lineSpacing, bool wrap, bool rich, bool bold);

    /// <summary>
    /// The inputs of a label's last layout beside its results, so a changed input is noticed by
    /// comparison and the label need not report changes.
    /// </summary>
    private sealed class TextCache
    {
        public string? text;
        public float width, fontSize, lineSpacing;
        public bool wrap, rich, bold;
        /// <summary>
        /// May be the same list that other labels and the shared table hold, so replace it and
        /// don't edit it in place.
        /// </summary>
        public List<TextLine> lines = [];
        public float height;
        /// <summary>A plain one-line text is drawn straight from the label's string: a changing counter builds no runs.</summary>
        public bool single;
        /// <summary>
        /// Unscaled width of the whole string, used to align it when single is set.
        /// </summary>
        public float singleWidth;
    }

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Draw(Device device, int width, int height)
    {
        UiTree.Build(device, nodes);
        var screen = new Rect(0, 0, width, height);
        // The caret blinks by unscaled time, so it doesn't depend on the game's time scale.
        float now = device.Time.unscaledTime;
        EventSystem events = EventSystem.For(device);
        foreach (UiNode n in nodes)
        {
            Rect clip = n.clip.Scaled(n.scale).Intersect(screen);
            // Nothing of the node can show, so its components are skipped and the scissor stays as
            // it was for the next node.
            if (clip.width <= 0 || clip.height <= 0) continue;
            // A clip covering the whole window cuts nothing, so it becomes null and unclipped
            // nodes share one state without scissor switches.
            SetScissor(clip.width >= width && clip.height >= height ? null : clip);
            Rect r = n.rect.Scaled(n.scale);
            // The shift is in layout units like the rectangle, hence the scale. The clip was taken
            // above and doesn't move with it.
            if (n.Turned) r = r with { x = r.x + n.shift.X * n.scale, y = r.y + n.shift.Y * n.scale };
            foreach (Component c in n.gameObject.components)
            {
                if (c is not Graphic g || c.destroyed || !g.enabled) continue;
                switch (g)
                {
                    case Text t: DrawText(t, r, n.scale); break;
                    case Slider s: DrawSlider(s, r, n.scale); break;
                    case InputField f: DrawInputField(f, r, n.scale, now, events.focused == f); break;
                    case TouchJoystick j: DrawJoystick(j, r); break;
                    case TouchButton b: DrawTouchButton(b, r, n.scale); break;
                    case Image i: DrawImage(i, r, n.scale, n.angle); break;
                    default: if (g.color.a > 0f) Raylib.DrawRectangleRec(Rl(r), FrameConvert.ToRaylib(g.drawColor)); break;
                }
            }
        }
        // Without this, the last node's clip would also cut whatever is drawn after the UI.
        SetScissor(null);
    }

    /// <summary>
    /// Switches only when the clip differs from the current one, as Raylib flushes its draw batch
    /// on each change. The old mode is ended before the next begins.
    /// </summary>
    private void SetScissor(Rect? r)
    {
        if (r == scissor) return;
        if (scissor != null) Raylib.EndScissorMode();
        scissor = r;
        if (r is Rect c) Raylib.BeginScissorMode((int)c.x, (int)c.y, (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
    }

    private static RlRect Rl(Rect r) => new(r.x, r.y, r.width, r.height);

    private static void Box(Rect r, float radius, RlColor c)
    {
        if (c.A == 0 || r.width <= 0 || r.height <= 0) return;
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(Rl(r), c); return; }
        // Raylib wants roundness as a share of half the shorter side, not pixels: radius 4 on a 40
        // x 20 box gives 8 / 20 = 0.4. The clamp turns an oversized radius into fully round ends.
        float roundness = Math.Clamp(radius * 2f / MathF.Min(r.width, r.height), 0f, 1f);
        Raylib.DrawRectangleRounded(Rl(r), roundness, 6, c);
    }

    private void DrawImage(Image img, Rect r, float scale, float angle)
    {
        if (angle != 0f && img.type != ImageType.Filled) { DrawTurned(img, r, angle); return; }
        RlColor c = FrameConvert.ToRaylib(img.drawColor);
        Rect dest = r;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (img.type == ImageType.Filled)
        {
            // The texture is cropped along with the box, not squeezed into it. A vertical fill of
            // 0.25 on a box 100 high keeps the bottom 25 pixels, and v0 = 0.75 picks the bottom
            // quarter of the texture.
            float f = img.fillAmount;
            if (img.fillMethod == FillMethod.Horizontal) { dest = r with { width = r.width * f }; u1 = f; }
            else { dest = new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f); v0 = 1f - f; }
        }
        if (img.texture == null) { Box(dest, img.cornerRadius * scale, c); return; }
        Raylib_cs.Texture2D tex = textures.Get(img.texture);
        if (img.preserveAspect)
        {
            // The smaller ratio makes the texture fit both ways: 20 x 20 in a 100 x 50 box gives k
            // = 2.5, so it is drawn 50 x 50 and starts 25 pixels in from the left.
            float k = MathF.Min(dest.width / tex.Width, dest.height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            dest = new Rect(dest.x + (dest.width - w) * 0.5f, dest.y + (dest.height - h) * 0.5f, w, h);
        }
        var src = new RlRect(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        Raylib.DrawTexturePro(tex, src, Rl(dest), Vector2.Zero, 0f, c);
    }

    /// <summary>An image turned about its centre (square corners: a turned widget is a tick or a mark, not a panel).</summary>
    private void DrawTurned(Image img, Rect r, float angle)
    {
        RlColor c = FrameConvert.ToRaylib(img.drawColor);
        if (c.A == 0 || r.width <= 0 || r.height <= 0) return;
        // Raylib places the origin point at the destination's x and y and turns about it, so
        // passing the centre together with half the size rotates the image in place.
        var dest = new RlRect(r.x + r.width * 0.5f, r.y + r.height * 0.5f, r.width, r.height);
        var origin = new Vector2(r.width * 0.5f, r.height * 0.5f);
        if (img.texture == null) { Raylib.DrawRectanglePro(dest, origin, angle, c); return; }
        Raylib_cs.Texture2D tex = textures.Get(img.texture);
        Raylib.DrawTexturePro(tex, new RlRect(0, 0, tex.Width, tex.Height), dest, origin, angle, c);
    }

    private void DrawText(Text t, Rect r, float scale)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) return;
        Color baseColor = t.drawColor;
        // Laying out at the unscaled width lets a cached layout survive a change of scale; the
        // results are multiplied by the scale when drawn.
        TextCache cache = LayoutOf(t, r.width / scale);
        float total = cache.height * scale;
        // Reads the alignment as a 3 x 3 grid in row order: 5 gives row 1, column 2, which is
        // centred vertically and set to the right.
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float y = row == 0 ? r.y : row == 1 ? r.y + (r.height - total) * 0.5f : r.yMax - total;
        if (cache.single)
        {
            float x = LineStart(r, col, cache.singleWidth * scale);
            DrawRun(t, t.text, baseColor, t.fontSize * scale, cache.bold, x, y, total, scale);
            return;
        }
        foreach (TextLine line in cache.lines)
        {
            float x = LineStart(r, col, line.width * scale);
            float lh = line.height * scale;
            for (int k = 0; k < line.runs.Count; k++)
            {
                TextRun run = line.runs[k];
                float size = (run.size ?? t.fontSize) * scale;
                // A run's own colour keeps its hue but takes on the label's alpha, so fading the
                // label fades coloured runs too: 0.5 on 0.5 draws at 0.25.
                Color c = run.color is Color rc ? rc.WithAlpha(rc.a * baseColor.a) : baseColor;
                x += DrawRun(t, run.text, c, size, run.bold, x, y, lh, scale);
            }
            y += lh;
        }
    }

    private static float LineStart(Rect r, int col, float lineWidth) =>
        col == 0 ? r.x : col == 1 ? r.x + (r.width - lineWidth) * 0.5f : r.xMax - lineWidth;

    /// <summary>Draws one run (and its shadow) on a line of height <paramref name="lineHeight"/>; returns its width.</summary>
    private float DrawRun(Text t, string text, Color c, float size, bool bold, float x, float y, float lineHeight, float scale)
    {
        // Lines of mixed sizes sit on a shared bottom.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight / t.lineSpacing - size)));
        // The shadow goes first so that the text covers it, and its alpha follows the text's so
        // that both fade together.
        if (t.shadow)
        {
            Color sc = t.shadowColor.WithAlpha(t.shadowColor.a * c.a);
            fonts.Draw(text, pos + new Vector2(MathF.Max(1f, scale), MathF.Max(1f, scale)), size, bold, FrameConvert.ToRaylib(sc));
        }
        fonts.Draw(text, pos, size, bold, FrameConvert.ToRaylib(c));
        return fonts.Measure(text, size, bold);
    }

    /// <summary>
    /// Expects non-empty text, which DrawText ensures. A new entry has null text, so it can't match
    /// and is filled on first use. The weak table lets an entry go once its label is collected.
    /// </summary>
    private TextCache LayoutOf(Text t, float width)
    {
        TextCache c = layouts.GetOrCreateValue(t);
        bool bold = t.fontStyle == FontStyle.Bold;
        if (string.Equals(c.text, t.text, StringComparison.Ordinal) && c.width == width && c.fontSize == t.fontSize && c.lineSpacing == t.lineSpacing
            && c.wrap == t.wrap && c.rich == t.richText && c.bold == bold)
            return c;
        c.single = IsPlainLine(t.text, t.richText);
        if (c.single)
        {
            // The width decides whether a wrapping text still fits on one line; the 0.01 tolerance
            // absorbs rounding from dividing by the scale. Unwrapped text stays single at any
            // width.
            c.singleWidth = fonts.Measure(t.text, t.fontSize, bold);
            c.single = !t.wrap || c.singleWidth <= width + 0.01f;
        }
        // DrawRun divides the line height by the spacing again: size 20 with spacing 1.2 gives 24,
        // and 24 / 1.2 - 20 = 0 puts the glyphs at the line's top.
        if (c.single) c.height = t.fontSize * t.lineSpacing;
        else
        {
            var key = new LayoutKey(t.text, width, t.fontSize, t.lineSpacing, t.wrap, t.richText, bold);
            if (!shared.TryGetValue(key, out List<TextLine>? lines))
            {
                List<TextRun> runs = RichText.Parse(UiGlyphs.WithFallback(t.text), t.richText);
                // A bold label makes all its runs bold before layout, so that widths are measured
                // with the font that is drawn.
                if (bold) runs = runs.Select(x => x with { bold = true }).ToList();
                lines = TextLayout.Layout(runs, width, t.fontSize, t.lineSpacing, fonts.Measure, t.wrap);
                // Labels already laid out keep their own reference to their lines, so clearing
                // costs them nothing until their inputs change.
                if (shared.Count >= SharedLayouts) shared.Clear();
                shared[key] = lines;
            }
            c.lines = lines;
            c.height = 0f;
            foreach (TextLine l in c.lines) c.height += l.height;
        }
        (c.text, c.width, c.fontSize, c.lineSpacing, c.wrap, c.rich, c.bold) = (t.text, width, t.fontSize, t.lineSpacing, t.wrap, t.richText, bold);
        return c;
    }

    /// <summary>One line that lays out as itself: no markup, breaks, glyphs to replace or trailing spaces to trim.</summary>
    private static bool IsPlainLine(string text, bool rich)
    {
        if (text[^1] == ' ' || (rich && text.Contains('<')) || text.AsSpan().IndexOfAny('\n', '\r') >= 0) return false;
        // The same instance coming back means no glyph was replaced, so DrawText may draw the
        // label's string directly.
        return ReferenceEquals(UiGlyphs.WithFallback(text), text);
    }

    private static void DrawSlider(Slider s, Rect r, float scale)
    {
        // Capping at half the height keeps thin bars from asking for corners larger than they can
        // hold.
        float radius = MathF.Min(3f * scale, r.height * 0.5f);
        Box(r, radius, FrameConvert.ToRaylib(s.drawColor));
        float f = s.normalizedValue;
        Rect fill = s.direction switch
        {
            SliderDirection.LeftToRight => r with { width = r.width * f },
            SliderDirection.RightToLeft => new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height),
            SliderDirection.BottomToTop => new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f),
            _ => r with { height = r.height * f },
        };
        // The fill has its own colour, so the tint's alpha is applied here to fade it with the
        // widget. At value 0 the box is empty and Box draws nothing.
        Box(fill, radius, FrameConvert.ToRaylib(s.fillColor.WithAlpha(s.fillColor.a * s.tint.a)));
    }

    private void DrawInputField(InputField f, Rect r, float scale, float now, bool focused)
    {
        Box(r, 4f * scale, FrameConvert.ToRaylib(focused ? f.focusedColor : f.drawColor));
        if (focused) Raylib.DrawRectangleLinesEx(Rl(r), MathF.Max(1f, scale), new RlColor(120, 170, 255, 220));
        float pad = 8f * scale, size = f.fontSize * scale;
        float avail = r.width - pad * 2f;
        bool empty = f.text.Length == 0;
        string shown = empty ? f.placeholder : f.text;
        int caret = f.caretPosition;
        // Show the end of a text too long for the box (where the typing is).
        int start = 0;
        while (!empty && start < caret && fonts.Measure(shown[start..caret], size, false) > avail) start++;
        // Characters are then dropped from the right until the rest fits. With room for 20 equal
        // characters out of 30, a caret at the end shows the last 20, and a caret at 5 shows the
        // first 20.
        string visible = shown[start..];
        while (visible.Length > 0 && fonts.Measure(visible, size, false) > avail) visible = visible[..^1];
        float ty = r.y + (r.height - size) * 0.5f;
        fonts.Draw(visible, new Vector2(r.x + pad, ty), size, false, FrameConvert.ToRaylib(empty ? f.placeholderColor : f.textColor));
        // Doubling the seconds and testing the lowest bit shows the caret for half a second and
        // hides it for the next: 0.3 gives 0, shown; 0.7 gives 1, hidden.
        if (focused && ((int)(now * 2f) & 1) == 0)
        {
            // Measured from the first visible character, not the start of the text, so the caret
            // stays aligned when the text has scrolled.
            float cx = r.x + pad + (empty ? 0f : fonts.Measure(shown[start..Math.Min(caret, shown.Length)], size, false));
            Raylib.DrawRectangleRec(new RlRect(cx, ty, MathF.Max(1f, 1.5f * scale), size), FrameConvert.ToRaylib(f.textColor));
        }
    }

    private static void DrawJoystick(TouchJoystick j, Rect r)
    {
        Vector2 c = r.center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        Raylib.DrawCircleV(c, radius, FrameConvert.ToRaylib(j.drawColor));
        Raylib.DrawCircleLinesV(c, radius, FrameConvert.ToRaylib(j.knobColor.WithAlpha(j.knobColor.a * 0.6f)));
        // Screen y grows downwards, so the stick's y is negated to move the knob up for positive
        // values. At full deflection with range 1 and radius 100 the knob's centre moves 60
        // pixels, and its radius of 38 keeps it inside the base.
        Vector2 knob = c + new Vector2(j.value.X, -j.value.Y) * radius * j.range * 0.6f;
        Raylib.DrawCircleV(knob, radius * 0.38f, FrameConvert.ToRaylib(j.knobColor));
    }

    private void DrawTouchButton(TouchButton b, Rect r, float scale)
    {
        Vector2 c = r.center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        Raylib.DrawCircleV(c, radius, FrameConvert.ToRaylib(b.isPressed ? b.pressedColor : b.drawColor));
        if (b.label.Length == 0) return;
        float size = b.fontSize * scale;
        // Measured in bold because it is drawn in bold; the two must agree for the label to sit
        // centred.
        float w = fonts.Measure(b.label, size, true);
        fonts.Draw(b.label, new Vector2(c.X - w * 0.5f, c.Y - size * 0.5f), size, true, FrameConvert.ToRaylib(b.labelColor));
    }
}
