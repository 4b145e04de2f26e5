using System.Text;

namespace Mox.Engine.Desktop;

/// <summary>
/// The UI font's finished atlas kept in a file, so a later start uploads it instead of making every distance
/// field again. The file holds a key naming the build and the font files; any other key, or a damaged file, is
/// ignored (and rebuilt). Only file work here, so it runs on the font's worker thread.
/// </summary>
internal static class FontCache
{
    // The layout's version. The field's reach follows the base size: an atlas of another reach is made again.
    const string Magic = "TFONTATLAS3";

    /// <summary>The key of this build with these font files: the engine build's identity, the files' sizes and times.</summary>
    public static string KeyFor(string fontPath, string? fallbackPath, int codepoints)
    {
        var sb = new StringBuilder();
        sb.Append(typeof(FontCache).Assembly.ManifestModule.ModuleVersionId).Append('|').Append(codepoints);
        foreach (var p in new[] { fontPath, fallbackPath })
        {
            if (p == null) { sb.Append("|-"); continue; }
            try
            {
                var info = new FileInfo(p);
                sb.Append('|').Append(info.Exists ? info.Length : -1).Append('@').Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sb.Append("|?"); }
        }
        return sb.ToString();
    }

    /// <summary>Keeps the atlas for the next start (temp file, then moved into place); a failure is only logged.</summary>
    public static void Save(string path, string key, FontAtlasPixels atlas)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new BinaryWriter(f))
            {
                w.Write(Magic);
                w.Write(key);
                w.Write(GlyphAtlasBuilder.BaseSize);
                w.Write(GlyphAtlasBuilder.SdfSpread);
                w.Write(atlas.emToLine);
                w.Write(atlas.width); w.Write(atlas.height);
                w.Write(atlas.pixels);
                w.Write(atlas.metrics.Length);
                foreach (var g in atlas.metrics)
                {
                    w.Write(g.codepoint);
                    w.Write(g.offsetX); w.Write(g.offsetY); w.Write(g.width); w.Write(g.height); w.Write(g.advance);
                    w.Write(g.u0); w.Write(g.v0); w.Write(g.u1); w.Write(g.v1);
                }
                w.Write(atlas.missing.Length);
                foreach (int cp in atlas.missing) w.Write(cp);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font atlas not cached: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    /// <summary>The cached atlas for this key; null when there is none, it has another key or it is damaged.</summary>
    public static FontAtlasPixels? TryRead(string path, string key)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            if (r.ReadString() != Magic || r.ReadString() != key || r.ReadInt32() != GlyphAtlasBuilder.BaseSize
                || r.ReadSingle() != GlyphAtlasBuilder.SdfSpread) return null;
            float emToLine = r.ReadSingle();
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || !float.IsFinite(emToLine) || emToLine <= 0) return null;
            var pixels = r.ReadBytes(w * h * 2);
            int n = r.ReadInt32();
            if (pixels.Length != w * h * 2 || n <= 0 || n > 65536) return null;
            var metrics = new GlyphMetrics[n];
            for (int i = 0; i < n; i++)
            {
                metrics[i] = new GlyphMetrics
                {
                    codepoint = r.ReadInt32(),
                    offsetX = r.ReadSingle(), offsetY = r.ReadSingle(), width = r.ReadSingle(), height = r.ReadSingle(), advance = r.ReadSingle(),
                    u0 = r.ReadSingle(), v0 = r.ReadSingle(), u1 = r.ReadSingle(), v1 = r.ReadSingle(),
                };
            }
            int m = r.ReadInt32();
            if (m < 0 || m > 65536) return null;
            var missing = new int[m];
            for (int i = 0; i < m; i++) missing[i] = r.ReadInt32();
            if (r.BaseStream.Position != bytes.Length) return null;
            return new FontAtlasPixels { pixels = pixels, width = w, height = h, metrics = metrics, emToLine = emToLine, missing = missing };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            return null;
        }
    }
}
