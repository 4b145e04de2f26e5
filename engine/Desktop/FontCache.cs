using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarsiel.Engine.Desktop;

/// <summary>
/// The UI font's finished atlas kept in a file, so a later start uploads it instead of making every distance
/// field again. The file holds a key naming the build and the font files; any other key, or a damaged file, is
/// ignored (and rebuilt).
/// </summary>
internal static unsafe class FontCache
{
    const string Magic = "TFONTATLAS1";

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

    public static void Save(string path, string key, Image atlas, GlyphMetrics[] metrics, float emToLine, int missing)
    {
        string tmp = path + ".tmp";
        try
        {
            int size = RL.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new BinaryWriter(f))
            {
                w.Write(Magic);
                w.Write(key);
                w.Write(FontLoader.BaseSize);
                w.Write(emToLine);
                w.Write(missing);
                w.Write(atlas.Width); w.Write(atlas.Height); w.Write((int)atlas.Format);
                w.Write(size);
                w.Write(new ReadOnlySpan<byte>(atlas.Data, size));
                w.Write(metrics.Length);
                foreach (var g in metrics)
                {
                    w.Write(g.codepoint);
                    w.Write(g.offsetX); w.Write(g.offsetY); w.Write(g.width); w.Write(g.height); w.Write(g.advance);
                    w.Write(g.u0); w.Write(g.v0); w.Write(g.u1); w.Write(g.v1);
                }
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font atlas not cached: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    /// <summary>The cached atlas for this key, uploaded; null when there is none, it has another key or it is damaged.</summary>
    public static FontLoader.Loaded? TryLoad(string path, string key)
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
            if (r.ReadString() != Magic || r.ReadString() != key || r.ReadInt32() != FontLoader.BaseSize) return null;
            float emToLine = r.ReadSingle();
            int missing = r.ReadInt32();
            int w = r.ReadInt32(), h = r.ReadInt32(), format = r.ReadInt32(), size = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || !Enum.IsDefined((PixelFormat)format)
                || size != RL.GetPixelDataSize(w, h, (PixelFormat)format)) return null;
            var pixels = r.ReadBytes(size);
            int n = r.ReadInt32();
            if (pixels.Length != size || n <= 0 || n > 65536 || !float.IsFinite(emToLine) || emToLine <= 0) return null;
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
            if (r.BaseStream.Position != bytes.Length) return null;
            Texture2D texture;
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)format };
                texture = RL.LoadTextureFromImage(image);
            }
            if (texture.Id == 0) return null;
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return FontLoader.FromCache(texture, metrics, emToLine, missing);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            return null;
        }
    }
}
