/*
 * Registers the /api endpoints and holds the helpers they share for reading tokens, hashing them
 * and shaping answers. Map resolves the store, the clock and the content cache at registration,
 * and the handlers capture them, so requests share the same instances. Login hands out a random
 * token and gives the store its hash; profile, rename and score go through Authorize, which hashes
 * the presented token the same way to find the player. A handler returns early with a ready result
 * when authorization or form reading fails. Rename and score change the store first and then
 * invalidate the cached leaderboard.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarsiel.Server.Storage;

namespace Tarsiel.Server;

/// <summary>
/// The demo web API on stored data: login issues a token (kept hashed, with an expiry), the profile, a rename,
/// the leaderboard and score posts. Data answers use the web-service envelope {"error", "msg", "data"}.
/// </summary>
static class ApiRoutes
{
    public const string Denied = "{\"Message\":\"Authorization has been denied for this request.\"}";
    public const int LeaderboardSize = 20;
    public const long MaxPoints = 1_000_000_000;
    /// <summary>
    /// Compared with a lower-cased name, so an entry containing capitals would never match.
    /// </summary>
    static readonly string[] ReservedNames = ["admin", "tarsiel"];

    /// <summary>
    /// An error of 0 means success; refusals such as 1, 3 and 4 also travel with status 200, so
    /// clients must read this field. As data is a string, structured data is serialized before it
    /// is passed in.
    /// </summary>
    public static IResult Envelope(int error, string msg, string data) => Results.Json(new { error, msg, data });

    /// <summary>The raw token of a "Bearer" header (the scheme in any case); null when there is none.</summary>
    public static string? BearerToken(HttpRequest req)
    {
        var h = req.Headers.Authorization.ToString().Trim();
        int space = h.IndexOf(' ');
        // A missing header reads as an empty string, where IndexOf gives -1, so it ends here
        // together with a scheme that has no token after it.
        if (space <= 0 || !h.AsSpan(0, space).Equals("Bearer", StringComparison.OrdinalIgnoreCase)) return null;
        // For "bearer  abc" the first space is at 6, the slice from 7 is " abc", and trimming
        // leaves "abc".
        var token = h[(space + 1)..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    /// <summary>
    /// Gives 64 lower-case hex digits. Login and Authorize must both use this form: a change of
    /// casing or encoding would stop tokens already stored from matching.
    /// </summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    /// <summary>
    /// The invalid_token error is added only when the request carried credentials; the body is the
    /// same either way.
    /// </summary>
    static IResult Unauthorized(HttpContext ctx, bool presented)
    {
        ctx.Response.Headers.WWWAuthenticate = presented ? "Bearer realm=\"tarsiel\", error=\"invalid_token\"" : "Bearer realm=\"tarsiel\"";
        return Results.Text(Denied, "application/json", Encoding.UTF8, StatusCodes.Status401Unauthorized);
    }

    /// <summary>The player of the request's token, or the 401 to answer.</summary>
    static async Task<(Player? player, IResult? failure)> Authorize(HttpContext ctx, IStore store, TimeProvider time)
    {
        var token = BearerToken(ctx.Request);
        // A header with another scheme or an overlong token still counts as presented.
        if (token == null) return (null, Unauthorized(ctx, ctx.Request.Headers.Authorization.Count > 0));
        var player = await store.PlayerByTokenAsync(Hash(token), time.GetUtcNow(), ctx.RequestAborted);
        // Exactly one half of the pair is set, which is why callers may use player! once failure
        // is null.
        return player == null ? (null, Unauthorized(ctx, true)) : (player, null);
    }

    /// <summary>A player name: 1-24 letters, digits, spaces, '_' or '-', not only spaces.</summary>
    public static bool IsPlayerName(string name) =>
        name.Length is > 0 and <= 24 && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-') && name.Trim().Length > 0;

    public static void Map(WebApplication app, Settings settings)
    {
        var store = app.Services.GetRequiredService<IStore>();
        var time = app.Services.GetRequiredService<TimeProvider>();
        var cache = app.Services.GetRequiredService<ContentCache>();
        // Read at registration, so the handlers keep these limits for as long as they are mapped.
        int cap = settings.server.MaxPostBytes;
        var tokenLife = TimeSpan.FromDays(settings.storage.TokenDays);

        app.MapPost("/api/login", async (HttpContext ctx) =>
        {
            var (form, failure) = await Bodies.ReadFormAsync(ctx, cap, formRequired: false);
            if (failure != null) return failure;
            // An absent field becomes an empty string and gets the "enter a name" answer below.
            string user = form!["user"].ToString().Trim();
            if (user.Length == 0) return Envelope(1, "Please enter a name.", "");
            if (!IsPlayerName(user)) return Envelope(4, "Please choose a name of 1 to 24 letters or digits.", "");
            // 32 random bytes make 64 hex digits, well within the 256 characters BearerToken
            // accepts.
            string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            await store.LoginAsync(user, Hash(token), time.GetUtcNow() + tokenLife, ctx.RequestAborted);
            // The scheme is included, so the client can send this value unchanged as its
            // Authorization header.
            return Envelope(0, "", "Bearer " + token);
        }).RequireRateLimiting(LocalBackend.LoginPolicy).WithTags("api").Produces(200, contentType: "application/json").Produces(429);

        app.MapGet("/api/profile", async (HttpContext ctx) =>
        {
            var (player, failure) = await Authorize(ctx, store, time);
            if (failure != null) return failure;
            var profile = JsonSerializer.Serialize(new { name = player!.name, best = player.best ?? 0, runs = player.runs });
            return Envelope(0, "", profile);
        }).WithTags("api").Produces(200, contentType: "application/json").Produces(401);

        app.MapPost("/api/rename", async (HttpContext ctx) =>
        {
            var (player, denied) = await Authorize(ctx, store, time);
            if (denied != null) return denied;
            var (form, failure) = await Bodies.ReadFormAsync(ctx, cap, formRequired: false);
            if (failure != null) return failure;
            string name = form!["name"].ToString().Trim();
            if (!IsPlayerName(name)) return Envelope(4, "Please choose a name of 1 to 24 letters or digits.", "");
            // A reserved name short-circuits before the store is asked; a false from the store
            // gets the same answer.
            if (ReservedNames.Contains(name.ToLowerInvariant()) || !await store.RenameAsync(player!.id, name, ctx.RequestAborted))
                return Envelope(3, "That name is already taken.", "");
            // Must follow the rename: invalidating earlier would let a concurrent read cache the
            // old name again.
            cache.leaderboard.Invalidate();
            return Envelope(0, "", name);
        }).WithTags("api").Produces(200, contentType: "application/json").Produces(401);

        app.MapGet("/api/leaderboard", async () =>
        {
            var bytes = await cache.leaderboard.GetAsync(async () =>
            {
                var rows = await store.LeaderboardAsync(LeaderboardSize);
                // Dictionary keys are serialized as written, which keeps the capitals of Message
                // and Data; this answer does not use the envelope.
                return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
                {
                    ["Message"] = "Success",
                    ["Data"] = rows.Select(r => new Dictionary<string, object> { ["name"] = r.name, ["points"] = r.points }).ToList(),
                });
            });
            return Results.Bytes(bytes, "application/json");
        }).WithTags("api").Produces(200, contentType: "application/json");

        app.MapPost("/api/score", async (HttpContext ctx) =>
        {
            var (player, denied) = await Authorize(ctx, store, time);
            if (denied != null) return denied;
            var (form, failure) = await Bodies.ReadFormAsync(ctx, cap, formRequired: true);
            if (failure != null) return failure;
            // NumberStyles.None admits digits only, so "-5", "+5" and "1 000" fail to parse and
            // only the upper bound needs testing: 1000000000 passes, 1000000001 does not. A number
            // too large for a long fails to parse as well.
            if (!long.TryParse(form!["points"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long points) || points > MaxPoints)
                return Bodies.Bad($"the form field 'points' must be a whole number from 0 to {MaxPoints}");
            long best = await store.AddScoreAsync(player!.id, points, time.GetUtcNow(), ctx.RequestAborted);
            cache.leaderboard.Invalidate();
            return Envelope(0, "", best.ToString(CultureInfo.InvariantCulture));
        }).RequireRateLimiting(LocalBackend.ScorePolicy).WithTags("api")
          .Produces(200, contentType: "application/json").ProducesProblem(400).Produces(401).Produces(429);
    }
}
