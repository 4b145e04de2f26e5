using System.Text;
using System.Text.Json;

namespace Mox.Engine.Content;

/// <summary>One named asset of a bundle's manifest.</summary>
public sealed class BundleEntry
{
    /// <summary>The asset's name: what requests ask for.</summary>
    public string name = "";
    /// <summary>The file in the bundle's folder that holds it.</summary>
    public string file = "";
    /// <summary>"picture", "font", "text" or "sound"; taken from the file's extension when the manifest leaves it out.</summary>
    public string kind = "";
}

/// <summary>
/// A bundle unpacked in the cache: a folder of files and the manifest that names them. Assets are read on
/// request and kept until the bundle is unloaded. Requests by a name the manifest lacks answer nothing.
/// </summary>
public sealed class Bundle
{
    /// <summary>The manifest's file name at the top of a bundle.</summary>
    public const string ManifestFile = "manifest.json";
    const int MaxManifestBytes = 256 * 1024;

    /// <summary>The bundle's name.</summary>
    public readonly string name;
    /// <summary>The bundle's version (the cache keeps one folder per version).</summary>
    public readonly int version;
    /// <summary>The folder the bundle is unpacked in.</summary>
    public readonly string folder;
    readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    /// <summary>The bundle has been unloaded; it answers nothing from now on.</summary>
    public bool unloaded { get; private set; }
    /// <summary>The assets the manifest names.</summary>
    public IReadOnlyCollection<BundleEntry> entries => _entries.Values;

    Bundle(string name, int version, string folder)
    {
        this.name = name; this.version = version; this.folder = folder;
    }

    /// <summary>Opens an unpacked bundle; null with a reason when its manifest is missing or damaged.</summary>
    public static Bundle? Open(string folder, string name, int version, out string error)
    {
        var b = new Bundle(name, version, folder);
        string path = Path.Combine(folder, ManifestFile);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "the bundle has no manifest"; return null; }
            if (info.Length > MaxManifestBytes) { error = "the bundle's manifest is too large"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = "the bundle's manifest cannot be read: " + e.Message; return null; }
        if (!ReadManifest(bytes, b._entries, out error)) return null;
        return CheckEntries(folder, b._entries.Values, out error) ? b : null;
    }

    /// <summary>Every entry names a safe relative path inside the folder, of a file that is there.</summary>
    internal static bool CheckEntries(string folder, IEnumerable<BundleEntry> entries, out string error)
    {
        foreach (var e in entries)
        {
            if (!BundleArchive.IsSafeRelativePath(e.file))
            {
                error = $"the bundle's asset '{e.name}' names a file outside the bundle";
                return false;
            }
            if (!File.Exists(Path.Combine(folder, e.file)))
            {
                error = $"the bundle's asset '{e.name}' has no file";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>The manifest: {"name": …, "version": …, "assets": [{"name", "file", "kind"}]}.</summary>
    internal static bool ReadManifest(byte[] bytes, Dictionary<string, BundleEntry> into, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            {
                error = "the bundle's manifest lists no assets";
                return false;
            }
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) continue;
                string n = Str(a, "name"), f = Str(a, "file"), k = Str(a, "kind");
                if (n.Length == 0 || f.Length == 0) continue;
                if (k.Length == 0) k = KindOf(f);
                into.TryAdd(n, new BundleEntry { name = n, file = f, kind = k });
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "the bundle's manifest is damaged: " + e.Message;
            return false;
        }
    }

    static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>The asset kind a file's extension stands for: "picture", "font", "sound", else "text".</summary>
    public static string KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => "picture",
        ".ttf" or ".otf" => "font",
        ".wav" => "sound",
        _ => "text",
    };

    /// <summary>The manifest names an asset of that name.</summary>
    public bool Contains(string assetName) => _entries.ContainsKey(assetName ?? "");

    /// <summary>
    /// The asset of that name as a <see cref="Sprite"/>, <see cref="FontAsset"/>, <see cref="TextAsset"/>,
    /// <see cref="AudioClip"/> or <see cref="string"/>; null when it is missing, of another kind or damaged (logged).
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset of that name as the type (see <see cref="LoadAsset{T}"/>), kept for later requests; null when it is
    /// missing, of another kind or damaged (logged).
    /// </summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (unloaded || assetName == null || !_entries.TryGetValue(assetName, out var entry)) return null;
        if (!_loaded.TryGetValue(assetName, out var asset))
        {
            asset = Read(entry);
            if (asset == null) return null;
            _loaded[assetName] = asset;
        }
        if (type == typeof(string)) return asset is TextAsset t ? t.text : null;
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    object? Read(BundleEntry e)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(folder, e.file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"bundle {name}: asset '{e.name}' cannot be read: {ex.Message}");
            return null;
        }
        string error;
        switch (e.kind)
        {
            case "picture":
                if (ImageDecoder.TryDecode(bytes, e.name, out var sprite, out error)) return sprite;
                break;
            case "font":
                if (FontAsset.LooksLikeFont(bytes)) return new FontAsset(e.name, bytes);
                error = "not a TrueType font";
                break;
            case "sound":
                if (WavDecoder.TryDecode(bytes, e.name, out var clip, out error)) return clip;
                break;
            default:
                return new TextAsset(e.name, DecodeUtf8(bytes));
        }
        Log.Warn($"bundle {name}: asset '{e.name}' refused: {error}");
        return null;
    }

    static string DecodeUtf8(byte[] bytes)
    {
        var s = Encoding.UTF8.GetString(bytes);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    /// <summary>Forgets the bundle; with <paramref name="unloadLoaded"/> the assets read from it are dropped too.</summary>
    public void Unload(bool unloadLoaded)
    {
        unloaded = true;
        if (unloadLoaded) _loaded.Clear();
    }

    /// <inheritdoc/>
    public override string ToString() => $"{name} v{version}";
}
