using System.Globalization;
using System.Text;
using Mox.Engine.Json;

namespace Mox.Engine.Platform.Analytics;

/// <summary>
/// The desktop stand-in for the analytics and remote-configuration service. Events are appended as JSON lines
/// to a local log in the data folder (rolled over to one previous file at 1 MB). The "fetched" remote values
/// come from a local document, "remote_config.json" in the data folder: one JSON object whose members are the
/// remote keys. Text values are taken as they are, numbers and booleans as their JSON text, objects and arrays
/// as their compact JSON (so an embedded document may be written either way). A document that is missing,
/// too big, not JSON or not an object activates nothing and keeps the values in force, with a log line.
/// </summary>
public sealed class DesktopAnalyticsService : IAnalyticsService
{
    /// <summary>The event log's file name in the data folder.</summary>
    public const string EventLogFile = "analytics_events.log";
    /// <summary>The remote document's file name in the data folder.</summary>
    public const string RemoteConfigFile = "remote_config.json";
    /// <summary>The largest remote document read, in bytes.</summary>
    public const int MaxDocumentBytes = DocumentLimits.RemoteConfig;
    /// <summary>Size in bytes at which the event log rolls over to its one previous file.</summary>
    public const long MaxLogBytes = 1024 * 1024;

    readonly string? _eventLogPath, _remotePath;
    bool _collect = true;
    Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    readonly SortedSet<string> _keys = new(StringComparer.Ordinal);
    bool _fetching;

    /// <inheritdoc/>
    public bool isInitialized { get; private set; }
    /// <summary>
    /// The shortest time between two fetches in milliseconds, as set (the desktop reads the document every time).
    /// </summary>
    public int minimumFetchIntervalMs { get; private set; } = 43_200_000;
    /// <summary>How long a fetch may take in milliseconds, as set.</summary>
    public int fetchTimeoutMs { get; private set; } = 60_000;

    /// <param name="eventLogPath">The event log (in the data folder by default).</param>
    /// <param name="remoteConfigPath">The remote document (in the data folder by default).</param>
    public DesktopAnalyticsService(string? eventLogPath = null, string? remoteConfigPath = null)
    {
        _eventLogPath = eventLogPath;
        _remotePath = remoteConfigPath;
    }

    string EventLogPath
    {
        get
        {
            if (_eventLogPath != null) return _eventLogPath;
            // The data folder's path is made again only when the folder changes.
            string root = DataPaths.root;
            if (!ReferenceEquals(root, _logRoot) || _defaultLogPath == null)
            {
                _defaultLogPath = DataPaths.Combine(EventLogFile);
                _logRoot = root;
            }
            return _defaultLogPath;
        }
    }

    /// <summary>The full path of the remote document.</summary>
    public string remoteConfigPath => _remotePath ?? DataPaths.Combine(RemoteConfigFile);

    /// <inheritdoc/>
    public void Initialize(Action<bool> onDone)
    {
        MainThread.Post(() =>
        {
            isInitialized = true;
            onDone?.Invoke(true);
        });
    }

    /// <inheritdoc/>
    public void SetCollectionEnabled(bool enabled) => _collect = enabled;

    // The event lines are written into one reused buffer and appended through a file kept open, so logging an
    // event allocates nothing once the buffer has grown.
    readonly JsonBuffer _line = new(512);
    string? _logRoot, _defaultLogPath;
    FileStream? _log;
    string? _logOpenPath;
    long _logLength;

    /// <inheritdoc/>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!_collect || string.IsNullOrEmpty(name)) return;
        var line = _line;
        line.Clear();
        line.Raw("{\"time\":\""u8);
        Span<byte> time = stackalloc byte[32];
        Clock.UtcNow.TryFormat(time, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        line.Raw(time[..n]);
        line.Raw("\",\"event\":"u8);
        line.String(name);
        if (parameters != null && parameters.Count > 0)
        {
            line.Raw(",\"params\":{"u8);
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                if (i > 0) line.Raw((byte)',');
                line.String(p.name);
                line.Raw((byte)':');
                switch (p.kind)
                {
                    case AnalyticsValueKind.Integer: line.Int(p.integer); break;
                    case AnalyticsValueKind.Float: line.Double(p.number); break;
                    default: line.String(p.text ?? ""); break;
                }
            }
            line.Raw((byte)'}');
        }
        line.Raw("}\n"u8);
        string path = EventLogPath;
        try { Append(path, line.Written); }
        catch (Exception e)
        {
            CloseLog();
            Log.WarnOnce("analytics-log", $"analytics: cannot write the event log {path}: {e.Message}");
        }
    }

    void Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (_log == null || !ReferenceEquals(path, _logOpenPath) || !File.Exists(path)) OpenLog(path);
        if (_logLength > MaxLogBytes)
        {
            CloseLog();
            File.Move(path, path + ".1", overwrite: true);
            OpenLog(path);
        }
        _log!.Write(bytes);
        _log.Flush();
        _logLength += bytes.Length;
    }

    void OpenLog(string path)
    {
        CloseLog();
        // Unbuffered: each line is on disk (and readable by others) as soon as it is logged.
        _log = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 0);
        _logOpenPath = path;
        _logLength = _log.Length;
    }

    void CloseLog()
    {
        try { _log?.Dispose(); }
        catch (IOException) { }
        _log = null;
        _logOpenPath = null;
    }

    /// <inheritdoc/>
    public void SetFetchSettings(int minimumFetchIntervalMs, int fetchTimeoutMs)
    {
        this.minimumFetchIntervalMs = Math.Max(0, minimumFetchIntervalMs);
        this.fetchTimeoutMs = Math.Max(0, fetchTimeoutMs);
    }

    /// <inheritdoc/>
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        _defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        if (defaults != null) foreach (var kv in defaults) _defaults[kv.Key] = kv.Value ?? "";
        RebuildKeys();
    }

    /// <summary>Reads the document off the main thread; activates and answers on the main thread.</summary>
    public void FetchAndActivate(Action<bool> onDone)
    {
        if (_fetching)
        {
            MainThread.Post(() => onDone?.Invoke(false));
            return;
        }
        _fetching = true;
        string path = remoteConfigPath;
        var post = MainThread.Capture();
        Task.Run(() =>
        {
            bool ok = TryReadDocument(path, out var values, out var problem);
            post(() =>
            {
                _fetching = false;
                if (ok)
                {
                    _activated = values;
                    RebuildKeys();
                    Log.Info($"remote configuration: {values.Count} value(s) activated from {RemoteConfigFile}");
                }
                else if (problem != null) Log.Warn($"remote configuration: {problem}; the values in force stay");
                onDone?.Invoke(ok);
            });
        });
    }

    /// <inheritdoc/>
    public IReadOnlyCollection<string> keys => _keys;

    /// <inheritdoc/>
    public string GetValue(string key)
    {
        if (key == null) return "";
        if (_activated.TryGetValue(key, out var v)) return v;
        return _defaults.TryGetValue(key, out var d) ? d : "";
    }

    void RebuildKeys()
    {
        _keys.Clear();
        foreach (var k in _activated.Keys) _keys.Add(k);
        foreach (var k in _defaults.Keys) _keys.Add(k);
    }

    /// <summary>
    /// Reads a remote document into key → text. False with a problem to log when it cannot be used; a missing
    /// file is false without a problem (nothing was published).
    /// </summary>
    public static bool TryReadDocument(string path, out Dictionary<string, string> values, out string? problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        switch (DocumentFile.TryReadBytes(path, MaxDocumentBytes, out var bytes, out var error))
        {
            case ReadStatus.Ok: return TryParseDocument(bytes, values, out problem);
            case ReadStatus.Missing: return false;
            case ReadStatus.TooLarge: problem = $"{Path.GetFileName(path)} refused: {error}"; return false;
            default: problem = $"cannot read {path}: {error}"; return false;
        }
    }

    /// <summary>Parses a remote document's text (see the class notes) into the map.</summary>
    public static bool TryParseDocument(string text, Dictionary<string, string> values, out string? problem)
        => TryParseDocument(Encoding.UTF8.GetBytes(text ?? ""), values, out problem);

    /// <summary>Parses a remote document's UTF-8 bytes (see the class notes) into the map.</summary>
    public static bool TryParseDocument(ReadOnlySpan<byte> utf8, Dictionary<string, string> values, out string? problem)
    {
        problem = null;
        if (!Json.Json.TryParse(utf8, out var root, out var error))
        {
            problem = $"{RemoteConfigFile} is damaged ({error})";
            return false;
        }
        if (root.kind != JsonKind.Object || root.members == null)
        {
            problem = $"{RemoteConfigFile} is not a JSON object of remote keys";
            return false;
        }
        foreach (var kv in root.members)
        {
            var n = kv.Value;
            switch (n.kind)
            {
                case JsonKind.String: values[kv.Key] = n.text ?? ""; break;
                case JsonKind.Number: values[kv.Key] = n.text ?? "0"; break;
                case JsonKind.Bool: values[kv.Key] = n.boolean ? "true" : "false"; break;
                case JsonKind.Object:
                case JsonKind.Array: values[kv.Key] = JsonWriter.Write(n); break;
                default: Log.Warn($"remote configuration: key '{kv.Key}' is null and is left out"); break;
            }
        }
        return true;
    }
}
