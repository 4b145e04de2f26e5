/*
 * Runs a small HTTP server on loopback whose answers a test scripts by path. The constructor finds
 * a port, sets url and starts the accept loop in the background; Redirect, Chunked and GzipBomb
 * then register handlers in a shared dictionary. For each request the loop starts a task that
 * records the path, looks up its handler and runs it, or answers 404. Tests must register a path
 * before requesting it, and Dispose ends both the loop and any body still being written.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Sdk.Tests.Content;

/// <summary>
/// A hostile server on 127.0.0.1 at a free port: each path answers as scripted (a redirect elsewhere, an endless
/// chunked body, a gzip bomb). Every request it gets is recorded by path.
/// </summary>
sealed class HostileServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    /// <summary>
    /// Paths without their query, in order of arrival; concurrent because request tasks add to it
    /// while the test reads.
    /// </summary>
    public readonly ConcurrentQueue<string> seen = new();
    public readonly string url;

    public HostileServer()
    {
        // HttpListener needs a definite port, so a TcpListener on port 0 is used to have the
        // system pick one, then released. Something else may take the port in between, so a failed
        // start is retried with a new one: attempts 0 to 4 are caught, and a failure on attempt 5
        // reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            try
            {
                _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                _listener.Start();
                url = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { _listener.Prefixes.Clear(); }
        }
        _ = Task.Run(Serve);
    }

    public void Redirect(string path, int status, string location) => _routes[path] = ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.RedirectLocation = location;
        ctx.Response.Close();
        return Task.CompletedTask;
    };

    /// <summary>A chunked body of this many zero bytes, sent as fast as the client takes it.</summary>
    public void Chunked(string path, long bytes) => _routes[path] = async ctx =>
    {
        ctx.Response.SendChunked = true;
        var block = new byte[64 * 1024];
        // Sends 64 KiB blocks and trims the last one: 100,000 bytes go out as 65,536 and 34,464.
        for (long sent = 0; sent < bytes; sent += block.Length)
            await ctx.Response.OutputStream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, bytes - sent)), _stop.Token);
        ctx.Response.Close();
    };

    /// <summary>A small gzip body that inflates to this many zero bytes.</summary>
    public void GzipBomb(string path, int bytes)
    {
        // The body is packed once, at registration. The gzip stream must be closed before ToArray,
        // because closing writes the end of the data, and leaveOpen keeps the memory stream usable
        // after that.
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(new byte[bytes]);
        var body = packed.ToArray();
        _routes[path] = async ctx =>
        {
            ctx.Response.AddHeader("Content-Encoding", "gzip");
            ctx.Response.ContentType = "application/json";
            // The length announced is the packed one, so a client that trusts it expects a small
            // answer.
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, _stop.Token);
            ctx.Response.Close();
        };
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop
            // normally ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request has its own task, so a long body does not hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    // Recorded before the lookup, so paths with no handler are counted too.
                    seen.Enqueue(path);
                    if (_routes.TryGetValue(path, out var answer)) await answer(ctx);
                    else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
                }
                catch (Exception) { /* the client went away */ }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling first ends writes that still wait on a slow client; then the listener is
        // stopped, which releases the accept loop.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
