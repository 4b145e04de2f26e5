/*
 * Turns a folder into one zip with a manifest and reports its size and hash. Pack checks the name
 * and folder, lists the files in a fixed order, and takes the folder's own manifest or builds one.
 * It writes everything to a temporary file, moves that to the output path and hashes the result.
 * IsSafeName is also the rule by which the local back end accepts path segments from requests.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tarsiel.Server;

/// <summary>
/// Packs a folder into a bundle: a zip of its files (sorted, with a fixed time stamp, so the same folder always
/// gives the same bytes) with a "manifest.json" naming each asset. A folder without a manifest gets one listing
/// every file under its name without extension.
/// </summary>
public static class BundlePacker
{
    public const string ManifestFile = "manifest.json";
    static readonly DateTimeOffset Stamp = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The size and hash describe the finished zip, not the folder. ItemLine gives the one version
    /// to all four platform keys.
    /// </summary>
    public sealed record Packed(string name, int version, long size, string sha256)
    {
        /// <summary>The item line for the bundle configuration.</summary>
        public string ItemLine() => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = name, ["android"] = version, ["ios"] = version, ["window"] = version, ["webgl"] = version,
            ["size"] = size, ["sha256"] = sha256,
        });
    }

    /// <summary>
    /// Accepts a single path segment of 1 to 128 ASCII characters. Separators fail the character
    /// test, while "." and ".." would pass it and so are refused by name.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name == "." || name == "..") return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-')) return false;
        return true;
    }

    public static Packed Pack(string folder, string name, int version, string output)
    {
        if (!IsSafeName(name)) throw new ArgumentException($"'{name}' is not a bundle name (letters, digits, '.', '_', '-')");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no folder {folder}");
        var root = Path.GetFullPath(folder);
        // Relative paths with forward slashes and an ordinal sort make the entry order independent
        // of the system, its culture and the order in which the disk lists files.
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Only a manifest at the top of the folder counts; "sub/manifest.json" is packed as an
        // ordinary file.
        byte[] manifest = files.Contains(ManifestFile) ? File.ReadAllBytes(Path.Combine(root, ManifestFile)) : MakeManifest(name, files);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        string tmp = output + ".tmp";
        // Both must be closed before the move: the zip writes its directory of entries on
        // disposal, and it is disposed before the stream beneath it.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            Add(zip, ManifestFile, manifest);
            foreach (var f in files)
                if (f != ManifestFile) Add(zip, f, File.ReadAllBytes(Path.Combine(root, f)));
        }
        // The output path gets the new bundle only once it is complete; if packing fails earlier,
        // the previous file stays.
        File.Move(tmp, output, true);
        var bytes = File.ReadAllBytes(output);
        return new Packed(name, version, bytes.Length, Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant());
    }

    static void Add(ZipArchive zip, string path, byte[] data)
    {
        var e = zip.CreateEntry(path, CompressionLevel.Optimal);
        // Has to be set before Open, because an archive in Create mode refuses changes to an entry
        // once it has been opened for writing.
        e.LastWriteTime = Stamp;
        using var s = e.Open();
        s.Write(data);
    }

    static byte[] MakeManifest(string name, List<string> files)
    {
        // "img/rock.png" becomes an asset named "rock" whose file is "img/rock.png".
        var assets = files.Select(f => new Dictionary<string, string> { ["name"] = Path.GetFileNameWithoutExtension(f), ["file"] = f }).ToList();
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["name"] = name, ["assets"] = assets },
                                                   new JsonSerializerOptions { WriteIndented = true });
    }
}
