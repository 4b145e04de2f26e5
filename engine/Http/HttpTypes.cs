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

    /// <summary>The HTTP method ("GET", "POST" …).</summary>
    public string method = "GET";
    /// <summary>The absolute address.</summary>
    public string url;
    /// <summary>The headers sent, in order.</summary>
    public readonly List<KeyValuePair<string, string>> headers = new();
    /// <summary>The body sent; null for none.</summary>
    public byte[]? body;
    /// <summary>The body's content type; null for none.</summary>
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

    /// <summary>A request of that method to the address, with no body.</summary>
    public HttpRequest(string method, string url)
    {
        this.method = method ?? "GET";
        this.url = url ?? "";
    }

    /// <summary>
    /// Sets a header, replacing one of the same name (case-insensitive); answers the request for chaining.
    /// </summary>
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

    /// <summary>The value of the header (case-insensitive), or null.</summary>
    public string? GetHeader(string name)
    {
        for (int i = 0; i < headers.Count; i++)
            if (string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) return headers[i].Value;
        return null;
    }

    /// <summary>The body as UTF-8 text (empty without a body), for logs and tests.</summary>
    public string bodyText => body == null ? "" : Encoding.UTF8.GetString(body);

    /// <summary>A GET of the address.</summary>
    public static HttpRequest Get(string url) => new("GET", url);

    /// <summary>A POST of the text (UTF-8) with that content type.</summary>
    public static HttpRequest Post(string url, string text, string contentType = "text/plain; charset=utf-8") =>
        new("POST", url) { body = Encoding.UTF8.GetBytes(text ?? ""), contentType = contentType };

    /// <summary>A POST of the form, url-encoded.</summary>
    public static HttpRequest Post(string url, WebForm form) =>
        new("POST", url) { body = form.ToBytes(), contentType = WebForm.ContentType };

    /// <inheritdoc/>
    public override string ToString() => method + " " + url;
}

/// <summary>
/// An answer, delivered on the main thread. <see cref="success"/> is true only for a 2xx status (and, for
/// pictures, a picture that decoded). A failure never throws: it carries its reason in <see cref="error"/>.
/// </summary>
public sealed class HttpResponse
{
    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>The address asked.</summary>
    public readonly string url;
    /// <summary>HTTP status code; 0 when no usable answer came (network failure, time-out, abort, bad address, refused redirect, answer over the cap).</summary>
    public readonly int status;
    /// <summary>The status was 2xx (and, for a picture, it decoded).</summary>
    public readonly bool success;
    /// <summary>Why it failed; empty on success.</summary>
    public readonly string error;
    /// <summary>The body's bytes; empty without an answer.</summary>
    public readonly byte[] bytes;
    /// <summary>The body as UTF-8 text; "" without an answer.</summary>
    public readonly string text;
    /// <summary>The decoded picture when one was asked for and it decoded; null otherwise.</summary>
    public readonly Sprite? picture;
    /// <summary>No answer came in time.</summary>
    public readonly bool timedOut;
    /// <summary>The request was aborted by its caller.</summary>
    public readonly bool aborted;
    /// <summary>Response headers by lower-case name (empty when there was no answer).</summary>
    public readonly IReadOnlyDictionary<string, string> headers;

    /// <summary>An answer as the client built it; <paramref name="status"/> 0 means none came.</summary>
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

    /// <inheritdoc/>
    public override string ToString() => success ? $"{status} {url}" : $"{status} {url}: {error}";
}

/// <summary>A web form: fields in the order added, sent url-encoded.</summary>
public sealed class WebForm
{
    /// <summary>The content type forms are sent with.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";
    readonly List<KeyValuePair<string, string>> _fields = new();

    /// <summary>The number of fields.</summary>
    public int Count => _fields.Count;
    /// <summary>The fields, in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    /// <summary>Adds a field (null becomes ""); answers the form for chaining.</summary>
    public WebForm Add(string key, string? value)
    {
        _fields.Add(new(key ?? "", value ?? ""));
        return this;
    }

    /// <summary>Adds a number field in invariant digits; answers the form for chaining.</summary>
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

    /// <summary>The form url-encoded, as UTF-8 bytes.</summary>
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
    /// <summary>The request sent.</summary>
    public readonly HttpRequest request;
    Action<HttpResponse>? _callback;
    volatile bool _abortRequested;
    internal CancellationTokenSource? cancel;

    /// <summary>The answer once it arrived; null before, or when aborted.</summary>
    public HttpResponse? response { get; private set; }
    /// <summary>The answer arrived (or the request was aborted).</summary>
    public bool isDone { get; private set; }
    /// <inheritdoc/>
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
