using Mox.Engine;
using Mox.Engine.Http;

namespace Mox.Sdk.Services.Connectivity;

/// <summary>What a connectivity check found.</summary>
public enum ConnectionResult
{
    /// <summary>At least one of the sites answered.</summary>
    Working = 0,
    /// <summary>No network available at all.</summary>
    NetorkCardDisabled = 1,
    /// <summary>The network is up but none of the sites answered.</summary>
    CannotReachWebsite = 2,
}

/// <summary>
/// Answers whether the internet can be reached: no network at all answers at once; otherwise every address in
/// <see cref="websitesToPing"/> is probed with a GET at the same time and the first probe that succeeds settles
/// the answer. Answers arrive on the main thread, exactly once per check. A success proves the connection for
/// every check still waiting, so those are answered <see cref="ConnectionResult.Working"/> too and every probe
/// still running is stopped.
/// </summary>
public sealed class MoxNetworkManager : Behaviour
{
    /// <summary>The probe addresses used unless the setting says otherwise: two public HTTPS home pages.</summary>
    public static readonly string[] DEFAULT_WEBSITES = { "https://www.google.com", "https://www.cloudflare.com" };
    /// <summary>Seconds a probe may take before it counts as failed.</summary>
    public const float DEFAULT_PROBE_TIMEOUT = 10f;

    static MoxNetworkManager? _instance;
    /// <summary>The manager registered itself, without searching the scene; null when there is none.</summary>
    public static MoxNetworkManager? instance => _instance;

    /// <summary>The addresses a check probes, all at once; any one answering proves the connection.</summary>
    public List<string> websitesToPing = new(DEFAULT_WEBSITES);
    /// <summary>Seconds each address may take to answer.</summary>
    public float probeTimeoutSeconds = DEFAULT_PROBE_TIMEOUT;
    /// <summary>Probes of the latest check still outstanding.</summary>
    public int availableServers;

    IHttp? _http;
    readonly List<HttpOperation> _running = new();
    readonly List<Check> _waiting = new();

    sealed class Check
    {
        public Action<ConnectionResult>? complete;
        public int outstanding;
    }

    /// <summary>The manager of the game, found in the scene when not yet known; null when there is none.</summary>
    public static MoxNetworkManager? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxNetworkManager>();
            return _instance;
        }
    }

    /// <summary>The manager, made (persistent) when there is none.</summary>
    public static MoxNetworkManager Ensure() =>
        Instance ?? new GameObject("MoxNetworkManager").AddComponent<MoxNetworkManager>();

    /// <summary>The HTTP client it probes with (the process's one unless set).</summary>
    public IHttp http
    {
        get => _http ?? HttpService.current;
        set => _http = value;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref _instance, this)) return;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        StopProbes();
        _waiting.Clear();
    }

    /// <summary>Probes are in flight.</summary>
    public int runningProbes => _running.Count;

    /// <summary>
    /// Probes every site at once and calls back once on the main thread with what it found: no network, a site
    /// answered, or none did.
    /// </summary>
    public void CheckConnection(Action<ConnectionResult>? completeMethod)
    {
        var net = http;
        if (!net.networkAvailable)
        {
            Answer(completeMethod, ConnectionResult.NetorkCardDisabled);
            return;
        }
        int count = 0;
        for (int i = 0; i < websitesToPing.Count; i++) if (!string.IsNullOrWhiteSpace(websitesToPing[i])) count++;
        availableServers = count;
        if (count == 0)
        {
            // Nothing to probe can never prove a connection.
            Log.Warn("network check: no addresses to probe");
            Answer(completeMethod, ConnectionResult.CannotReachWebsite);
            return;
        }
        var check = new Check { complete = completeMethod, outstanding = count };
        _waiting.Add(check);
        for (int i = 0; i < websitesToPing.Count; i++)
        {
            var url = websitesToPing[i];
            if (string.IsNullOrWhiteSpace(url)) continue;
            HttpOperation? op = null;
            op = net.Get(url, r => OnProbe(check, op, r), probeTimeoutSeconds);
            if (!op.isDone) _running.Add(op);
        }
    }

    void OnProbe(Check check, HttpOperation? op, HttpResponse r)
    {
        if (op != null) _running.Remove(op);
        if (!_waiting.Contains(check)) return;
        if (r.success)
        {
            // The connection works: every waiting check gets that answer, and no probe needs to finish.
            StopProbes();
            var all = _waiting.ToArray();
            _waiting.Clear();
            availableServers = 0;
            foreach (var c in all) Answer(c.complete, ConnectionResult.Working);
            return;
        }
        check.outstanding--;
        availableServers = check.outstanding;
        if (check.outstanding > 0) return;
        _waiting.Remove(check);
        Answer(check.complete, ConnectionResult.CannotReachWebsite);
    }

    void StopProbes()
    {
        var ops = _running.ToArray();
        _running.Clear();
        foreach (var o in ops) o.Abort();
    }

    static void Answer(Action<ConnectionResult>? complete, ConnectionResult result)
    {
        Listeners.InvokeEach(complete, result, static (l, r) => l(r), static (l, _, e) => Faults.Report("network check listener", Faults.Where(l), "the others still hear it", e));
    }

    static MoxNetworkManager() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Forgets the instance; runs by itself each time an engine is built.</summary>
    public static void Reset() => _instance = null;
}
