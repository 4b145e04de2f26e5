namespace Mox.Engine.Desktop;

/// <summary>
/// Where one glyph sits in the font atlas and how it is placed on a line, in atlas pixels of a line
/// <see cref="GlyphSet.lineHeight"/> tall (the atlas padding already included in the box).
/// </summary>
internal struct GlyphMetrics
{
    public int codepoint;
    /// <summary>Box of the glyph picture relative to the pen position and the top of the line.</summary>
    public float offsetX, offsetY, width, height;
    public float advance;
    /// <summary>Atlas texture coordinates of the box.</summary>
    public float u0, v0, u1, v1;
}

/// <summary>The glyphs of the loaded font: metrics plus a codepoint lookup; no drawing here.</summary>
internal sealed class GlyphSet
{
    public readonly GlyphMetrics[] glyphs;
    /// <summary>Height of a line (ascent to descent) in atlas pixels.</summary>
    public readonly float lineHeight;
    /// <summary>Line height in ems: a text of font size 1 has lines this tall.</summary>
    public readonly float emToLine;
    /// <summary>Whether the atlas holds signed distances (crisp at any size) rather than coverage.</summary>
    public readonly bool sdf;
    /// <summary>Atlas pixels per unit of distance: how far the glyph edge can be pushed out for outlines.</summary>
    public readonly float sdfSpreadPixels;
    readonly int[] _ascii = new int[256];
    readonly Dictionary<int, int> _others = new();
    readonly int _fallback;

    public GlyphSet(GlyphMetrics[] glyphs, float lineHeight, float emToLine, bool sdf, float sdfSpreadPixels = 2f)
    {
        this.glyphs = glyphs;
        this.lineHeight = lineHeight;
        this.emToLine = emToLine;
        this.sdf = sdf;
        this.sdfSpreadPixels = sdfSpreadPixels;
        Array.Fill(_ascii, -1);
        for (int i = 0; i < glyphs.Length; i++)
        {
            int cp = glyphs[i].codepoint;
            if (cp >= 0 && cp < 256) { if (_ascii[cp] < 0) _ascii[cp] = i; }
            else _others.TryAdd(cp, i);
        }
        _fallback = Find('?');
        if (_fallback < 0) _fallback = Find(' ');
        if (_fallback < 0 && glyphs.Length > 0) _fallback = 0;
    }

    public int Find(int codepoint)
    {
        if (codepoint >= 0 && codepoint < 256) return _ascii[codepoint];
        return _others.TryGetValue(codepoint, out int i) ? i : -1;
    }

    /// <summary>The glyph for a codepoint, or the replacement glyph when the font lacks it (-1 only for an empty font).</summary>
    public int IndexOf(int codepoint)
    {
        int i = Find(codepoint);
        return i >= 0 ? i : _fallback;
    }

    public bool Has(int codepoint) => Find(codepoint) >= 0;
}
