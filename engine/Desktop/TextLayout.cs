using System.Numerics;
using Mox.Engine.UI;

namespace Mox.Engine.Desktop;

/// <summary>One glyph picture placed in a text's rectangle: local units, y down from the rectangle's top-left.</summary>
internal struct GlyphQuad
{
    public float x, y, w, h;
    public float u0, v0, u1, v1;
    /// <summary>Index into <see cref="TextLayout.runColors"/>, or -1 for the text's own colour.</summary>
    public int colorIndex;
}

/// <summary>
/// The laid-out glyphs of one text, rebuilt only when the text, its size or its settings change. Rebuilding reuses
/// the buffers, so a label that changes every frame costs no allocation once its buffers are big enough.
/// </summary>
internal sealed class TextLayout : ITextLayoutRoom
{
    // What the layout was built from.
    int _version = -1;
    string? _text; // the cut text drawn, when the text is cut to fit; null when drawn whole
    bool _cut;
    float _fontSize, _width, _height;
    bool _wrap, _bestFit, _rich;
    float _minScale;
    TextAnchor _alignment;
    GlyphSet? _glyphs;

    // Room for a sentence from the start (tips and names run to about 32 characters), so that a label reused for a
    // longer text does not grow its buffers in a frame of play.
    const int StartGlyphs = 32;

    public GlyphQuad[] quads = new GlyphQuad[StartGlyphs];
    public int quadCount;
    public Color[] runColors = new Color[2];
    /// <summary>Font size used after shrinking to fit.</summary>
    public float appliedFontSize;
    /// <summary>Size of the laid-out block in local units.</summary>
    public Vector2 extent;
    public int lineCount;

    // Scratch: the visible codepoints and the colour index of each.
    int[] _cps = new int[StartGlyphs];
    int[] _cpColor = new int[StartGlyphs];
    int _cpCount;
    RichTextRun[] _runs = new RichTextRun[4];
    /// <summary>
    /// Each line covers the codepoints from its start up to, but not including, its end.
    /// </summary>
    int[] _lineStart = new int[4], _lineEnd = new int[4];
    float[] _lineWidth = new float[4];

    public void MakeRoom(ReadOnlySpan<char> text)
    {
        // Wrapping adds lines: room for one more every ten characters (a line of a wrapped text holds more).
        int chars = text.Length, lines = text.Count('\n') + 1 + chars / 10;
        if (quads.Length < chars) Array.Resize(ref quads, chars);
        if (_cps.Length < chars)
        {
            Array.Resize(ref _cps, chars);
            Array.Resize(ref _cpColor, chars);
        }
        if (_lineStart.Length < lines)
        {
            Array.Resize(ref _lineStart, lines);
            Array.Resize(ref _lineEnd, lines);
            Array.Resize(ref _lineWidth, lines);
        }
    }

    /// <summary>The layout the text keeps, or null when it came without one (built before the window's font was up).</summary>
    public static TextLayout? KeptBy(UIText t) => t.renderLayout as TextLayout;

    public bool IsCurrent(UIText t, Vector2 size, GlyphSet g) =>
        _version == t.version && _cut == t.showsCut && (!_cut || ReferenceEquals(_text, t.Shown(size.X))) && _fontSize == t.fontSize && _width == size.X && _height == size.Y
        && _wrap == t.wrap && _bestFit == t.bestFit && _rich == t.richText && _alignment == t.alignment && _minScale == t.minFitScale
        && ReferenceEquals(_glyphs, g);

    /// <summary>Lays the text out in a rectangle of the given size (a size of 0 means unbounded on that axis).</summary>
    public void Build(UIText t, Vector2 size, GlyphSet g)
    {
        // Whole texts are read as characters: a text set from characters then lays out without making its string.
        _cut = t.showsCut;
        _text = _cut ? t.Shown(size.X) : null;
        ReadOnlySpan<char> shown = _cut ? _text.AsSpan() : t.chars;
        _version = t.version; _fontSize = t.fontSize; _width = size.X; _height = size.Y;
        _wrap = t.wrap; _bestFit = t.bestFit; _rich = t.richText; _alignment = t.alignment; _minScale = t.minFitScale; _glyphs = g;
        Decode(shown, t.richText);
        Layout(g, t.fontSize, size, t.wrap, t.bestFit, t.alignment, t.minFitScale);
    }

    /// <summary>Lays out plain or tagged text directly (tests and measuring).</summary>
    public void Build(string text, float fontSize, Vector2 size, GlyphSet g, bool wrap, bool bestFit, TextAnchor alignment, bool rich = true)
    {
        _version = -1; _text = null; _cut = false; _glyphs = null;
        Decode(text, rich);
        Layout(g, fontSize, size, wrap, bestFit, alignment, 0.5f);
    }

    void Decode(ReadOnlySpan<char> text, bool rich)
    {
        _cpCount = 0;
        int colours = 0;
        if (!rich)
        {
            AppendRange(text, 0, text.Length, -1);
        }
        else
        {
            int n = RichText.Parse(text, _runs);
            if (n > _runs.Length)
            {
                _runs = new RichTextRun[Math.Max(n, _runs.Length * 2)];
                n = RichText.Parse(text, _runs);
            }
            for (int r = 0; r < n; r++)
            {
                var run = _runs[r];
                int ci = -1;
                if (run.hasColor)
                {
                    if (colours == runColors.Length) Array.Resize(ref runColors, colours * 2);
                    runColors[colours] = run.color;
                    ci = colours++;
                }
                AppendRange(text, run.start, run.length, ci);
            }
        }
    }

    void AppendRange(ReadOnlySpan<char> text, int start, int length, int colorIndex)
    {
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            if (_cpCount == _cps.Length)
            {
                Array.Resize(ref _cps, _cpCount * 2);
                Array.Resize(ref _cpColor, _cpCount * 2);
            }
            _cps[_cpCount] = cp;
            _cpColor[_cpCount] = colorIndex;
            _cpCount++;
        }
    }

    /// <summary>
    /// A missing character takes the advance of the fallback glyph, the same one Layout draws, so
    /// measured and drawn widths agree.
    /// </summary>
    float Advance(GlyphSet g, int cp, float scale)
    {
        if (cp == '\n') return 0;
        int gi = g.IndexOf(cp);
        return gi < 0 ? 0 : g.glyphs[gi].advance * scale;
    }

    /// <summary>Breaks the codepoints into lines for a font scale; answers the widest line.</summary>
    float BreakLines(GlyphSet g, float scale, float maxWidth)
    {
        // Each call overwrites the lines of the one before, so the line arrays describe only the
        // last scale tried.
        lineCount = 0;
        float widest = 0;
        int start = 0;
        while (true)
        {
            // The end is exclusive; next is where the following line starts, or -1 once the text
            // is used up.
            int i = start, lastSpace = -1, end = -1, next = -1;
            float x = 0;
            for (; i < _cpCount; i++)
            {
                int cp = _cps[i];
                if (cp == '\n') { end = i; next = i + 1; break; }
                float a = Advance(g, cp, scale);
                // Spaces never cause a wrap; they may hang over the edge. Requiring i > start
                // gives each wrapped line at least one codepoint, so the loop advances even when a
                // glyph is wider than the rectangle.
                if (maxWidth > 0 && cp != ' ' && i > start && x + a > maxWidth + 0.01f)
                {
                    // With a width of 50 and glyphs 10 wide, "abc defg" overflows at 'e' and
                    // breaks at the space into "abc" and "defg". "abcdefg" has no space and splits
                    // before 'f'. A space at the very start is not used, as it would leave an
                    // empty line.
                    if (lastSpace > start) { end = lastSpace; next = lastSpace + 1; }
                    else { end = i; next = i; }
                    break;
                }
                if (cp == ' ') lastSpace = i;
                x += a;
            }
            if (end < 0) { end = _cpCount; next = -1; }
            float w = 0;
            // Trailing spaces do not count towards the width, so they do not shift centred or
            // right-aligned lines.
            int trimmed = end;
            while (trimmed > start && _cps[trimmed - 1] == ' ') trimmed--;
            for (int k = start; k < trimmed; k++) w += Advance(g, _cps[k], scale);
            AddLine(start, end, w);
            if (w > widest) widest = w;
            if (next < 0) break;
            start = next;
            // A wrapped line swallows the spaces that caused the wrap.
            if (maxWidth > 0 && next > 0 && _cps[next - 1] != '\n')
                while (start < _cpCount && _cps[start] == ' ') start++;
            // A final '\n' still opens an empty last line: "a\n" gives two lines.
            if (start >= _cpCount && _cps[next - 1] != '\n') break;
        }
        return widest;
    }

    void AddLine(int start, int end, float width)
    {
        if (lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, lineCount * 2);
            Array.Resize(ref _lineEnd, lineCount * 2);
            Array.Resize(ref _lineWidth, lineCount * 2);
        }
        _lineStart[lineCount] = start; _lineEnd[lineCount] = end; _lineWidth[lineCount] = width;
        lineCount++;
    }

    /// <summary>
    /// Tries a font size by really breaking the lines, so it overwrites lineCount and the line
    /// arrays. An axis of 0 or less is unbounded.
    /// </summary>
    bool Fits(GlyphSet g, float fontSize, Vector2 size, bool wrap)
    {
        // Converts atlas pixels to local units: font size 20 with emToLine 1.2 and lineHeight 48
        // gives 24 / 48 = 0.5, so an advance of 30 pixels becomes 15 units.
        float scale = fontSize * g.emToLine / g.lineHeight;
        float widest = BreakLines(g, scale, wrap ? size.X : 0);
        float height = lineCount * fontSize * g.emToLine;
        return (size.X <= 0 || widest <= size.X + 0.01f) && (size.Y <= 0 || height <= size.Y + 0.01f);
    }

    void Layout(GlyphSet g, float fontSize, Vector2 size, bool wrap, bool bestFit, TextAnchor alignment, float minScale)
    {
        quadCount = 0;
        if (fontSize <= 0 || g.glyphs.Length == 0 || _cpCount == 0) { lineCount = 0; extent = Vector2.Zero; appliedFontSize = fontSize; return; }
        float f = fontSize;
        if (bestFit && !Fits(g, f, size, wrap))
        {
            float lo = fontSize * Math.Clamp(minScale, 0.05f, 1f), hi = fontSize;
            // If even the smallest allowed size is too big, it is used anyway and the text
            // overflows.
            if (!Fits(g, lo, size, wrap)) f = lo;
            else
            {
                // Bisection in which lo has always passed Fits and hi has failed, so ending on lo
                // gives a size that fits. Eight halvings of a range from 20 to 40 leave a step of
                // about 0.08.
                for (int k = 0; k < 8; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(g, mid, size, wrap)) lo = mid; else hi = mid;
                }
                f = lo;
            }
        }
        appliedFontSize = f;
        float scale = f * g.emToLine / g.lineHeight;
        float lineH = f * g.emToLine;
        // Needed even after the search, because its last trial may have broken the lines for a
        // size that was rejected.
        float widest = BreakLines(g, scale, wrap ? size.X : 0);
        float blockH = lineCount * lineH;
        extent = new Vector2(widest, blockH);

        // The alignment value counts through a 3 by 3 grid row by row: 5 gives column 2 and row 1,
        // middle right.
        int col = (int)alignment % 3;      // 0 left, 1 centre, 2 right
        int row = (int)alignment / 3;      // 0 upper, 1 middle, 2 lower
        // In a height of 100, a block of 48 starts at 26 when centred and at 52 when at the
        // bottom. A block taller than the rectangle gets a negative start.
        float y = row == 0 ? 0 : row == 1 ? (size.Y - blockH) * 0.5f : size.Y - blockH;
        for (int l = 0; l < lineCount; l++)
        {
            float lw = _lineWidth[l];
            float x = col == 0 ? 0 : col == 1 ? (size.X - lw) * 0.5f : size.X - lw;
            for (int i = _lineStart[l]; i < _lineEnd[l]; i++)
            {
                int cp = _cps[i];
                if (cp == '\n') continue;
                int gi = g.IndexOf(cp);
                if (gi < 0) continue;
                ref readonly var gm = ref g.glyphs[gi];
                if (cp != ' ' && gm.width > 0 && gm.height > 0)
                {
                    if (quadCount == quads.Length) Array.Resize(ref quads, quadCount * 2);
                    quads[quadCount++] = new GlyphQuad
                    {
                        x = x + gm.offsetX * scale, y = y + gm.offsetY * scale,
                        w = gm.width * scale, h = gm.height * scale,
                        u0 = gm.u0, v0 = gm.v0, u1 = gm.u1, v1 = gm.v1,
                        colorIndex = _cpColor[i],
                    };
                }
                // The pen moves on for spaces and empty glyphs too, though they produce no quad.
                x += gm.advance * scale;
            }
            y += lineH;
        }
    }
}

/// <summary>Line widths measured with the loaded font's glyph advances, exactly as the layout places them.</summary>
internal sealed class GlyphTextMetrics : ITextMetrics, ITextLayoutMaker
{
    public object NewLayout() => new TextLayout();

    readonly GlyphSet _g;

    public GlyphTextMetrics(GlyphSet g) { _g = g; }

    /// <summary>
    /// Treats the text as one line: breaks add nothing, trailing spaces count, and colour tags are
    /// measured as plain characters. The handling of surrogates, tabs and '\r' must stay in step
    /// with AppendRange, or measured widths drift from laid-out ones.
    /// </summary>
    public float LineWidth(ReadOnlySpan<char> text, float fontSize)
    {
        // The line height is a divisor below, so a font without one measures 0.
        if (_g.glyphs.Length == 0 || _g.lineHeight <= 0) return 0;
        float scale = fontSize * _g.emToLine / _g.lineHeight;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r' || cp == '\n') continue;
            if (cp == '\t') cp = ' ';
            int gi = _g.IndexOf(cp);
            if (gi >= 0) w += _g.glyphs[gi].advance * scale;
        }
        return w;
    }
}
