/*
 * Builds a small web server for development that serves content files, answers sample API calls
 * and appends posted logs to disk. Build refuses any address that is not loopback, sets up the
 * middleware that records each request, and then maps the routes. File routes check their names
 * with Safe and go through ServeFile or, for the slow variant, write the bytes themselves. The
 * login and profile routes share the tokens kept in BackendRecord, and both sinks write through
 * Append under one lock. The caller runs the returned app.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarsiel.Server;

public sealed class BackendOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string urls = DefaultUrl;
    /// <summary>The folder served: bundles/, banners/, update/.</summary>
    public string contentDir = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Where the game-log and feedback sinks append.</summary>
    public string dataDir = Path.GetFullPath("server-data");
    /// <summary>Print one line per request.</summary>
    public bool logRequests = true;
}

/// <summary>What the back end saw: one entry per request, for its tests and its console.</summary>
public sealed class BackendRecord
{
    /// <summary>
    /// authorization is null when the header was absent, which differs from a header sent empty.
    /// </summary>
    public sealed record Seen(string method, string path, string? authorization, int port);

    public readonly ConcurrentQueue<Seen> requests = new();
    /// <summary>
    /// Maps the full header value, "Bearer " included, to the user name given at login. It lives in
    /// memory, so a restart ends every session.
    /// </summary>
    public readonly ConcurrentDictionary<string, string> tokens = new();

    public void Add(Seen s)
    {
        requests.Enqueue(s);
        // Holds the record to about the latest 2000 requests by dropping the oldest, so a long run
        // doesn't keep growing.
        while (requests.Count > 2000 && requests.TryDequeue(out _)) { }
    }
}

/// <summary>
/// The local back end: bundles under "bundles/&lt;app version or common&gt;/&lt;platform&gt;/&lt;name&gt;" and their
/// configuration, the web-service routes of the shipped API document, banner pictures, the update notice,
/// and the game-log and feedback sinks. It listens on loopback addresses only.
/// </summary>
public static class LocalBackend
{
    /// <summary>
    /// Limits the body of /log through ReadCapped; the other posts have only the server-wide limit
    /// set in Build.
    /// </summary>
    public const int MaxPostBytes = 64 * 1024;
    /// <summary>
    /// Kept in lower case because /api/rename lowers the requested name before it looks here.
    /// </summary>
    static readonly string[] TakenNames = { "rex", "admin", "tarsiel" };

    /// <summary>Every address must be http on a loopback host; answers the offending one otherwise.</summary>
    public static string? NonLoopback(string urls)
    {
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(raw, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp) return raw;
            // This is the only host name accepted. Others aren't looked up: they fail to parse as
            // an IP address and are returned.
            if (u.Host == "localhost") continue;
            // Uri keeps the brackets around an IPv6 host, as in "[::1]", so they are trimmed
            // before parsing.
            if (!IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip)) return raw;
        }
        return null;
    }

    public static WebApplication Build(BackendOptions o)
    {
        var bad = NonLoopback(o.urls);
        if (bad != null) throw new ArgumentException($"'{bad}' is not a loopback http address; the local back end listens on 127.0.0.1 only");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(o.urls);
        // 1 MiB for any request body, enforced by the server itself.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1 << 20);
        var record = new BackendRecord();
        // Registered so that code holding the app can get the same record from its services.
        builder.Services.AddSingleton(record);
        var app = builder.Build();
        // ServeFile compares full paths against this root, so it must be absolute.
        string content = Path.GetFullPath(o.contentDir);
        // Append creates files but no folders.
        Directory.CreateDirectory(o.dataDir);

        app.Use(async (ctx, next) =>
        {
            // Recorded before the route runs, so a request that fails or never finishes is still
            // listed. The console line waits until afterwards, when the status code is known.
            record.Add(new BackendRecord.Seen(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString,
                                              ctx.Request.Headers.Authorization.Count > 0 ? ctx.Request.Headers.Authorization.ToString() : null,
                                              ctx.Connection.LocalPort));
            await next(ctx);
            if (o.logRequests) Console.WriteLine($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} -> {ctx.Response.StatusCode}");
        });

        // Bundles and their configuration.
        app.MapGet("/bundles/config.json", () => ServeFile(content, "bundles/config.json", "application/json"));
        app.MapGet("/bundles/{folder}/{platform}/{name}", (string folder, string platform, string name) =>
            Safe(folder) && Safe(platform) && Safe(name)
                ? ServeFile(content, $"bundles/{folder}/{platform}/{name}", "application/octet-stream")
                : Results.NotFound());

        // The same bundles trickled out over "seconds" (default 10, at most 60), with their Content-Length: for
        // watching progress and trying time-outs. "/slow/bundles/config.json" is the configuration pointing here.
        app.MapGet("/slow/bundles/config.json", () => ServeFile(content, "bundles/config.json", "application/json"));
        app.MapGet("/slow/bundles/{folder}/{platform}/{name}", async (string folder, string platform, string name, HttpContext ctx) =>
        {
            double seconds = QuerySeconds(ctx.Request, 10);
            var path = Path.GetFullPath(Path.Combine(content, "bundles", folder, platform, name));
            // The combined path is used only after all three segments have passed Safe.
            if (!(Safe(folder) && Safe(platform) && Safe(name)) || !File.Exists(path)) { ctx.Response.StatusCode = 404; return; }
            var bytes = await File.ReadAllBytesAsync(path);
            ctx.Response.ContentType = "application/octet-stream";
            // Must be set before the first write, which sends the headers.
            ctx.Response.ContentLength = bytes.Length;
            const int steps = 40;
            // Rounds up so that at most 40 pieces are sent. 4000 bytes go out as 40 pieces of 100
            // over the full time; 100 bytes go as 34 pieces of up to 3, so at 10 seconds they take
            // 8.5.
            int chunk = Math.Max(1, (bytes.Length + steps - 1) / steps);
            try
            {
                for (int at = 0; at < bytes.Length; at += chunk)
                {
                    await Task.Delay(TimeSpan.FromSeconds(seconds / steps), ctx.RequestAborted);
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(chunk, bytes.Length - at)), ctx.RequestAborted);
                    // Without the flush, small pieces could gather in a buffer and arrive
                    // together.
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
        });

        // Banner pictures for the slider and their list.
        app.MapGet("/banners", () =>
        {
            var dir = Path.Combine(content, "banners");
            // A missing folder gives an empty list, not an error. The ordinal sort keeps the order
            // of the pictures the same from call to call.
            var files = Directory.Exists(dir)
                ? Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f != null && IsPicture(f)).OrderBy(f => f, StringComparer.Ordinal).ToList()
                : new List<string?>();
            return Results.Json(new { banners = files.Select(f => new { url = "/banners/" + f }) });
        });
        app.MapGet("/banners/{file}", (string file) =>
            Safe(file) && IsPicture(file) ? ServeFile(content, "banners/" + file, file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg") : Results.NotFound());

        app.MapGet("/update/notice.json", () => ServeFile(content, "update/notice.json", "application/json"));

        // Sinks: the game log and the rating feedback form, one line each in the data folder.
        app.MapPost("/log", async (HttpRequest req) =>
        {
            var body = await ReadCapped(req);
            if (body == null) return Results.StatusCode(413);
            // Parsed only to check the syntax; the text itself is what gets stored. An empty body
            // fails here and gets a 400.
            try { using var _ = JsonDocument.Parse(body); }
            catch (JsonException) { return Results.BadRequest("not JSON"); }
            // Line breaks become spaces so that each post stays on one line of the file.
            await Append(o.dataDir, "game_log.jsonl", body.ReplaceLineEndings(" "));
            return Results.Ok();
        });
        app.MapPost("/feedback", async (HttpRequest req) =>
        {
            if (!req.HasFormContentType) return Results.BadRequest("a web form is expected");
            var form = await req.ReadFormAsync();
            // A field sent more than once is joined with commas: a=1&a=2 is stored as "1,2".
            var fields = form.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
            await Append(o.dataDir, "feedback.jsonl", JsonSerializer.Serialize(fields));
            return Results.Ok("Thank you!");
        });

        // The web-service routes named by the API document.
        app.MapPost("/api/login", async (HttpRequest req) =>
        {
            // A request without a form ends up as an empty name and gets the same reply as a blank
            // one.
            var form = req.HasFormContentType ? await req.ReadFormAsync() : null;
            string user = form?["user"].ToString() ?? "";
            // The refusal travels in the error field with status 200, so clients must read the
            // body to notice it.
            if (user.Length == 0) return Results.Json(new { error = 1, msg = "Please enter a name.", data = "" });
            // 16 random bytes give 32 hex digits. Each login adds a token, and earlier ones for
            // the same user keep working.
            string token = "Bearer " + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            record.tokens[token] = user;
            return Results.Json(new { error = 0, msg = "", data = token });
        });
        app.MapGet("/api/profile", (HttpRequest req) =>
        {
            string auth = req.Headers.Authorization.ToString();
            // The header is looked up whole, so it must repeat the login's data value exactly,
            // prefix included.
            if (auth.Length == 0 || !record.tokens.TryGetValue(auth, out var user))
                return Results.Text("{\"Message\":\"Authorization has been denied for this request.\"}", "application/json", Encoding.UTF8, 401);
            // The profile is serialized first and then placed in data as a string, so a client has
            // to parse twice.
            var profile = JsonSerializer.Serialize(new { name = user, level = 12, gold = 1450, kills = 486 });
            return Results.Json(new { error = 0, msg = "", data = profile });
        });
        // Uses the Message and Data envelope in place of the error, msg and data fields of the
        // login reply.
        app.MapGet("/api/leaderboard", () => Results.Text(
            "{\"Message\":\"Success\",\"Data\":[{\"name\":\"Rexy\",\"points\":9120},{\"name\":\"Spike\",\"points\":8740},{\"name\":\"Trico\",\"points\":8015}]}",
            "application/json", Encoding.UTF8));
        // An error reported in the body under status 200.
        app.MapGet("/api/news", () => Results.Text("{\"Message\":\"Error\",\"Detail\":\"The news feed is resting.\"}", "application/json", Encoding.UTF8));
        app.MapPost("/api/rename", async (HttpRequest req) =>
        {
            var form = req.HasFormContentType ? await req.ReadFormAsync() : null;
            string name = (form?["name"].ToString() ?? "").Trim();
            // An empty name gets the same answer as a taken one. A free name is only echoed back:
            // nothing is stored and the profile doesn't change.
            if (name.Length == 0 || TakenNames.Contains(name.ToLowerInvariant()))
                return Results.Json(new { error = 3, msg = "That name is already taken.", data = "" });
            return Results.Json(new { error = 0, msg = "", data = name });
        });
        // Answers with HTML and status 200 where a client would expect JSON.
        app.MapGet("/api/maintenance", () => Results.Text(
            "<!DOCTYPE html><html><head><title>Maintenance</title></head><body><div>Back soon.</div></body></html>", "text/html", Encoding.UTF8));
        // The refusal comes as plain text with status 200, unlike the 401 from /api/profile.
        app.MapGet("/api/denied", () => Results.Text("Authorization has been denied for this request.", "text/plain", Encoding.UTF8));
        app.MapGet("/api/crash", () => Results.Text("{\"Message\":\"An error has occurred.\"}", "application/json", Encoding.UTF8, 500));
        app.MapGet("/api/slow", async (HttpRequest req, CancellationToken token) =>
        {
            double seconds = QuerySeconds(req, 20);
            // The token is cancelled when the client disconnects, so the wait doesn't outlast the
            // request.
            try { await Task.Delay(TimeSpan.FromSeconds(seconds), token); }
            catch (OperationCanceledException) { return Results.Empty; }
            return Results.Json(new { error = 0, msg = "", data = "late" });
        });
        app.MapGet("/api/redirect", (HttpRequest req) =>
        {
            // Only to another loopback port: a stand-in for an address that is not the domain's origin.
            if (!int.TryParse(req.Query["port"], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                return Results.BadRequest("port expected");
            return Results.Redirect($"http://127.0.0.1:{port}/api/leaderboard");
        });
        return app;
    }

    /// <summary>
    /// The same rule Pack applies, so any name it accepts can also be requested here.
    /// </summary>
    static bool Safe(string s) => BundlePacker.IsSafeName(s);

    /// <summary>The "seconds" query value, held to 0-60; <paramref name="fallback"/> when missing or not a number.</summary>
    static double QuerySeconds(HttpRequest req, double fallback) =>
        double.TryParse(req.Query["seconds"], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 0, 60) : fallback;

    /// <summary>
    /// Judges by the extension alone; the file's content isn't read.
    /// </summary>
    static bool IsPicture(string f) =>
        f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    static IResult ServeFile(string root, string relative, string contentType)
    {
        var path = Path.GetFullPath(Path.Combine(root, relative));
        // The separator is part of the prefix, so a root of /srv/content doesn't match
        // /srv/content-old/a. A path outside the root and a missing file both give a 404.
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            return Results.NotFound();
        return Results.File(path, contentType);
    }

    static async Task<string?> ReadCapped(HttpRequest req)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        // Counts the bytes that actually arrive instead of relying on a declared length. 65536
        // bytes pass; one more returns null, which /log turns into a 413.
        while ((n = await req.Body.ReadAsync(buffer)) > 0)
        {
            if (ms.Length + n > MaxPostBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Shared by both sinks, so two requests can't write at the same moment. A semaphore is used
    /// because a lock can't be held across an await.
    /// </summary>
    static readonly SemaphoreSlim AppendLock = new(1, 1);

    static async Task Append(string dir, string file, string line)
    {
        // Taken outside the try, so the finally releases only what was really acquired, even when
        // the write fails.
        await AppendLock.WaitAsync();
        try { await File.AppendAllTextAsync(Path.Combine(dir, file), line + "\n"); }
        finally { AppendLock.Release(); }
    }
}
