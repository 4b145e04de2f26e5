using System.Net;
using System.Net.NetworkInformation;
using System.Text;
using NetHttp = System.Net.Http;

namespace Mox.Engine.Http;

/// <summary>
/// The desktop HTTP client. Each request runs on a worker task; its answer is posted to the main thread.
/// Time-outs cover the whole exchange, body included. Answers larger than <see cref="maxResponseBytes"/>
/// (or the request's own smaller cap) fail instead of filling memory. Redirects are followed here, at most
/// <see cref="MaxRedirects"/> hops, each one to an address that keeps <see cref="WebAddress"/>'s rule; a request
/// with a body is redirected within its own origin only, and the Authorization and Cookie headers never leave it.
/// </summary>
public sealed class HttpClientService : IHttp, IDisposable
{
    /// <summary>Redirect hops followed before a request fails.</summary>
    public const int MaxRedirects = 5;

    readonly NetHttp.HttpClient _client;
    /// <summary>The most bytes of one answer (after decompression) any request accepts.</summary>
    public long maxResponseBytes = 32L << 20;

    /// <summary>A client over the handler given (tests record the wire with one); its own redirect following is turned off.</summary>
    public HttpClientService(NetHttp.HttpMessageHandler? handler = null)
    {
        handler ??= new NetHttp.SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        NoAutoRedirect(handler);
        _client = new NetHttp.HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Tarsiel/1.0");
    }

    /// <summary>Redirects are followed by this client, hop by hop, never by the handler underneath.</summary>
    static void NoAutoRedirect(NetHttp.HttpMessageHandler? handler)
    {
        for (var h = handler; h != null; h = (h as NetHttp.DelegatingHandler)?.InnerHandler)
        {
            if (h is NetHttp.SocketsHttpHandler sockets) sockets.AllowAutoRedirect = false;
            else if (h is NetHttp.HttpClientHandler client) client.AllowAutoRedirect = false;
        }
    }

    /// <inheritdoc/>
    public bool networkAvailable
    {
        get
        {
            // When the platform can't tell, the answer is true, so a failed query doesn't look
            // like being offline. Send doesn't consult this property.
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (Exception) { return true; }
        }
    }

    /// <summary>
    /// The worker's private copy of a request: the caller may change or reuse the HttpRequest as
    /// soon as Send returns.
    /// </summary>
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
            // Posted like a real answer, so that a bad request also reports through the operation
            // and callback.
            MainThread.Post(() => op.Complete(failure));
            return op;
        }
        var cts = new CancellationTokenSource();
        // Must be set before the task starts: the worker clears it when finished, and a later
        // assignment could put back a disposed source.
        op.cancel = cts;
        var post = MainThread.Capture();
        _ = Task.Run(() => RunAsync(op, snap, cts, post));
        return op;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address, the only kind sent.</summary>
    internal static bool TryWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Returns null with the reason in invalid, or a snapshot with invalid left null.
    /// </summary>
    Snapshot? TakeSnapshot(HttpRequest r, out string? invalid)
    {
        invalid = null;
        if (!TryWebAddress(r.url, out var uri))
        {
            invalid = $"invalid address '{r.url}'";
            return null;
        }
        NetHttp.HttpMethod method;
        // An empty method means GET and "post" becomes POST; a name that isn't a valid token, such
        // as "GE T", throws FormatException.
        try { method = new NetHttp.HttpMethod(string.IsNullOrEmpty(r.method) ? "GET" : r.method.ToUpperInvariant()); }
        catch (FormatException) { invalid = $"invalid method '{r.method}'"; return null; }
        var headers = r.headers.ToArray();
        foreach (var h in headers)
        {
            // A line break inside a name or value could end the header early and begin another
            // one.
            if (string.IsNullOrWhiteSpace(h.Key) || HasLineBreak(h.Key) || HasLineBreak(h.Value))
            {
                invalid = $"invalid header '{h.Key}'";
                return null;
            }
        }
        if (r.contentType != null && HasLineBreak(r.contentType)) { invalid = "invalid content type"; return null; }
        // The limit can be lowered by a request but not raised: with a 32 MiB client limit, 1000
        // stays 1000, 100 MiB becomes 32 MiB, and 0 gives 32 MiB.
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
            var uri = s.uri;
            var method = s.method;
            var body = s.body;
            NetHttp.HttpResponseMessage resp;
            for (int hop = 0; ; hop++)
            {
                using (var msg = Message(s, method, uri, body, WebAddress.SameOrigin(uri, s.uri)))
                    resp = await _client.SendAsync(msg, NetHttp.HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                if (!IsRedirect(resp.StatusCode) || resp.Headers.Location == null) break;
                var location = resp.Headers.Location;
                int status = (int)resp.StatusCode;
                resp.Dispose();
                string? refused = NextHop(status, uri, location, ref method, ref body, s.uri, out var next);
                if (refused == null && hop + 1 > MaxRedirects) refused = $"too many redirects (more than {MaxRedirects})";
                if (refused != null) throw new RedirectRefused(refused);
                uri = next!;
            }
            using (resp) answer = await Receive(s, resp, linked.Token).ConfigureAwait(false);
        }
        catch (RedirectRefused e)
        {
            answer = HttpResponse.Failure(s.url, e.Message);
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

    sealed class RedirectRefused(string why) : Exception(why);

    static bool IsRedirect(HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    static NetHttp.HttpRequestMessage Message(Snapshot s, NetHttp.HttpMethod method, Uri uri, byte[]? body, bool sameOrigin)
    {
        var msg = new NetHttp.HttpRequestMessage(method, uri);
        msg.Headers.ExpectContinue = false;
        if (body != null)
        {
            msg.Content = new NetHttp.ByteArrayContent(body);
            if (s.contentType != null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", s.contentType);
        }
        foreach (var h in s.headers)
        {
            // Credentials belong to the origin they were written for.
            if (!sameOrigin && (h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Cookie", StringComparison.OrdinalIgnoreCase))) continue;
            if (msg.Headers.TryAddWithoutValidation(h.Key, h.Value)) continue;
            // A content header (Content-Type…): only meaningful with a body.
            if (msg.Content == null) continue;
            msg.Content.Headers.Remove(h.Key);
            msg.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        return msg;
    }

    /// <summary>
    /// Where a redirect leads, or why it is not followed: the hop keeps the address rule, and a request with a
    /// body stays in its first origin (301/302/303 turn it into a GET without the body, 307/308 send it again).
    /// </summary>
    static string? NextHop(int status, Uri from, Uri location, ref NetHttp.HttpMethod method, ref byte[]? body, Uri first, out Uri? next)
    {
        next = null;
        if (!Uri.TryCreate(from, location, out var to)) return "redirect to an invalid address refused";
        if (!WebAddress.IsAllowed(to)) return $"redirect to '{Shorten(to.GetLeftPart(UriPartial.Path))}' refused (https, or http to this machine, only)";
        bool plain = method == NetHttp.HttpMethod.Get || method == NetHttp.HttpMethod.Head;
        if (!plain && !WebAddress.SameOrigin(to, first)) return $"redirect of a {method} to another origin refused";
        if (!plain && status is 301 or 302 or 303)
        {
            method = NetHttp.HttpMethod.Get;
            body = null;
        }
        next = to;
        return null;
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    static async Task<HttpResponse> Receive(Snapshot s, NetHttp.HttpResponseMessage resp, CancellationToken token)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) headers[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) headers[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
        // An answer over the cap is no usable answer: it fails like a lost connection, whatever its status.
        var length = resp.Content.Headers.ContentLength;
        if (length > s.limit) return HttpResponse.Failure(s.url, $"answer too large ({length} bytes, the cap is {s.limit})");
        var bytes = await ReadLimited(resp.Content, s.limit, length, token).ConfigureAwait(false);
        return bytes == null
            ? HttpResponse.Failure(s.url, $"answer too large (over the {s.limit}-byte cap)")
            : HttpAnswers.Build(s.url, (int)resp.StatusCode, bytes, headers, s.picture);
    }

    /// <summary>
    /// Reads the body (decompressed) up to the limit; null past it. The buffer starts at the claimed length (or
    /// small), grows by doubling but never past the limit, and is handed over without a copy when it fits exactly.
    /// </summary>
    internal static async Task<byte[]?> ReadLimited(NetHttp.HttpContent content, long limit, long? claimed, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadLimited(stream, limit, claimed, token).ConfigureAwait(false);
    }

    internal static async Task<byte[]?> ReadLimited(Stream stream, long limit, long? claimed, CancellationToken token)
    {
        limit = Math.Min(limit, Array.MaxLength);
        // A compressed answer's length is not the body's: start from it, but expect it may grow.
        var buffer = new byte[(int)Math.Clamp(claimed ?? 16 * 1024, 0, Math.Min(limit, 1L << 20))];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (used >= limit)
                {
                    // Full at the limit: the answer is too large only if anything more follows.
                    var probe = new byte[1];
                    return await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0 ? buffer : null;
                }
                Array.Resize(ref buffer, NextCapacity(buffer.Length, limit));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(used), token).ConfigureAwait(false);
            if (n == 0) break;
            used += n;
        }
        if (used == buffer.Length) return buffer;
        Array.Resize(ref buffer, used);
        return buffer;
    }

    /// <summary>Twice the capacity (at least 16 KiB), never more than the limit.</summary>
    internal static int NextCapacity(int capacity, long limit) => (int)Math.Min(Math.Max(16L * 1024, 2L * capacity), limit);

    /// <summary>Releases the HTTP client.</summary>
    public void Dispose() => _client.Dispose();
}

/// <summary>Turns raw answer bytes into an <see cref="HttpResponse"/>: text by charset, pictures decoded.</summary>
static class HttpAnswers
{
    /// <summary>
    /// FakeHttp builds its answers here too. A picture is decoded only for a 2xx status, and a
    /// failed decode sets an error, which makes even a 200 unsuccessful.
    /// </summary>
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

    /// <summary>
    /// "/a/cat.png?v=2" gives "cat.png"; a path ending in a slash gives "picture".
    /// </summary>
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
                // Skips the 8 characters of "charset=" and cuts at the next parameter: "text/html;
                // charset=iso-8859-1; x=1" gives "iso-8859-1". An unknown name falls back to
                // UTF-8.
                var name = contentType[(i + 8)..].Trim().Trim('"', '\'');
                int end = name.IndexOfAny([';', ' ']);
                if (end >= 0) name = name[..end];
                try { enc = Encoding.GetEncoding(name); }
                catch (ArgumentException) { enc = Encoding.UTF8; }
            }
        }
        var s = enc.GetString(bytes);
        // GetString keeps a leading byte order mark as a character, which would otherwise sit in
        // front of the text for parsers and comparisons.
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}
