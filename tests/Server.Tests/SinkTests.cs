/*
 * Tests the endpoints that take in data, the store's retention sweep and the serving of content.
 * The endpoint tests post over HTTP to an Instance and then read its store directly, so they check
 * both the answer and what was kept. Retention works on a bare store, where the test picks the
 * timestamps itself, and runs for both providers. ContentTests only reads, including paths that
 * try to leave their folder.
 */
using System.Net;
using System.Text;
using Tarsiel.Server.Storage;

namespace Server.Tests;

public sealed class SinkTests
{
    [Fact]
    public async Task The_sinks_store_what_is_theirs_and_refuse_the_rest_with_a_reason()
    {
        await using var db = Database.Sqlite();
        await using var a = await Instance.StartAsync(db);
        // One second early, so that rounding of the stored time cannot push the entry out of the
        // range checked below.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        // The line break and space in this body are deliberate: the stored text is expected
        // without them.
        Assert.Equal(HttpStatusCode.OK, (await a.http.PostAsync("/log", new StringContent("{\"e\":\"play_game\",\n \"act\":{\"level\":3}}"))).StatusCode);

        // About 889,000 characters, refused with 413 for its size. The 500 fields below come to
        // only 3,389 characters and get 400 instead, so many fields are refused even in a small
        // body.
        string manyFields = string.Join("&", Enumerable.Range(0, 100_000).Select(i => $"f{i}=1"));
        string smallManyFields = string.Join("&", Enumerable.Range(0, 500).Select(i => $"f{i}=1"));
        var multipartNoBoundary = new StringContent("--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--x--\r\n");
        // The type is set by hand without a boundary, so the form cannot be split into parts. The
        // next body names a boundary but never closes it.
        multipartNoBoundary.Headers.ContentType = new("multipart/form-data");
        var brokenMultipart = new StringContent("--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1 and the closing boundary never comes");
        brokenMultipart.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        // Each row is a body that must be refused, with the status for its reason: 400 for content
        // that cannot be accepted, 413 for too large, 415 for a type that is no form. A plain
        // StringContent is sent as text/plain, hence the 415 for "stars=2".
        var cases = new (string path, HttpContent body, HttpStatusCode status)[]
        {
            ("/log", new StringContent("hello"), HttpStatusCode.BadRequest),
            ("/log", new StringContent("[1, 2]"), HttpStatusCode.BadRequest),
            ("/log", new StringContent(new string('[', 200) + new string(']', 200)), HttpStatusCode.BadRequest),
            ("/log", new StringContent("{\"e\":\"" + new string('x', 64 * 1024) + "\"}"), HttpStatusCode.RequestEntityTooLarge),
            ("/feedback", new StringContent("stars=2"), HttpStatusCode.UnsupportedMediaType),
            ("/feedback", new StringContent(manyFields, Encoding.UTF8, "application/x-www-form-urlencoded"), HttpStatusCode.RequestEntityTooLarge),
            ("/feedback", new StringContent(smallManyFields, Encoding.UTF8, "application/x-www-form-urlencoded"), HttpStatusCode.BadRequest),
            ("/feedback", multipartNoBoundary, HttpStatusCode.BadRequest),
            ("/feedback", brokenMultipart, HttpStatusCode.BadRequest),
        };
        foreach (var (path, body, status) in cases)
        {
            var answer = await a.http.PostAsync(path, body);
            string sent = await body.ReadAsStringAsync();
            // The message shows at most 40 characters of the body, and Math.Min keeps the range
            // valid for short ones such as "hello".
            Assert.True(status == answer.StatusCode, $"{path} {sent[..Math.Min(40, sent.Length)]}: {answer.StatusCode}");
            Assert.Contains("\"detail\":", await answer.Content.ReadAsStringAsync());
        }
        var form = await a.http.PostAsync("/feedback", new FormUrlEncodedContent(new Dictionary<string, string> { ["stars"] = "2", ["text"] = "More dinos" }));
        Assert.Equal("\"Thank you!\"", await form.Content.ReadAsStringAsync());

        // Stored compact, with the server's time and the sender's address.
        var entries = await a.store.LogEntriesAsync(before).ToListAsync();
        // One entry only: neither the refused posts nor the accepted feedback ended up in the game
        // log.
        var e = Assert.Single(entries);
        Assert.Equal("{\"e\":\"play_game\",\"act\":{\"level\":3}}", e.body);
        Assert.Equal("127.0.0.1", e.client);
        Assert.InRange(e.received, before, DateTimeOffset.UtcNow.AddSeconds(1));
    }

    /// <summary>
    /// Sends 400 posts at once, each with its own number, so that a lost or doubled entry can be
    /// told from the rest.
    /// </summary>
    [Fact]
    public async Task Concurrent_log_posts_are_all_stored_once_each()
    {
        await using var db = Database.Sqlite();
        // The limit is raised far above 400 so that no post is turned away for its rate.
        await using var a = await Instance.StartAsync(db, new() { ["RateLimits:SinkPerMinute"] = "100000" });
        // ToList starts all the requests before the first one is awaited.
        var posts = Enumerable.Range(0, 400).Select(i => a.http.PostAsync("/log", new StringContent($"{{\"e\":\"n\",\"i\":{i}}}"))).ToList();
        foreach (var p in await Task.WhenAll(posts)) Assert.Equal(HttpStatusCode.OK, p.StatusCode);
        var stored = await a.store.LogEntriesAsync(DateTimeOffset.UnixEpoch).Select(x => x.body).ToListAsync();
        // Arrival order is not fixed, so both sides are sorted before they are compared. A
        // missing, repeated or altered body makes the sequences differ.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => $"{{\"e\":\"n\",\"i\":{i}}}").Order(), stored.Order());
    }

    [Fact]
    public Task Retention_removes_by_age_then_by_size_and_drops_expired_tokens_on_sqlite() => Retention(Database.Sqlite());

    [PostgresFact]
    public Task Retention_removes_by_age_then_by_size_and_drops_expired_tokens_on_postgres() => Retention(Database.Postgres());

    /// <summary>
    /// Stores entries that break the age limit, entries that break the size limit and one expired
    /// token, then sweeps once and checks what is left against the counts the sweep returns.
    /// </summary>
    static async Task Retention(Database database)
    {
        await using var db = database;
        var store = db.Store();
        await store.MigrateAsync();
        var now = DateTimeOffset.UtcNow;
        string body = "{\"e\":\"" + new string('x', 1000) + "\"}";   // 1 009 bytes
        // These five are 40 to 36 days old, so all of them fall to the 30-day limit.
        await store.AddLogEntriesAsync([.. Enumerable.Range(0, 5).Select(i => new LogEntry(now.AddDays(-40 + i), "a", body))]);
        // These thirty are 30 minutes to 1 minute old. Age spares them, but together they exceed
        // the size limit, so the sweep must also remove some of them.
        await store.AddLogEntriesAsync([.. Enumerable.Range(0, 30).Select(i => new LogEntry(now.AddMinutes(-30 + i), "b", body))]);
        await store.LoginAsync("Old", "h-old", now.AddDays(-1));
        await store.LoginAsync("New", "h-new", now.AddDays(1));

        // The limit is 20,180 bytes, which holds twenty of these bodies but not twenty-one.
        var swept = await store.SweepAsync(now.AddDays(-30), maxBytes: 20 * 1009, now);
        var left = await store.LogEntriesAsync(DateTimeOffset.UnixEpoch).ToListAsync();
        // A range, because the sweep may go somewhat below the limit; it may not empty the log.
        Assert.True(left.Count is > 0 and <= 20, $"{left.Count} left");
        Assert.All(left, x => Assert.Equal("b", x.client));
        // The newest are the ones kept.
        Assert.Equal(left.Max(x => x.id), (await store.LogEntriesAsync(now.AddMinutes(-1)).ToListAsync()).Single().id);
        // Of the 35 entries stored, those not left must be the ones reported, with the single
        // expired token. With 20 left, for example, the count is 15.
        Assert.Equal((35 - left.Count, 1), (swept.logEntries, swept.tokens));
        Assert.Null(await store.PlayerByTokenAsync("h-old", now));
        Assert.NotNull(await store.PlayerByTokenAsync("h-new", now));
    }
}

public sealed class ContentTests
{
    /// <summary>
    /// Checks the content types and the bytes of served files, then asks for files through paths
    /// that climb out of the folder being served.
    /// </summary>
    [Fact]
    public async Task Pictures_and_the_notice_are_served_with_their_types_and_nothing_outside_the_content_folder()
    {
        await using var db = Database.Sqlite();
        await using var a = await Instance.StartAsync(db);
        Assert.Contains("/banners/banner_2.jpg", await a.http.GetStringAsync("/banners"));
        var jpg = await a.http.GetAsync("/banners/banner_2.jpg");
        Assert.Equal("image/jpeg", jpg.Content.Headers.ContentType!.MediaType);
        // FF D8 is how a JPEG begins, so the bytes must match the declared type.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, (await jpg.Content.ReadAsByteArrayAsync())[..2]);
        Assert.Contains("\"version\"", await a.http.GetStringAsync("/update/notice.json"));
        // The slashes are written as %2F so that the client does not resolve the ".." itself
        // before sending. The last path has no trick in it: notice.json is simply not among the
        // banners.
        foreach (var path in new[] { "/bundles/..%2F..%2Fupdate/android/notice.json", "/bundles/common/android/..%2F..%2Fconfig.json", "/banners/..%2Fupdate%2Fnotice.json", "/banners/notice.json" })
            Assert.Equal(HttpStatusCode.NotFound, (await a.http.GetAsync(path)).StatusCode);
        // Content-Length would be null for a chunked answer, so this also demands that the length
        // is sent.
        Assert.Equal(Encoding.UTF8.GetByteCount("Authorization has been denied for this request."),
                     (await a.http.GetAsync("/api/denied")).Content.Headers.ContentLength);
    }
}
