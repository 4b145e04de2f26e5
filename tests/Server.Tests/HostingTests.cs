/*
 * Checks how the server starts, which addresses it agrees to bind and how its host answers
 * requests. The start-up and version tests run the server assembly as a child process, because an
 * exit code and a real stderr exist only there; the others build or start it inside the test
 * process through LocalBackend and Instance. A test that needs a running server opens a Database
 * first and the server on it second, so the server is gone before its data folder is deleted. Each
 * Database has a folder of its own, so these tests share no stored state.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tarsiel.Server;

namespace Server.Tests;

public sealed class HostingTests
{
    /// <summary>
    /// Runs the server assembly under dotnet with the given arguments, waits for it to end and
    /// returns its exit code with the non-empty stderr lines. It suits only starts that are
    /// expected to stop by themselves: a server that keeps running is killed after 60 seconds and
    /// fails the test.
    /// </summary>
    static (int exit, string[] errors) RunServer(params string[] args)
    {
        var dll = typeof(LocalBackend).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The double underscore is the environment form of ':' in .NET configuration, so this sets
        // Server:Data. The random folder name keeps a start that gets as far as storage away from
        // other runs and from real data.
        psi.Environment["Server__Data"] = Path.Combine(Path.GetTempPath(), "tarsiel-start-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. If they were read only after the wait, a
        // child that filled a pipe buffer would block on writing and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        // Passing true kills the child processes too, so a hung server does not outlive the test
        // and keep its port.
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail($"the server with {string.Join(' ', args)} did not stop"); }
        return (p.ExitCode, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // Each refused start: exit 1 and one line that names the fault.
    [Theory]
    [InlineData("http://127.0.0.1:5190/path", "path")]
    [InlineData("http://[::ffff:127.0.0.1]:5190", "cannot start on http://[::ffff:127.0.0.1]:5190")]
    [InlineData("http://0.0.0.0:5190", "not a loopback")]
    [InlineData("http://192.168.1.5:5190", "not a loopback")]
    [InlineData("https://127.0.0.1:5190", "not a loopback")]
    [InlineData("http://127.0.0.1:5190 --Storage:Provider=mysql", "Storage:Provider")]
    [InlineData("http://127.0.0.1:5190 --Storage:Provider=postgres", "Storage:ConnectionString")]
    [InlineData("http://127.0.0.1:5190 --Server:MaxPostBytes=lots", "MaxPostBytes")]
    [InlineData("http://127.0.0.1:5190 --Server:Content=/no/such/folder", "no content folder")]
    [InlineData("http://127.0.0.1:5190 --bogus", "unknown argument '--bogus'")]
    [InlineData("http://127.0.0.1:5190 stray", "unknown argument 'stray'")]
    [InlineData("http://127.0.0.1:5190 --Server:DemoRoutes", "unknown argument")]
    [InlineData("http://127.0.0.1:5190 --Storage:Provider=postgres --Storage:ConnectionString=Host=127.0.0.1;Port=9;Timeout=2", "cannot start")]
    public void A_bad_start_prints_one_line_and_exits_1(string argLine, string named)
    {
        var args = argLine.Split(' ');
        var (exit, errors) = RunServer(["--urls", .. args]);
        Assert.Equal(1, exit);
        // Exactly one line is allowed, so a stack trace or a second message fails the test even
        // when the right fault is named.
        var line = Assert.Single(errors);
        Assert.Contains(named, line, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Asks the built assembly for its version from outside and compares the answer with the
    /// LocalBackend.Version that the test process sees.
    /// </summary>
    [Fact]
    public void The_version_comes_from_the_assembly()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(LocalBackend).Assembly.Location);
        psi.ArgumentList.Add("--version");
        using var p = Process.Start(psi)!;
        // Reading to the end of the output comes before the wait, so a full pipe cannot block the
        // child.
        string text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // Only the part before '+' is compared, so build metadata may differ: "1.2.3+abc" and
        // "1.2.3" count as equal.
        Assert.Equal(LocalBackend.Version.Split('+')[0], text.Split('+')[0]);
        Assert.Matches(@"^\d+\.\d+\.\d+", text);
    }

    /// <summary>
    /// The rows cover single addresses, the wildcard hosts * and +, and a list separated by
    /// semicolons. In the list one address outside loopback is enough for refusal, although the
    /// first one is fine.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://[::ffff:127.0.0.1]:5080", true)]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("http://+:5080", false)]
    public void Only_loopback_is_accepted_unless_remote_is_allowed(string urls, bool accepted)
    {
        // NonLoopback returns null when it has nothing to object to, so null means accepted.
        Assert.Equal(accepted, LocalBackend.NonLoopback(urls) == null);
        if (accepted) return;
        // The refusal comes from Build, before anything listens. The same options with
        // Server:AllowRemote set must then build, which shows that the address alone caused the
        // exception.
        Assert.Throws<SettingsException>(() => LocalBackend.Build(new BackendOptions { urls = urls, contentDir = Path.Combine(Instance.Repo(), "server", "content") }));
        // Allowed, it builds (and nothing here is ever started on such an address).
        var app = LocalBackend.Build(new BackendOptions
        {
            urls = urls, contentDir = Path.Combine(Instance.Repo(), "server", "content"),
            settings = new() { ["Server:AllowRemote"] = "true" },
        });
        Assert.NotNull(app);
    }

    [Fact]
    public async Task What_was_actually_bound_is_checked_too()
    {
        Assert.Equal(["http://0.0.0.0:80", "http://[::]:81", "http://+:82", "http://10.0.0.2:83"],
                     LocalBackend.NotLoopback(["http://127.0.0.1:5080", "http://0.0.0.0:80", "http://[::]:81", "http://+:82", "http://localhost:5081", "http://10.0.0.2:83", "http://[::ffff:127.0.0.1]:84"]));
        // An endpoint from the Kestrel section binds besides --urls and is seen by the check (on loopback here).
        await using var db = Database.Sqlite();
        var app = Instance.Build(db, new() { ["Kestrel:Endpoints:Extra:Url"] = "http://127.0.0.2:0" }, new LogLines(), new MovableTime());
        await LocalBackend.StartAsync(app);
        // The addresses are read after the start because only then do they hold the ports that
        // were really bound.
        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                       .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        Assert.Contains(bound, x => x.StartsWith("http://127.0.0.2:", StringComparison.Ordinal));
        // No Instance wraps this app, so the test stops and disposes it itself, before db is
        // disposed at the end of the method.
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Compares three views of the API: the generated description, the shipped web_api.json and the
    /// routes that are really mapped. A new route needs a description with at least one response,
    /// or this fails.
    /// </summary>
    [Fact]
    public async Task Health_readiness_and_the_API_description_agree_with_the_shipped_API_document()
    {
        await using var db = Database.Sqlite();
        await using var a = await Instance.StartAsync(db);
        Assert.Equal("Healthy", await a.http.GetStringAsync("/healthz"));
        Assert.Equal("Healthy", await a.http.GetStringAsync("/readyz"));

        using var doc = JsonDocument.Parse(await a.http.GetStringAsync("/openapi/v1.json"));
        var paths = doc.RootElement.GetProperty("paths");
        var described = paths.EnumerateObject().Select(p => p.Name).ToHashSet();

        using var api = JsonDocument.Parse(File.ReadAllText(Path.Combine(Instance.Repo(), "assets", "data", "web_api.json")));
        foreach (var item in api.RootElement.GetProperty("apis").EnumerateArray())
        {
            // The description lists bare paths, so a query is cut off first: "/api/x?y=1" is
            // looked up as "/api/x".
            var path = item.GetProperty("value").GetString()!.Split('?')[0];
            Assert.True(described.Contains(path), $"{path} of web_api.json is not in the API description");
        }
        // Every route is described, each with at least one answer.
        var routes = a.app.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/')).Where(r => !r.StartsWith("/openapi")).ToHashSet();
        // This catches mapped routes that lack a description. The route patterns were given
        // exactly one leading slash so that they compare with the described paths, and the routes
        // under /openapi were left out.
        Assert.Empty(routes.Except(described));
        foreach (var p in paths.EnumerateObject())
            foreach (var op in p.Value.EnumerateObject())
                Assert.True(op.Value.GetProperty("responses").EnumerateObject().Any(), $"{op.Name} {p.Name} describes no answer");
    }

    /// <summary>
    /// With Server:DemoRoutes false, the crash and maintenance routes must not exist at all, hence
    /// 404 and not an error from a handler.
    /// </summary>
    [Fact]
    public async Task The_demo_routes_are_off_unless_asked_for()
    {
        await using var db = Database.Sqlite();
        await using var off = await Instance.StartAsync(db, new() { ["Server:DemoRoutes"] = "false" });
        Assert.Equal(HttpStatusCode.NotFound, (await off.http.GetAsync("/api/crash")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await off.http.GetAsync("/api/maintenance")).StatusCode);
        var board = await off.http.GetStringAsync("/api/leaderboard");
        Assert.Equal("{\"Message\":\"Success\",\"Data\":[]}", board);   // and no demo players
    }

    /// <summary>
    /// The values cover what a plain number parser may let through (NaN, Infinity), both sides of
    /// the range (-1 and 61), text that is no number, and a port of 0 or with a URL in it. Each
    /// must give 400 with a detail field.
    /// </summary>
    [Fact]
    public async Task Bad_query_values_on_the_demo_routes_are_refused_with_a_reason()
    {
        await using var db = Database.Sqlite();
        await using var a = await Instance.StartAsync(db);
        foreach (var path in new[] { "/api/slow?seconds=NaN", "/api/slow?seconds=Infinity", "/api/slow?seconds=-1", "/api/slow?seconds=61", "/api/slow?seconds=soon",
                                     "/slow/bundles/common/android/showcase?seconds=NaN", "/api/redirect?port=0", "/api/redirect?port=http://x" })
        {
            var answer = await a.http.GetAsync(path);
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{path}: {answer.StatusCode}");
            Assert.Contains("\"detail\":", await answer.Content.ReadAsStringAsync());
        }
        // Zero is the accepted lower end, so the check refuses negative values without refusing
        // "no delay".
        Assert.Equal("{\"error\":0,\"msg\":\"\",\"data\":\"late\"}", await a.http.GetStringAsync("/api/slow?seconds=0"));
    }

    [Fact]
    public async Task A_failure_inside_is_logged_and_answered_as_a_problem()
    {
        await using var db = Database.Sqlite();
        await using var a = await Instance.StartAsync(db);
        // A second connection to the server's own SQLite file renames the players table, so the
        // next leaderboard query fails inside the store. The block closes this connection before
        // the request is sent.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(db.dataDir, "tarsiel.db")}"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "ALTER TABLE players RENAME TO players_gone";
            await cmd.ExecuteNonQueryAsync();
        }
        var answer = await a.http.GetAsync("/api/leaderboard");
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType!.MediaType);
        // The client gets only the problem document, so the captured log is where the test looks
        // for the SqliteException itself.
        Assert.Contains(a.logs.lines, l => l.level == Microsoft.Extensions.Logging.LogLevel.Error && l.error is Microsoft.Data.Sqlite.SqliteException);
    }
}
