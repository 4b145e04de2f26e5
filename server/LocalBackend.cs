using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Threading.RateLimiting;
using Tarsiel.Server.Storage;

namespace Tarsiel.Server;

/// <summary>The in-process start used by the tests and tools: loopback, the demo routes on, requests not logged.</summary>
public sealed class BackendOptions
{
    public const string DefaultUrl = ServerSettings.DefaultUrl;

    public string urls = DefaultUrl;
    /// <summary>The folder served: bundles/, banners/, update/.</summary>
    public string contentDir = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Where the embedded database lives.</summary>
    public string dataDir = Path.GetFullPath("server-data");
    /// <summary>Print one line per request.</summary>
    public bool logRequests = true;
    public bool demoRoutes = true;
    /// <summary>Further settings by their configuration keys ("Storage:Provider", "RateLimits:LoginPerMinute", …).</summary>
    public Dictionary<string, string?> settings = new();
    /// <summary>Changes to the services before the back end is built (a clock, a log sink); null for none.</summary>
    public Action<IServiceCollection>? services;
}

/// <summary>What the back end saw: one entry per request, for its tests.</summary>
public sealed class BackendRecord
{
    /// <summary>
    /// authorization is null when the header was absent, which differs from a header sent empty.
    /// </summary>
    public sealed record Seen(string method, string path, string? authorization, int port);

    public readonly ConcurrentQueue<Seen> requests = new();

    public void Add(Seen s)
    {
        requests.Enqueue(s);
        // Holds the record to about the latest 2000 requests by dropping the oldest, so a long run
        // doesn't keep growing.
        while (requests.Count > 2000 && requests.TryDequeue(out _)) { }
    }
}

/// <summary>
/// The back end: bundles and their list, banners, the update notice, remote configuration, the game-log and
/// feedback sinks, and the demo web API, over one database (SQLite or PostgreSQL). It keeps nothing another
/// instance needs: only short-lived caches (a second) and each instance's own rate-limit windows.
/// </summary>
public static class LocalBackend
{
    /// <summary>The program's version, from its assembly.</summary>
    public static string Version { get; } =
        typeof(LocalBackend).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>Every address must be http on a loopback host; answers the offending one otherwise.</summary>
    public static string? NonLoopback(string urls)
    {
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IsLoopbackUrl(raw, requireHttp: true)) return raw;
        return null;
    }

    /// <summary>True for an absolute address whose host is "localhost" or a loopback IP (IPv4-mapped too).</summary>
    public static bool IsLoopbackUrl(string raw, bool requireHttp = false)
    {
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var u)) return false;
        if (requireHttp && u.Scheme != Uri.UriSchemeHttp) return false;
        if (u.Host == "localhost") return true;
        if (!IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip);
    }

    /// <summary>Builds the in-process back end of the tests.</summary>
    public static WebApplication Build(BackendOptions o)
    {
        var overrides = new Dictionary<string, string?>
        {
            ["urls"] = o.urls,
            ["Server:Content"] = o.contentDir,
            ["Server:Data"] = o.dataDir,
            ["Server:LogRequests"] = o.logRequests ? "true" : "false",
            ["Server:DemoRoutes"] = o.demoRoutes ? "true" : "false",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        foreach (var kv in o.settings) overrides[kv.Key] = kv.Value;
        return Build([], overrides, o.services);
    }

    /// <summary>
    /// Builds the back end from appsettings.json, the environment and the command line (the ASP.NET Core way),
    /// then <paramref name="overrides"/>. A bad setting throws <see cref="SettingsException"/>.
    /// </summary>
    public static WebApplication Build(string[] args, IDictionary<string, string?>? overrides = null, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (overrides != null) builder.Configuration.AddInMemoryCollection(overrides);
        var settings = Settings.From(builder.Configuration);
        string urls = builder.Configuration["urls"] is { Length: > 0 } u ? u : ServerSettings.DefaultUrl;
        if (!settings.server.AllowRemote && NonLoopback(urls) is { } bad)
            throw new SettingsException($"'{bad}' is not a loopback http address; set Server:AllowRemote to listen elsewhere");
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1 << 20);
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        // One line per entry with a UTC time stamp, in either form ("Logging:Console:FormatterName": simple or json).
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions>(f =>
        {
            f.SingleLine = true;
            f.UseUtcTimestamp = true;
            f.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
        });
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(f =>
        {
            f.UseUtcTimestamp = true;
            f.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });

        var s = builder.Services;
        s.AddSingleton(settings);
        s.AddSingleton(new BackendRecord());
        s.AddSingleton<IStore>(_ => Stores.Create(settings.storage, settings.server));
        s.AddSingleton(TimeProvider.System);
        s.AddHostedService<MigrateOnStart>();
        s.AddSingleton<LogBatcher>();
        s.AddHostedService(sp => sp.GetRequiredService<LogBatcher>());
        s.AddHostedService<RetentionJob>();
        s.AddSingleton<ContentCache>();
        s.AddHealthChecks().AddCheck<StorageHealthCheck>("storage", tags: ["ready"]);
        s.AddOpenApi();
        s.AddProblemDetails();
        s.AddRateLimiter(r => ConfigureRateLimits(r, settings.rateLimits));
        services?.Invoke(s);

        var app = builder.Build();
        Directory.CreateDirectory(settings.server.Data);

        var lifetime = app.Lifetime;
        var startLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarsiel.Server");
        lifetime.ApplicationStarted.Register(() =>
        {
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            startLog.LogInformation("Tarsiel back end {Version} listening on {Addresses} (storage {Provider}, content {Content}, data {Data})",
                                    Version, string.Join(" ", bound), settings.storage.Provider, settings.server.Content, settings.server.Data);
        });
        lifetime.ApplicationStopping.Register(() => startLog.LogInformation("Tarsiel back end {Version} stopping", Version));

        UseRequestLog(app, settings);
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // Requests the framework itself found bad keep their 4xx; everything else is a logged 500.
            StatusCodeSelector = e => e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status500InternalServerError,
        });
        app.UseRateLimiter();

        MapHealth(app, "/healthz", _ => false);
        MapHealth(app, "/readyz", c => c.Tags.Contains("ready"));
        app.MapOpenApi();
        ContentRoutes.Map(app, settings);
        SinkRoutes.Map(app, settings);
        ApiRoutes.Map(app, settings);
        if (settings.server.DemoRoutes) DemoRoutes.Map(app, settings);
        return app;
    }

    /// <summary>A health route over the framework's checks: "/healthz" runs none (alive), "/readyz" the storage check.</summary>
    static void MapHealth(WebApplication app, string path, Func<HealthCheckRegistration, bool> which) =>
        app.MapGet(path, async (HealthCheckService health, CancellationToken ct) =>
        {
            var report = await health.CheckHealthAsync(which, ct);
            var why = report.Entries.Values.Where(e => e.Status != HealthStatus.Healthy).Select(e => e.Description).FirstOrDefault();
            return Results.Text(why == null ? report.Status.ToString() : $"{report.Status}: {why}", "text/plain",
                                statusCode: report.Status == HealthStatus.Healthy ? 200 : 503);
        }).WithTags("health").Produces<string>(200, "text/plain").Produces<string>(503, "text/plain");

    static void UseRequestLog(WebApplication app, Settings settings)
    {
        var record = app.Services.GetRequiredService<BackendRecord>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarsiel.Server.Requests");
        app.Use(async (ctx, next) =>
        {
            record.Add(new BackendRecord.Seen(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString,
                                              ctx.Request.Headers.Authorization.Count > 0 ? ctx.Request.Headers.Authorization.ToString() : null,
                                              ctx.Connection.LocalPort));
            long start = Stopwatch.GetTimestamp();
            try { await next(ctx); }
            finally
            {
                // The path only: queries and headers may carry tokens, bodies are the players' own.
                if (settings.server.LogRequests && log.IsEnabled(LogLevel.Information))
                    log.LogInformation("{Method} {Path} -> {Status} in {Ms:0.0} ms from {Remote}", ctx.Request.Method, ctx.Request.Path.Value,
                                       ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, ctx.Connection.RemoteIpAddress?.ToString() ?? "?");
            }
        });
    }

    internal const string LoginPolicy = "login", SinkPolicy = "sinks", ScorePolicy = "score";

    static void ConfigureRateLimits(RateLimiterOptions r, RateLimitSettings limits)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (ctx, ct) =>
        {
            int seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
            ctx.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ctx.HttpContext.Response.WriteAsync($"Too many requests: try again in {seconds} s.", ct);
        };
        void Add(string name, int perMinute) =>
            r.AddPolicy(name, ctx => RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        Add(LoginPolicy, limits.LoginPerMinute);
        Add(SinkPolicy, limits.SinkPerMinute);
        Add(ScorePolicy, limits.ScorePerMinute);
    }

    /// <summary>
    /// Starts the back end and checks the addresses it actually bound (Kestrel settings may add some): anything
    /// but loopback stops it unless Server:AllowRemote is set, then one warning names them.
    /// </summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        await app.StartAsync(ct);
        var settings = app.Services.GetRequiredService<Settings>();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var remote = NotLoopback(bound);
        if (remote.Count == 0) return;
        if (settings.server.AllowRemote)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarsiel.Server")
               .LogWarning("listening beyond loopback on {Addresses} (Server:AllowRemote is set)", string.Join(" ", remote));
            return;
        }
        await app.StopAsync(CancellationToken.None);
        throw new SettingsException($"bound to {string.Join(" ", remote)}, which is not loopback; set Server:AllowRemote to listen elsewhere");
    }

    /// <summary>The bound addresses that are not loopback ("+" and "*" are every address).</summary>
    public static List<string> NotLoopback(IEnumerable<string> bound) =>
        bound.Where(a => !IsLoopbackUrl(a.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"))).ToList();

    /// <summary>The first address the back end bound.</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
