/*
 * Checks how colour tags in a text become coloured runs, and how a text is laid out as lines and
 * glyph quads. The RichText tests go through Describe, which turns the parsed runs into a string
 * that can be compared, or call Parse directly where buffer size or nesting matters. The layout
 * tests share one made-up font with round measures, so the expected positions can be worked out by
 * hand. Lay builds a fresh layout for a test, while the last test keeps one layout to see when it
 * counts as out of date.
 */
using System.Numerics;
using System.Text;
using Mox.Engine;
using Mox.Engine.Desktop;
using Mox.Engine.UI;

namespace Engine.Tests;

public class RichTextTests
{
    /// <summary>Runs written as "text" for the text's own colour and "{RRGGBBAA:text}" for a tag colour.</summary>
    static string Describe(string text)
    {
        // Parse returns the number of runs even when the buffer has no room, so a first call with
        // an empty span gives the size for the second.
        int n = RichText.Parse(text, Span<RichTextRun>.Empty);
        var runs = new RichTextRun[n];
        Assert.Equal(n, RichText.Parse(text, runs));
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            var s = text.Substring(r.start, r.length);
            // The colour prints as #RRGGBBAA, and [1..] drops the #. A red b after a plain a thus
            // reads a|{FF0000FF:b}|.
            sb.Append(r.hasColor ? $"{{{r.color.ToString()[1..]}:{s}}}" : s).Append('|');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("plain text", "plain text|")]
    [InlineData("Eat <color=#FFD23F>smaller</color> dinos", "Eat |{FFD23FFF:smaller}| dinos|")]
    [InlineData("<color=#FF000080>half</color>", "{FF000080:half}|")]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a|{FF0000FF:b}|{00FF00FF:c}|{FF0000FF:d}|e|")]
    [InlineData("<COLOR=#ff0000>x</Color>", "{FF0000FF:x}|")]
    [InlineData("<color=\"#0000FF\">q</color>", "{0000FFFF:q}|")]
    [InlineData("<color=red>r</color>", "{FF0000FF:r}|")]
    // Colours the rest of the text when never closed.
    [InlineData("go <color=#00FF00>on and on", "go |{00FF00FF:on and on}|")]
    // Anything else is shown as written.
    [InlineData("<b>bold</b> <size=40>big</size>", "<b>bold</b> <size=40>big</size>|")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>|")]
    [InlineData("<color=#FFF>x</color>", "<color=#FFF>x</color>|")]
    [InlineData("<color=#FF0000 x", "<color=#FF0000 x|")]
    [InlineData("<color=>x", "<color=>x|")]
    [InlineData("<color=nocolour>x", "<color=nocolour>x|")]
    [InlineData("a</color>b", "a</color>b|")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2|")]
    [InlineData("", "")]
    [InlineData("<color=#FF0000></color>", "")]
    public void ParsesTagsIntoColouredRuns(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void TagsDeeperThanTheLimitAreShownAsWritten()
    {
        var sb = new StringBuilder();
        // Opens one tag more than the limit, numbered 0 to 8. Tag 7 is the last one to take
        // effect, so the ninth stays in the text and is drawn in the colour of tag 7. The number
        // has to stay a single digit, or the colour would no longer have six.
        for (int i = 0; i < RichText.MaxDepth + 1; i++) sb.Append("<color=#00000").Append(i).Append('>');
        sb.Append("x");
        string text = sb.ToString();
        int n = RichText.Parse(text, Span<RichTextRun>.Empty);
        var runs = new RichTextRun[n];
        RichText.Parse(text, runs);
        var last = runs[^1];
        Assert.Equal("<color=#000008>x", text.Substring(last.start, last.length));
        Assert.Equal("#000007FF", last.color.ToString());
    }

    [Fact]
    public void ASmallBufferGetsTheFirstRunsAndTheCountOfAll()
    {
        const string text = "a<color=#FF0000>b</color>c<color=#00FF00>d</color>";
        // The text has four runs (a, b, c, d). Only a and b fit, yet the returned count is still
        // 4, which tells the caller how large a buffer to bring.
        Span<RichTextRun> two = stackalloc RichTextRun[2];
        Assert.Equal(4, RichText.Parse(text, two));
        Assert.Equal(0, two[0].start);
        Assert.False(two[0].hasColor);
        Assert.Equal("b", text.Substring(two[1].start, two[1].length));
        Assert.True(two[1].hasColor);
    }

    [Theory]
    [InlineData("Eat <color=#FFD23F>smaller</color> dinos, avoid <color=#FF5A5A>bigger</color> ones!", "Eat smaller dinos, avoid bigger ones!")]
    [InlineData("<i>kept</i>", "<i>kept</i>")]
    public void StripAndVisibleLengthIgnoreOnlyColourTags(string text, string plain)
    {
        Assert.Equal(plain, RichText.Strip(text));
        Assert.Equal(plain.Length, RichText.VisibleLength(text));
    }
}

/// <summary>Layout of texts on a monospaced test font: every glyph advances 10 atlas pixels on 20-pixel lines.</summary>
public class TextLayoutTests
{
    static readonly GlyphSet Mono = MakeFont();

    /// <summary>
    /// At font size 20 the scale is 1, so a glyph's quad starts 1 right of and 2 below its pen
    /// position. This is where the odd 1 and 2 in the expected coordinates below come from.
    /// </summary>
    static GlyphSet MakeFont()
    {
        var glyphs = new List<GlyphMetrics>();
        foreach (char c in " abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ?!.,")
            glyphs.Add(new GlyphMetrics { codepoint = c, advance = 10, offsetX = 1, offsetY = 2, width = 8, height = 16, u1 = 1, v1 = 1 });
        return new GlyphSet(glyphs.ToArray(), lineHeight: 20, emToLine: 1f, sdf: true);
    }

    static TextLayout Lay(string text, float fontSize, float w, float h, bool wrap = false, bool bestFit = false, TextAnchor align = TextAnchor.UpperLeft)
    {
        var l = new TextLayout();
        l.Build(text, fontSize, new Vector2(w, h), Mono, wrap, bestFit, align);
        return l;
    }

    /// <summary>
    /// At size 20 a character takes 10. "aaa bbb" is 70 wide and fits in 75, while the third word
    /// would reach 110. At width 35 three letters fit on a line, so ten letters need four lines.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, 2)]      // breaks at the space before the word that overflows
    [InlineData("aaa bbb ccc", 200f, 1)]
    [InlineData("aaaaaaaaaa", 35f, 4)]       // a word longer than the line breaks between letters
    [InlineData("ab\ncd", 200f, 2)]
    [InlineData("ab\n", 200f, 2)]             // a trailing newline opens an empty line
    [InlineData("aaa     bbb", 40f, 2)]       // the spaces at a wrap are swallowed
    public void WrapsIntoLines(string text, float width, int lines)
    {
        var l = Lay(text, 20, width, 0, wrap: true);
        Assert.Equal(lines, l.lineCount);
        Assert.True(l.extent.X <= width + 0.01f);
    }

    [Fact]
    public void WrappedSpacesDoNotIndentTheNextLine()
    {
        var l = Lay("aaa     bbb", 20, 40, 0, wrap: true);
        // The five spaces produce no quads, so quads[3] is the first b. Its y is one line of 20
        // plus the glyph offset of 2.
        Assert.Equal(6, l.quadCount);
        Assert.Equal(1f, l.quads[3].x, 3);     // 'b' starts the second line at the left edge
        Assert.Equal(22f, l.quads[3].y, 3);
    }

    /// <summary>
    /// The free space is 80 each way: none of it goes before the text at the upper left, 40 in the
    /// middle and 80 at the lower right. The glyph offset of 1 and 2 is added to that.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 1f, 2f)]
    [InlineData(TextAnchor.MiddleCenter, 41f, 42f)]
    [InlineData(TextAnchor.LowerRight, 81f, 82f)]
    public void AlignsTheBlockInItsRectangle(TextAnchor align, float x, float y)
    {
        // "ab" is 20 wide and one 20-high line inside 100 × 100.
        var l = Lay("ab", 20, 100, 100, align: align);
        Assert.Equal(x, l.quads[0].x, 3);
        Assert.Equal(y, l.quads[0].y, 3);
    }

    [Fact]
    public void BestFitShrinksUntilItFitsButNotBelowHalf()
    {
        // Ten letters are 100 wide at size 20, so a width of 60 calls for size 12; the range
        // leaves room for a search that stops slightly below it.
        var fits = Lay("aaaaaaaaaa", 20, 60, 40, bestFit: true);
        Assert.InRange(fits.appliedFontSize, 11f, 12f);
        Assert.True(fits.extent.X <= 60.01f);

        // A width of 30 would need size 6, but shrinking ends at half the requested size, so the
        // text stays at 10 and overflows.
        var floor = Lay("aaaaaaaaaa", 20, 30, 40, bestFit: true);
        Assert.Equal(10f, floor.appliedFontSize, 3);

        var untouched = Lay("aaaaaaaaaa", 20, 60, 40, bestFit: false);
        Assert.Equal(20f, untouched.appliedFontSize, 3);
    }

    [Fact]
    public void BestFitWithWrapShrinksToTheHeight()
    {
        // At size 20 each word takes a line of its own: three 20-high lines do not fit in 50.
        var l = Lay("aaa bbb ccc", 20, 45, 50, wrap: true, bestFit: true);
        // Line height equals the font size with this font, so lines times size is the block
        // height. Three lines fit from about 16.6 downwards, well above the floor of 10.
        Assert.True(l.lineCount * l.appliedFontSize <= 50.01f);
        Assert.True(l.appliedFontSize < 20f && l.appliedFontSize >= 10f);
    }

    [Fact]
    public void GlyphsCarryTheirRunColourAndMissingOnesShowTheReplacement()
    {
        // Without wrapping, a size of 0 by 0 does not limit the text. A colorIndex of -1 stands
        // for the text's own colour; other values index runColors.
        var l = Lay("a<color=#FF0000>b</color>\u2605", 20, 0, 0);
        Assert.Equal(3, l.quadCount);
        Assert.Equal(-1, l.quads[0].colorIndex);
        Assert.Equal(Color.Hex("#FF0000"), l.runColors[l.quads[1].colorIndex]);
        Assert.Equal(-1, l.quads[2].colorIndex);
        Assert.Equal(21f, l.quads[2].x, 3);       // the star has no glyph: '?' stands in, one advance further on
    }

    [Fact]
    public void RebuildingReusesTheLayoutForNewText()
    {
        var l = new TextLayout();
        var t = new UIText { text = "abc", fontSize = 20 };
        var size = new Vector2(100, 40);
        l.Build(t, size, Mono);
        // A layout is current only for the text and size it was built with. Changing either one
        // has to make IsCurrent false, or the old quads would go on being used.
        Assert.True(l.IsCurrent(t, size, Mono));
        t.text = "abcd";
        Assert.False(l.IsCurrent(t, size, Mono));
        l.Build(t, size, Mono);
        Assert.Equal(4, l.quadCount);
        Assert.False(l.IsCurrent(t, new Vector2(50, 40), Mono));
    }
}
