using System.Text.Json;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Http;

namespace Mox.Sdk.Content;

public enum MoxWebServiceStatus { OK = 1, ERROR = 2, AUTHORIZATION_EXCEPTION = 100, SERVER_EXCEPTION = 101, INTERNET_ERROR = 102 }

/// <summary>An answer with data: an error number (0 = none), a message for the player and the payload.</summary>
public sealed class MoxBaseResponseData
{
    public int error;
    public string msg = "";
    public string data = "";
}

/// <summary>
/// Sends GET and POST requests to the game's back end by request code, classifies each answer (success,
/// application error, server failure, authorisation failure, network failure), shows the standard error
/// popups and broadcasts every outcome to its listeners as (code, status, payload, raw text) — exactly once
/// per request. The table of codes comes from the API document. The bearer token goes only to the domain's
/// own origin and only over https (or plain http to a loopback host); a code missing from the table is
/// answered ERROR without sending anything.
/// </summary>
public sealed class MoxWebServiceController : Behaviour
{
    public const int MaxDocumentBytes = 256 * 1024;
    /// <summary>The largest answer taken, in bytes (1 MiB, decompressed); a bigger one is a network failure.</summary>
    public const int MaxAnswerBytes = 1 << 20;
    public const string TERM_UNSTABLE = "50_PopupContents/SYS_UNSTABLE_CONNECTION";
    public const double LOST_INTERNET_SECONDS = 300;

    /// <summary>The back end's base address until the API document sets it.</summary>
    public static string domain = "https://api.invalid";
    public static int TIME_OUT { get; internal set; } = 16;

    static MoxWebServiceController? _instance;

    /// <summary>The API document read when the controller wakes, when it has text.</summary>
    public string apiData = "";
    public string token = "";
    public readonly Dictionary<string, string> apiLists = new(StringComparer.Ordinal);
    public DateTime lastTimeInternetError = DateTime.MinValue;
    public event Action<string, MoxWebServiceStatus, string, string>? OnWebServiceResponse;
    public Action? onLostInternetSoFar, onLogout;
    public List<string>? ignoreCodes;

    readonly List<Action<string, MoxWebServiceStatus, string, string>> _listeners = new();
    readonly Dictionary<HttpOperation, string> _inFlight = new();

    public static MoxWebServiceController? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxWebServiceController>();
            return _instance;
        }
    }

    public static MoxWebServiceController Ensure(string? apiDocument = null)
    {
        var i = Instance;
        if (i != null) return i;
        var go = new GameObject("MoxWebServiceController");
        var c = go.AddComponent<MoxWebServiceController>();
        if (!string.IsNullOrEmpty(apiDocument)) c.LoadApiList(apiDocument);
        return c;
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.gameObject.alive)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        if (!string.IsNullOrEmpty(apiData)) LoadApiList(apiData);
    }

    /// <summary>Requests still on their way end as network failures, so each still gets its one broadcast.</summary>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        var pending = new List<KeyValuePair<HttpOperation, string>>(_inFlight);
        _inFlight.Clear();
        foreach (var (op, code) in pending)
        {
            op.Abort();
            Broadcast(code, MoxWebServiceStatus.INTERNET_ERROR, "", "");
        }
    }

    /// <summary>Reads the API document: the domain and the code table. A repeated code is logged and the first kept.</summary>
    public bool LoadApiList(string jsonData)
    {
        if (string.IsNullOrEmpty(jsonData) || System.Text.Encoding.UTF8.GetByteCount(jsonData) > MaxDocumentBytes)
        {
            Log.Warn("web service: API document empty or too large");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(jsonData, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Warn("web service: API document is not an object"); return false; }
            if (root.TryGetProperty("domain", out var d) && d.ValueKind == JsonValueKind.String) domain = (d.GetString() ?? "").TrimEnd('/');
            apiLists.Clear();
            if (root.TryGetProperty("apis", out var apis) && apis.ValueKind == JsonValueKind.Array)
                foreach (var a in apis.EnumerateArray())
                {
                    if (a.ValueKind != JsonValueKind.Object) continue;
                    string key = a.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
                    string value = a.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                    if (key.Length == 0) continue;
                    if (!apiLists.TryAdd(key, value)) Log.Warn($"web service: code '{key}' appears twice in the API document; the first is kept");
                }
            return true;
        }
        catch (JsonException e)
        {
            Log.Warn($"web service: API document damaged: {e.Message}");
            return false;
        }
    }

    public void AddIgnoreCodes(List<string>? list) { if (list != null) (ignoreCodes ??= new List<string>()).AddRange(list); }
    public void AddListener(Action<string, MoxWebServiceStatus, string, string> action) { if (action != null && !_listeners.Contains(action)) _listeners.Add(action); }
    public void RemoveListener(Action<string, MoxWebServiceStatus, string, string> action) => _listeners.Remove(action);
    public void SetToken(string? tk) => token = tk ?? "";

    public void SetLastTimeInternetError() => lastTimeInternetError = MoxClock.Now;
    public void ResetLastTimeInternetError() => lastTimeInternetError = DateTime.MinValue;

    /// <summary>True once per 300 seconds of a spell of network errors (running <see cref="onLostInternetSoFar"/>); the first error starts the spell.</summary>
    public bool CheckLostInternetSoFar()
    {
        var now = MoxClock.Now;
        if (lastTimeInternetError == DateTime.MinValue)
        {
            lastTimeInternetError = now;
            return false;
        }
        if ((now - lastTimeInternetError).TotalSeconds > LOST_INTERNET_SECONDS)
        {
            lastTimeInternetError = now;
            Safe(onLostInternetSoFar, "lost-internet");
            return true;
        }
        return false;
    }

    /// <summary>The address of a code: its table entry, with the domain in front of a path. Null for a code the table lacks.</summary>
    public string? AddressOf(string code)
    {
        if (code == null || !apiLists.TryGetValue(code, out var value)) return null;
        if (value.StartsWith("http", StringComparison.Ordinal)) return value;
        return domain + value;
    }

    public HttpOperation? SendGetRequest(string code, string reqData, bool isData)
    {
        var address = AddressOf(code);
        if (address == null) return Unknown(code);
        return Send(code, new HttpRequest("GET", address + (reqData ?? "")), isData);
    }

    public HttpOperation? SendPostRequest(string code, WebForm data, bool isData)
    {
        var address = AddressOf(code);
        if (address == null) return Unknown(code);
        return Send(code, HttpRequest.Post(address, data ?? new WebForm()), isData);
    }

    HttpOperation? Unknown(string code)
    {
        Log.Warn($"web service: no address for code '{code}'; nothing sent");
        Broadcast(code ?? "", MoxWebServiceStatus.ERROR, "", "");
        return null;
    }

    HttpOperation Send(string code, HttpRequest request, bool isData)
    {
        request.timeoutSeconds = TIME_OUT;
        request.maxResponseBytes = MaxAnswerBytes;
        request.SetHeader("Expect", "");
        if (!string.IsNullOrEmpty(token) && MayCarryToken(request.url, domain)) request.SetHeader("Authorization", token);
        HttpOperation? op = null;
        op = HttpService.current.Send(request, r =>
        {
            if (op != null) _inFlight.Remove(op);
            if (r.answered) HandleResponse(code, r, isData);
            else HandleNetworkError(code);
        });
        if (!op.isDone) _inFlight[op] = code;
        return op;
    }

    /// <summary>The token goes to the domain's own origin (scheme, host and port) only, over https or to a loopback host.</summary>
    public static bool MayCarryToken(string url, string domainAddress)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(domainAddress, UriKind.Absolute, out var d)) return false;
        if (!string.Equals(u.Scheme, d.Scheme, StringComparison.OrdinalIgnoreCase) || !string.Equals(u.Host, d.Host, StringComparison.OrdinalIgnoreCase) || u.Port != d.Port) return false;
        return u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback);
    }

    /// <summary>The status of an answer's text, before any HTTP status is considered.</summary>
    public static MoxWebServiceStatus CheckError(string? response)
    {
        if (MoxCommon.CheckResponseError(response)) return MoxWebServiceStatus.SERVER_EXCEPTION;
        if (response!.Contains("uthorization has been denied for this request", StringComparison.Ordinal)) return MoxWebServiceStatus.AUTHORIZATION_EXCEPTION;
        const string open = "{\"Message\":\"";
        int i = response.IndexOf(open, StringComparison.Ordinal);
        if (i >= 0) return string.CompareOrdinal(response, i + open.Length, "Success\"", 0, 8) == 0 ? MoxWebServiceStatus.OK : MoxWebServiceStatus.SERVER_EXCEPTION;
        return MoxWebServiceStatus.OK;
    }

    /// <summary>The status of a whole answer: 401/403 deny, 5xx fail, then the text decides.</summary>
    public static MoxWebServiceStatus Classify(int httpStatus, string? text)
    {
        if (httpStatus is 401 or 403) return MoxWebServiceStatus.AUTHORIZATION_EXCEPTION;
        if (httpStatus >= 500) return MoxWebServiceStatus.SERVER_EXCEPTION;
        return CheckError(text);
    }

    void HandleResponse(string code, HttpResponse r, bool isData)
    {
        string text = r.text ?? "";
        var status = Classify(r.status, text);
        string payload = "";
        switch (status)
        {
            case MoxWebServiceStatus.SERVER_EXCEPTION:
                HideLoading();
                break;
            case MoxWebServiceStatus.AUTHORIZATION_EXCEPTION:
                HideLoading();
                Safe(onLogout, "logout");
                break;
            default:
                if (!isData) { payload = text; break; }
                var data = ParseData(text);
                if (data == null) { status = MoxWebServiceStatus.ERROR; payload = text; break; }
                if (data.error == 0) { payload = data.data; break; }
                status = MoxWebServiceStatus.ERROR;
                HideLoading();
                if (!Ignored(code)) MoxContentPopup.Show("ERROR", data.msg);
                break;
        }
        ResetLastTimeInternetError();   // an answer came, so the network is back
        Broadcast(code, status, payload, text);
    }

    static MoxBaseResponseData? ParseData(string text)
    {
        if (text.Length > MaxDocumentBytes * 16) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            var d = new MoxBaseResponseData();
            if (o.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) d.error = n;
            if (o.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String) d.msg = m.GetString() ?? "";
            if (o.TryGetProperty("data", out var p))
                d.data = p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : p.ValueKind == JsonValueKind.Null ? "" : p.GetRawText();
            return d;
        }
        catch (JsonException) { return null; }
    }

    void HandleNetworkError(string code)
    {
        HideLoading();
        if (!CheckLostInternetSoFar() && !Ignored(code))
            MoxContentPopup.Show("NOTIFICATION", Mox.Engine.Platform.PlatformServices.localization.Translate(TERM_UNSTABLE));
        Broadcast(code, MoxWebServiceStatus.INTERNET_ERROR, "", "");
    }

    bool Ignored(string code) => ignoreCodes != null && ignoreCodes.Contains(code);

    static void HideLoading() => MoxLayerController.Instance?.HideLoading();

    /// <summary>Every listener hears the outcome once; one that throws is logged and the rest still hear it.</summary>
    void Broadcast(string code, MoxWebServiceStatus status, string payload, string raw)
    {
        var outcome = (code, status, payload, raw);
        Listeners.InvokeEach(OnWebServiceResponse, outcome, CallListener, ListenerFailed);
        Listeners.InvokeEach(_listeners, outcome, CallListener, ListenerFailed);
    }

    static void CallListener(Action<string, MoxWebServiceStatus, string, string> h, (string code, MoxWebServiceStatus status, string payload, string raw) o) =>
        h(o.code, o.status, o.payload, o.raw);

    static void ListenerFailed(Action<string, MoxWebServiceStatus, string, string> h, (string code, MoxWebServiceStatus status, string payload, string raw) o, Exception e) =>
        Log.Error($"web service listener failed on '{o.code}': {e}");

    static void Safe(Action? a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error($"web service {what} callback failed: {e}"); }
    }
}
