/*
 * Checks how marked-up text turns into coloured runs, drawable characters and wrapped lines.
 * RichText.Parse yields runs with an optional colour, an optional size and a bold flag, and
 * TextLayout.Layout takes those runs and a width limit and returns lines that still carry them.
 * The tests join the run texts and compare them with what should be visible, so markup that leaks
 * into the text and text that gets lost both fail.
 */
namespace Gravemoths.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void Colour_tags_split_text_into_coloured_runs_and_stray_brackets_stay_text()
    {
        List<TextRun> runs = RichText.Parse("<color=red>Zed</color>: a < b <color=#00ff0080>ok</color> <b>bold</b> <nope>");
        Assert.Equal("Zed: a < b ok bold <nope>", string.Concat(runs.Select(r => r.text)));
        Assert.Equal(Color.red, runs[0].color);
        TextRun ok = runs.Single(r => r.text == "ok");
        // Eight hex digits end in alpha: 80 hex is 128.
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), ok.color);
        Assert.True(runs.Single(r => r.text == "bold").bold);
        // A null colour means no tag applies, which differs from an explicit white.
        Assert.Null(runs[^1].color);
    }

    [Theory]
    [InlineData("yellow", 1f, 1f, 0f)]
    [InlineData("#f80", 1f, 0.53333f, 0f)]
    [InlineData("#0000FF", 0f, 0f, 1f)]
    public void Colours_parse_by_name_and_hex(string s, float r, float g, float b)
    {
        Assert.True(RichText.TryParseColor(s, out Color c));
        Assert.Equal(r, c.r, 3);
        // Short hex doubles each digit: the 8 in #f80 becomes 88 hex, 136, and 136 / 255 is
        // 0.53333.
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
    }

    [Fact]
    public void Unknown_colour_names_are_not_markup()
    {
        Assert.Equal("<color=blurple>x", RichText.Strip("<color=blurple>x"));
    }

    [Theory]
    [InlineData("<color=cyan>[LV1 | Moderator]</color> <size=90>BIG</size>")]
    [InlineData("<lt><b>")]
    [InlineData("a<<b>>c</color></size></b>")]
    [InlineData("<")]
    public void Escaped_text_inside_markup_shows_as_typed_and_takes_no_colour_or_size(string typed)
    {
        List<TextRun> runs = RichText.Parse("<color=red>" + RichText.Escape(typed) + "</color> ok");
        Assert.Equal(typed + " ok", string.Concat(runs.Select(r => r.text)));
        Assert.All(runs, r => Assert.Null(r.size));
        Assert.All(runs, r => Assert.False(r.bold));
        Assert.Equal(Color.red, runs[0].color);
        // The red runs must hold the whole typed string, so a typed </color> may not close the
        // outer tag early.
        Assert.Equal(typed, string.Concat(runs.Where(r => r.color == Color.red).Select(r => r.text)));
    }

    /// <summary>
    /// The emoji is two UTF-16 units but must give one box, so replacement goes by code point. New
    /// lines and tabs pass through.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Ann\U0001F600!", "Ann\u25A1!")]
    [InlineData("two\nlines\t\u674E", "two\nlines\t\u25A1")]
    [InlineData("Zo\u00EB \u2192", "Zo\u00EB \u2192")]
    public void Characters_the_font_lacks_draw_as_one_fallback_glyph_each(string text, string drawn) =>
        Assert.Equal(drawn, UiGlyphs.WithFallback(text));

    /// <summary>
    /// Ten units per character whatever the size or weight, so a limit of 80 holds eight
    /// characters.
    /// </summary>
    private static float Mono(string s, float size, bool bold) => s.Length * 10f;

    [Fact]
    public void Lines_wrap_at_spaces_keep_new_lines_and_cut_words_longer_than_a_line()
    {
        List<TextLine> lines = TextLayout.Layout(RichText.Parse("one two three\nfour abcdefghijkl"), 80f, 10f, measure: Mono);
        // "one two" is 70 wide and " three" would overflow, so the line breaks there and drops the
        // space. The twelve-letter word is cut into eight and four.
        Assert.Equal(["one two", "three", "four", "abcdefgh", "ijkl"], lines.Select(l => string.Concat(l.runs.Select(r => r.text))).ToArray());
        Assert.All(lines, l => Assert.True(l.width <= 80f));
    }

    [Fact]
    public void Wrapping_keeps_each_runs_colour()
    {
        // "aaaa bbbb" is exactly 90 wide and still fits, which leaves the red "cc" and the plain
        // "dd" to share the second line.
        List<TextLine> lines = TextLayout.Layout(RichText.Parse("<color=red>aaaa bbbb cc</color> dd"), 90f, 10f, measure: Mono);
        Assert.Equal(2, lines.Count);
        Assert.Equal(Color.red, lines[1].runs[0].color);
        Assert.Null(lines[1].runs[^1].color);
    }
}
