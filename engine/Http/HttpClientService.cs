using System.Net;
using System.Net.NetworkInformation;
using System.Text;
using NetHttp = System.Net.Http;

namespace Mox.Engine.Http;

/// <summary>
/// The desktop HTTP client. Each request runs on a worker task; its answer is posted to the main thread.
/// Time-outs cover the whole exchange, body included. Answers larger than <see cref="maxResponseBytes"/>
/// fail instead of filling memory.
/// </summary>
public sealed class HttpClientService : IHttp, IDisposable
{
    readonly NetHttp.HttpClient _client;
    /// <summary>The largest answer accepted, in bytes, when the request sets no limit of its own.</summary>
    public long maxResponseBytes = 32L << 20;

    /// <summary>A client sending through the handler (the platform's default when null).</summary>
    public HttpClientService(NetHttp.HttpMessageHandler? handler = null)
    {
        handler ??= new NetHttp.SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        _client = new NetHttp.HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Tarsiel/1.0");
    }

    /// <inheritdoc/>
    public bool networkAvailable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (Exception) { return true; }
        }
    }

    sealed class Snapshot
    {
        public NetHttp.HttpMethod method = NetHttp.HttpMethod.Get;
        public Uri uri = null!;
        public string url = "";
        public KeyValuePair<string, string>[] headers = Array.Empty<KeyValuePair<string, string>>();
        public byte[]? body;
        public string? contentType;
        public float timeout;
        public bool picture;
        public long limit;
    }

    /// <inheritdoc/>
    public HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var op = new HttpOperation(request, onDone);
        var snap = TakeSnapshot(request, out string? invalid);
        if (snap == null)
        {
            var failure = HttpResponse.Failure(request.url, invalid ?? "invalid request");
            MainThread.Post(() => op.Complete(failure));
            return op;
        }
        var cts = new CancellationTokenSource();
        op.cancel = cts;
        var post = MainThread.Capture();
        _ = Task.Run(() => RunAsync(op, snap, cts, post));
        return op;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address, the only kind sent.</summary>
    internal static bool TryWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    Snapshot? TakeSnapshot(HttpRequest r, out string? invalid)
    {
        invalid = null;
        if (!TryWebAddress(r.url, out var uri))
        {
            invalid = $"invalid address '{r.url}'";
            return null;
        }
        NetHttp.HttpMethod method;
        try { method = new NetHttp.HttpMethod(string.IsNullOrEmpty(r.method) ? "GET" : r.method.ToUpperInvariant()); }
        catch (FormatException) { invalid = $"invalid method '{r.method}'"; return null; }
        var headers = r.headers.ToArray();
        foreach (var h in headers)
        {
            if (string.IsNullOrWhiteSpace(h.Key) || HasLineBreak(h.Key) || HasLineBreak(h.Value))
            {
                invalid = $"invalid header '{h.Key}'";
                return null;
            }
        }
        if (r.contentType != null && HasLineBreak(r.contentType)) { invalid = "invalid content type"; return null; }
        return new Snapshot
        {
            method = method, uri = uri, url = r.url, headers = headers,
            body = r.body == null ? null : (byte[])r.body.Clone(),
            contentType = r.contentType, timeout = r.timeoutSeconds, picture = r.picture,
            limit = r.maxResponseBytes > 0 ? Math.Min(r.maxResponseBytes, maxResponseBytes) : maxResponseBytes,
        };
    }

    static bool HasLineBreak(string s) => s.AsSpan().IndexOfAny('\r', '\n') >= 0;

    async Task RunAsync(HttpOperation op, Snapshot s, CancellationTokenSource abort, Action<Action> post)
    {
        HttpResponse answer;
        // A week at most: longer (or absurd) values would overflow the timer.
        using var timeout = s.timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(s.timeout, 7 * 86400f))) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
        try
        {
            using var msg = new NetHttp.HttpRequestMessage(s.method, s.uri);
            msg.Headers.ExpectContinue = false;
            if (s.body != null)
            {
                msg.Content = new NetHttp.ByteArrayContent(s.body);
                if (s.contentType != null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", s.contentType);
            }
            foreach (var h in s.headers)
            {
                if (msg.Headers.TryAddWithoutValidation(h.Key, h.Value)) continue;
                // A content header (Content-Type…): only meaningful with a body.
                if (msg.Content == null) continue;
                msg.Content.Headers.Remove(h.Key);
                msg.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            using var resp = await _client.SendAsync(msg, NetHttp.HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
            var length = resp.Content.Headers.ContentLength;
            if (length > s.limit)
                answer = new HttpResponse(s.url, (int)resp.StatusCode, Array.Empty<byte>(), "", $"answer too large ({length} bytes)", null, headers);
            else
            {
                var bytes = await ReadLimited(resp.Content, s.limit, linked.Token).ConfigureAwait(false);
                answer = bytes == null
                    ? new HttpResponse(s.url, (int)resp.StatusCode, Array.Empty<byte>(), "", $"answer too large (over {s.limit} bytes)", null, headers)
                    : HttpAnswers.Build(s.url, (int)resp.StatusCode, bytes, headers, s.picture);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            answer = HttpResponse.Failure(s.url, "Request aborted", aborted: true);
        }
        catch (OperationCanceledException)
        {
            answer = HttpResponse.Failure(s.url, "Request timeout", timedOut: true);
        }
        catch (NetHttp.HttpRequestException e)
        {
            answer = HttpResponse.Failure(s.url, "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e)
        {
            answer = HttpResponse.Failure(s.url, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            op.cancel = null;
            abort.Dispose();
        }
        post(() => op.Complete(answer));
    }

    static async Task<byte[]?> ReadLimited(NetHttp.HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Releases the HTTP client.</summary>
    public void Dispose() => _client.Dispose();
}

/// <summary>Turns raw answer bytes into an <see cref="HttpResponse"/>: text by charset, pictures decoded.</summary>
static class HttpAnswers
{
    public static HttpResponse Build(string url, int status, byte[] bytes, IReadOnlyDictionary<string, string>? headers, bool picture)
    {
        string? contentType = null;
        headers?.TryGetValue("content-type", out contentType);
        string text = picture ? "" : DecodeText(bytes, contentType);
        string error = HttpResponse.StatusError(status);
        Sprite? sprite = null;
        if (picture && error.Length == 0)
        {
            if (!ImageDecoder.TryDecode(bytes, PictureName(url), out sprite, out var why)) error = "picture: " + why;
        }
        return new HttpResponse(url, status, bytes, text, error, sprite, headers);
    }

    static string PictureName(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        var path = q >= 0 ? url[..q] : url;
        int slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        return name.Length == 0 ? "picture" : name;
    }

    public static string DecodeText(byte[] bytes, string? contentType)
    {
        if (bytes.Length == 0) return "";
        Encoding enc = Encoding.UTF8;
        if (contentType != null)
        {
            int i = contentType.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
            if (i >= 0)
            {
                var name = contentType[(i + 8)..].Trim().Trim('"', '\'');
                int end = name.IndexOfAny([';', ' ']);
                if (end >= 0) name = name[..end];
                try { enc = Encoding.GetEncoding(name); }
                catch (ArgumentException) { enc = Encoding.UTF8; }
            }
        }
        var s = enc.GetString(bytes);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}
