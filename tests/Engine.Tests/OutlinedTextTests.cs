using Mox.Engine.Desktop;

namespace Engine.Tests;

/// <summary>How outlined text is grown: through the font atlas's distance field, so an outline costs one submission of the glyphs.</summary>
public sealed class OutlinedTextTests
{
    static string FontFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var fonts = Path.Combine(d.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(fonts, "Lato-Black.ttf"))) return fonts;
        }
        throw new InvalidOperationException("the shipped fonts were not found above the test folder");
    }

    static readonly Lazy<GlyphSet> Ui = new(() =>
    {
        string main = Path.Combine(FontFolder(), "Lato-Black.ttf");
        var atlas = GlyphAtlasBuilder.Build(File.ReadAllBytes(main), main, null, new[] { (int)'A', 'g' })!;
        return new GlyphSet(atlas.metrics, GlyphAtlasBuilder.BaseSize, atlas.emToLine, sdf: true, GlyphAtlasBuilder.SdfSpread);
    });

    /// <summary>Local units per atlas pixel for a text of this font size, as the renderer works it out.</summary>
    static float GlyphScale(GlyphSet g, float fontSize) => fontSize * g.emToLine / g.lineHeight;

    // Outlined texts as the game sets them (font size, outline width), in a 720×1280 window (1.5 units a pixel)
    // and a 540×960 one (2 units a pixel): HUD labels, buttons, headings, titles.
    [Theory]
    [InlineData(28, 3, 1.5f)]
    [InlineData(30, 4, 1.5f)]
    [InlineData(38, 4, 2f)]
    [InlineData(46, 4, 1.5f)]
    [InlineData(48, 6, 1.5f)]
    [InlineData(56, 7, 1.5f)]
    [InlineData(72, 8, 1.5f)]
    [InlineData(96, 9, 1.5f)]
    [InlineData(120, 9, 2f)]
    public void An_outline_the_field_reaches_is_one_submission_of_the_glyphs_grown_by_its_whole_width(float fontSize, float outline, float onePixel)
    {
        var g = Ui.Value;
        float scale = GlyphScale(g, fontSize);
        var d = UIRenderer.PlanDilation(outline, scale, onePixel, g.sdf, g.sdfSpreadPixels);
        Assert.Equal(1, d.passes);
        // The edge moves out by the outline's width, to within the field's step (one level) and half a pixel.
        float grown = d.level / (128f * (128f / g.sdfSpreadPixels) / 255f) * scale;
        Assert.InRange(grown, outline - onePixel * 0.6f, outline + onePixel * 0.6f);
    }

    [Fact]
    public void Beyond_the_fields_reach_rings_of_offsets_make_up_the_rest_and_a_coverage_font_has_only_them()
    {
        var g = Ui.Value;
        // A thick outline on a small text: the field gives what it can, the rings the rest.
        var thick = UIRenderer.PlanDilation(40, GlyphScale(g, 20), 1.5f, true, g.sdfSpreadPixels);
        Assert.Equal(60, thick.level);
        Assert.Equal((2, 16), (thick.rings, thick.passes));
        Assert.InRange(thick.ringRadius, 1.5f * 2.5f, 40);

        // raylib's own font (no field): all of it by rings; a hair of an outline is one pass at the letter's edge.
        var plain = UIRenderer.PlanDilation(4, 1f, 1.5f, false, 2f);
        Assert.Equal((0, 2, 4f), (plain.level, plain.rings, plain.ringRadius));
        Assert.Equal(new UIRenderer.Dilation(0, 0, 0), UIRenderer.PlanDilation(0.5f, 1f, 1.5f, false, 2f));
        Assert.Equal(0, UIRenderer.PlanDilation(0, 1f, 1.5f, true, g.sdfSpreadPixels).level);
    }
}
