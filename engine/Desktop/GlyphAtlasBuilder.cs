using System.Buffers.Binary;
using StbTrueTypeSharp;

namespace Mox.Engine.Desktop;

/// <summary>Vertical metrics of a TrueType font, read from its head and hhea tables.</summary>
internal readonly record struct FontMetrics(int unitsPerEm, int ascender, int descender)
{
    /// <summary>Ascent to descent in ems: what a line of font size 1 measures.</summary>
    public float emToLine => (ascender - descender) / (float)unitsPerEm;

    public static bool TryRead(ReadOnlySpan<byte> ttf, out FontMetrics metrics)
    {
        metrics = default;
        if (ttf.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > ttf.Length) return false;
            var tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length) return false;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        if (upem <= 0 || asc - desc <= 0) return false;
        metrics = new FontMetrics(upem, asc, desc);
        return true;
    }
}

/// <summary>
/// A finished font atlas in memory: one distance-field picture (grey and alpha, the distance in the alpha, as
/// the UI shader samples it) and where each glyph sits in it. Made on
/// any thread (no graphics call); <see cref="FontLoader.Upload"/> turns it into a texture on the main thread.
/// </summary>
internal sealed class FontAtlasPixels
{
    /// <summary>Two bytes per pixel: grey (always 255), then the distance field.</summary>
    public required byte[] pixels;
    public required int width, height;
    public required GlyphMetrics[] metrics;
    /// <summary>The main font's line height in ems.</summary>
    public required float emToLine;
    /// <summary>Codepoints neither font has (drawn as '?').</summary>
    public required int[] missing;
}

/// <summary>
/// Makes the UI font's atlas: a signed-distance picture per glyph (distance fields stay crisp at every size and
/// give outlines for free), packed in rows into one power-of-two picture. Glyphs the main font lacks
/// (stars, hearts, arrows…) come from a fallback font, scaled to the same em and baseline. Pure computation on
/// the font bytes, so it runs off the main thread while the window opens.
/// </summary>
internal static unsafe class GlyphAtlasBuilder
{
    /// <summary>Atlas line height in pixels; large enough for crisp titles, small enough for a 1024² atlas.</summary>
    public const int BaseSize = 64;
    /// <summary>Empty atlas pixels around each glyph picture, so bilinear samples never bleed into a neighbour.</summary>
    public const int AtlasPadding = 4;
    /// <summary>
    /// Distance-field pixels around each glyph's outline: as far as the field reaches, so the UI's outlines (up to
    /// about eight atlas pixels: a 4-unit outline on a 30-unit text) grow the letters in one pass.
    /// </summary>
    const int SdfPadding = 8;
    /// <summary>The field's value on the outline, and how many values one pixel of distance spans.</summary>
    const byte OnEdge = 128;
    const float PixelDistScale = 16f;
    /// <summary>How far (atlas pixels) the field reaches beyond the outline: <see cref="OnEdge"/> / <see cref="PixelDistScale"/>.</summary>
    public const float SdfSpread = OnEdge / PixelDistScale;
    const int MaxAtlasSide = 4096;

    /// <summary>One glyph's picture as made, before packing.</summary>
    struct Glyph
    {
        public int codepoint;
        public byte[]? pixels;
        public int w, h, offsetX, offsetY, advance;
        /// <summary>Scale to the main font's em, and the shift to its baseline (fallback glyphs).</summary>
        public float scale, shift;
        public int atlasX, atlasY;
    }

    /// <summary>
    /// The atlas of <paramref name="codepoints"/> from the font <paramref name="main"/>, with the fallback font
    /// read from <paramref name="fallbackPath"/> only when the main one lacks some. Null when the main font is not
    /// a TrueType font or gives no glyph at all (the caller falls back to raylib's own font).
    /// </summary>
    public static FontAtlasPixels? Build(byte[] main, string path, string? fallbackPath, int[] codepoints)
    {
        if (!FontMetrics.TryRead(main, out var mainMetrics)) { Log.Warn($"font {path} is not a TrueType font"); return null; }
        var glyphs = new List<Glyph>(codepoints.Length);
        var missing = new List<int>();
        if (!Rasterize(main, codepoints, 1f, 0f, glyphs, missing)) { Log.Warn($"font {path} could not be read"); return null; }
        if (glyphs.Count == 0) { Log.Warn($"font {path} produced no glyphs"); return null; }
        if (missing.Count > 0 && fallbackPath != null && File.Exists(fallbackPath))
        {
            try
            {
                var fb = File.ReadAllBytes(fallbackPath);
                if (FontMetrics.TryRead(fb, out var fbMetrics))
                {
                    // Same em size as the main font, same baseline.
                    float k = fbMetrics.emToLine / mainMetrics.emToLine;
                    float mainAscent = BaseSize * mainMetrics.ascender / (float)(mainMetrics.ascender - mainMetrics.descender);
                    float fbAscent = BaseSize * fbMetrics.ascender / (float)(fbMetrics.ascender - fbMetrics.descender);
                    var wanted = missing.ToArray();
                    missing.Clear();
                    if (!Rasterize(fb, wanted, k, mainAscent - fbAscent * k, glyphs, missing)) missing.AddRange(wanted);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"fallback font {fallbackPath} unreadable: {e.Message}");
            }
        }
        return Pack(glyphs, missing, mainMetrics.emToLine);
    }

    /// <summary>Makes the pictures of the codepoints the font has; false when the font cannot be read at all.</summary>
    static bool Rasterize(byte[] ttf, int[] codepoints, float scaleToMain, float shift, List<Glyph> into, List<int> missing)
    {
        fixed (byte* data = ttf)
        {
            var info = new StbTrueType.stbtt_fontinfo();
            if (StbTrueType.stbtt_InitFont(info, data, 0) == 0) return false;
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, BaseSize);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            int baseline = (int)(ascent * scale);
            foreach (int cp in codepoints)
            {
                if (StbTrueType.stbtt_FindGlyphIndex(info, cp) == 0) { missing.Add(cp); continue; }
                int advance, bearing;
                StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                var g = new Glyph { codepoint = cp, advance = (int)(advance * scale), scale = scaleToMain, shift = shift };
                int w = 0, h = 0, xoff = 0, yoff = 0;
                byte* sdf = StbTrueType.stbtt_GetCodepointSDF(info, scale, cp, SdfPadding, OnEdge, PixelDistScale, &w, &h, &xoff, &yoff);
                // A glyph without an outline (a space) keeps only its advance.
                if (sdf != null)
                {
                    if (w > 0 && h > 0)
                    {
                        g.pixels = new ReadOnlySpan<byte>(sdf, w * h).ToArray();
                        g.w = w; g.h = h; g.offsetX = xoff; g.offsetY = yoff + baseline;
                    }
                    StbTrueType.stbtt_FreeSDF(sdf, null);
                }
                into.Add(g);
            }
        }
        return true;
    }

    /// <summary>Packs the pictures in rows, tallest first, into the smallest power-of-two picture that holds them.</summary>
    static FontAtlasPixels? Pack(List<Glyph> glyphs, List<int> missing, float emToLine)
    {
        var order = new int[glyphs.Count];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            var g = glyphs[i];
            if (g.pixels == null) continue;
            area += (long)(g.w + 2 * AtlasPadding) * (g.h + 2 * AtlasPadding);
            widest = Math.Max(widest, g.w + 2 * AtlasPadding);
        }
        Array.Sort(order, (a, b) =>
        {
            int c = glyphs[b].h.CompareTo(glyphs[a].h);
            return c != 0 ? c : a.CompareTo(b);
        });
        int width = NextPowerOfTwo(Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area * 1.1f))));
        if (width > MaxAtlasSide) { Log.Warn("font atlas too large; font not loaded"); return null; }
        int x = 0, y = 0, rowHeight = 0;
        var placed = glyphs.ToArray();
        foreach (int i in order)
        {
            ref var g = ref placed[i];
            if (g.pixels == null) continue;
            int bw = g.w + 2 * AtlasPadding, bh = g.h + 2 * AtlasPadding;
            if (x + bw > width) { y += rowHeight; x = 0; rowHeight = 0; }
            g.atlasX = x + AtlasPadding;
            g.atlasY = y + AtlasPadding;
            x += bw;
            rowHeight = Math.Max(rowHeight, bh);
        }
        int height = NextPowerOfTwo(Math.Max(1, y + rowHeight));
        if (height > MaxAtlasSide) { Log.Warn("font atlas too large; font not loaded"); return null; }
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        float tw = width, th = height;
        var metrics = new List<GlyphMetrics>(placed.Length + 3);
        foreach (var g in placed)
        {
            if (g.pixels == null)
            {
                metrics.Add(new GlyphMetrics { codepoint = g.codepoint, advance = g.advance * g.scale });
                continue;
            }
            for (int row = 0; row < g.h; row++)
            {
                int to = ((g.atlasY + row) * width + g.atlasX) * 2 + 1, from = row * g.w;
                for (int col = 0; col < g.w; col++) pixels[to + 2 * col] = g.pixels[from + col];
            }
            float s = g.scale;
            // The picture box grows by the atlas padding on each side.
            float px = g.atlasX - AtlasPadding, py = g.atlasY - AtlasPadding, pw = g.w + 2 * AtlasPadding, ph = g.h + 2 * AtlasPadding;
            metrics.Add(new GlyphMetrics
            {
                codepoint = g.codepoint,
                offsetX = (g.offsetX - AtlasPadding) * s,
                offsetY = (g.offsetY - AtlasPadding) * s + g.shift,
                width = pw * s,
                height = ph * s,
                advance = g.advance * s,
                u0 = px / tw, v0 = py / th, u1 = (px + pw) / tw, v1 = (py + ph) / th,
            });
        }
        // Whitespace neither font has still needs an advance: that of the plain space.
        int space = metrics.FindIndex(m => m.codepoint == ' ');
        if (space >= 0)
        {
            foreach (int cp in new[] { 0x00A0, 0x2007, 0x202F })
            {
                if (!missing.Remove(cp)) continue;
                metrics.Add(metrics[space] with { codepoint = cp, width = 0, height = 0 });
            }
        }
        return new FontAtlasPixels
        {
            pixels = pixels, width = width, height = height, metrics = metrics.ToArray(), emToLine = emToLine,
            missing = missing.ToArray(),
        };
    }

    static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }
}
