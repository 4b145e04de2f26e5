using System.Text.Json;
using Mox.Engine;
using Mox.Engine.Http;

namespace Mox.Sdk.Content;

/// <summary>
/// One bundle of the configuration: its file name, its version per platform, and, when the list gives them, what
/// the file must be. An item without size and SHA-256 is downloaded unverified, under the cache's size cap.
/// </summary>
public sealed class MoxAssetBundleItem
{
    /// <summary>The bundle's file name on the server.</summary>
    public string name = "";
    /// <summary>The bundle's version for each platform; a higher number replaces a cached copy.</summary>
    public int android, ios, window, webgl;
    /// <summary>Size of the bundle file in bytes; 0 when the list does not give it.</summary>
    public long size;
    /// <summary>SHA-256 of the bundle file, hex; empty when the list does not give it.</summary>
    public string sha256 = "";

    /// <summary>
    /// The version this desktop build uses (the Android column, the platform the bundles are made for).
    /// </summary>
    public int GetVersion() => android;
}

/// <summary>
/// The bundle configuration document: the base address of the bundle server and the bundles it serves. The
/// document is downloaded, so it is read with a size cap and a nesting cap and every field is checked for its
/// type; a relative <see cref="link"/> is taken against the document's own address, and the link must be https
/// or http to this machine's loopback.
/// </summary>
public sealed class MoxAssetBundleConfig
{
    /// <summary>The largest document read, in bytes (256 KiB).</summary>
    public const int MaxDocumentBytes = 256 * 1024;
    /// <summary>The deepest nesting of objects and arrays read.</summary>
    public const int MaxDepth = 8;

    /// <summary>The base address of the bundle server.</summary>
    public string link = "";
    /// <summary>The bundles the server offers.</summary>
    public List<MoxAssetBundleItem> assets = new();

    /// <summary>The bundle of that name, or null when the configuration lists none.</summary>
    public MoxAssetBundleItem? Find(string? name)
    {
        if (name == null) return null;
        foreach (var a in assets) if (string.Equals(a.name, name, StringComparison.Ordinal)) return a;
        return null;
    }

    /// <summary>Parses the document; null with a reason when it is not a configuration.</summary>
    public static MoxAssetBundleConfig? Parse(string? json, string? documentAddress, out string error)
    {
        if (string.IsNullOrEmpty(json)) { error = "empty document"; return null; }
        int bytes = System.Text.Encoding.UTF8.GetByteCount(json);
        if (bytes > MaxDocumentBytes) { error = $"the document is {bytes} bytes, over the {MaxDocumentBytes}-byte cap"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var config = new MoxAssetBundleConfig { link = ResolveLink(Str(root, "link"), documentAddress) };
            if (root.TryGetProperty("assets", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var a in list.EnumerateArray())
                {
                    if (a.ValueKind != JsonValueKind.Object) continue;
                    config.assets.Add(new MoxAssetBundleItem
                    {
                        name = Str(a, "name"),
                        android = Int(a, "android"), ios = Int(a, "ios"), window = Int(a, "window"), webgl = Int(a, "webgl"),
                        size = Long(a, "size"),
                        sha256 = Str(a, "sha256"),
                    });
                }
            }
            error = "";
            return config;
        }
        catch (JsonException e) when (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase))
        {
            error = $"the document is nested deeper than {MaxDepth} levels";
            return null;
        }
        catch (JsonException e)
        {
            error = "damaged document: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// An absolute link that keeps the address rule stays; a relative one is resolved against the document's
    /// address (and must keep the rule too); anything else is dropped with a log line, so nothing is downloaded.
    /// </summary>
    static string ResolveLink(string link, string? documentAddress)
    {
        link = link.Trim();
        Uri? resolved = null;
        // "/path" parses as a file address here and "C:/x" as a one-letter scheme: both are relative links.
        if (Uri.TryCreate(link, UriKind.Absolute, out var abs) && abs.Scheme.Length > 1
            && !(abs.IsFile && !link.StartsWith("file:", StringComparison.OrdinalIgnoreCase))) resolved = abs;
        else if (documentAddress != null && Uri.TryCreate(documentAddress, UriKind.Absolute, out var baseUri)
            && Uri.TryCreate(baseUri, link.Length == 0 ? "." : link, out var rel))
            resolved = rel;
        if (resolved != null && WebAddress.IsAllowed(resolved))
            return (resolved.OriginalString == link ? link : resolved.GetLeftPart(UriPartial.Path)).TrimEnd('/');
        if (link.Length > 0 || documentAddress != null)
            Log.Warn($"bundle configuration: link '{Shorten(link)}' refused (an https address, or http to this machine, is needed)");
        return "";
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static int Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : -1;

    static long Long(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long i) ? i : 0;
}
