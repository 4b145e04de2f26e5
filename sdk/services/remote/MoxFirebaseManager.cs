using Mox.Engine;
using Mox.Engine.Platform.Analytics;

namespace Mox.Sdk.Services.Remote;

/// <summary>
/// The SDK's adapter to the analytics and remote-configuration service: starts it, sends events with typed
/// parameters, and fetches the remote values into <see cref="MoxRemoteConfig.CONFIG"/>. Every call that logs is
/// silent until the service has started; events are not queued.
/// </summary>
public static class MoxFirebaseManager
{
    /// <summary>The shortest time between two remote-configuration fetches, in milliseconds.</summary>
    public const int FETCH_MIN_INTERVAL_MS = 1000;
    /// <summary>How long a fetch may take, in milliseconds.</summary>
    public const int FETCH_TIMEOUT_MS = 10000;
    /// <summary>The service's standard sign-in event.</summary>
    public const string EVENT_LOGIN = "login";

    static IAnalyticsService? _service;
    /// <summary>The analytics service events go to; null before <see cref="Init(IAnalyticsService)"/>.</summary>
    public static IAnalyticsService? service => _service;
    /// <summary><see cref="Init(IAnalyticsService)"/> has run.</summary>
    public static bool isInitialized { get; private set; }

    /// <summary>Raised once the service is up (and the remote fetch has started).</summary>
    public static event Action? onInitSuccess;
    /// <summary>The game's hook after remote values were looked at (replaced or not); its failures are ignored.</summary>
    public static Action? onRemoteConfigLoaded;

    static readonly Dictionary<string, string> NoDefaults = new();

    /// <summary>Starts the process's analytics service.</summary>
    public static void Init() => Init(AnalyticsPlatform.service);

    /// <summary>
    /// Connects the analytics service: events are sent from now on and the remote configuration is fetched.
    /// </summary>
    public static void Init(IAnalyticsService service)
    {
        if (_service == service && isInitialized) return;
        _service = service;
        isInitialized = false;
        service.Initialize(available =>
        {
            if (_service != service) return;
            if (!available)
            {
                Mox.Engine.Log.Warn("firebaseInitialized Fail");
                return;
            }
            Mox.Engine.Log.Info("firebaseInitialized");
            service.SetCollectionEnabled(true);
            isInitialized = true;
            EventLogin();
            InitRemoteConfig();
            Listeners.InvokeEach(onInitSuccess, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("analytics start listener", Faults.Where(l), "the others still hear it", e));
        });
    }

    /// <summary>Logs the player's login.</summary>
    public static void EventLogin()
    {
        if (isInitialized) _service?.LogEvent(EVENT_LOGIN, null);
    }

    /// <summary>An event with the one parameter "success" = 1.</summary>
    public static void Log(string key)
    {
        if (!isInitialized || _service == null) return;
        _service.LogEvent(key, new[] { AnalyticsParameter.Integer("success", 1) });
    }

    /// <summary>
    /// An event with alternating keys and values: whole numbers go as integers, floating-point numbers as
    /// floats, anything else as text. A missing, empty or odd-length list logs the event without parameters.
    /// </summary>
    public static void LogParam(string eventName, object?[]? parameters)
    {
        if (!isInitialized || _service == null || string.IsNullOrEmpty(eventName)) return;
        AnalyticsParameter[]? ps = null;
        if (parameters != null && parameters.Length > 0 && parameters.Length % 2 == 0)
        {
            try { ps = ToParameters(parameters); }
            catch (Exception e)
            {
                Mox.Engine.Log.Warn($"analytics: parameters of {eventName} dropped: {e.Message}");
                ps = null;
            }
        }
        try { _service.LogEvent(eventName, ps); }
        catch (Exception e) { Mox.Engine.Log.Warn($"analytics: {eventName} not logged: {e.Message}"); }
    }

    /// <summary>An event with parameters already typed; the list is handed to the service as it is.</summary>
    internal static void LogTyped(string eventName, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!isInitialized || _service == null || string.IsNullOrEmpty(eventName)) return;
        try { _service.LogEvent(eventName, parameters); }
        catch (Exception e) { Mox.Engine.Log.Warn($"analytics: {eventName} not logged: {e.Message}"); }
    }

    static AnalyticsParameter[] ToParameters(object?[] kv)
    {
        var ps = new AnalyticsParameter[kv.Length / 2];
        for (int i = 0; i < ps.Length; i++)
        {
            string name = Convert.ToString(kv[2 * i], System.Globalization.CultureInfo.InvariantCulture) ?? "";
            ps[i] = kv[2 * i + 1] switch
            {
                int v => AnalyticsParameter.Integer(name, v),
                long v => AnalyticsParameter.Integer(name, v),
                float v => AnalyticsParameter.Float(name, v),
                double v => AnalyticsParameter.Float(name, v),
                null => AnalyticsParameter.Text(name, ""),
                IFormattable f => AnalyticsParameter.Text(name, f.ToString(null, System.Globalization.CultureInfo.InvariantCulture)),
                var o => AnalyticsParameter.Text(name, o.ToString()),
            };
        }
        return ps;
    }

    // ---------------- remote configuration ----------------

    /// <summary>Fetches the remote configuration now (it is applied when it arrives).</summary>
    public static void InitRemoteConfig() => FetchDataAsync();

    /// <summary>Sets the fetch interval and time-out, clears the in-service defaults, fetches and activates, then loads.</summary>
    public static void FetchDataAsync()
    {
        var s = _service;
        if (s == null) return;
        try
        {
            s.SetFetchSettings(FETCH_MIN_INTERVAL_MS, FETCH_TIMEOUT_MS);
            s.SetDefaults(NoDefaults);
            s.FetchAndActivate(_ => LoadRemoteConfig());
        }
        catch (Exception e)
        {
            Mox.Engine.Log.Warn($"remote configuration: the fetch could not start: {e.Message}");
        }
    }

    /// <summary>
    /// Builds a configuration from every value the service knows and makes it <see cref="MoxRemoteConfig.CONFIG"/>
    /// (an empty set changes nothing), then calls the game's hook.
    /// </summary>
    public static void LoadRemoteConfig()
    {
        var s = _service;
        if (s == null) return;
        Dictionary<string, string> map;
        try
        {
            var keys = s.keys;
            if (keys == null) return;
            map = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
            foreach (var k in keys) map[k] = s.GetValue(k) ?? "";
        }
        catch (Exception e)
        {
            Mox.Engine.Log.Warn($"remote configuration: the service's values could not be read ({e.Message}); nothing changes");
            return;
        }
        if (map.Count > 0) MoxRemoteConfig.ApplyRemoteValues(map);
        Listeners.InvokeEach(onRemoteConfigLoaded, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("remote configuration listener", Faults.Where(l), "the others still hear it", e));
    }

    static MoxFirebaseManager() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Forgets the service and the listeners; runs by itself each time an engine is built.</summary>
    public static void Reset()
    {
        _service = null;
        isInitialized = false;
        onInitSuccess = null;
        onRemoteConfigLoaded = null;
    }
}
