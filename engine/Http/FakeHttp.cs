using System.Text;

namespace Mox.Engine.Http;

/// <summary>
/// A scriptable HTTP client for tests: answers come from a table of address → reply and are posted to the
/// main thread like real ones (so they arrive when the frame drains). Every request is recorded. Addresses
/// not in the table fail as unreachable; with <see cref="networkAvailable"/> off every request fails.
/// </summary>
public sealed class FakeHttp : IHttp
{
    sealed class Reply
    {
        public int status;
        public byte[] bytes = Array.Empty<byte>();
        public Dictionary<string, string>? headers;
        public string? failure;
        public bool timeout, hold;
    }

    readonly Dictionary<string, Reply> _table = new(StringComparer.Ordinal);
    readonly List<(HttpOperation op, Reply reply)> _held = new();

    /// <summary>Every request sent, in order.</summary>
    public readonly List<HttpRequest> requests = new();
    /// <inheritdoc/>
    public bool networkAvailable { get; set; } = true;

    /// <summary>Answers the address with a status and a text body.</summary>
    public FakeHttp Answer(string url, string text, int status = 200, string contentType = "text/plain; charset=utf-8")
    {
        return Set(url, new Reply
        {
            status = status, bytes = Encoding.UTF8.GetBytes(text ?? ""),
            headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["content-type"] = contentType },
        });
    }

    /// <summary>Answers the address with raw bytes (pictures).</summary>
    public FakeHttp AnswerBytes(string url, byte[] bytes, int status = 200, string contentType = "application/octet-stream")
    {
        return Set(url, new Reply
        {
            status = status, bytes = bytes,
            headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["content-type"] = contentType },
        });
    }

    /// <summary>The address fails without an answer (a network error).</summary>
    public FakeHttp Fail(string url, string error = "Cannot connect to destination host")
    {
        return Set(url, new Reply { failure = error });
    }

    /// <summary>The address fails as timed out.</summary>
    public FakeHttp TimeOut(string url)
    {
        return Set(url, new Reply { timeout = true });
    }

    /// <summary>Scripting an address again keeps it held if it was.</summary>
    FakeHttp Set(string url, Reply reply)
    {
        if (_table.TryGetValue(url, out var old)) reply.hold = old.hold;
        _table[url] = reply;
        return this;
    }

    /// <summary>Requests to the address wait until <see cref="Release"/> (then answer as scripted since).</summary>
    public FakeHttp Hold(string url)
    {
        if (_table.TryGetValue(url, out var r)) r.hold = true;
        else _table[url] = new Reply { hold = true, failure = "Cannot connect to destination host" };
        return this;
    }

    /// <summary>Lets held requests to the address go; they answer at the next drain. Answers how many were released.</summary>
    public int Release(string url)
    {
        if (_table.TryGetValue(url, out var r)) r.hold = false;
        int n = 0;
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var (op, _) = _held[i];
            if (op.request.url != url) continue;
            _held.RemoveAt(i);
            if (op.isDone) continue;
            Deliver(op, r ?? new Reply { failure = "Cannot connect to destination host" });
            n++;
        }
        return n;
    }

    /// <summary>Requests held back, waiting to be answered.</summary>
    public int heldCount => _held.Count;

    /// <summary>How many requests went to that exact address.</summary>
    public int CountRequests(string url)
    {
        int n = 0;
        foreach (var r in requests) if (r.url == url) n++;
        return n;
    }

    /// <summary>The last request sent to that exact address, or null.</summary>
    public HttpRequest? LastRequest(string url)
    {
        for (int i = requests.Count - 1; i >= 0; i--) if (requests[i].url == url) return requests[i];
        return null;
    }

    /// <inheritdoc/>
    public HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        requests.Add(request);
        var op = new HttpOperation(request, onDone);
        if (!networkAvailable)
        {
            Deliver(op, new Reply { failure = "Cannot resolve destination host" });
            return op;
        }
        if (!_table.TryGetValue(request.url, out var reply)) reply = new Reply { failure = "Cannot connect to destination host" };
        if (reply.hold) { _held.Add((op, reply)); return op; }
        Deliver(op, reply);
        return op;
    }

    static void Deliver(HttpOperation op, Reply reply)
    {
        var url = op.request.url;
        HttpResponse answer;
        if (reply.timeout) answer = HttpResponse.Failure(url, "Request timeout", timedOut: true);
        else if (reply.failure != null) answer = HttpResponse.Failure(url, reply.failure);
        else if (op.request.maxResponseBytes > 0 && reply.bytes.Length > op.request.maxResponseBytes)
            answer = HttpResponse.Failure(url, $"answer too large (over the {op.request.maxResponseBytes}-byte cap)");
        else answer = HttpAnswers.Build(url, reply.status, reply.bytes, reply.headers, op.request.picture);
        MainThread.Post(() => op.Complete(answer));
    }
}
