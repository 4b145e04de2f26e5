using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarsiel.Server.Storage;

namespace Tarsiel.Server;

/// <summary>
/// The answers the SDK's web service and bundle cache are tried against: a maintenance page, the denied text,
/// a crash, slow answers, a redirect to another loopback port, a resting news feed and bundles trickled out.
/// On only with Server:DemoRoutes.
/// </summary>
static class DemoRoutes
{
    /// <summary>The "seconds" query value: <paramref name="fallback"/> when missing, else a number 0-60 or the reason it is not.</summary>
    static bool TrySeconds(HttpRequest req, double fallback, out double seconds, out IResult? failure)
    {
        failure = null;
        seconds = fallback;
        var raw = req.Query["seconds"].ToString();
        if (raw.Length == 0) return true;
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds is >= 0 and <= 60) return true;
        failure = Bodies.Bad("'seconds' must be a number from 0 to 60");
        return false;
    }

    public static void Map(WebApplication app, Settings settings)
    {
        var cache = app.Services.GetRequiredService<ContentCache>();
        var store = app.Services.GetRequiredService<IStore>();
        string content = settings.server.Content;

        app.MapGet("/api/news", () => Results.Text("{\"Message\":\"Error\",\"Detail\":\"The news feed is resting.\"}", "application/json", Encoding.UTF8))
           .WithTags("demo").Produces(200, contentType: "application/json");
        app.MapGet("/api/maintenance", () => Results.Text(
            "<!DOCTYPE html><html><head><title>Maintenance</title></head><body><div>Back soon.</div></body></html>", "text/html", Encoding.UTF8))
           .WithTags("demo").Produces(200, contentType: "text/html");
        app.MapGet("/api/denied", () => Results.Text("Authorization has been denied for this request.", "text/plain", Encoding.UTF8))
           .WithTags("demo").Produces(200, contentType: "text/plain");
        app.MapGet("/api/crash", () => Results.Text("{\"Message\":\"An error has occurred.\"}", "application/json", Encoding.UTF8, 500))
           .WithTags("demo").Produces(500, contentType: "application/json");
        app.MapGet("/api/slow", async (HttpRequest req, CancellationToken token) =>
        {
            if (!TrySeconds(req, 20, out double seconds, out var failure)) return failure!;
            try { await Task.Delay(TimeSpan.FromSeconds(seconds), token); }
            catch (OperationCanceledException) { return Results.Empty; }
            return ApiRoutes.Envelope(0, "", "late");
        }).WithTags("demo").Produces(200, contentType: "application/json").ProducesProblem(400);
        app.MapGet("/api/redirect", (HttpRequest req) =>
        {
            // Only to another loopback port: a stand-in for an address that is not the domain's origin.
            if (!int.TryParse(req.Query["port"], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                return Bodies.Bad("'port' must be a port number 1-65535");
            return Results.Redirect($"http://127.0.0.1:{port}/api/leaderboard");
        }).WithTags("demo").Produces(302).ProducesProblem(400);

        // The same bundles trickled out over "seconds" (default 10, at most 60), with their Content-Length: for
        // watching progress and trying time-outs. "/slow/bundles/config.json" is the list pointing here.
        app.MapGet("/slow/bundles/config.json", async () =>
            (await cache.BundlesAsync()).json is { } json ? Results.Bytes(json, "application/json") : Results.NotFound())
           .WithTags("demo").Produces(200, contentType: "application/json").Produces(404);
        app.MapGet("/slow/bundles/{folder}/{platform}/{name}", async (string folder, string platform, string name, HttpContext ctx) =>
        {
            if (!TrySeconds(ctx.Request, 10, out double seconds, out var failure)) return failure!;
            var bytes = await ContentRoutes.BundleAsync(folder, platform, name, cache, store, content);
            if (bytes == null) return Results.NotFound();
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = bytes.Length;
            const int steps = 40;
            int chunk = Math.Max(1, (bytes.Length + steps - 1) / steps);
            try
            {
                for (int at = 0; at < bytes.Length; at += chunk)
                {
                    await Task.Delay(TimeSpan.FromSeconds(seconds / steps), ctx.RequestAborted);
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(chunk, bytes.Length - at)), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
            return Results.Empty;
        }).WithTags("demo").Produces(200, contentType: "application/octet-stream").ProducesProblem(400).Produces(404);
    }
}
