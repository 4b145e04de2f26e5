/*
 * Supplies what the server tests run on: a throwaway database, a captured log, a movable clock and
 * a back end hosted in the test process. Database creates the storage and the settings that point
 * to it; Instance.StartAsync merges those settings with the test's own, builds the app with the
 * clock and log injected, starts it and wraps it with an HttpClient. Several Instances may share
 * one Database. The Database must outlive them, so tests declare it first and let await using
 * dispose in reverse order.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tarsiel.Server;
using Tarsiel.Server.Storage;

namespace Server.Tests;

/// <summary>Runs only when TARSIEL_TEST_POSTGRES holds a connection string to a PostgreSQL server (it makes a database of its own there).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "TARSIEL_TEST_POSTGRES";

    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped, with the reason, when the variable is
    /// unset or blank. Database.Postgres relies on this check having passed.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"PostgreSQL suite: set {Variable} to a connection string to run it";
    }
}

/// <summary>A database for one test: a fresh SQLite folder, or a fresh database on the PostgreSQL server.</summary>
public sealed class Database : IAsyncDisposable
{
    public readonly string provider;
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarsiel-server-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Both stay null for SQLite, and DisposeAsync uses that to decide whether there is a server
    /// database to drop.
    /// </summary>
    readonly string? _pgAdmin, _pgName;
    public readonly Dictionary<string, string?> settings = new();

    /// <summary>
    /// The folder is made for both providers, because tests also keep their own files in it. For
    /// PostgreSQL it then creates the database and records the two Storage settings that lead a
    /// back end there.
    /// </summary>
    Database(string provider, string? pgAdmin)
    {
        this.provider = provider;
        Directory.CreateDirectory(dataDir);
        if (pgAdmin == null) return;
        _pgAdmin = pgAdmin;
        // The name is put straight into the SQL, since an identifier cannot be a parameter.
        // Lowercase letters, digits and underscores need no quoting.
        _pgName = "tarsiel_t_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(pgAdmin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {_pgName}", c);
            cmd.ExecuteNonQuery();
        }
        settings["Storage:Provider"] = "postgres";
        settings["Storage:ConnectionString"] = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = _pgName }.ToString();
    }

    public static Database Sqlite() => new("sqlite", null);
    public static Database Postgres() => new("postgres", Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!);

    /// <summary>
    /// Opens a store without a back end around it. Tests that write through it call MigrateAsync
    /// first, because no start-up has made the schema.
    /// </summary>
    public IStore Store() => provider == "postgres" ? new PostgresStore(settings["Storage:ConnectionString"]!) : SqliteStore.InFolder(dataDir);

    public async ValueTask DisposeAsync()
    {
        if (_pgAdmin != null)
        {
            // Pooled connections are closed before the drop. The drop runs over the administrative
            // connection, since PostgreSQL cannot drop the database a session is connected to, and
            // FORCE ends sessions that remain.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_pgAdmin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Pooled SQLite connections keep the file open, which would make the delete fail on
        // Windows. A folder that still cannot be removed is left behind and does not fail the
        // test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Log lines the back end wrote, for the tests that look at them.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Requests log from several threads at once, so the queue must be a concurrent one.
    /// </summary>
    public readonly ConcurrentQueue<(LogLevel level, string category, string text, Exception? error)> lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogLines into, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            into.lines.Enqueue((logLevel, category, formatter(state, exception), exception));
    }
}

/// <summary>A clock the tests can move forward.</summary>
public sealed class MovableTime : TimeProvider
{
    /// <summary>
    /// Added to the real time at each reading: with one hour here, a reading at 12:00 gives 13:00.
    /// It starts at zero.
    /// </summary>
    public TimeSpan ahead;
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + ahead;
}

/// <summary>One back end started in-process on a free loopback port over the repository's content folder.</summary>
public sealed class Instance : IAsyncDisposable
{
    public readonly WebApplication app;
    public readonly HttpClient http;
    public readonly LogLines logs;
    public readonly MovableTime time;
    /// <summary>
    /// The address after binding, with the real port in place of the 0 that was asked for.
    /// </summary>
    public string url { get; }
    public IStore store => app.Services.GetRequiredService<IStore>();

    Instance(WebApplication app, string url, LogLines logs, MovableTime time)
    {
        this.app = app;
        this.url = url;
        this.logs = logs;
        this.time = time;
        http = new HttpClient { BaseAddress = new Uri(url) };
    }

    /// <summary>
    /// The compiler fills in the path of the calling source, and two levels up from its folder is
    /// the repository root. Callers must therefore sit exactly two folders deep, as in
    /// tests/Server.Tests.
    /// </summary>
    public static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    public static WebApplication Build(Database db, Dictionary<string, string?>? extra, LogLines logs, MovableTime time)
    {
        // A copy, because two instances may use the same db.settings. Later entries win: the
        // database's settings, then the log level, then the test's extras.
        var settings = new Dictionary<string, string?>(db.settings) { ["Logging:LogLevel:Default"] = "Information" };
        if (extra != null) foreach (var kv in extra) settings[kv.Key] = kv.Value;
        return LocalBackend.Build(new BackendOptions
        {
            urls = "http://127.0.0.1:0", contentDir = Path.Combine(Repo(), "server", "content"), dataDir = db.dataDir,
            logRequests = false, settings = settings,
            services = s =>
            {
                s.AddSingleton<TimeProvider>(time);
                s.AddSingleton<ILoggerProvider>(logs);
            },
        });
    }

    /// <summary>
    /// The address is read only after the start, when the port is known.
    /// </summary>
    public static async Task<Instance> StartAsync(Database db, Dictionary<string, string?>? extra = null)
    {
        var logs = new LogLines();
        var time = new MovableTime();
        var app = Build(db, extra, logs, time);
        await LocalBackend.StartAsync(app);
        return new Instance(app, LocalBackend.Address(app), logs, time);
    }

    /// <summary>
    /// Returns the whole "Bearer ..." value, ready to pass to SendAsync as the authorization.
    /// </summary>
    public async Task<string> LoginAsync(string user)
    {
        var answer = await http.PostAsync("/api/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["user"] = user }));
        var data = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetString()!;
        Assert.StartsWith("Bearer ", data);
        return data;
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? authorization = null, HttpContent? body = null)
    {
        var req = new HttpRequestMessage(method, path) { Content = body };
        // Added without validation so that a test can also send a header the client would reject
        // as malformed.
        if (authorization != null) req.Headers.TryAddWithoutValidation("Authorization", authorization);
        return await http.SendAsync(req);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first so that no idle connection holds up the stop; the app is then
        // stopped before its services are disposed.
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
