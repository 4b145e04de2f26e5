using Microsoft.Extensions.Configuration;

namespace Tarsiel.Server;

/// <summary>A setting that cannot be used; its message is the one line the operator sees.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>The "Server" section: folders, who may connect, the demo routes, request caps.</summary>
public sealed class ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The folder served: bundles/, banners/, update/.</summary>
    public string Content { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Where the embedded database lives (and exports go by default).</summary>
    public string Data { get; set; } = "server-data";
    /// <summary>Listening on anything but loopback is refused unless this is true.</summary>
    public bool AllowRemote { get; set; }
    /// <summary>The SDK's test routes: maintenance page, denied text, crash, slow answers, redirect, news.</summary>
    public bool DemoRoutes { get; set; }
    /// <summary>One log line per request.</summary>
    public bool LogRequests { get; set; } = true;
    /// <summary>The largest body the game-log and feedback sinks take, in bytes.</summary>
    public int MaxPostBytes { get; set; } = 64 * 1024;

    internal void Validate()
    {
        if (MaxPostBytes is < 1024 or > 16 * 1024 * 1024) throw new SettingsException($"Server:MaxPostBytes must be 1024-16777216, not {MaxPostBytes}");
        if (string.IsNullOrWhiteSpace(Content)) throw new SettingsException("Server:Content must name a folder");
        if (string.IsNullOrWhiteSpace(Data)) throw new SettingsException("Server:Data must name a folder");
        Content = Path.GetFullPath(Content);
        Data = Path.GetFullPath(Data);
        if (!Directory.Exists(Content)) throw new SettingsException($"no content folder {Content}");
    }
}

/// <summary>The "Storage" section: which database, and how long a login lasts.</summary>
public sealed class StorageSettings
{
    /// <summary>"sqlite" (a file in the data folder) or "postgres" (with <see cref="ConnectionString"/>).</summary>
    public string Provider { get; set; } = "sqlite";
    /// <summary>For PostgreSQL: required. For SQLite: optional, in place of the data folder's file.</summary>
    public string ConnectionString { get; set; } = "";
    /// <summary>Days a login token stays valid.</summary>
    public int TokenDays { get; set; } = 30;

    internal void Validate()
    {
        Provider = (Provider ?? "").Trim().ToLowerInvariant();
        if (Provider is not ("sqlite" or "postgres")) throw new SettingsException($"Storage:Provider must be sqlite or postgres, not '{Provider}'");
        if (Provider == "postgres" && string.IsNullOrWhiteSpace(ConnectionString)) throw new SettingsException("Storage:ConnectionString is required with Storage:Provider postgres");
        if (TokenDays is < 1 or > 3650) throw new SettingsException($"Storage:TokenDays must be 1-3650, not {TokenDays}");
    }
}

/// <summary>The "Retention" section: how much of the game log and feedback is kept.</summary>
public sealed class RetentionSettings
{
    /// <summary>Entries older than this are removed.</summary>
    public int MaxAgeDays { get; set; } = 30;
    /// <summary>Past this many body bytes per sink, the oldest entries are removed.</summary>
    public long MaxBytes { get; set; } = 256L * 1024 * 1024;
    /// <summary>How often the clean-up runs.</summary>
    public int IntervalSeconds { get; set; } = 600;

    internal void Validate()
    {
        if (MaxAgeDays is < 1 or > 36500) throw new SettingsException($"Retention:MaxAgeDays must be 1-36500, not {MaxAgeDays}");
        if (MaxBytes < 1024 * 1024) throw new SettingsException($"Retention:MaxBytes must be at least 1048576, not {MaxBytes}");
        if (IntervalSeconds is < 1 or > 86400) throw new SettingsException($"Retention:IntervalSeconds must be 1-86400, not {IntervalSeconds}");
    }
}

/// <summary>The "RateLimits" section: requests per minute and client address (each instance counts its own).</summary>
public sealed class RateLimitSettings
{
    public int LoginPerMinute { get; set; } = 20;
    public int SinkPerMinute { get; set; } = 1200;
    public int ScorePerMinute { get; set; } = 60;

    internal void Validate()
    {
        foreach (var (name, v) in new[] { ("LoginPerMinute", LoginPerMinute), ("SinkPerMinute", SinkPerMinute), ("ScorePerMinute", ScorePerMinute) })
            if (v < 1) throw new SettingsException($"RateLimits:{name} must be at least 1, not {v}");
    }
}

/// <summary>Every section, bound from the configuration and checked.</summary>
public sealed class Settings
{
    public ServerSettings server { get; init; } = new();
    public StorageSettings storage { get; init; } = new();
    public RetentionSettings retention { get; init; } = new();
    public RateLimitSettings rateLimits { get; init; } = new();

    /// <summary>Binds and checks the sections; a bad value throws <see cref="SettingsException"/> naming it.</summary>
    public static Settings From(IConfiguration config)
    {
        try
        {
            var s = new Settings
            {
                server = config.GetSection("Server").Get<ServerSettings>() ?? new(),
                storage = config.GetSection("Storage").Get<StorageSettings>() ?? new(),
                retention = config.GetSection("Retention").Get<RetentionSettings>() ?? new(),
                rateLimits = config.GetSection("RateLimits").Get<RateLimitSettings>() ?? new(),
            };
            s.server.Validate();
            s.storage.Validate();
            s.retention.Validate();
            s.rateLimits.Validate();
            return s;
        }
        catch (InvalidOperationException e) { throw new SettingsException(e.Message); }
    }

    /// <summary>
    /// The configuration the ASP.NET Core way, for the verbs that do not start the web host: appsettings.json
    /// next to the program, the environment, the command line, then <paramref name="overrides"/>.
    /// </summary>
    public static IConfiguration Load(string[] args, IDictionary<string, string?>? overrides = null)
    {
        var b = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables()
            .AddCommandLine(args);
        if (overrides != null) b.AddInMemoryCollection(overrides);
        return b.Build();
    }
}
