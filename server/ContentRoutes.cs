/*
 * Serves bundles, banner pictures, the update notice and the remote configuration over HTTP,
 * drawing on the content folder and the store. ContentCache keeps shared reads in Cached slots,
 * and ComposeAsync merges the folder's bundle list with the stored bundles. A bundle request first
 * looks in that merged list to learn whether the store has the bundle, then fetches the bytes from
 * the store or falls back to a file on disk. Names taken from a URL pass Safe before they reach
 * the store or a path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarsiel.Server.Storage;

namespace Tarsiel.Server;

/// <summary>A value read from the database at most once a second per instance; a write of this instance refreshes it at once.</summary>
public sealed class Cached<T>(TimeSpan life) where T : class
{
    /// <summary>
    /// Lets one caller load while the others wait, so an expired value costs one database read and
    /// not one per request.
    /// </summary>
    readonly SemaphoreSlim _gate = new(1, 1);
    T? _value;
    /// <summary>
    /// A deadline in Environment.TickCount64 milliseconds, which changes to the system clock do not
    /// move; 0 counts as expired.
    /// </summary>
    long _until;

    /// <summary>
    /// Answers without the gate while the value is fresh. If load throws, the caller gets the
    /// exception, the fields stay as they were and the next caller loads again.
    /// </summary>
    public async ValueTask<T> GetAsync(Func<Task<T>> load)
    {
        var v = _value;
        if (v != null && Environment.TickCount64 < Volatile.Read(ref _until)) return v;
        await _gate.WaitAsync();
        try
        {
            // Callers that queued while another one loaded find the new value here and do not load
            // a second time.
            if (_value != null && Environment.TickCount64 < _until) return _value;
            _value = await load();
            // The life counts from the end of the load: with one second, a load that ends at tick
            // 5000 is served until tick 6000.
            Volatile.Write(ref _until, Environment.TickCount64 + (long)life.TotalMilliseconds);
            return _value;
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Only the deadline is cleared; the old value stays in place until the next GetAsync replaces
    /// it.
    /// </summary>
    public void Invalidate() => Volatile.Write(ref _until, 0);
}

/// <summary>The served bundle list (the content folder's, with the operator's stored bundles over it) and other shared reads.</summary>
public sealed class ContentCache(IStore store, Settings settings)
{
    public static readonly TimeSpan Life = TimeSpan.FromSeconds(1);

    /// <summary>The list's bytes and the names of the bundles that come from the database.</summary>
    public sealed record BundleList(byte[]? json, HashSet<string> stored);

    public readonly Cached<BundleList> bundles = new(Life);
    public readonly Cached<byte[]> leaderboard = new(Life);
    public readonly Cached<RemoteDocument[]> remote = new(Life);

    public ValueTask<BundleList> BundlesAsync() => bundles.GetAsync(() => ComposeAsync(store, settings.server.Content));

    /// <summary>The content folder's bundle list with every stored bundle added or put in place of the item of its name.</summary>
    public static async Task<BundleList> ComposeAsync(IStore store, string contentDir)
    {
        var stored = await store.BundlesAsync();
        var path = Path.Combine(contentDir, "bundles", "config.json");
        // With no file and nothing stored the json is null, which the list route answers with 404.
        // A file that is not a JSON object counts as an empty one, so stored bundles are still
        // listed.
        JsonObject root;
        if (File.Exists(path))
        {
            try { root = JsonNode.Parse(await File.ReadAllTextAsync(path)) as JsonObject ?? new JsonObject(); }
            catch (JsonException) { root = new JsonObject(); }
        }
        else if (stored.Count == 0) return new BundleList(null, []);
        else root = new JsonObject();
        root["link"] ??= "";
        var assets = root["assets"] as JsonArray ?? new JsonArray();
        root["assets"] = assets;
        foreach (var b in stored)
        {
            // Runs backwards because RemoveAt shifts the items behind it. Every item of the name
            // goes: a, b, a with a stored "a" becomes b, then the new a. The kind is checked first
            // because the cast to string throws on a number.
            for (int i = assets.Count - 1; i >= 0; i--)
                if (assets[i] is JsonObject o && o["name"]?.GetValueKind() == JsonValueKind.String && (string?)o["name"] == b.name) assets.RemoveAt(i);
            // The platforms share one version because a stored bundle has the same bytes for each
            // of them.
            assets.Add(new JsonObject
            {
                ["name"] = b.name, ["android"] = b.version, ["ios"] = b.version, ["window"] = b.version, ["webgl"] = b.version,
                ["size"] = b.size, ["sha256"] = b.sha256,
            });
        }
        return new BundleList(JsonSerializer.SerializeToUtf8Bytes(root), stored.Select(b => b.name).ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>
    /// An empty array stands for "no document". Cached reads null as "not loaded", so this lets the
    /// absence be cached as well.
    /// </summary>
    public ValueTask<RemoteDocument[]> RemoteAsync() => remote.GetAsync(async () => await store.RemoteDocumentAsync() is { } d ? [d] : []);
}

/// <summary>Bundles and their list, banner pictures, the update notice and the remote configuration.</summary>
static class ContentRoutes
{
    public static void Map(WebApplication app, Settings settings)
    {
        string content = settings.server.Content;
        var cache = app.Services.GetRequiredService<ContentCache>();
        var store = app.Services.GetRequiredService<IStore>();

        app.MapGet("/bundles/config.json", async () =>
            (await cache.BundlesAsync()).json is { } json ? Results.Bytes(json, "application/json") : Results.NotFound())
           .WithTags("content").Produces(200, contentType: "application/json").Produces(404);

        app.MapGet("/bundles/{folder}/{platform}/{name}", async (string folder, string platform, string name) =>
        {
            if (!(Safe(folder) && Safe(platform) && Safe(name))) return Results.NotFound();
            // A stored bundle wins over a file of the same name under "common", whatever the
            // platform segment says.
            if (await StoredBundleAsync(folder, name, cache, store) is { } stored) return Results.File(stored, "application/octet-stream");
            return ServeFile(content, $"bundles/{folder}/{platform}/{name}", "application/octet-stream");
        })
           .WithTags("content").Produces(200, contentType: "application/octet-stream").Produces(404);

        app.MapGet("/banners", () =>
        {
            var dir = Path.Combine(content, "banners");
            // A missing folder gives an empty list, and the ordinal sort makes the order
            // independent of how the file system lists the files.
            var files = Directory.Exists(dir)
                ? Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f != null && IsPicture(f)).OrderBy(f => f, StringComparer.Ordinal).ToList()
                : new List<string?>();
            return Results.Json(new { banners = files.Select(f => new { url = "/banners/" + f }) });
        }).WithTags("content").Produces(200, contentType: "application/json");
        app.MapGet("/banners/{file}", (string file) =>
            Safe(file) && IsPicture(file) ? ServeFile(content, "banners/" + file, file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg") : Results.NotFound())
           .WithTags("content").Produces(200, contentType: "image/png").Produces(404);

        app.MapGet("/update/notice.json", () => ServeFile(content, "update/notice.json", "application/json"))
           .WithTags("content").Produces(200, contentType: "application/json").Produces(404);

        app.MapGet("/config/remote.json", async (HttpContext ctx) =>
        {
            var docs = await cache.RemoteAsync();
            if (docs.Length == 0) return Results.Problem(detail: "no remote configuration is set (see the config set verb)", statusCode: 404);
            var d = docs[0];
            // Set before the 304 test so that both answers carry the tag; "no-cache" lets a client
            // keep its copy but makes it ask again before use.
            ctx.Response.Headers.ETag = d.etag;
            ctx.Response.Headers.CacheControl = "no-cache";
            // The header may be repeated and each value may hold several tags, so each is split at
            // commas and trimmed before the comparison.
            if (ctx.Request.Headers.IfNoneMatch.Any(v => v != null && v.Split(',').Any(t => t.Trim() == d.etag || t.Trim() == "*")))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Text(d.document, "application/json");
        }).WithTags("content").Produces(200, contentType: "application/json").Produces(304).ProducesProblem(404);
    }

    /// <summary>The bytes of a bundle the operator stored (served from "common" for every platform); null when it is not one.</summary>
    static async Task<byte[]?> StoredBundleAsync(string folder, string name, ContentCache cache, IStore store) =>
        folder == "common" && (await cache.BundlesAsync()).stored.Contains(name) ? await store.BundleBytesAsync(name) : null;

    /// <summary>A stored bundle, else the content folder's file.</summary>
    internal static async Task<byte[]?> BundleAsync(string folder, string platform, string name, ContentCache cache, IStore store, string content)
    {
        if (!(Safe(folder) && Safe(platform) && Safe(name))) return null;
        if (await StoredBundleAsync(folder, name, cache, store) is { } stored) return stored;
        var path = Path.Combine(content, "bundles", folder, platform, name);
        return File.Exists(path) ? await File.ReadAllBytesAsync(path) : null;
    }

    internal static bool Safe(string s) => BundlePacker.IsSafeName(s);

    static bool IsPicture(string f) =>
        f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The root must be a full, normalised path, since the resolved file path is compared with it
    /// as text. The single separator added to the root keeps "/srv/content" from matching
    /// "/srv/content2/x".
    /// </summary>
    internal static IResult ServeFile(string root, string relative, string contentType)
    {
        var path = Path.GetFullPath(Path.Combine(root, relative));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            return Results.NotFound();
        return Results.File(path, contentType);
    }
}
