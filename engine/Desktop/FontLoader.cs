using System.Buffers.Binary;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarsiel.Engine.Desktop;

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
/// Loads the UI font as a signed-distance atlas with an explicit glyph set. Glyphs the main font lacks
/// (stars, hearts, arrows…) are taken from a fallback font and scaled to the same em and baseline.
/// </summary>
internal static unsafe class FontLoader
{
    /// <summary>Atlas line height in pixels; large enough for crisp titles, small enough for a 1024² atlas.</summary>
    public const int BaseSize = 64;
    const int AtlasPadding = 4;
    /// <summary>How far (atlas pixels) the distance field reaches beyond the glyph edge, as raylib builds it.</summary>
    const float SdfSpread = 2f;

    /// <summary>Everything the UI draws: ASCII, Latin-1 and the symbols of buttons and labels.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        int[] symbols =
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2030, 0x2039, 0x203A,
            0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2212, 0x2248, 0x2264, 0x2265,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x25A0,
            0x2605, 0x2606, 0x2665, 0x2764, 0x266A, 0x2713, 0x2714, 0x2715, 0x2716, 0x26A1, 0x2699,
        };
        list.AddRange(symbols);
        return list.ToArray();
    }

    /// <summary>The UI's characters plus Greek and Cyrillic, for fonts that content ships for other languages.</summary>
    public static int[] CodepointsWithScripts()
    {
        var list = new List<int>(Codepoints());
        for (int c = 0x370; c <= 0x3FF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        return list.ToArray();
    }

    public sealed class Loaded
    {
        public required GlyphSet glyphs;
        public required Texture2D texture;
        public int missing;
    }

    /// <summary>Builds the atlas; null when the main font cannot be read (the caller falls back to raylib's own font).</summary>
    public static Loaded? Load(string path, string? fallbackPath, int[]? codepoints = null)
    {
        byte[] main;
        try { main = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Warn($"font {path} unreadable: {e.Message}"); return null; }
        return Load(main, path, fallbackPath, codepoints);
    }

    /// <summary>Builds the atlas of a font held in memory; null when it cannot be read.</summary>
    public static Loaded? Load(byte[] main, string path, string? fallbackPath, int[]? codepoints = null)
    {
        var b = Builder.Open(main, path, fallbackPath, codepoints ?? Codepoints());
        if (b == null) return null;
        while (!b.Step(int.MaxValue)) { }
        return b.Finish();
    }

    /// <summary>
    /// Builds an atlas a few glyphs at a time (distance fields are slow to make), so the work can be spread over
    /// frames: <see cref="Step"/> until it answers true, then <see cref="Finish"/> (which uploads the texture).
    /// </summary>
    public sealed class Builder
    {
        readonly string _path;
        readonly byte[] _main;
        readonly FontMetrics _mainMetrics;
        readonly string? _fallbackPath;
        readonly int[] _wanted;
        int _next;
        bool _mainDone;
        byte[]? _fb;
        FontMetrics _fbMetrics;
        int[] _fbWanted = Array.Empty<int>();
        readonly List<GlyphInfo> _found;
        readonly List<float> _scaleOf, _shiftOf;
        readonly List<int> _missing = new();
        bool _failed;

        Builder(string path, byte[] main, FontMetrics metrics, string? fallbackPath, int[] wanted)
        {
            _path = path; _main = main; _mainMetrics = metrics; _fallbackPath = fallbackPath; _wanted = wanted;
            _found = new List<GlyphInfo>(wanted.Length);
            _scaleOf = new List<float>(wanted.Length);
            _shiftOf = new List<float>(wanted.Length);
        }

        public static Builder? Open(string path, string? fallbackPath, int[] codepoints)
        {
            byte[] main;
            try { main = File.ReadAllBytes(path); }
            catch (Exception e) { Log.Warn($"font {path} unreadable: {e.Message}"); return null; }
            return Open(main, path, fallbackPath, codepoints);
        }

        public static Builder? Open(byte[] main, string path, string? fallbackPath, int[] codepoints)
        {
            if (!FontMetrics.TryRead(main, out var mainMetrics)) { Log.Warn($"font {path} is not a TrueType font"); return null; }
            return new Builder(path, main, mainMetrics, fallbackPath, codepoints);
        }

        /// <summary>Makes up to <paramref name="maxGlyphs"/> more glyphs; true once every glyph is made.</summary>
        public bool Step(int maxGlyphs)
        {
            if (_failed) return true;
            if (!_mainDone)
            {
                int count = Math.Min(maxGlyphs, _wanted.Length - _next);
                var chunk = _wanted.AsSpan(_next, count).ToArray();
                GlyphInfo* a = LoadGlyphs(_main, chunk);
                if (a == null) { _failed = true; return true; }
                for (int i = 0; i < chunk.Length; i++)
                {
                    if (a[i].Image.Data != null) { _found.Add(a[i]); _scaleOf.Add(1f); _shiftOf.Add(0f); }
                    else _missing.Add(chunk[i]);
                }
                RL.MemFree(a);
                _next += count;
                if (_next < _wanted.Length) return false;
                _mainDone = true;
                _next = 0;
                if (_missing.Count == 0 || _fallbackPath == null || !File.Exists(_fallbackPath)) return true;
                try
                {
                    var fb = File.ReadAllBytes(_fallbackPath);
                    if (!FontMetrics.TryRead(fb, out _fbMetrics)) return true;
                    _fb = fb;
                    _fbWanted = _missing.ToArray();
                    _missing.Clear();
                }
                catch (Exception e) { Log.Warn($"fallback font {_fallbackPath} unreadable: {e.Message}"); return true; }
                return false;
            }
            if (_fb == null || _next >= _fbWanted.Length) return true;
            {
                int count = Math.Min(maxGlyphs, _fbWanted.Length - _next);
                var chunk = _fbWanted.AsSpan(_next, count).ToArray();
                GlyphInfo* b = LoadGlyphs(_fb, chunk);
                if (b == null) { _missing.AddRange(_fbWanted.AsSpan(_next).ToArray()); _next = _fbWanted.Length; return true; }
                // Same em size as the main font, same baseline.
                float k = _fbMetrics.emToLine / _mainMetrics.emToLine;
                float mainAscent = BaseSize * _mainMetrics.ascender / (float)(_mainMetrics.ascender - _mainMetrics.descender);
                float fbAscent = BaseSize * _fbMetrics.ascender / (float)(_fbMetrics.ascender - _fbMetrics.descender);
                for (int i = 0; i < chunk.Length; i++)
                {
                    if (b[i].Image.Data != null)
                    {
                        _found.Add(b[i]); _scaleOf.Add(k);
                        _shiftOf.Add(mainAscent - fbAscent * k);
                    }
                    else _missing.Add(chunk[i]);
                }
                RL.MemFree(b);
                _next += count;
                return _next >= _fbWanted.Length;
            }
        }

        /// <summary>Packs the glyphs into the atlas and uploads it; null when the main font gave no glyphs. Saves the atlas to <paramref name="cachePath"/> when given.</summary>
        public Loaded? Finish(string? cachePath = null, string? cacheKey = null)
        {
            var missing = _missing;
            int n = _found.Count;
            if (_failed || n == 0)
            {
                foreach (var g in _found) RL.UnloadImage(g.Image);
                Log.Warn($"font {_path} produced no glyphs");
                return null;
            }
            var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(n * sizeof(GlyphInfo)));
            for (int i = 0; i < n; i++) glyphs[i] = _found[i];
            Rectangle* recs = null;
            Image atlas = RL.GenImageFontAtlas(glyphs, &recs, n, BaseSize, AtlasPadding, 1);
            var texture = RL.LoadTextureFromImage(atlas);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            float tw = atlas.Width, th = atlas.Height;

            var metrics = new GlyphMetrics[n];
            for (int i = 0; i < n; i++)
            {
                var gi = glyphs[i];
                var r = recs[i];
                float s = _scaleOf[i];
                // The picture box grows by the atlas padding on each side, as raylib draws it.
                float px = r.X - AtlasPadding, py = r.Y - AtlasPadding, pw = r.Width + 2 * AtlasPadding, ph = r.Height + 2 * AtlasPadding;
                metrics[i] = new GlyphMetrics
                {
                    codepoint = gi.Value,
                    offsetX = (gi.OffsetX - AtlasPadding) * s,
                    offsetY = (gi.OffsetY - AtlasPadding) * s + _shiftOf[i],
                    width = pw * s,
                    height = ph * s,
                    advance = gi.AdvanceX * s,
                    u0 = px / tw, v0 = py / th, u1 = (px + pw) / tw, v1 = (py + ph) / th,
                };
            }
            RL.UnloadFontData(glyphs, n);
            RL.MemFree(recs);

            // Whitespace other than the plain space has no picture; it still needs its advance.
            var list = new List<GlyphMetrics>(metrics);
            int space = Array.FindIndex(metrics, g => g.codepoint == ' ');
            if (space >= 0)
            {
                foreach (int cp in new[] { 0x00A0, 0x2007, 0x202F })
                {
                    if (!missing.Remove(cp)) continue;
                    list.Add(metrics[space] with { codepoint = cp, width = 0, height = 0 });
                }
            }
            metrics = list.ToArray();

            if (missing.Count > 0)
                Log.Info($"font: no glyph for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}; shown as '?'");
            if (cachePath != null && cacheKey != null) FontCache.Save(cachePath, cacheKey, atlas, metrics, _mainMetrics.emToLine, missing.Count);
            RL.UnloadImage(atlas);
            return new Loaded
            {
                glyphs = new GlyphSet(metrics, BaseSize, _mainMetrics.emToLine, sdf: true, SdfSpread),
                texture = texture,
                missing = missing.Count,
            };
        }
    }

    /// <summary>An atlas from the cache: the texture uploaded, the glyphs as they were built.</summary>
    internal static Loaded FromCache(Texture2D texture, GlyphMetrics[] metrics, float emToLine, int missing) => new()
    {
        glyphs = new GlyphSet(metrics, BaseSize, emToLine, sdf: true, SdfSpread),
        texture = texture,
        missing = missing,
    };

    static GlyphInfo* LoadGlyphs(byte[] ttf, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            return RL.LoadFontData(data, ttf.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
    }

    /// <summary>raylib's built-in bitmap font, used when the shipped font is missing.</summary>
    public static Loaded FromDefault()
    {
        var font = RL.GetFontDefault();
        float tw = font.Texture.Width, th = font.Texture.Height;
        int n = font.GlyphCount;
        var metrics = new GlyphMetrics[n];
        int pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            metrics[i] = new GlyphMetrics
            {
                codepoint = g.Value,
                offsetX = g.OffsetX - pad, offsetY = g.OffsetY - pad,
                width = r.Width + 2 * pad, height = r.Height + 2 * pad,
                advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width + 1,
                u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th,
            };
        }
        return new Loaded { glyphs = new GlyphSet(metrics, font.BaseSize, 1.2f, sdf: false), texture = font.Texture };
    }
}
