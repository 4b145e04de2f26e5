/*
 * Tests the HTTP API from outside: a server instance is started on its own SQLite database before
 * each test and torn down after it. `LoginAsync` returns a complete Authorization value, which the
 * tests hand to `SendAsync` to act as that player. `Form` builds request bodies and `Json` reads
 * answers, whose property names are matched by exact case. Besides the answers, some tests look at
 * the store, the database file or the server's shifted time.
 */
using System.Net;
using System.Text.Json;

namespace Server.Tests;

public sealed class ApiTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by `InitializeAsync`, which xUnit awaits before the test body, so
    /// tests can use them without a null check.
    /// </summary>
    Database _db = null!;
    Instance _a = null!;

    public async Task InitializeAsync()
    {
        _db = Database.Sqlite();
        // Five logins a minute is low enough for the limit test to pass and enough for the others,
        // which log in at most twice. The score limit is high so that repeated posts are not
        // refused.
        _a = await Instance.StartAsync(_db, new() { ["RateLimits:LoginPerMinute"] = "5", ["RateLimits:ScorePerMinute"] = "1000" });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it works on the database.
        await _a.DisposeAsync();
        await _db.DisposeAsync();
    }

    /// <summary>
    /// Field names must be unique: `ToDictionary` throws on a repeated one.
    /// </summary>
    static FormUrlEncodedContent Form(params (string k, string v)[] fields) => new(fields.ToDictionary(f => f.k, f => f.v));

    /// <summary>
    /// `Clone` detaches the element from the parsed document, so it stays usable by itself.
    /// </summary>
    static async Task<JsonElement> Json(HttpResponseMessage m) => JsonDocument.Parse(await m.Content.ReadAsStringAsync()).RootElement.Clone();

    [Fact]
    public async Task The_profile_needs_a_live_bearer_token()
    {
        string bearer = await _a.LoginAsync("Rexy");
        string raw = bearer["Bearer ".Length..];
        // No header gets the plain challenge; an unknown token, another scheme or a token without
        // a scheme gets `invalid_token`. The scheme matches in any case, and extra spaces around
        // the token are accepted.
        var cases = new (string? authorization, HttpStatusCode status, string? challenge)[]
        {
            (null, HttpStatusCode.Unauthorized, "Bearer realm=\"tarsiel\""),
            ("Bearer nobody-has-this", HttpStatusCode.Unauthorized, "error=\"invalid_token\""),
            ("Basic " + raw, HttpStatusCode.Unauthorized, "error=\"invalid_token\""),
            (raw, HttpStatusCode.Unauthorized, "error=\"invalid_token\""),
            (bearer, HttpStatusCode.OK, null),
            ("bearer " + raw, HttpStatusCode.OK, null),
            ("BEARER  " + raw + " ", HttpStatusCode.OK, null),
        };
        foreach (var (authorization, status, challenge) in cases)
        {
            var answer = await _a.SendAsync(HttpMethod.Get, "/api/profile", authorization);
            Assert.True(status == answer.StatusCode, $"{authorization ?? "no header"}: {answer.StatusCode}");
            if (challenge == null)
            {
                Assert.Empty(answer.Headers.WwwAuthenticate);
                // `data` is a string that itself contains JSON, so the profile takes a second
                // parse.
                var profile = JsonDocument.Parse((await Json(answer)).GetProperty("data").GetString()!).RootElement;
                Assert.Equal("Rexy", profile.GetProperty("name").GetString());
            }
            else
            {
                Assert.Contains(challenge, answer.Headers.WwwAuthenticate.ToString());
                // The first letter is left off, so the match does not depend on its case.
                Assert.Contains("uthorization has been denied for this request", await answer.Content.ReadAsStringAsync());
            }
        }
        // Kept as a hash only, and refused once it has expired.
        Assert.DoesNotContain(raw, File.ReadAllText(Path.Combine(_db.dataDir, "tarsiel.db"), System.Text.Encoding.Latin1));
        // Moves the server's time a minute past 30 days; the token accepted above must now be
        // refused.
        _a.time.ahead = TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _a.SendAsync(HttpMethod.Get, "/api/profile", bearer)).StatusCode);
    }

    [Fact]
    public async Task Scores_renames_and_the_leaderboard_work_on_stored_players()
    {
        string rexy = await _a.LoginAsync("Rexy"), bolt = await _a.LoginAsync("Bolt");
        foreach (var (who, points) in new[] { (rexy, "9500"), (bolt, "300"), (rexy, "20"), (bolt, "8800") })
            Assert.Equal(HttpStatusCode.OK, (await _a.SendAsync(HttpMethod.Post, "/api/score", who, Form(("points", points)))).StatusCode);
        // A score only replaces a lower one: after 9500, posting 20 or 1 changes nothing, and the
        // answer carries the best score instead of the one posted.
        var best = await Json(await _a.SendAsync(HttpMethod.Post, "/api/score", rexy, Form(("points", "1"))));
        Assert.Equal("9500", best.GetProperty("data").GetString());

        var board = await Json(await _a.http.GetAsync("/api/leaderboard"));
        Assert.Equal("Success", board.GetProperty("Message").GetString());
        var rows = board.GetProperty("Data").EnumerateArray().Select(r => (r.GetProperty("name").GetString(), r.GetProperty("points").GetInt64())).ToList();
        // Rex, Spike and Trico are in the database without this test adding them. Rows run from
        // the highest score down, and Bolt's 8800 has replaced the 300.
        Assert.Equal([("Rexy", 9500L), ("Rex", 9120L), ("Bolt", 8800L), ("Spike", 8740L), ("Trico", 8015L)], rows);

        // Renames: a stored player's name (in any case) and reserved names are taken; a free one is stored.
        foreach (var (name, error) in new[] { ("rex", 3), ("BOLT", 3), ("Admin", 3), ("", 4), ("<script>", 4), (new string('x', 25), 4) })
        {
            // Error 3 means the name is taken: "rex" and "BOLT" match stored players and "Admin"
            // is reserved. Error 4 means it is not acceptable: empty, with markup characters, or
            // 25 characters long.
            var r = await Json(await _a.SendAsync(HttpMethod.Post, "/api/rename", rexy, Form(("name", name))));
            Assert.True(error == r.GetProperty("error").GetInt32(), $"rename to '{name}'");
        }
        var ok = await Json(await _a.SendAsync(HttpMethod.Post, "/api/rename", rexy, Form(("name", "Rexy Prime"))));
        Assert.Equal((0, "Rexy Prime"), (ok.GetProperty("error").GetInt32(), ok.GetProperty("data").GetString()));
        // Compares raw text, so it also depends on `name` coming directly before `points`. The
        // score must survive the rename.
        Assert.Contains("\"name\":\"Rexy Prime\",\"points\":9500", await _a.http.GetStringAsync("/api/leaderboard"));
        Assert.Contains("Rexy Prime", (await Json(await _a.SendAsync(HttpMethod.Get, "/api/profile", rexy))).GetProperty("data").GetString());
    }

    [Fact]
    public async Task Bad_score_posts_are_refused_with_a_reason()
    {
        string bearer = await _a.LoginAsync("Rexy");
        // In order: no login, a negative number, an exponent instead of plain digits, a number too
        // large, and a missing `points` field. The last body has the right text but is sent as
        // text/plain, hence 415 and not 400.
        var cases = new (string? auth, HttpContent? body, HttpStatusCode status)[]
        {
            (null, Form(("points", "10")), HttpStatusCode.Unauthorized),
            (bearer, Form(("points", "-5")), HttpStatusCode.BadRequest),
            (bearer, Form(("points", "1e3")), HttpStatusCode.BadRequest),
            (bearer, Form(("points", "1000000001")), HttpStatusCode.BadRequest),
            (bearer, Form(("score", "10")), HttpStatusCode.BadRequest),
            (bearer, new StringContent("points=10"), HttpStatusCode.UnsupportedMediaType),
        };
        foreach (var (auth, body, status) in cases)
        {
            var answer = await _a.SendAsync(HttpMethod.Post, "/api/score", auth, body);
            Assert.Equal(status, answer.StatusCode);
            if (status != HttpStatusCode.Unauthorized) Assert.Contains("\"detail\":", await answer.Content.ReadAsStringAsync());
        }
        // Rexy has logged in but has no accepted score, so a row here would mean that a refused
        // post was stored.
        Assert.DoesNotContain(await _a.store.LeaderboardAsync(20), r => r.name == "Rexy");
    }

    [Fact]
    public async Task Logins_past_the_limit_are_answered_429_with_a_retry_time()
    {
        var answers = new List<HttpResponseMessage>();
        // The requests go one after another, so with a limit of 5 the first five succeed and the
        // last two are refused.
        for (int i = 0; i < 7; i++) answers.Add(await _a.http.PostAsync("/api/login", Form(("user", "Rexy"))));
        Assert.Equal(5, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        var refused = answers.Last();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The wait must be at least a second and no longer than the one-minute window.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        // Other routes keep their own windows.
        Assert.Equal(HttpStatusCode.OK, (await _a.http.GetAsync("/api/leaderboard")).StatusCode);
    }
}
