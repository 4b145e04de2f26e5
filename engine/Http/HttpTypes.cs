using System.Text;

namespace Mox.Engine.Http;

/// <summary>
/// One request: method, address, headers, body and time-out. Build it with the static helpers or the
/// extension methods of <see cref="IHttp"/>; it is read when sent, so changing it afterwards has no effect.
/// </summary>
public sealed class HttpRequest
{
    /// <summary>Seconds a request may take, answer included, unless it says otherwise.</summary>
    public const float DefaultTimeout = 30f;

    public string method = "GET";
    public string url;
    public readonly List<KeyValuePair<string, string>> headers = new();
    public byte[]? body;
    public string? contentType;
    /// <summary>Seconds before the request fails as timed out; 0 or less waits for ever.</summary>
    public float timeoutSeconds = DefaultTimeout;
    /// <summary>Decode the answer as a picture (PNG or JPEG) into <see cref="HttpResponse.picture"/>.</summary>
    public bool picture;
    /// <summary>
    /// The most answer bytes (decompressed) this request accepts, sized by what the caller expects; 0: the client's
    /// own cap. A bigger answer fails without an answer (status 0), and no buffer grows past the cap.
    /// </summary>
    public long maxResponseBytes;

    public HttpRequest(string method, string url)
    {
        this.method = method ?? "GET";
        this.url = url ?? "";
    }

    public HttpRequest SetHeader(string name, string value)
    {
        for (int i = 0; i < headers.Count; i++)
            if (string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                headers[i] = new(name, value ?? "");
                return this;
            }
        headers.Add(new(name, value ?? ""));
        return this;
    }

    public string? GetHeader(string name)
    {
        for (int i = 0; i < headers.Count; i++)
            if (string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) return headers[i].Value;
        return null;
    }

    /// <summary>The body as UTF-8 text (empty without a body), for logs and tests.</summary>
    public string bodyText => body == null ? "" : Encoding.UTF8.GetString(body);

    public static HttpRequest Get(string url) => new("GET", url);

    public static HttpRequest Post(string url, string text, string contentType = "text/plain; charset=utf-8") =>
        new("POST", url) { body = Encoding.UTF8.GetBytes(text ?? ""), contentType = contentType };

    public static HttpRequest Post(string url, WebForm form) =>
        new("POST", url) { body = form.ToBytes(), contentType = WebForm.ContentType };

    public override string ToString() => method + " " + url;
}

/// <summary>
/// An answer, delivered on the main thread. <see cref="success"/> is true only for a 2xx status (and, for
/// pictures, a picture that decoded). A failure never throws: it carries its reason in <see cref="error"/>.
/// </summary>
public sealed class HttpResponse
{
    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public readonly string url;
    /// <summary>HTTP status code; 0 when no usable answer came (network failure, time-out, abort, bad address, refused redirect, answer over the cap).</summary>
    public readonly int status;
    public readonly bool success;
    /// <summary>Why it failed; empty on success.</summary>
    public readonly string error;
    public readonly byte[] bytes;
    public readonly string text;
    public readonly Sprite? picture;
    public readonly bool timedOut;
    public readonly bool aborted;
    /// <summary>Response headers by lower-case name (empty when there was no answer).</summary>
    public readonly IReadOnlyDictionary<string, string> headers;

    public HttpResponse(string url, int status, byte[] bytes, string text, string error, Sprite? picture = null,
                        IReadOnlyDictionary<string, string>? headers = null, bool timedOut = false, bool aborted = false)
    {
        this.url = url;
        this.status = status;
        this.bytes = bytes;
        this.text = text;
        this.picture = picture;
        this.error = error ?? "";
        this.timedOut = timedOut;
        this.aborted = aborted;
        this.headers = headers ?? NoHeaders;
        success = status >= 200 && status <= 299 && this.error.Length == 0;
    }

    /// <summary>True when the server answered at all (any status), false for network failures and time-outs.</summary>
    public bool answered => status != 0;

    /// <summary>A failure with no answer from the server.</summary>
    public static HttpResponse Failure(string url, string error, bool timedOut = false, bool aborted = false) =>
        new(url, 0, Array.Empty<byte>(), "", error, null, null, timedOut, aborted);

    /// <summary>The reason given for an error status, in the usual status-line form.</summary>
    public static string StatusError(int status) => status >= 200 && status <= 299 ? "" : $"HTTP/1.1 {status} {ReasonPhrase(status)}";

    static string ReasonPhrase(int status) => status switch
    {
        400 => "Bad Request", 401 => "Unauthorized", 403 => "Forbidden", 404 => "Not Found",
        405 => "Method Not Allowed", 408 => "Request Timeout", 429 => "Too Many Requests",
        500 => "Internal Server Error", 502 => "Bad Gateway", 503 => "Service Unavailable", 504 => "Gateway Timeout",
        _ => "Error",
    };

    public override string ToString() => success ? $"{status} {url}" : $"{status} {url}: {error}";
}

/// <summary>A web form: fields in the order added, sent url-encoded.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";
    readonly List<KeyValuePair<string, string>> _fields = new();

    public int Count => _fields.Count;
    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public WebForm Add(string key, string? value)
    {
        _fields.Add(new(key ?? "", value ?? ""));
        return this;
    }

    public WebForm Add(string key, int value) => Add(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The value of the first field with this key, or null.</summary>
    public string? this[string key]
    {
        get
        {
            for (int i = 0; i < _fields.Count; i++) if (_fields[i].Key == key) return _fields[i].Value;
            return null;
        }
    }

    /// <summary>key=value pairs joined by '&amp;', each side percent-encoded as UTF-8.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(_fields[i].Key)).Append('=').Append(Uri.EscapeDataString(_fields[i].Value));
        }
        return sb.ToString();
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(Encode());

    /// <summary>Reads an encoded form back ('+' and %20 both mean a space); malformed escapes are kept as they are.</summary>
    public static WebForm Parse(string encoded)
    {
        var form = new WebForm();
        if (string.IsNullOrEmpty(encoded)) return form;
        foreach (var pair in encoded.Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq];
            string v = eq < 0 ? "" : pair[(eq + 1)..];
            form.Add(Unescape(k), Unescape(v));
        }
        return form;
    }

    static string Unescape(string s)
    {
        s = s.Replace('+', ' ');
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }
}

/// <summary>
/// A request in flight. Yield it from a routine to wait for the answer; the callback given to
/// <see cref="IHttp.Send"/> runs once on the main thread with the answer, unless the request was aborted.
/// </summary>
public sealed class HttpOperation : CustomYield
{
    public readonly HttpRequest request;
    Action<HttpResponse>? _callback;
    volatile bool _abortRequested;
    internal CancellationTokenSource? cancel;

    public HttpResponse? response { get; private set; }
    public bool isDone { get; private set; }
    public override bool keepWaiting => !isDone;

    internal HttpOperation(HttpRequest request, Action<HttpResponse>? callback)
    {
        this.request = request;
        _callback = callback;
    }

    internal bool abortRequested => _abortRequested;

    /// <summary>Stops waiting for the answer: the operation is done with an aborted failure and the callback is not called.</summary>
    public void Abort()
    {
        if (isDone) return;
        _abortRequested = true;
        _callback = null;
        response = HttpResponse.Failure(request.url, "Request aborted", aborted: true);
        isDone = true;
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Main thread only: records the answer and calls back once.</summary>
    internal void Complete(HttpResponse answer)
    {
        if (isDone) return;
        response = answer;
        isDone = true;
        var cb = _callback;
        _callback = null;
        cb?.Invoke(answer);
    }
}
