using System.Text;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.Platform.Analytics;

namespace Mox.Sdk.Services.Remote;

/// <summary>
/// The desktop remote-configuration service with a server: before the wrapped service activates its local
/// document, the document is fetched from the back end ("urlRemoteConfig"), checked, and kept in the data
/// folder as the last good one, with its entity tag so an unchanged document costs a 304. An answer that is not
/// a usable document, an error status or no answer at all keeps the last good document, so the values in force
/// stay; activation then follows the wrapped service (and <see cref="MoxFirebaseManager.LoadRemoteConfig"/>).
/// Events and every other call go to the wrapped service unchanged.
/// </summary>
public sealed class MoxRemoteConfigService : IAnalyticsService
{
    /// <summary>The entity tag of the kept document, next to it.</summary>
    public const string EtagSuffix = ".etag";

    readonly IAnalyticsService _inner;
    readonly string _url;
    readonly Func<string> _documentPath;
    int _fetchTimeoutMs = MoxFirebaseManager.FETCH_TIMEOUT_MS;
    int _minimumIntervalMs = MoxFirebaseManager.FETCH_MIN_INTERVAL_MS;
    long _lastFetch = long.MinValue;
    bool _fetching;

    /// <param name="inner">The service that keeps the events and activates the local document.</param>
    /// <param name="url">The checked address of the back end's document.</param>
    /// <param name="documentPath">Where <paramref name="inner"/> reads its document (the last good one is written there).</param>
    public MoxRemoteConfigService(IAnalyticsService inner, string url, Func<string> documentPath)
    {
        _inner = inner;
        _url = url;
        _documentPath = documentPath;
    }

    /// <summary>
    /// The service to install: <paramref name="inner"/> fetching from <paramref name="url"/> when that is a
    /// usable address (https, or http to loopback) and the inner service reads a local document; else
    /// <paramref name="inner"/> itself.
    /// </summary>
    public static IAnalyticsService Over(IAnalyticsService inner, string? url)
    {
        if (inner is not DesktopAnalyticsService desktop || !MoxEndpoint.TryGet(url, "remote configuration", out var checkedUrl)) return inner;
        return new MoxRemoteConfigService(inner, checkedUrl, () => desktop.remoteConfigPath);
    }

    /// <inheritdoc />
    public bool isInitialized => _inner.isInitialized;
    /// <inheritdoc />
    public void Initialize(Action<bool> onDone) => _inner.Initialize(onDone);
    /// <inheritdoc />
    public void SetCollectionEnabled(bool enabled) => _inner.SetCollectionEnabled(enabled);
    /// <inheritdoc />
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters) => _inner.LogEvent(name, parameters);
    /// <inheritdoc />
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => _inner.SetDefaults(defaults);
    /// <inheritdoc />
    public IReadOnlyCollection<string> keys => _inner.keys;
    /// <inheritdoc />
    public string GetValue(string key) => _inner.GetValue(key);

    /// <inheritdoc />
    public void SetFetchSettings(int minimumFetchIntervalMs, int fetchTimeoutMs)
    {
        _minimumIntervalMs = Math.Max(0, minimumFetchIntervalMs);
        _fetchTimeoutMs = Math.Max(1, fetchTimeoutMs);
        _inner.SetFetchSettings(minimumFetchIntervalMs, fetchTimeoutMs);
    }

    /// <summary>Fetches (unless a fetch ran within the minimum interval), keeps a good answer, then lets the wrapped service activate.</summary>
    public void FetchAndActivate(Action<bool> onDone)
    {
        long now = Environment.TickCount64;
        if (_fetching || (_lastFetch != long.MinValue && now - _lastFetch < _minimumIntervalMs))
        {
            _inner.FetchAndActivate(onDone);
            return;
        }
        _fetching = true;
        _lastFetch = now;
        string path = _documentPath();
        var request = new HttpRequest("GET", _url) { timeoutSeconds = _fetchTimeoutMs / 1000f, maxResponseBytes = DocumentLimits.RemoteConfig };
        if (ReadEtag(path) is { } etag) request.SetHeader("If-None-Match", etag);
        HttpService.current.Send(request, answer =>
        {
            _fetching = false;
            Keep(answer, path);
            _inner.FetchAndActivate(onDone);
        });
    }

    /// <summary>Writes a good 200 answer as the last good document; anything else leaves it, with one log line.</summary>
    void Keep(HttpResponse answer, string path)
    {
        if (answer.status == 304) return;
        if (!answer.success)
        {
            Log.Warn($"remote configuration: {_url} answered {(answer.answered ? answer.status.ToString(System.Globalization.CultureInfo.InvariantCulture) : answer.error)}; the last good document stays");
            return;
        }
        if (!IsUsable(answer.bytes, out var problem))
        {
            Log.Warn($"remote configuration: the document from {_url} is refused ({problem}); the last good document stays");
            return;
        }
        if (AtomicFile.WriteAllBytes(path, answer.bytes, keepBackup: false, out var error) != WriteResult.Ok)
        {
            Log.Warn($"remote configuration: cannot keep the document in {path}: {error}");
            return;
        }
        var tag = answer.headers.TryGetValue("etag", out var t) ? t : "";
        if (tag.Length > 0) AtomicFile.WriteAllText(path + EtagSuffix, tag, keepBackup: false, out _);
        else if (File.Exists(path + EtagSuffix)) File.Delete(path + EtagSuffix);
        Log.Info($"remote configuration: a new document from {_url} is kept");
    }

    /// <summary>
    /// A JSON object of remote values that a configuration can be built from: every value of its field's type,
    /// and (unless it is empty) at least one key the configuration knows, so another kind of document is refused.
    /// </summary>
    public static bool IsUsable(byte[] utf8, out string? problem)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!DesktopAnalyticsService.TryParseDocument(utf8, values, out problem)) return false;
        if (!MoxRemoteConfig.TryFromValues(values, out _, out problem)) return false;
        if (values.Count > 0 && !MoxRemoteConfig.RemoteKeys.Any(values.ContainsKey))
        {
            problem = "it names none of the remote-configuration keys";
            return false;
        }
        problem = null;
        return true;
    }

    static string? ReadEtag(string path)
    {
        try
        {
            if (!File.Exists(path) || !File.Exists(path + EtagSuffix)) return null;
            var tag = File.ReadAllText(path + EtagSuffix, Encoding.UTF8).Trim();
            return tag.Length is > 0 and < 200 ? tag : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
