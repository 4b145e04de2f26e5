using System.IO.Compression;

namespace Mox.Engine.Content;

/// <summary>
/// Unpacks a downloaded bundle (a zip file) into a folder. Every entry must land inside that folder: absolute
/// names, drive letters, ".." segments and backslashes are refused, as are archives that unpack to more than
/// <see cref="MaxUnpackedBytes"/>, hold more than <see cref="MaxEntries"/> entries, or have one entry over the cap given.
/// </summary>
public static class BundleArchive
{
    /// <summary>The largest total size an archive may unpack to, in bytes.</summary>
    public const long MaxUnpackedBytes = 256L << 20;
    /// <summary>The most entries an archive may hold.</summary>
    public const int MaxEntries = 4096;

    /// <summary>A relative path of plain segments, no "." or "..", no rooted or drive form, forward slashes only.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 240) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    /// <summary>Unpacks into <paramref name="folder"/> (which must not exist yet). False with a reason; the folder is then removed.</summary>
    public static bool TryExtract(string zipPath, string folder, out string error) => TryExtract(zipPath, folder, MaxUnpackedBytes, out error);

    /// <summary>As <see cref="TryExtract(string, string, out string)"/>, refusing any entry that unpacks to more than <paramref name="maxEntryBytes"/>.</summary>
    public static bool TryExtract(string zipPath, string folder, long maxEntryBytes, out string error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            using var zip = ZipFile.OpenRead(zipPath);
            if (zip.Entries.Count > MaxEntries) return Fail(folder, $"the bundle holds too many entries ({zip.Entries.Count})", out error);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName;
                if (name.EndsWith('/')) continue; // a folder entry
                if (!IsSafeRelativePath(name)) return Fail(folder, $"the bundle's entry '{name}' would land outside its folder", out error);
                string target = Path.GetFullPath(Path.Combine(root, name));
                if (!target.StartsWith(root, StringComparison.Ordinal)) return Fail(folder, $"the bundle's entry '{name}' would land outside its folder", out error);
                if (entry.Length > maxEntryBytes) return Fail(folder, $"the bundle's entry '{name}' unpacks to {entry.Length} bytes, over the {maxEntryBytes}-byte cap", out error);
                total += entry.Length;
                if (entry.Length < 0 || total > MaxUnpackedBytes) return Fail(folder, "the bundle unpacks too large", out error);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var input = entry.Open();
                using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                // Copy no more than the entry claims, so a lying header cannot fill the disk.
                var buffer = new byte[64 * 1024];
                long left = entry.Length;
                int n;
                while ((n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, left + 1))) > 0)
                {
                    if (n > left) return Fail(folder, $"the bundle's entry '{name}' is longer than it claims", out error);
                    output.Write(buffer, 0, n);
                    left -= n;
                }
            }
            if (!File.Exists(Path.Combine(folder, Bundle.ManifestFile))) return Fail(folder, "the bundle has no manifest", out error);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Fail(folder, "not a bundle (" + e.Message + ")", out error);
        }
    }

    static bool Fail(string folder, string why, out string error)
    {
        error = why;
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"bundle cache: cannot remove {folder}: {e.Message}"); }
        return false;
    }
}
