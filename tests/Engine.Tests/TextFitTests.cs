/*
 * Checks how one-line text is cut to a width and that the measuring used for the cut agrees with
 * the window's layout. The first tests use Fixed, whose even widths make the cut countable by
 * hand; the later ones use Font, whose letters differ in width. TextMetrics.current is static and
 * decides how UIText measures, so tests that set it put the old one back in a finally block.
 */
using System.Numerics;
using Mox.Engine.Desktop;
using Mox.Engine.UI;

namespace Engine.Tests;

/// <summary>Fitting one-line texts (names) into their box: the cut, and that it agrees with how the window lays text out.</summary>
[Collection("engine")]
public class TextFitTests
{
    /// <summary>Every character 10 units wide at size 10, the ellipsis 10 too.</summary>
    sealed class Fixed : ITextMetrics
    {
        public float LineWidth(ReadOnlySpan<char> text, float fontSize)
        {
            int n = 0;
            // Skipping low surrogates counts a surrogate pair once, so an emoji is as wide as a
            // letter.
            for (int i = 0; i < text.Length; i++) if (!char.IsLowSurrogate(text[i])) n++;
            return n * fontSize;
        }
    }

    static readonly ITextMetrics M = new Fixed();

    [Theory]
    [InlineData("Rex", 10, 30, "Rex")]                       // fits exactly
    [InlineData("ShadowQueen", 10, 60, "Shado\u2026")]       // five letters and the ellipsis
    [InlineData("Shadow Queen", 10, 80, "Shadow\u2026")]     // the space before the cut goes
    [InlineData("ShadowQueen", 10, 15, "\u2026")]            // not even one letter fits
    [InlineData("ShadowQueen", 10, 5, "\u2026")]
    [InlineData("a\U0001F996bc", 10, 30, "a\U0001F996\u2026")] // a surrogate pair is one character, never split
    [InlineData("a\U0001F996bc", 10, 20, "a\u2026")]
    [InlineData("", 10, 30, "")]
    public void A_name_is_kept_or_cut_before_an_ellipsis(string text, float size, float width, string shown)
    {
        var fitted = TextFit.Ellipsize(text, size, width, M);
        Assert.Equal(shown, fitted);
        // A lone ellipsis may be wider than its box (10 units in a box of 5), so only longer
        // results have to fit.
        if (fitted.Length > 1) Assert.True(M.LineWidth(fitted, size) <= width);
    }

    [Fact]
    public void A_text_is_cut_at_its_smallest_size_and_only_when_asked()
    {
        var old = TextMetrics.current;
        try
        {
            TextMetrics.current = M;
            var t = new UIText { text = "ShadowQueen", fontSize = 20, minFitScale = 0.5f, richText = false };
            // Without the ellipsis flag the text comes back whole, even though 11 letters at size
            // 10 need 110 units.
            Assert.Equal("ShadowQueen", t.Shown(60)); // no ellipsis asked for: best fit alone
            t.ellipsis = true;
            Assert.Equal("Shado\u2026", t.Shown(60)); // cut at 10 units a character, half of 20
            Assert.Same(t.Shown(60), t.Shown(60));     // cached while nothing changes
            t.minFitScale = 1f;
            // With no shrinking allowed each character takes 20 units, so 60 hold two letters and
            // the ellipsis. The new scale must also discard the cached cut.
            Assert.Equal("Sh\u2026", t.Shown(60));
            t.text = "Rex";
            Assert.Equal("Rex", t.Shown(60));
            t.richText = true;
            t.text = "<color=#FF0000>ShadowQueen</color>";
            // Rich text comes back whole even with the ellipsis on, because a cut could land
            // inside a tag.
            Assert.Equal(t.text, t.Shown(60)); // markup is never cut through
        }
        finally { TextMetrics.current = old; }
    }

    internal static GlyphSet Font()
    {
        var glyphs = new List<GlyphMetrics>();
        foreach (char c in " abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ\u2026")
        {
            // Uneven advances make a metric that assumes one width for all letters disagree with
            // the layout.
            float adv = c switch { 'i' or 'l' => 4, 'm' or 'W' => 15, ' ' => 5, '\u2026' => 12, _ => 9 };
            glyphs.Add(new GlyphMetrics { codepoint = c, advance = adv, offsetX = 0, offsetY = 2, width = adv, height = 16, u1 = 1, v1 = 1 });
        }
        return new GlyphSet(glyphs.ToArray(), lineHeight: 20, emToLine: 1.2f, sdf: true);
    }

    [Theory]
    [InlineData("Will i am", 30f)]
    [InlineData("Millimetre Wall", 44f)]
    public void The_window_metric_measures_what_the_layout_draws(string text, float size)
    {
        var g = Font();
        var layout = new TextLayout();
        // Wrapping and best fit are off, so the layout draws one line at the size the metric is
        // asked about.
        layout.Build(text, size, Vector2.Zero, g, wrap: false, bestFit: false, TextAnchor.UpperLeft);
        Assert.Equal(layout.extent.X, new GlyphTextMetrics(g).LineWidth(text, size), 3);
    }

    [Fact]
    public void An_ellipsised_name_fits_its_box_in_the_window_layout()
    {
        var g = Font();
        var old = TextMetrics.current;
        try
        {
            // Shown measures with the current metrics while the layout draws with g, so both must
            // rest on the same glyphs for the cut to fit.
            TextMetrics.current = new GlyphTextMetrics(g);
            var t = new UIText { text = "Wilhelmina Moonwalker the Mighty", fontSize = 44, minFitScale = 0.8f, ellipsis = true, richText = false };
            var box = new Vector2(260, 70);
            var layout = new TextLayout();
            layout.Build(t, box, g);
            Assert.EndsWith("\u2026", t.Shown(box.X));
            Assert.Equal(1, layout.lineCount);
            Assert.True(layout.extent.X <= box.X + 0.01f, $"{layout.extent.X} > {box.X}");
            // The smallest size allowed is 44 * 0.8 = 35.2; the name has to be cut there, not
            // shrunk further.
            Assert.True(layout.appliedFontSize >= 44 * 0.8f - 0.01f);
        }
        finally { TextMetrics.current = old; }
    }
}
