namespace Mox.Engine.Platform.Analytics;

/// <summary>
/// An analytics service for tests: events are kept in a list; the remote values a fetch activates are set
/// by the test, and a fetch answers at once or when the test says so.
/// </summary>
public sealed class ScriptedAnalyticsService : IAnalyticsService
{
    /// <summary>What the dependency check answers.</summary>
    public bool available = true;
    /// <inheritdoc/>
    public bool isInitialized { get; private set; }
    /// <summary>Events are recorded.</summary>
    public bool collectionEnabled = true;

    /// <summary>The events logged, in order.</summary>
    public readonly List<(string name, AnalyticsParameter[] parameters)> events = new();

    /// <summary>The values the next successful fetch activates.</summary>
    public Dictionary<string, string> remote = new(StringComparer.Ordinal);
    /// <summary>The next fetch brings fresh values (otherwise it reports failure and activates nothing).</summary>
    public bool fetchSucceeds = true;
    /// <summary>A fetch waits for <see cref="CompleteFetch"/>.</summary>
    public bool deferFetch;
    /// <summary>Reading the key list throws (a broken service).</summary>
    public bool keysThrow;
    /// <summary>Fetches asked for.</summary>
    public int fetches;
    /// <summary>The fetch settings last set.</summary>
    public int minimumFetchIntervalMs, fetchTimeoutMs;
    /// <summary>The defaults last set.</summary>
    public Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    /// <summary>The values activated so far.</summary>
    public readonly Dictionary<string, string> activated = new(StringComparer.Ordinal);
    readonly List<Action<bool>> _waiting = new();

    /// <inheritdoc/>
    public void Initialize(Action<bool> onDone)
    {
        isInitialized = available;
        onDone?.Invoke(available);
    }

    /// <inheritdoc/>
    public void SetCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    /// <inheritdoc/>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!collectionEnabled) return;
        var copy = new AnalyticsParameter[parameters?.Count ?? 0];
        for (int i = 0; i < copy.Length; i++) copy[i] = parameters![i];
        events.Add((name, copy));
    }

    /// <summary>Names of the events logged so far.</summary>
    public List<string> EventNames()
    {
        var names = new List<string>(events.Count);
        foreach (var e in events) names.Add(e.name);
        return names;
    }

    /// <inheritdoc/>
    public void SetFetchSettings(int minimumFetchIntervalMs, int fetchTimeoutMs)
    {
        this.minimumFetchIntervalMs = minimumFetchIntervalMs;
        this.fetchTimeoutMs = fetchTimeoutMs;
    }

    /// <inheritdoc/>
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        this.defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in defaults) this.defaults[kv.Key] = kv.Value;
    }

    /// <inheritdoc/>
    public void FetchAndActivate(Action<bool> onDone)
    {
        fetches++;
        if (deferFetch) _waiting.Add(onDone);
        else Answer(onDone);
    }

    /// <summary>Answers the fetch that was held back.</summary>
    public void CompleteFetch()
    {
        var w = _waiting.ToArray();
        _waiting.Clear();
        foreach (var cb in w) Answer(cb);
    }

    void Answer(Action<bool> onDone)
    {
        if (fetchSucceeds)
        {
            activated.Clear();
            foreach (var kv in remote) activated[kv.Key] = kv.Value;
        }
        onDone?.Invoke(fetchSucceeds);
    }

    /// <inheritdoc/>
    public IReadOnlyCollection<string> keys
    {
        get
        {
            if (keysThrow) throw new InvalidOperationException("the service lost its values");
            var all = new HashSet<string>(activated.Keys, StringComparer.Ordinal);
            all.UnionWith(defaults.Keys);
            return all;
        }
    }

    /// <inheritdoc/>
    public string GetValue(string key) =>
        activated.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";
}
