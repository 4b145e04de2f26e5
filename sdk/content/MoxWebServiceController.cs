using System.Text.Json;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Http;

namespace Mox.Sdk.Content;

/// <summary>How a web-service call ended, as broadcast to its listeners.</summary>
public enum MoxWebServiceStatus
{
    /// <summary>The call succeeded.</summary>
    OK = 1,
    /// <summary>The call could not be made (unknown route or bad arguments).</summary>
    ERROR = 2,
    /// <summary>The server refused the login (HTTP 401 or 403, or a denial in the answer).</summary>
    AUTHORIZATION_EXCEPTION = 100,
    /// <summary>The server failed (HTTP 5xx) or answered with an error document.</summary>
    SERVER_EXCEPTION = 101,
    /// <summary>No answer arrived: no network, a time-out or the controller went away.</summary>
    INTERNET_ERROR = 102
}

/// <summary>An answer with data: an error number (0 = none), a message for the player and the payload.</summary>
public sealed class MoxBaseResponseData
{
    /// <summary>The application's error number; 0 means none.</summary>
    public int error;
    /// <summary>A message for the player.</summary>
    public string msg = "";
    /// <summary>The payload, as text.</summary>
    public string data = "";
}

/// <summary>
/// Sends GET and POST requests to the game's back end by request code, classifies each answer (success,
/// application error, server failure, authorisation failure, network failure), shows the standard error
/// popups and broadcasts every outcome to its listeners as (code, status, payload, raw text) — exactly once
/// per request. The table of codes comes from the API document (<see cref="MoxWebServiceApi"/>). The bearer
/// token goes only to the domain's own origin and only over https (or plain http to a loopback host); a code
/// missing from the table is answered ERROR without sending anything. Any answer, even a failing one, ends a
/// spell of network errors: the network works again.
/// </summary>
public sealed class MoxWebServiceController : Behaviour
{
    /// <summary>The largest API document read, in bytes (an answer's data document may be sixteen times that).</summary>
    public const int MaxDocumentBytes = 256 * 1024;
    /// <summary>The largest answer taken, in bytes (1 MiB, decompressed); a bigger one is a network failure.</summary>
    public const int MaxAnswerBytes = 1 << 20;
    /// <summary>The localisation term of the unstable-connection popup.</summary>
    public const string TERM_UNSTABLE = "50_PopupContents/SYS_UNSTABLE_CONNECTION";
    /// <summary>Seconds a spell of network errors lasts before the lost-internet action runs again.</summary>
    public const double LOST_INTERNET_SECONDS = 300;

    /// <summary>The back end's base address until the API document sets it.</summary>
    public static string domain = "https://api.invalid";
    /// <summary>Time-out of every request, in seconds; a game may set it (back to 16 with each new engine).</summary>
    public static int TIME_OUT = DEFAULT_TIME_OUT;
    const int DEFAULT_TIME_OUT = 16;

    static MoxWebServiceController() => Mox.Engine.Engine.ResetWithEachEngine(static () => TIME_OUT = DEFAULT_TIME_OUT);

    static MoxWebServiceController? _instance;

    /// <summary>The API document read when the controller wakes, when it has text.</summary>
    public string apiData = "";
    /// <summary>The bearer token sent with requests to the back end's own origin; "" sends none.</summary>
    public string token = "";
    /// <summary>
    /// Request codes and their addresses (full, or a path under the domain), from the API document.
    /// </summary>
    public readonly Dictionary<string, string> apiLists = new(StringComparer.Ordinal);
    /// <summary>
    /// When the current spell of network errors began; <see cref="DateTime.MinValue"/> when there is none.
    /// </summary>
    public DateTime lastTimeInternetError = DateTime.MinValue;
    /// <summary>Raised once per request with (code, status, payload, raw text).</summary>
    public event Action<string, MoxWebServiceStatus, string, string>? OnWebServiceResponse;
    /// <summary>
    /// Run when network errors have lasted <see cref="LOST_INTERNET_SECONDS"/>, and when the server refuses the
    /// login.
    /// </summary>
    public Action? onLostInternetSoFar, onLogout;
    /// <summary>Codes whose failures show no popup (the caller handles them).</summary>
    public List<string>? ignoreCodes;

    readonly List<Action<string, MoxWebServiceStatus, string, string>> _listeners = new();
    readonly Dictionary<HttpOperation, string> _inFlight = new();

    /// <summary>
    /// The controller of the game, found in the scene when not yet known; null when there is none.
    /// </summary>
    public static MoxWebServiceController? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxWebServiceController>();
            return _instance;
        }
    }

    /// <summary>
    /// The controller, made (persistent) when there is none, reading the API document when one is given.
    /// </summary>
    public static MoxWebServiceController Ensure(string? apiDocument = null)
    {
        var i = Instance;
        if (i != null) return i;
        var go = new GameObject("MoxWebServiceController");
        var c = go.AddComponent<MoxWebServiceController>();
        if (!string.IsNullOrEmpty(apiDocument)) c.LoadApiList(apiDocument);
        return c;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref _instance, this)) return;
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

    /// <summary>Reads the API document: the domain and the code table. False (logged) when the text is no such document.</summary>
    public bool LoadApiList(string jsonData)
    {
        if (string.IsNullOrEmpty(jsonData) || System.Text.Encoding.UTF8.GetByteCount(jsonData) > MaxDocumentBytes)
        {
            Log.Warn("web service: API document empty or too large");
            return false;
        }
        var api = MoxWebServiceApi.Parse(jsonData, out var error);
        if (api == null)
        {
            Log.Warn($"web service: API document damaged: {error}");
            return false;
        }
        LoadApiList(api);
        return true;
    }

    /// <summary>Takes a table built in code (or read): the domain and the codes. A repeated code is logged and the first kept.</summary>
    public void LoadApiList(MoxWebServiceApi api)
    {
        domain = (api.domain ?? "").TrimEnd('/');
        apiLists.Clear();
        foreach (var a in api.apis)
        {
            if (a == null || string.IsNullOrEmpty(a.key)) continue;
            if (!apiLists.TryAdd(a.key, a.value ?? "")) Log.Warn($"web service: code '{a.key}' appears twice in the API document; the first is kept");
        }
    }

    /// <summary>The table in force, as a document a game can read or change and load again.</summary>
    public MoxWebServiceApi GetApiList()
    {
        var api = new MoxWebServiceApi { domain = domain };
        foreach (var (key, value) in apiLists) api.apis.Add(new MoxWebServiceApiItem { key = key, value = value });
        return api;
    }

    /// <summary>Adds codes whose failures show no popup.</summary>
    public void AddIgnoreCodes(List<string>? list) { if (list != null) (ignoreCodes ??= new List<string>()).AddRange(list); }
    /// <summary>Adds a listener for every outcome.</summary>
    public void AddListener(Action<string, MoxWebServiceStatus, string, string> action) { if (action != null && !_listeners.Contains(action)) _listeners.Add(action); }
    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action<string, MoxWebServiceStatus, string, string> action) => _listeners.Remove(action);
    /// <summary>Sets the bearer token; null clears it.</summary>
    public void SetToken(string? tk) => token = tk ?? "";

    /// <summary>Starts a spell of network errors now.</summary>
    public void SetLastTimeInternetError() => lastTimeInternetError = MoxClock.Now;
    /// <summary>Ends the spell of network errors.</summary>
    public void ResetLastTimeInternetError() => lastTimeInternetError = DateTime.MinValue;

    /// <summary>True once per 300 seconds of a spell of network errors (running <see cref="onLostInternetSoFar"/>); the first error starts the spell.</summary>
    public bool CheckLostInternetSoFar()
    {
        bool lost = CheckLostInternetSpell();
        s_listenerFaults.ReportAll();
        return lost;
    }

    bool CheckLostInternetSpell()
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
            Safe(onLostInternetSoFar);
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

    /// <summary>
    /// Sends a GET to the code's address with <paramref name="reqData"/> appended (a query); with
    /// <paramref name="isData"/> the answer is read as an error, message and payload document. Null, with an ERROR
    /// broadcast, for an unknown code.
    /// </summary>
    public HttpOperation? SendGetRequest(string code, string reqData, bool isData)
    {
        var address = AddressOf(code);
        if (address == null) return Unknown(code);
        return Send(code, new HttpRequest("GET", address + (reqData ?? "")), isData);
    }

    /// <summary>
    /// Sends the form as a POST to the code's address; with <paramref name="isData"/> the answer is read as an error,
    /// message and payload document. Null, with an ERROR broadcast, for an unknown code.
    /// </summary>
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
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && Uri.TryCreate(domainAddress, UriKind.Absolute, out var d)
            && Mox.Engine.Http.WebAddress.SameOrigin(u, d) && Mox.Engine.Http.WebAddress.IsAllowed(u);
    }

    /// <summary>The status of an answer's text, before any HTTP status is considered (<see cref="CheckResponse"/>).</summary>
    public MoxWebServiceStatus CheckError(string? response) => CheckResponse(response);

    /// <summary>
    /// The rule under <see cref="CheckError"/>: empty text or a web page fails, the denial text denies, and a
    /// {"Message":"…"} opening decides by its value: any "Success" among them is OK, only others fail. Other text is OK.
    /// </summary>
    public static MoxWebServiceStatus CheckResponse(string? response)
    {
        if (MoxCommon.CheckResponseError(response)) return MoxWebServiceStatus.SERVER_EXCEPTION;
        if (response!.Contains("uthorization has been denied for this request", StringComparison.Ordinal)) return MoxWebServiceStatus.AUTHORIZATION_EXCEPTION;
        const string open = "{\"Message\":\"";
        int i = response.IndexOf(open, StringComparison.Ordinal);
        if (i < 0) return MoxWebServiceStatus.OK;
        for (; i >= 0; i = response.IndexOf(open, i + open.Length, StringComparison.Ordinal))
            if (string.CompareOrdinal(response, i + open.Length, "Success\"", 0, 8) == 0) return MoxWebServiceStatus.OK;
        return MoxWebServiceStatus.SERVER_EXCEPTION;
    }

    /// <summary>The status of a whole answer: 401/403 deny, 429 (rate limited) and 5xx fail, then the text decides.</summary>
    public static MoxWebServiceStatus Classify(int httpStatus, string? text)
    {
        if (httpStatus is 401 or 403) return MoxWebServiceStatus.AUTHORIZATION_EXCEPTION;
        if (httpStatus >= 500 || httpStatus == 429) return MoxWebServiceStatus.SERVER_EXCEPTION;
        return CheckResponse(text);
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
                Safe(onLogout);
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
        ResetLastTimeInternetError();   // an answer came, so the network works: the spell of errors is over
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
        if (!CheckLostInternetSpell() && !Ignored(code))
            MoxContentPopup.Show("NOTIFICATION", Mox.Engine.Platform.PlatformServices.localization.Translate(TERM_UNSTABLE));
        Broadcast(code, MoxWebServiceStatus.INTERNET_ERROR, "", "");
    }

    bool Ignored(string code) => ignoreCodes != null && ignoreCodes.Contains(code);

    static void HideLoading() => MoxLayerController.Instance?.HideLoading();

    static readonly MoxListenerFaults s_listenerFaults = new("web service listener");

    /// <summary>Every listener hears the outcome once; failures go to the fault policy after the rest have heard it.</summary>
    void Broadcast(string code, MoxWebServiceStatus status, string payload, string raw)
    {
        var outcome = (code, status, payload, raw);
        Listeners.InvokeEach(OnWebServiceResponse, outcome, CallListener, ListenerFailed);
        Listeners.InvokeEach(_listeners, outcome, CallListener, ListenerFailed);
        s_listenerFaults.ReportAll();
    }

    static void CallListener(Action<string, MoxWebServiceStatus, string, string> h, (string code, MoxWebServiceStatus status, string payload, string raw) o) =>
        h(o.code, o.status, o.payload, o.raw);

    static void ListenerFailed(Action<string, MoxWebServiceStatus, string, string> h, (string code, MoxWebServiceStatus status, string payload, string raw) o, Exception e) =>
        s_listenerFaults.Add(h, e);

    /// <summary>Runs a callback of the controller; a failure is reported with the outcome's broadcast, which still happens.</summary>
    static void Safe(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { s_listenerFaults.Add(a!, e); }
    }
}
