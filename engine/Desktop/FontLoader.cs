using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// The UI font as a signed-distance atlas with an explicit glyph set (made by <see cref="GlyphAtlasBuilder"/>),
/// uploaded as a texture.
/// </summary>
internal static unsafe class FontLoader
{
    public const int BaseSize = GlyphAtlasBuilder.BaseSize;

    /// <summary>
    /// Everything the UI draws: ASCII, Latin-1, Latin Extended-A, the letters of Vietnamese (the toolkit's own
    /// messages come in it) and the symbols of buttons and labels.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x1A0, 0x1A1, 0x1AF, 0x1B0]);          // Ơ ơ Ư ư
        for (int c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);  // Latin Extended Additional: Vietnamese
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

    /// <summary>Builds the atlas and uploads it; null when the main font cannot be read (the caller falls back to raylib's own font).</summary>
    public static Loaded? Load(string path, string? fallbackPath, int[]? codepoints = null)
    {
        byte[] main;
        try { main = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Warn($"font {path} unreadable: {e.Message}"); return null; }
        return Load(main, path, fallbackPath, codepoints);
    }

    /// <summary>Builds the atlas of a font held in memory and uploads it; null when it cannot be read.</summary>
    public static Loaded? Load(byte[] main, string path, string? fallbackPath, int[]? codepoints = null)
    {
        var atlas = GlyphAtlasBuilder.Build(main, path, fallbackPath, codepoints ?? Codepoints());
        return atlas != null ? Upload(atlas) : null;
    }

    /// <summary>The atlas made into a texture (main thread: a graphics call).</summary>
    public static Loaded Upload(FontAtlasPixels atlas)
    {
        Texture2D texture;
        fixed (byte* p = atlas.pixels)
        {
            var image = new Image { Data = p, Width = atlas.width, Height = atlas.height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        if (atlas.missing.Length > 0)
            Log.Info($"font: no glyph for {string.Join(", ", atlas.missing.Select(c => $"U+{c:X4}"))}; shown as '?'");
        return new Loaded
        {
            glyphs = new GlyphSet(atlas.metrics, BaseSize, atlas.emToLine, sdf: true, GlyphAtlasBuilder.SdfSpread),
            texture = texture,
            missing = atlas.missing.Length,
        };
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
