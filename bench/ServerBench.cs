/*
 * Starts the back end as a child process and either measures its throughput or kills it repeatedly
 * to check that acknowledged log entries survive. For throughput, Prepare logs players in and
 * captures the answers of the ready server, StartBare hands those answers to a second child run
 * from this same program, and Load drives both with identical requests. For the kill test, 16
 * clients post until the server dies, and the ids they saw acknowledged are compared with an
 * export of the database. Both modes start the server through StartServer, which returns once the
 * server reports itself ready.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tarsiel.Bench;

/// <summary>
/// The back end under load: <c>bench -- server [--clients N] [--seconds S]</c> drives the main routes (bundle
/// list, a bundle, leaderboard, log post, score post) at 1, 16 and 256 concurrent clients (or only N) against the
/// real server binary on SQLite (and on PostgreSQL when TARSIEL_BENCH_POSTGRES holds a connection string), each
/// paired with a bare ASP.NET Core app answering the same bytes from memory, and prints requests/s, p50, p99 and
/// the ratio to the bare app. <c>bench -- server --kill N</c> kills the server with SIGKILL N times while 16
/// clients post to the game log, then checks that every acknowledged entry is in the database.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// path may carry login tokens after the real path, separated by '|'; Load splits them off
    /// again. body is called once per request with a running number, and returns null for the GET
    /// routes.
    /// </summary>
    sealed record Route(string name, string method, string path, Func<int, HttpContent?> body);

    public static int Run(string[] args)
    {
        int? clients = null, kills = null;
        double seconds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            // Advancing i consumes the value, so the loop's own step lands on the next option: for
            // "--clients 16", i goes from 0 to 1 here and then to 2. A missing value gives null,
            // which fails to parse and ends in the usage message, as a value out of range does.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--clients" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c is > 0 and <= 4096: clients = c; break;
                case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 600: seconds = s; break;
                case "--kill" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k is > 0 and <= 1000: kills = k; break;
                default:
                    Console.Error.WriteLine("usage: bench -- server [--clients N] [--seconds S] | server --kill N");
                    return 2;
            }
        }
        string? dll = ServerDll();
        if (dll == null) { Console.Error.WriteLine("build the back end first: dotnet build server -c Release"); return 2; }
        // A kill count takes precedence: the client and duration options are then ignored.
        return kills is { } n ? KillUnderLoad(dll, n) : Measure(dll, clients is { } c1 ? [c1] : [1, 16, 256], seconds);
    }

    /// <summary>
    /// Climbs from the benchmark's own directory towards the root until a parent holds the built
    /// server, so it works from any depth inside the repository. Null means that no parent had it.
    /// </summary>
    static string? ServerDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "server", "bin", "Release", "net10.0", "Tarsiel.Server.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is closed on return
    /// so that the child can bind it, which is why callers ask just before they start a process.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A child process that is killed with its tree when disposed.</summary>
    sealed class Child(Process p, string url) : IDisposable
    {
        public readonly Process process = p;
        public readonly string url = url;
        public void Dispose()
        {
            // After the kill test the process has already exited and only its handle is released
            // here. The exception covers a process that ends between the check and the kill, and
            // the 10-second limit stops a stuck child from blocking the benchmark.
            try { if (!process.HasExited) { process.Kill(true); process.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    static Child StartServer(string dll, string data, string? postgres)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The limits are raised to a billion per minute so that the load is not turned away by
        // rate limiting, and request logging is off so that its cost stays out of the figures.
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data", data, "--Server:LogRequests=false",
                                  "--RateLimits:LoginPerMinute=1000000000", "--RateLimits:SinkPerMinute=1000000000", "--RateLimits:ScorePerMinute=1000000000" })
            psi.ArgumentList.Add(a);
        if (postgres != null) { psi.ArgumentList.Add("--Storage:Provider=postgres"); psi.ArgumentList.Add("--Storage:ConnectionString=" + postgres); }
        var p = Process.Start(psi)!;
        // Both redirected streams have to be read, or a full pipe would block the server in the
        // middle of a measurement. Standard output is dropped; errors are passed on.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var child = new Child(p, $"http://127.0.0.1:{port}");
        WaitReady(child, "/readyz");
        return child;
    }

    /// <summary>
    /// Polls about every 100 ms for up to 60 seconds and returns on the first success status. A
    /// process that has exited is reported at once instead of using up the whole time.
    /// </summary>
    static void WaitReady(Child c, string path)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < end)
        {
            if (c.process.HasExited) throw new InvalidOperationException($"the server stopped (exit {c.process.ExitCode})");
            try { if (http.GetAsync(c.url + path).Result.IsSuccessStatusCode) return; }
            catch (AggregateException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the server did not become ready");
    }

    // ---------------- throughput ----------------

    static int Measure(string dll, int[] levels, double seconds)
    {
        var work = Directory.CreateTempSubdirectory("tarsiel-server-bench-");
        try
        {
            var targets = new List<(string name, string? postgres)> { ("sqlite", null) };
            if (Environment.GetEnvironmentVariable("TARSIEL_BENCH_POSTGRES") is { Length: > 0 } pg) targets.Add(("postgres", pg));
            Console.WriteLine($"server bench: {seconds:0.#} s per figure, clients and server on this machine ({Environment.ProcessorCount} cores)");
            foreach (var (storage, postgres) in targets)
            {
                // Each storage gets its own server and data directory. At the end of the iteration
                // the bare app and then the server are disposed, before the working directory is
                // deleted.
                using var server = StartServer(dll, Path.Combine(work.FullName, storage), postgres);
                var (routes, answers) = Prepare(server.url);
                using var bare = StartBare(answers);
                Console.WriteLine($"\n{storage}:");
                Console.WriteLine($"{"route",-14} {"clients",7} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"bare req/s",11} {"bare p99",9} {"ratio",6}");
                foreach (var route in routes)
                    foreach (int n in levels)
                    {
                        // Alternating, so a noisy neighbour hits both alike.
                        var real = Load(server.url, route, n, seconds);
                        var b = Load(bare.url, route, n, seconds);
                        // The ratio is real over bare: 30,000 against 60,000 requests per second
                        // prints 0.50.
                        Console.WriteLine($"{route.name,-14} {n,7} {real.rps,9:0} {real.p50,8:0.00} {real.p99,8:0.00} {b.rps,11:0} {b.p99,9:0.00} {real.rps / b.rps,6:0.00}" +
                                          (real.errors > 0 ? $"  ({real.errors} failed)" : ""));
                    }
            }
            return 0;
        }
        finally { try { work.Delete(true); } catch (IOException) { } }
    }

    /// <summary>The routes (with a logged-in player for scores) and the bytes each answers, for the bare app.</summary>
    static (List<Route>, Dictionary<string, byte[]>) Prepare(string url)
    {
        using var http = new HttpClient();
        // Scores come from many players at once, as in play (one player posting from 256 clients would only measure one row's lock).
        var tokens = Enumerable.Range(0, 64).Select(i =>
        {
            var login = http.PostAsync(url + "/api/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["user"] = $"Bench {i}" })).Result;
            return JsonDocument.Parse(login.Content.ReadAsStringAsync().Result).RootElement.GetProperty("data").GetString()!;
        }).ToArray();
        // The order matters: score posts come last, so the leaderboard is measured before the load
        // adds scores that could change its content.
        var routes = new List<Route>
        {
            new("bundle list", "GET", "/bundles/config.json", _ => null),
            new("bundle", "GET", "/bundles/common/android/showcase", _ => null),
            new("leaderboard", "GET", "/api/leaderboard", _ => null),
            new("log post", "POST", "/log", i => new StringContent($"{{\"v\":\"1.0.0\",\"g\":\"Tarsiel\",\"fl\":\"android-store\",\"e\":\"play_game\",\"act\":{{\"level\":{i % 50}}}}}", Encoding.UTF8, "application/json")),
            new("score post", "POST", "/api/score|" + string.Join("|", tokens), i => new FormUrlEncodedContent(new Dictionary<string, string> { ["points"] = (i % 10_000).ToString(CultureInfo.InvariantCulture) })),
        };
        // Keys must equal the route paths without tokens, since the bare app maps exactly these.
        // The GET answers are fetched once here, before any load, and stay fixed in the bare app;
        // the POST answers are written out by hand.
        var answers = new Dictionary<string, byte[]>
        {
            ["/bundles/config.json"] = http.GetByteArrayAsync(url + "/bundles/config.json").Result,
            ["/bundles/common/android/showcase"] = http.GetByteArrayAsync(url + "/bundles/common/android/showcase").Result,
            ["/api/leaderboard"] = http.GetByteArrayAsync(url + "/api/leaderboard").Result,
            ["/log"] = [],
            ["/api/score"] = Encoding.UTF8.GetBytes("{\"error\":0,\"msg\":\"\",\"data\":\"9999\"}"),
        };
        return (routes, answers);
    }

    sealed record Figures(double rps, double p50, double p99, long errors);

    /// <summary>
    /// Each client is a closed loop that sends its next request only after the last answer has been
    /// read in full, so there are never more than clients requests in flight. Latencies are in
    /// milliseconds, and errors also counts failures during the warm-up.
    /// </summary>
    static Figures Load(string url, Route route, int clients, double seconds)
    {
        // A new handler per call means that measurements share no connections, and the limit gives
        // each client room for one of its own.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var parts = route.path.Split('|');
        string path = parts[0];
        string[] tokens = parts[1..];
        // The warm-up takes a third of the measured time, at most one second: 3 seconds give 1,
        // and 0.6 seconds give 0.2. It comes on top of the measured time.
        var warm = TimeSpan.FromSeconds(Math.Min(1, seconds / 3));
        var start = Stopwatch.GetTimestamp();
        long measureFrom = start + (long)(warm.TotalSeconds * Stopwatch.Frequency);
        long end = measureFrom + (long)(seconds * Stopwatch.Frequency);
        // One list per client, so adding a latency needs no lock; they are merged after all tasks
        // have ended.
        var latencies = new List<double>[clients];
        long errors = 0;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            int i = c * 1_000_000;
            var buffer = new byte[81920];
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (t0 >= end) return;
                using var req = new HttpRequestMessage(new HttpMethod(route.method), url + path) { Content = route.body(i++) };
                // Clients share the tokens in turn: with 64 tokens, clients 0, 64, 128 and 192
                // post as the same player.
                if (tokens.Length > 0) req.Headers.TryAddWithoutValidation("Authorization", tokens[c % tokens.Length]);
                try
                {
                    using var answer = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
                    await using var s = await answer.Content.ReadAsStreamAsync();
                    // The send returns once the headers are in, so the body is drained here. That
                    // puts the whole answer into the latency and lets the connection be reused.
                    while (await s.ReadAsync(buffer) > 0) { }
                    if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                long t1 = Stopwatch.GetTimestamp();
                // A request counts only if it lies wholly inside the window; those that straddle
                // either edge are dropped.
                if (t0 >= measureFrom && t1 <= end) mine.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Picks from the sorted latencies by rank: of 200 values, P(0.50) takes index 100. Min
        // keeps the index inside the array, and an empty array gives NaN rather than an exception.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Figures(all.Length / seconds, P(0.50), P(0.99), errors);
    }

    // ---------------- the bare app ----------------

    static Child StartBare(Dictionary<string, byte[]> answers)
    {
        // The bare app is a separate process, so its answers travel through files: the first path
        // is written to 0.bin and listed in index.tsv as the path, a tab and 0. BareChild reads
        // them back.
        var dir = Directory.CreateTempSubdirectory("tarsiel-bare-");
        int k = 0;
        var index = new StringBuilder();
        foreach (var (path, bytes) in answers)
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, $"{k}.bin"), bytes);
            index.Append(path).Append('\t').Append(k++).Append('\n');
        }
        File.WriteAllText(Path.Combine(dir.FullName, "index.tsv"), index.ToString());
        int port = FreePort();
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // When the process was started through a host such as dotnet, the host needs the
        // assembly's path as its first argument, ahead of the command.
        if (!Environment.ProcessPath!.EndsWith("Tarsiel.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(ServerBench).Assembly.Location);
        foreach (var a in new[] { "server-bare", port.ToString(CultureInfo.InvariantCulture), dir.FullName }) psi.ArgumentList.Add(a);
        // The same collector as the real server, which is a web project.
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var child = new Child(p, $"http://127.0.0.1:{port}");
        // The bare app maps only the captured routes, so one of those serves as the readiness
        // check.
        WaitReady(child, "/bundles/config.json");
        return child;
    }

    /// <summary>The bare app's process: each route answers its bytes from memory (POST bodies are read and dropped).</summary>
    public static int BareChild(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture);
        var answers = File.ReadAllLines(Path.Combine(args[1], "index.tsv"))
            .Select(l => l.Split('\t')).ToDictionary(p => p[0], p => File.ReadAllBytes(Path.Combine(args[1], p[1] + ".bin")));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        foreach (var (path, bytes) in answers)
        {
            string type = path.StartsWith("/bundles/common", StringComparison.Ordinal) ? "application/octet-stream" : "application/json";
            if (path is "/log" or "/api/score")
                app.MapPost(path, async (HttpRequest req) =>
                {
                    // Score posts are forms and log posts are JSON, so each body is read in its
                    // own way before the answer goes out.
                    if (req.HasFormContentType) await req.ReadFormAsync();
                    else await req.Body.CopyToAsync(Stream.Null);
                    return Results.Bytes(bytes, type);
                });
            else app.MapGet(path, () => Results.Bytes(bytes, type));
        }
        app.Run();
        return 0;
    }

    // ---------------- kill -9 under load ----------------

    static int KillUnderLoad(string dll, int kills)
    {
        var work = Directory.CreateTempSubdirectory("tarsiel-kill-");
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        var rng = new Random(7);
        long sent = 0;
        try
        {
            for (int round = 0; round < kills; round++)
            {
                // Every round reopens the same data directory, so entries from earlier rounds have
                // to survive the later kills as well.
                var server = StartServer(dll, work.FullName, null);
                using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 16 };
                using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                var clients = Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
                {
                    for (int i = 0; !stop.IsCancellationRequested; i++)
                    {
                        // Round, client and counter make the id unique over the whole test, for
                        // example 2-5-17, so a stored entry can be matched to its post.
                        string id = $"{round}-{c}-{i}";
                        Interlocked.Increment(ref sent);
                        try
                        {
                            using var answer = await http.PostAsync(server.url + "/log", new StringContent($"{{\"e\":\"kill_test\",\"id\":\"{id}\"}}"), stop.Token);
                            // An id counts as acknowledged only once a 200 has arrived. A post cut
                            // off by the kill may still have been stored, so stored can exceed
                            // acknowledged.
                            if (answer.StatusCode == HttpStatusCode.OK) acknowledged.Add(id);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException) { await Task.Delay(5); }
                    }
                })).ToArray();
                // The kill falls 300 to 1,199 ms after the clients start; the fixed seed repeats
                // the same delays from run to run.
                Thread.Sleep(300 + rng.Next(900));
                server.process.Kill(true);   // SIGKILL: no shut-down code runs
                server.process.WaitForExit();
                // The clients are stopped only after the kill, so that they are still posting when
                // it strikes. Waiting for them then completes this round's acknowledgements before
                // the next server starts.
                stop.Cancel();
                Task.WaitAll(clients);
                server.Dispose();
                Console.WriteLine($"kill {round + 1}/{kills}: {acknowledged.Count} acknowledged so far");
            }
            var export = Path.Combine(work.FullName, "export.jsonl");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "logs", "export", "--data", work.FullName, "--out", export }) psi.ArgumentList.Add(a);
            // Output is read to its end before waiting, since an exporter blocked on a full pipe
            // would never exit.
            using (var p = Process.Start(psi)!) { p.StandardOutput.ReadToEnd(); p.WaitForExit(); if (p.ExitCode != 0) { Console.Error.WriteLine("the export failed"); return 1; } }
            var stored = File.ReadLines(export).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("entry").GetProperty("id").GetString()!).ToHashSet();
            var lost = acknowledged.Where(id => !stored.Contains(id)).ToList();
            Console.WriteLine($"{kills} kills under load: {sent} posts sent, {acknowledged.Count} acknowledged, {stored.Count} stored, {lost.Count} acknowledged entries lost");
            // Only lost acknowledged entries fail the test: 1,000 sent, 950 acknowledged and 952
            // stored passes if all 950 ids are among those stored.
            return lost.Count == 0 ? 0 : 1;
        }
        finally { try { work.Delete(true); } catch (IOException) { } }
    }
}
