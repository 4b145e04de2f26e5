/*
 * Checks the HTTP layer twice: through the in-memory FakeHttp, and through HttpClientService
 * talking to a real listener on the loopback address. In both, an answer reaches its callback when
 * a frame runs, so tests send, check that nothing has arrived yet, call Step and then look at the
 * result. LoopbackServer answers on background tasks and records what it received in its seen
 * queue; a test fills the server's path tables or picture before sending. RedirectTests adds a
 * recording handler under the client, so that it can also tell which addresses were contacted.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mox.Engine;
using Mox.Engine.Http;

namespace Engine.Tests;

public class WebFormTests
{
    [Fact]
    public void Fields_keep_their_order_and_are_percent_encoded_as_utf8()
    {
        // Covers a plain string, a number, reserved characters with an emoji beyond the 16-bit
        // range, and a null, which has to come out as a name with nothing after the equals sign.
        var form = new WebForm()
            .Add("entry.1", "1.2.0")
            .Add("star", 4)
            .Add("text", "Great game & fun = yes? 100% 🦖")
            .Add("empty", null);
        // A space becomes %20 rather than a plus, and the emoji becomes its four UTF-8 bytes, F0
        // 9F A6 96, each escaped separately.
        Assert.Equal("entry.1=1.2.0&star=4&text=Great%20game%20%26%20fun%20%3D%20yes%3F%20100%25%20%F0%9F%A6%96&empty=", form.Encode());
        var back = WebForm.Parse(form.Encode());
        // The null field takes part in this comparison too, so Add must store it in the same form
        // that parsing "empty=" gives back.
        Assert.Equal(form.fields, back.fields);
        // Parsing accepts more than Encode writes: a plus is read as a space, and an escape with
        // bad hex digits stays as literal text instead of failing the whole form.
        Assert.Equal("a b", WebForm.Parse("x=a+b&broken=%zz")["x"]);
        Assert.Equal("%zz", WebForm.Parse("broken=%zz")["broken"]);
    }
}

public class FakeHttpTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the answer table and the
    /// request list start out fresh and no test sees another's traffic.
    /// </summary>
    readonly FakeHttp http = new();

    [Fact]
    public void Answers_come_from_the_table_only_when_the_main_thread_drains()
    {
        http.Answer("https://cfg.example/doc", "{\"version\":\"1.4\"}", contentType: "application/json");
        HttpResponse? got = null;
        int calls = 0;
        var op = http.Send(HttpRequest.Get("https://cfg.example/doc").SetHeader("Authorization", "tok"), r => { got = r; calls++; });

        Assert.Null(got);
        Assert.False(op.isDone);
        // One frame is enough for a scripted answer; before it, both the callback and the
        // operation must be untouched.
        Step();
        Assert.Equal(1, calls);
        Assert.True(got!.success);
        Assert.Equal(200, got.status);
        Assert.Equal("{\"version\":\"1.4\"}", got.text);
        // The contentType argument shows up as a response header, and the lookup works with a
        // lower-case name. The request header below is likewise set as "Authorization" and read as
        // "authorization".
        Assert.Equal("application/json", got.headers["content-type"]);
        Assert.Same(got, op.response);
        Assert.Equal("tok", http.LastRequest("https://cfg.example/doc")!.GetHeader("authorization"));
        // Further frames must not deliver the same answer again, hence the unchanged count of 1.
        Step(3);
        Assert.Equal(1, calls);
    }

    public static TheoryData<string, int, bool, bool> Failures() => new()
    {
        // url, status, answered, timedOut
        { "https://x.example/missing", 404, true, false },
        { "https://x.example/down", 0, false, false },
        { "https://x.example/slow", 0, false, true },
        { "https://x.example/unscripted", 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_answers_with_a_reason_never_exceptions(string url, int status, bool answered, bool timedOut)
    {
        // The same three addresses are scripted for each row. The "unscripted" row has no entry,
        // and must fail like a dead connection: status 0, not answered, not timed out.
        http.Answer("https://x.example/missing", "<html>404</html>", 404).Fail("https://x.example/down").TimeOut("https://x.example/slow");
        HttpResponse? got = null;
        http.Get(url, r => got = r);
        Step();
        Assert.False(got!.success);
        Assert.Equal(status, got.status);
        Assert.Equal(answered, got.answered);
        Assert.Equal(timedOut, got.timedOut);
        // Callers may show or log the error text, so even an address without a script needs a
        // reason that is not blank.
        Assert.NotEqual("", got.error);
    }

    [Fact]
    public void Without_a_network_every_request_fails()
    {
        http.Answer("https://a.example/", "ok");
        // The address does have a good answer, so the failure below can come from nothing but this
        // switch.
        http.networkAvailable = false;
        HttpResponse? got = null;
        http.Get("https://a.example/", r => got = r);
        Step();
        Assert.False(got!.success);
        // A request that fails for lack of a network is still recorded, so a test can prove that
        // the attempt was made.
        Assert.Single(http.requests);
    }

    [Fact]
    public void Held_requests_wait_for_release_and_aborted_ones_never_call_back()
    {
        // Hold keeps the scripted answer in place and delays its delivery; after Release the first
        // request still succeeds with it.
        http.Answer("https://probe.example/", "pong").Hold("https://probe.example/");
        int a = 0, b = 0;
        var first = http.Get("https://probe.example/", _ => a++);
        var second = http.Get("https://probe.example/", _ => b++);
        // Several frames pass to show that holding does not wear off with time.
        Step(5);
        Assert.Equal(0, a + b);
        Assert.Equal(2, http.heldCount);

        // Abort completes the operation on the spot: isDone and an aborted response are there
        // before another frame has run.
        second.Abort();
        Assert.True(second.isDone);
        Assert.True(second.response!.aborted);
        Assert.False(second.response.success);

        // Two requests were held and one was aborted, so 1 is left to release. Release does not
        // run the callback itself; the Step after it does.
        Assert.Equal(1, http.Release("https://probe.example/"));
        Step();
        Assert.Equal((1, 0), (a, b));
        Assert.True(first.response!.success);
        // The count covers what was sent, so the aborted request is still part of it.
        Assert.Equal(2, http.CountRequests("https://probe.example/"));
    }

    [Fact]
    public void A_routine_can_wait_for_an_answer_by_yielding_the_operation()
    {
        http.Answer("https://a.example/form", "thanks");
        var host = new GameObject("host").AddComponent<RoutineHost>();
        string? text = null;
        // The routine reads op.response right after the yield without checking it, which relies on
        // being resumed no earlier than the moment the operation is done.
        IEnumerator Body()
        {
            var op = http.PostForm("https://a.example/form", new WebForm().Add("star", 5), timeoutSeconds: 10);
            yield return op;
            text = op.response!.text;
        }
        host.StartCoroutine(Body());
        Assert.Null(text);
        // Two frames leave room for the answer to be delivered in one and the routine to resume in
        // the next, so the test does not depend on their order within a frame.
        Step(2);
        Assert.Equal("thanks", text);
        var sent = http.requests[0];
        Assert.Equal("POST", sent.method);
        Assert.Equal(WebForm.ContentType, sent.contentType);
        Assert.Equal("star=5", sent.bodyText);
        Assert.Equal(10f, sent.timeoutSeconds);
    }

    [Fact]
    public void Pictures_arrive_decoded_and_a_body_that_is_no_picture_fails()
    {
        var png = TestPng.Rgba(3, 2, out var samples);
        http.AnswerBytes("https://cdn.example/flags/fr.png?v=2", png, contentType: "image/png");
        // The first bytes mark a JPEG but the rest is not one, so the transfer succeeds and the
        // decoding fails.
        http.AnswerBytes("https://cdn.example/photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
        http.Answer("https://cdn.example/gone.png", "Not Found", 404);
        HttpResponse? ok = null, jpeg = null, gone = null;
        http.GetPicture("https://cdn.example/flags/fr.png?v=2", r => ok = r);
        http.GetPicture("https://cdn.example/photo.jpg", r => jpeg = r);
        http.GetPicture("https://cdn.example/gone.png", r => gone = r);
        Step();

        Assert.True(ok!.success);
        // The sprite is named after the last segment of the path, with the query "?v=2" left out.
        Assert.Equal("fr.png", ok.picture!.name);
        Assert.Equal(samples, ok.picture.pixels);

        Assert.False(jpeg!.success);
        Assert.Null(jpeg.picture);
        // The status stays 200 because the server did answer; callers must look at success, not at
        // the status, before they use the picture.
        Assert.Equal(200, jpeg.status);
        Assert.Contains("damaged JPEG", jpeg.error);

        Assert.False(gone!.success);
        Assert.Null(gone.picture);
        // With an error status the message is the status line. The body is not offered to the
        // decoder, which would have complained about its format instead.
        Assert.Equal("HTTP/1.1 404 Not Found", gone.error);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on()
    {
        ContainFaults();
        http.Answer("https://a.example/", "x");
        int after = 0;
        // Both answers fall due in the same frame, and the throwing callback belongs to the
        // earlier request. The second one runs in that single Step only if the exception is caught
        // around each callback.
        http.Get("https://a.example/", _ => throw new InvalidOperationException("bad handler"));
        http.Get("https://a.example/", _ => after++);
        Step();
        Assert.Equal(1, after);
    }
}

/// <summary>A tiny HTTP server on 127.0.0.1 at a free port, answering a few fixed paths.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// A copy of what a test may want to check, taken before the request is answered. The header
    /// values are null when the client did not send them, which is how tests prove that a header
    /// was absent.
    /// </summary>
    public readonly record struct Seen(string method, string path, string body, string? contentType, string? token, string? expect, string? authorization = null);

    readonly HttpListener _listener = new();
    /// <summary>
    /// Cancelling this ends the accept loop, wakes a waiting "/slow" handler and breaks off a
    /// chunked body.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Handlers run on pool threads, hence a concurrent queue. An entry is added before the answer
    /// is written, so a test that holds the answer will find its request here.
    /// </summary>
    public readonly ConcurrentQueue<Seen> seen = new();
    public readonly string root;
    /// <summary>
    /// Body of "/picture", read when the request is handled; set it before sending.
    /// </summary>
    public byte[] picture = [];
    /// <summary>Paths answered with a redirect: path → (status, Location).</summary>
    public readonly ConcurrentDictionary<string, (int status, string location)> redirects = new();
    /// <summary>Paths answered with a chunked (no Content-Length) body of this many bytes.</summary>
    public readonly ConcurrentDictionary<string, long> chunked = new();
    /// <summary>Paths answered with these bytes sent as a gzip-encoded body.</summary>
    public readonly ConcurrentDictionary<string, byte[]> gzipped = new();

    /// <summary>
    /// FreePort gives its port back before the listener takes it, so another process may grab it in
    /// between. Up to five ports are tried, and the last error is kept as the inner exception. The
    /// root address is set only once the listener has started.
    /// </summary>
    public LoopbackServer()
    {
        Exception? last = null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = FreePort();
            var prefix = $"http://127.0.0.1:{port}/";
            try
            {
                // Drops the prefix of a failed attempt; otherwise the next Start would ask for the
                // taken port again along with the new one.
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(prefix);
                _listener.Start();
                root = prefix;
                _ = Task.Run(Serve);
                return;
            }
            catch (HttpListenerException e) { last = e; }
        }
        throw new InvalidOperationException("no free loopback port", last);
    }

    /// <summary>
    /// Port 0 lets the system choose. The number is known only after Start, and nothing listens on
    /// it after Stop, which also makes it a good target for a refused connection.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw; that is the normal way out of the loop
            // when the server is disposed.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request gets its own task and is not awaited, so a "/slow" answer does not hold
            // up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var req = ctx.Request;
            string body;
            // The body is read to its end before anything is answered, because both the seen entry
            // and "/echo" need the full text.
            using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            var path = req.Url!.AbsolutePath;
            seen.Enqueue(new Seen(req.HttpMethod, path, body, req.ContentType, req.Headers["X-Token"], req.Headers["Expect"], req.Headers["Authorization"]));
            var resp = ctx.Response;
            // The tables are consulted before the fixed paths, in the order redirects, gzipped,
            // chunked. An entry for "/picture" therefore replaces the normal picture answer.
            if (redirects.TryGetValue(path, out var hop))
            {
                resp.StatusCode = hop.status;
                resp.RedirectLocation = hop.location;
                resp.ContentLength64 = 0;
                resp.Close();
                return;
            }
            if (gzipped.TryGetValue(path, out var plain))
            {
                var packed = new MemoryStream();
                // The gzip stream has to be closed before the length is read, as closing writes
                // its last block and trailer; leaveOpen keeps the memory stream usable afterwards.
                using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(plain);
                resp.AddHeader("Content-Encoding", "gzip");
                // This is the packed length. A client that trusts it as the size of the content
                // would underestimate a body that compresses well.
                resp.ContentLength64 = packed.Length;
                await resp.OutputStream.WriteAsync(packed.ToArray());
                resp.Close();
                return;
            }
            if (chunked.TryGetValue(path, out long size))
            {
                resp.SendChunked = true;
                var block = new byte[64 * 1024];
                // The last block is cut to what remains: for 1,048,577 bytes the loop sends 16
                // blocks of 65,536 and then a single byte. With SendChunked the client is not told
                // the total beforehand.
                for (long sent = 0; sent < size; sent += block.Length)
                    await resp.OutputStream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, size - sent)), _stop.Token);
                resp.Close();
                return;
            }
            byte[] answer;
            switch (path)
            {
                case "/text":
                    answer = Encoding.UTF8.GetBytes("hello from loopback, token=" + req.Headers["X-Token"]);
                    resp.ContentType = "text/plain; charset=utf-8";
                    break;
                case "/echo":
                    answer = Encoding.UTF8.GetBytes(body);
                    break;
                case "/slow":
                    // Five seconds is far longer than the time-out used against this path.
                    // Disposal cuts the wait short, and swallowing the cancellation lets the
                    // handler run to its end.
                    try { await Task.Delay(5000, _stop.Token); } catch (OperationCanceledException) { }
                    answer = "late"u8.ToArray();
                    break;
                case "/picture":
                    answer = picture;
                    resp.ContentType = "image/png";
                    break;
                default:
                    // The 404 carries a body, so that a test can check that the text of an error
                    // answer is kept.
                    resp.StatusCode = 404;
                    answer = "no such page"u8.ToArray();
                    break;
            }
            // The length must be set before the first write, since the headers go out with it.
            resp.ContentLength64 = answer.Length;
            await resp.OutputStream.WriteAsync(answer);
            resp.Close();
        }
        catch (Exception) { /* the client went away: nothing to do */ }
    }

    /// <summary>
    /// Cancels first, so that waiting handlers wake up, then stops the listener, which ends the
    /// pending accept in Serve. Errors from closing are ignored, as the test is already over.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

public class LoopbackHttpTests : EngineTest
{
    readonly LoopbackServer server = new();
    readonly HttpClientService http = new();

    public override void Dispose()
    {
        http.Dispose();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Waits (bounded) until the worker has posted the answer, without draining it.</summary>
    static void WaitForPost(HttpOperation op)
    {
        // Pending counts the whole main-thread queue, not this operation, so the wait is
        // meaningful only with an empty queue and one request in flight. The ten-second limit
        // turns a hang into a failed assertion.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (MainThread.Pending == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(MainThread.Pending > 0, "no answer was posted in time");
        // The answer is queued but no frame has run, so the operation must still look unfinished;
        // this is what proves delivery on the main thread.
        Assert.False(op.isDone);
    }

    HttpResponse Drain(HttpOperation op)
    {
        // These frames run back to back without waiting for the network. Call WaitForPost first,
        // or an answer still on its way will miss all five.
        for (int i = 0; i < 5 && !op.isDone; i++) Step();
        Assert.True(op.isDone);
        return op.response!;
    }

    [Fact]
    public void A_get_sends_its_headers_and_the_answer_arrives_only_when_the_frame_drains()
    {
        HttpResponse? got = null;
        var op = http.Send(HttpRequest.Get(server.root + "text").SetHeader("X-Token", "abc123"), r => got = r);
        WaitForPost(op);
        Assert.Null(got);
        Step();
        Assert.NotNull(got);
        Assert.True(got!.success, got.error);
        Assert.Equal(200, got.status);
        Assert.Equal("hello from loopback, token=abc123", got.text);
        Assert.True(server.seen.TryDequeue(out var s));
        Assert.Equal(("GET", "/text", "abc123"), (s.method, s.path, s.token));
        Assert.Null(s.expect);
    }

    [Fact]
    public void A_posted_form_reaches_the_server_url_encoded()
    {
        var form = new WebForm().Add("entry.437731770", "1.0.3").Add("feedback", "more dinos & maps");
        var op = http.PostForm(server.root + "echo", form, timeoutSeconds: 10);
        WaitForPost(op);
        var r = Drain(op);
        Assert.True(r.success, r.error);
        // "/echo" returns the body it read, so this compares the form after a trip in both
        // directions.
        Assert.Equal(form.Encode(), r.text);
        Assert.True(server.seen.TryDequeue(out var s));
        Assert.Equal("POST", s.method);
        // Compares the start only, which leaves room for a charset after the media type.
        Assert.StartsWith(WebForm.ContentType, s.contentType);
        Assert.Equal("entry.437731770=1.0.3&feedback=more%20dinos%20%26%20maps", s.body);
        // Without an Expect header the body is sent straight away, not after a first round trip
        // for "100 Continue".
        Assert.Null(s.expect);
    }

    [Fact]
    public void A_posted_text_keeps_its_content_type()
    {
        var op = http.PostText(server.root + "echo", "{\"e\":\"play_game\"}", contentType: "application/json");
        var r = Drain(WaitedFor(op));
        Assert.Equal("{\"e\":\"play_game\"}", r.text);
        Assert.True(server.seen.TryDequeue(out var s));
        Assert.StartsWith("application/json", s.contentType);
    }

    /// <summary>
    /// Hands the operation back so that sending, waiting and draining fit in one expression.
    /// </summary>
    static HttpOperation WaitedFor(HttpOperation op) { WaitForPost(op); return op; }

    [Fact]
    public void A_time_out_is_a_failed_answer_delivered_like_any_other()
    {
        HttpResponse? got = null;
        // A limit of 0.3 seconds ends well before the five-second answer and the ten-second wait
        // in WaitForPost, so the posted result can only be the time-out.
        var op = http.Get(server.root + "slow", r => got = r, timeoutSeconds: 0.3f);
        WaitForPost(op);
        Assert.Null(got);
        Step();
        Assert.NotNull(got);
        Assert.False(got!.success);
        Assert.True(got.timedOut);
        Assert.Equal(0, got.status);
        Assert.Equal("Request timeout", got.error);
    }

    [Fact]
    public void Error_statuses_refused_connections_and_bad_addresses_fail_without_throwing()
    {
        var missing = Drain(WaitedFor(http.Get(server.root + "nowhere")));
        Assert.False(missing.success);
        Assert.True(missing.answered);
        Assert.Equal(404, missing.status);
        Assert.Equal("no such page", missing.text);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.error);

        // The port was free a moment ago and nobody listens there, so the connection is refused
        // rather than left to time out.
        var refused = Drain(WaitedFor(http.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/", timeoutSeconds: 5)));
        Assert.False(refused.success);
        Assert.False(refused.answered);
        Assert.StartsWith("Cannot connect", refused.error);

        // This many seconds is more than a TimeSpan can hold, so converting it directly would
        // overflow. The client must cope with such a limit and still complete the request.
        var forever = Drain(WaitedFor(http.Get(server.root + "text", timeoutSeconds: float.MaxValue)));
        Assert.True(forever.success, forever.error);

        // Even a failure found before anything is sent is posted to the queue: WaitedFor insists
        // on an unfinished operation with an answer waiting.
        var bad = Drain(WaitedFor(http.Get("not a url")));
        Assert.False(bad.success);
        Assert.Contains("invalid address", bad.error);

        // A line break in a header value would start a second header on the wire, so the whole
        // request has to fail instead of going out with an altered value.
        var injected = Drain(WaitedFor(http.Send(HttpRequest.Get(server.root + "text").SetHeader("X-Token", "a\r\nX-Evil: 1"))));
        Assert.False(injected.success);
        Assert.Contains("invalid header", injected.error);
    }

    [Fact]
    public void A_picture_is_downloaded_and_decoded_off_the_main_thread()
    {
        server.picture = TestPng.Rgba(5, 4, out var samples);
        var r = Drain(WaitedFor(http.GetPicture(server.root + "picture")));
        Assert.True(r.success, r.error);
        Assert.Equal((5, 4), (r.picture!.width, r.picture.height));
        Assert.Equal(samples, r.picture.pixels);
    }

    [Fact]
    public void An_aborted_request_is_done_at_once_and_its_callback_never_runs()
    {
        int calls = 0;
        var op = http.Get(server.root + "slow", _ => calls++, timeoutSeconds: 10);
        // Gives the worker time to send, so that the abort meets a request already in flight.
        Thread.Sleep(50);
        op.Abort();
        Assert.True(op.isDone);
        Assert.True(op.response!.aborted);
        // There is no assertion on this wait: whether or not the worker still posts something, the
        // frames that follow must neither run the callback nor replace the aborted response.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (MainThread.Pending == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Step(2);
        Assert.Equal(0, calls);
        Assert.True(op.response.aborted);
    }

    // How the body comes (its size against a 1 MiB cap) → whether it is taken.
    [Theory]
    [InlineData("length", 64 * 1024, true)]
    [InlineData("length", 1 << 20, true)]
    [InlineData("length", (1 << 20) + 1, false)]
    [InlineData("chunked", 1 << 20, true)]
    [InlineData("chunked", (1 << 20) + 1, false)]
    [InlineData("chunked", 8 << 20, false)]
    [InlineData("gzip", 1 << 20, true)]
    [InlineData("gzip", 64 << 20, false)]
    public void An_answer_over_the_cap_of_its_request_fails_however_it_is_sent(string how, int bytes, bool taken)
    {
        // Three ways to send the same path: with the size announced, without a size, and with a
        // packed size. The 64 MiB of zeros pack to far less than the cap, so that row fails only
        // if the unpacked bytes are counted.
        switch (how)
        {
            case "length": server.picture = new byte[bytes]; break;
            case "chunked": server.chunked["/picture"] = bytes; break;
            default: server.gzipped["/picture"] = new byte[bytes]; break;
        }
        var request = HttpRequest.Get(server.root + "picture");
        // The cap is inclusive: 1,048,576 bytes are taken and 1,048,577 are not.
        request.maxResponseBytes = 1 << 20;
        var r = Drain(WaitedFor(http.Send(request)));
        Assert.Equal(taken, r.success);
        if (taken) Assert.Equal(bytes, r.bytes.Length);
        else
        {
            Assert.Contains("too large", r.error);
            // A body over the cap counts as no answer at all, and no partial bytes are handed out.
            Assert.False(r.answered);
            Assert.Empty(r.bytes);
        }
    }

    [Fact]
    public void The_client_cap_bounds_requests_that_ask_for_more()
    {
        // 64 KiB lies between the client's 1,024 bytes and the 1 MiB the request asks for, so the
        // failure shows that the smaller cap wins.
        server.picture = new byte[64 * 1024];
        http.maxResponseBytes = 1024;
        var request = HttpRequest.Get(server.root + "picture");
        request.maxResponseBytes = 1 << 20;
        var r = Drain(WaitedFor(http.Send(request)));
        Assert.False(r.success);
        Assert.Contains("too large", r.error);
    }
}

/// <summary>A hostile loopback server: its redirects point elsewhere, and what leaves the client is recorded.</summary>
public class RedirectTests : EngineTest
{
    /// <summary>
    /// Sits between the client and the sockets and notes each address before passing the request
    /// on. A target that was refused in time leaves no entry here.
    /// </summary>
    sealed class Recording : DelegatingHandler
    {
        public readonly ConcurrentQueue<Uri> sent = new();
        public Recording() : base(new SocketsHttpHandler()) { }
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            sent.Enqueue(request.RequestUri!);
            return base.SendAsync(request, token);
        }
    }

    /// <summary>
    /// Same host but different ports, which makes them two origins.
    /// </summary>
    readonly LoopbackServer server = new(), other = new();
    readonly Recording wire = new();
    readonly HttpClientService http;

    /// <summary>
    /// Built here because a field initializer cannot refer to another instance field such as wire.
    /// </summary>
    public RedirectTests() { http = new HttpClientService(wire); }

    public override void Dispose()
    {
        http.Dispose();
        server.Dispose();
        other.Dispose();
        base.Dispose();
    }

    HttpResponse Run(HttpRequest request)
    {
        var op = http.Send(request);
        var until = DateTime.UtcNow.AddSeconds(10);
        // Runs frames while waiting, unlike WaitForPost, so it suits tests that care about the
        // outcome and not about the frame it arrives in.
        while (!op.isDone && DateTime.UtcNow < until) { Step(); Thread.Sleep(2); }
        Assert.True(op.isDone, "no answer in time");
        return op.response!;
    }

    // method, status, where the hop points ("{other}" is a second loopback server), followed, path seen last.
    public static TheoryData<string, int, string, bool, string> Hops() => new()
    {
        { "GET", 302, "http://example.invalid/steal", false, "/go" },
        { "GET", 301, "http://10.255.255.1/steal", false, "/go" },
        { "GET", 307, "ftp://127.0.0.1/steal", false, "/go" },
        { "POST", 307, "http://example.invalid/steal", false, "/go" },
        { "POST", 302, "http://10.255.255.1/steal", false, "/go" },
        // Loopback passes the address rule, but it is another origin: the body is not sent again.
        { "POST", 308, "{other}echo", false, "/go" },
        { "POST", 307, "/echo", true, "/echo" },
        { "POST", 303, "/text", true, "/text" },
        { "GET", 302, "{other}text", true, "/text" },
        { "GET", 303, "/text", true, "/text" },
    };

    [Theory]
    [MemberData(nameof(Hops))]
    public void Every_hop_of_a_redirect_keeps_the_address_rule_and_a_post_stays_in_its_origin(string method, int status, string location, bool followed, string lastPath)
    {
        // The second server's port is known only at run time, so the rows carry a placeholder. For
        // POST, 308 and "{other}echo" the hop is refused: one request on the wire, "/go" seen last
        // and nothing at the other server.
        bool elsewhere = location.StartsWith("{other}", StringComparison.Ordinal);
        server.redirects["/go"] = (status, location.Replace("{other}", other.root));
        var request = method == "GET" ? HttpRequest.Get(server.root + "go") : HttpRequest.Post(server.root + "go", "secret=1");
        request.SetHeader("Authorization", "Bearer t0ken");
        var r = Run(request);

        Assert.Equal(followed, r.success);
        if (!followed)
        {
            Assert.False(r.answered);
            Assert.Contains("redirect", r.error);
        }
        // Nothing ever left for another host.
        Assert.All(wire.sent, u => Assert.True(u.IsLoopback, u.ToString()));
        // One request for "/go" plus one for the hop. Reaching 2 also shows that hops pass through
        // the recorder and are not followed silently by the socket handler beneath it.
        Assert.Equal(followed ? 2 : 1, wire.sent.Count);
        // Picks the server that should have received the last request; its final entry is compared
        // with the expected path, method, body and token.
        var seen = (followed && elsewhere ? other : server).seen.ToArray();
        Assert.Equal(lastPath, seen[^1].path);
        if (!followed || !elsewhere) Assert.Empty(other.seen);
        // 307/308 send the body again, the others go on as a GET without it.
        if (followed) Assert.Equal(method == "POST" && status is 307 or 308 ? ("POST", "secret=1") : ("GET", ""), (seen[^1].method, seen[^1].body));
        // The token goes to its own origin only.
        if (followed) Assert.Equal(elsewhere ? null : "Bearer t0ken", seen[^1].authorization);
    }

    [Fact]
    public void A_redirect_loop_ends_as_a_failure()
    {
        // The target is relative and points back to itself, so only a limit on the number of hops
        // can end the request.
        server.redirects["/loop"] = (302, "/loop");
        var r = Run(HttpRequest.Get(server.root + "loop"));
        Assert.False(r.success);
        Assert.Contains("too many redirects", r.error);
        // The bounds require at least one followed hop and a modest limit, without tying the test
        // to the exact number.
        Assert.InRange(wire.sent.Count, 2, 12);
    }
}
