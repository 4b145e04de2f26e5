/*
 * Shows that back ends and operator verbs work together through the database alone. Verbs.Run
 * calls the command line in-process with the test database's folder and settings, so that a verb
 * and a running Instance see the same data. The two-instance scenario is written once and run for
 * SQLite and for PostgreSQL, the latter only when a server is configured. The remaining tests
 * check the verbs by their exit codes and by what they leave in the store or on disk.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Tarsiel.Server;
using Tarsiel.Server.Storage;

namespace Server.Tests;

/// <summary>Runs the operator's verbs in-process against a test database.</summary>
static class Verbs
{
    /// <summary>
    /// The verb and its own arguments come first, then the data and content folders, then each
    /// database setting as --key=value, for example --Storage:Provider=postgres. The return value
    /// is the exit code the process would have had.
    /// </summary>
    public static int Run(Database db, params string[] args)
    {
        var all = new List<string>(args) { "--data", db.dataDir, "--content", Path.Combine(Instance.Repo(), "server", "content") };
        foreach (var kv in db.settings) all.Add($"--{kv.Key}={kv.Value}");
        return Program.Command().Parse(all.ToArray()).Invoke();
    }
}

/// <summary>Two instances on one database hold nothing the other needs: the same facts on SQLite and PostgreSQL.</summary>
public sealed class SharedStoreTests
{
    [Fact]
    public Task Two_instances_share_everything_on_sqlite() => TwoInstances(Database.Sqlite());

    [PostgresFact]
    public Task Two_instances_share_everything_on_postgres() => TwoInstances(Database.Postgres());

    /// <summary>
    /// Repeats the check about every 100 ms for up to ten seconds, since a change made elsewhere
    /// need not show in the first answer. The check runs at least once, and what names the missing
    /// fact on failure.
    /// </summary>
    static async Task Until(Func<Task<bool>> holds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!await holds())
        {
            if (DateTime.UtcNow > end) Assert.Fail($"not seen in time: {what}");
            await Task.Delay(100);
        }
    }

    static async Task TwoInstances(Database db)
    {
        // Takes over disposal of db. Declared before a and b, it is disposed after them.
        await using var _ = db;
        // Both start together on a fresh database: the schema is made once.
        var starting = new[] { Instance.StartAsync(db), Instance.StartAsync(db) };
        await Task.WhenAll(starting);
        await using var a = starting[0].Result;
        await using var b = starting[1].Result;
        var migrations = await a.store.MigrationsAsync();
        // No version is recorded twice, so the two simultaneous starts did not both apply the same
        // migration.
        Assert.Equal(migrations.Select(m => m.version).Distinct().Count(), migrations.Count);
        Assert.NotEmpty(migrations);
        // Counted over both logs, just one start may report applied migrations; the other must
        // report 0. The space before the 0 keeps a count such as 10 from being taken for 0.
        Assert.Equal(1, a.logs.lines.Concat(b.logs.lines).Count(l => l.text.Contains("storage: ") && !l.text.Contains(" 0 schema migration")));

        // A token from A is accepted by B.
        string token = await a.LoginAsync("Rexy");
        var profile = await b.SendAsync(HttpMethod.Get, "/api/profile", token);
        Assert.Equal(HttpStatusCode.OK, profile.StatusCode);

        // A score posted to A is on B's leaderboard.
        var post = await a.SendAsync(HttpMethod.Post, "/api/score", token, new FormUrlEncodedContent(new Dictionary<string, string> { ["points"] = "12345" }));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        await Until(async () => (await b.http.GetStringAsync("/api/leaderboard")).StartsWith("{\"Message\":\"Success\",\"Data\":[{\"name\":\"Rexy\",\"points\":12345}"), "the score on B's board");

        // A bundle added through the verb (here: beside A) is listed and served by B.
        var src = Path.Combine(db.dataDir, "bundle-src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "greeting.txt"), "Hello from the stored bundle");
        Assert.Equal(0, Verbs.Run(db, "bundles", "add", src, "greetings"));
        Assert.Equal(0, Verbs.Run(db, "bundles", "add", Path.Combine(Instance.Repo(), "server", "bundle-src", "showcase"), "showcase"));
        // Filled in by the polling lambda and compared with the downloaded bundle afterwards.
        JsonElement item = default;
        await Until(async () =>
        {
            using var list = JsonDocument.Parse(await b.http.GetStringAsync("/bundles/config.json"));
            var found = list.RootElement.GetProperty("assets").EnumerateArray().Where(x => x.GetProperty("name").GetString() == "greetings").ToList();
            // Each list document is disposed at the end of its poll, so the element has to be
            // cloned to stay readable.
            if (found.Count == 1) item = found[0].Clone();
            return found.Count == 1;
        }, "the added bundle in B's list");
        var bytes = await b.http.GetByteArrayAsync("/bundles/common/android/greetings");
        // The size and hash in the list must describe the exact bytes served, or a client that
        // checks its download would reject it.
        Assert.Equal(item.GetProperty("size").GetInt64(), bytes.Length);
        Assert.Equal(item.GetProperty("sha256").GetString(), Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant());
        // The shipped bundle stored again got the next version, in place of the content folder's item.
        using (var list = JsonDocument.Parse(await b.http.GetStringAsync("/bundles/config.json")))
        {
            // Single also proves that the stored bundle replaced the folder's item: two entries
            // named showcase would make it throw.
            var showcase = list.RootElement.GetProperty("assets").EnumerateArray().Single(x => x.GetProperty("name").GetString() == "showcase");
            Assert.Equal(2, showcase.GetProperty("android").GetInt32());
        }
    }

    /// <summary>
    /// Success is 0 and failure 1. Migrating twice must leave a single migration record, and health
    /// succeeds only while an instance answers at the given address.
    /// </summary>
    [Fact]
    public async Task Migrate_and_health_answer_by_their_exit_codes()
    {
        await using var db = Database.Sqlite();
        Assert.Equal(0, Verbs.Run(db, "migrate"));
        Assert.Equal(0, Verbs.Run(db, "migrate"));   // nothing left to apply
        Assert.Single(await db.Store().MigrationsAsync());
        // The instance lives for this one check and is stopped at the end of the statement.
        await using (var a = await Instance.StartAsync(db))
            Assert.Equal(0, Verbs.Run(db, "health", "--url", a.url));
        Assert.Equal(1, Verbs.Run(db, "health", "--url", "http://127.0.0.1:9"));
        Assert.Equal(1, Verbs.Run(db, "bundles", "add", Path.Combine(db.dataDir, "no-such-folder"), "x"));
    }

    /// <summary>
    /// Stores one entry an hour before the limit and one exactly on it, then exports with and
    /// without --since. Only the second comes out with the limit, so --since is inclusive.
    /// </summary>
    [Fact]
    public async Task The_game_log_exports_as_json_lines_from_a_time_on()
    {
        await using var db = Database.Sqlite();
        var store = db.Store();
        await store.MigrateAsync();
        var t = new DateTimeOffset(2027, 1, 4, 20, 0, 0, TimeSpan.Zero);
        await store.AddLogEntriesAsync([new LogEntry(t.AddHours(-1), "127.0.0.1", "{\"e\":\"old\"}"), new LogEntry(t, "::1", "{\"e\":\"sdk_bundle_loaded\",\"act\":{\"n\":\"a\\nb\"}}")]);
        // The out folder does not exist yet, so the export has to create it.
        var output = Path.Combine(db.dataDir, "out", "log.jsonl");
        Assert.Equal(0, Verbs.Run(db, "logs", "export", "--since", "2027-01-04T20:00:00Z", "--out", output));
        var line = Assert.Single(File.ReadAllLines(output));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("2027-01-04T20:00:00.000Z", doc.RootElement.GetProperty("received").GetString());
        Assert.Equal("::1", doc.RootElement.GetProperty("client").GetString());
        // The stored text holds the two-character escape \n, which keeps the entry on one line of
        // output; parsing turns it back into a real line break.
        Assert.Equal("a\nb", doc.RootElement.GetProperty("entry").GetProperty("act").GetProperty("n").GetString());
        // A time that cannot be parsed gives exit code 2, apart from the 1 that other failures
        // here give.
        Assert.Equal(2, Verbs.Run(db, "logs", "export", "--since", "yesterday", "--out", output));
        Assert.Equal(0, Verbs.Run(db, "logs", "export", "--out", output));
        // Two lines and not three: the second export replaced the output of the first instead of
        // adding to it.
        Assert.Equal(2, File.ReadAllLines(output).Length);
    }
}
