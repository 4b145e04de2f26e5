using System.Security.Cryptography;
using NetHttp = System.Net.Http;

namespace Mox.Engine.Content;

/// <summary>What a bundle download needs to know: where, which bundle and version, and what the file must be.</summary>
public sealed class BundleRequest
{
    /// <summary>The address of the bundle file.</summary>
    public string url = "";
    /// <summary>The bundle's name: its folder in the cache.</summary>
    public string name = "";
    /// <summary>The bundle's version (0 or more).</summary>
    public int version;
    /// <summary>Exact size of the bundle file in bytes; the download stops past it. 0: not given (the cache's cap bounds it).</summary>
    public long size;
    /// <summary>SHA-256 of the bundle file, 64 hex digits; empty: not given (the file is not checked).</summary>
    public string sha256 = "";
    /// <summary>Seconds the whole download may take.</summary>
    public float timeoutSeconds = BundleCache.DefaultTimeoutSeconds;
}

/// <summary>How a bundle download ended.</summary>
public enum BundleResult
{
    /// <summary>Still on its way.</summary>
    Pending,
    /// <summary>Downloaded (or found cached) and opened.</summary>
    Ok,
    /// <summary>The download or the check of its size or hash failed.</summary>
    Failed,
    /// <summary>The file arrived but is not a bundle.</summary>
    NotABundle,
    /// <summary>Stopped by its caller.</summary>
    Aborted
}

/// <summary>
/// A bundle on its way: yield it from a routine, or poll <see cref="isDone"/>. <see cref="progress"/> (0..1)
/// may be read every frame. The outcome is set on the main thread.
/// </summary>
public sealed class BundleDownload : CustomYield
{
    /// <summary>What was asked for.</summary>
    public readonly BundleRequest request;
    internal CancellationTokenSource? cancel;
    /// <summary>The part file being written; removed at once when the download is stopped.</summary>
    internal volatile string? part;
    long _read, _total;

    internal BundleDownload(BundleRequest request) { this.request = request; }

    /// <summary>How the download ended; Pending while it runs.</summary>
    public BundleResult result { get; private set; }
    /// <summary>The download has ended, one way or another.</summary>
    public bool isDone => result != BundleResult.Pending;
    /// <inheritdoc/>
    public override bool keepWaiting => !isDone;
    /// <summary>The opened bundle once it succeeded; null otherwise.</summary>
    public Bundle? bundle { get; private set; }
    /// <summary>Why it failed (empty on success).</summary>
    public string error { get; private set; } = "";
    /// <summary>The bundle was in the cache: nothing was downloaded.</summary>
    public bool fromCache { get; internal set; }

    /// <summary>How much has arrived, 0 to 1.</summary>
    public float progress
    {
        get
        {
            if (result == BundleResult.Ok) return 1f;
            long total = Interlocked.Read(ref _total);
            return total <= 0 ? 0f : Math.Clamp(Interlocked.Read(ref _read) / (float)total, 0f, 1f);
        }
    }

    internal void Report(long read, long total)
    {
        Interlocked.Exchange(ref _total, total);
        Interlocked.Exchange(ref _read, read);
    }

    /// <summary>Stops the download; it is done at once as aborted.</summary>
    public void Abort()
    {
        if (isDone) return;
        result = BundleResult.Aborted;
        error = "download stopped";
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
        // The worker removes it too when it notices; this covers a quit that does not wait for the worker.
        if (part is { } p) BundleCache.TryDelete(p);
    }

    internal void Finish(BundleResult r, Bundle? b, string why)
    {
        if (isDone) return;
        result = r;
        bundle = b;
        error = why ?? "";
    }
}

/// <summary>
/// The versioned bundle cache in the data folder: "bundles/&lt;name&gt;/&lt;version&gt;" holds a bundle unpacked,
/// and a version found there is never downloaded again (one that no longer opens is removed and fetched again).
/// Only https addresses, or http to this machine's loopback, are asked. A bundle claiming more than
/// <see cref="maxBundleBytes"/> is refused before anything is fetched. A download is streamed to a part file no
/// larger than its configured size (or the cap), checked against the size and SHA-256 when the configuration
/// gives them, unpacked into a staging folder, its manifest checked entry by entry, and moved into place in one
/// rename; older versions of the bundle are then removed. The staging folder is swept when the cache starts.
/// Downloads run on worker tasks and finish on the main thread.
/// </summary>
public sealed class BundleCache : IDisposable
{
    internal sealed class State
    {
        public BundleCache? _current;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>Seconds a download may take unless the request says otherwise.</summary>
    public const float DefaultTimeoutSeconds = 120f;
    const string StagingFolder = ".staging";

    static BundleCache? _current { get => S._current; set => S._current = value; }

    /// <summary>The cache of the data folder (made on first use).</summary>
    public static BundleCache current
    {
        get => _current ??= new BundleCache(DataPaths.Combine("bundles"));
        set { _current?.Dispose(); _current = value; }
    }

    /// <summary>The default of <see cref="maxBundleBytes"/>: 64 MiB.</summary>
    public const long DefaultMaxBundleBytes = 64L << 20;

    /// <summary>The cache's folder: one folder per bundle name and version under it.</summary>
    public readonly string root;
    /// <summary>
    /// The most bytes one bundle file may have, whatever its configuration or its server claims; also the most one
    /// of its files may unpack to. Checked before anything is fetched.
    /// </summary>
    public long maxBundleBytes = DefaultMaxBundleBytes;
    readonly NetHttp.HttpClient _client;

    /// <summary>A cache in the folder; what an earlier run left in its staging folder is removed now.</summary>
    public BundleCache(string root, NetHttp.HttpMessageHandler? handler = null)
    {
        this.root = Path.GetFullPath(root);
        handler ??= new NetHttp.SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15), AllowAutoRedirect = false };
        _client = new NetHttp.HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Tarsiel/1.0");
        // Part files and half-unpacked folders of downloads that a quit or a crash cut short.
        TryDeleteFolder(Path.Combine(this.root, StagingFolder));
    }

    /// <summary>The cache folder exists (and can be made); downloads wait for this.</summary>
    public bool ready
    {
        get
        {
            try { Directory.CreateDirectory(root); return true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>A bundle name is one plain path segment: letters, digits, '.', '_' and '-', not "." or "..".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name == "." || name == "..") return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-')) return false;
        return true;
    }

    string FolderOf(string name, int version) => Path.Combine(root, name, version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The bundle of that name and version is unpacked in the cache.</summary>
    public bool IsCached(string name, int version) => IsSafeName(name) && version >= 0 && Directory.Exists(FolderOf(name, version));

    /// <summary>Opens a cached version, or null.</summary>
    public Bundle? OpenCached(string name, int version, out string error)
    {
        if (!IsCached(name, version)) { error = "not in the cache"; return null; }
        return Bundle.Open(FolderOf(name, version), name, version, out error);
    }

    /// <summary>Starts (or answers from the cache) the bundle of the request; the outcome arrives on the main thread.</summary>
    public BundleDownload Request(BundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.url ??= "";
        request.sha256 ??= "";
        var op = new BundleDownload(request);
        if (!IsSafeName(request.name) || request.version < 0)
        {
            MainThread.Post(() => op.Finish(BundleResult.Failed, null, $"refused bundle name '{request.name}'"));
            return op;
        }
        if (IsCached(request.name, request.version))
        {
            var cached = OpenCached(request.name, request.version, out var why);
            if (cached != null)
            {
                op.fromCache = true;
                MainThread.Post(() => op.Finish(BundleResult.Ok, cached, ""));
                return op;
            }
            // A version that no longer opens (damaged, or kept by an older build that checked less) is dropped.
            Log.Warn($"bundle {request.name} v{request.version}: the cached copy is removed ({why}); fetching it again");
            TryDeleteFolder(FolderOf(request.name, request.version));
        }
        string? refused = Refusal(request, out var uri);
        if (refused != null)
        {
            MainThread.Post(() => op.Finish(BundleResult.Failed, null, refused));
            return op;
        }
        if (request.size == 0 && request.sha256.Length == 0)
            Log.WarnOnce("bundle-unverified:" + request.name,
                $"bundle {request.name}: unverified (the configuration gives no size and SHA-256); at most {maxBundleBytes} bytes are taken from {uri!.GetLeftPart(UriPartial.Authority)}");
        var cts = new CancellationTokenSource();
        op.cancel = cts;
        var post = MainThread.Capture();
        _ = Task.Run(() => RunAsync(op, uri!, cts, post));
        return op;
    }

    /// <summary>Why the request is not even started, or null: the address rule, the cap, and the configured checks' form.</summary>
    string? Refusal(BundleRequest r, out Uri? uri)
    {
        uri = Http.WebAddress.Parse(r.url);
        if (uri == null) return "address refused (https, or http to this machine, only)";
        if (r.size < 0) return "the configuration gives a negative size";
        if (r.size > maxBundleBytes) return $"the bundle is {r.size} bytes, over the {maxBundleBytes}-byte cap";
        if (r.sha256.Length > 0 && !IsSha256(r.sha256)) return "the configuration's SHA-256 is not 64 hex digits";
        return null;
    }

    static bool IsSha256(string? s)
    {
        if (s == null || s.Length != 64) return false;
        foreach (char c in s) if (!Uri.IsHexDigit(c)) return false;
        return true;
    }

    async Task RunAsync(BundleDownload op, Uri uri, CancellationTokenSource abort, Action<Action> post)
    {
        var r = op.request;
        BundleResult result;
        string error = "";
        string staging = Path.Combine(root, StagingFolder);
        string id = Guid.NewGuid().ToString("N");
        string part = Path.Combine(staging, id + ".part");
        string unpack = Path.Combine(staging, id);
        Exception? fault = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(r.timeoutSeconds, 1f, 3600f)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
        try
        {
            Directory.CreateDirectory(staging);
            using var msg = new NetHttp.HttpRequestMessage(NetHttp.HttpMethod.Get, uri);
            using var resp = await _client.SendAsync(msg, NetHttp.HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                result = BundleResult.Failed;
                error = Mox.Engine.Http.HttpResponse.StatusError((int)resp.StatusCode);
            }
            else if (resp.Content.Headers.ContentLength is long claimed && r.size > 0 && claimed != r.size)
            {
                result = BundleResult.Failed;
                error = $"the bundle is {claimed} bytes, the configuration says {r.size}";
            }
            else if (resp.Content.Headers.ContentLength is long told && told > maxBundleBytes)
            {
                result = BundleResult.Failed;
                error = $"the server says the bundle is {told} bytes, over the {maxBundleBytes}-byte cap";
            }
            else
            {
                op.part = part;
                (result, error) = await ReceiveAsync(op, resp, part, r.size > 0 ? r.size : maxBundleBytes, linked.Token).ConfigureAwait(false);
                if (result == BundleResult.Ok) (result, error) = Install(r, part, unpack);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested) { result = BundleResult.Aborted; error = "download stopped"; }
        catch (OperationCanceledException) { result = BundleResult.Failed; error = "Request timeout"; }
        catch (NetHttp.HttpRequestException e) { result = BundleResult.Failed; error = "Cannot connect to destination host: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result = BundleResult.Failed; error = "the cache cannot be written: " + e.Message; }
        catch (Exception e)
        {
            // A fault of ours: the download still ends (its callbacks run), and the fault is reported on the main thread.
            result = BundleResult.Failed;
            error = "the download failed: " + e.GetType().Name;
            fault = e;
        }
        finally
        {
            op.part = null;
            TryDelete(part);
            TryDeleteFolder(unpack);
            op.cancel = null;
            abort.Dispose();
        }
        post(() =>
        {
            if (fault != null)
            {
                op.Finish(result, null, error);
                Faults.Report("bundle download", r.name, "download failed", fault);
                return;
            }
            if (result != BundleResult.Ok) { op.Finish(result, null, error); return; }
            var b = OpenCached(r.name, r.version, out var why);
            op.Finish(b != null ? BundleResult.Ok : BundleResult.NotABundle, b, why);
        });
    }

    /// <summary>
    /// Streams the answer into the part file, never past <paramref name="limit"/> bytes, hashing as it goes; the
    /// size and SHA-256 are checked when the request gives them.
    /// </summary>
    static async Task<(BundleResult, string)> ReceiveAsync(BundleDownload op, NetHttp.HttpResponseMessage resp, string part, long limit, CancellationToken token)
    {
        var r = op.request;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long read = 0;
        long total = r.size > 0 ? r.size : resp.Content.Headers.ContentLength ?? 0;
        op.Report(0, total);
        await using (var input = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        await using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.Delete, 64 * 1024, useAsync: true))
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int n = await input.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
                if (read > limit)
                    return (BundleResult.Failed, r.size > 0 ? $"the bundle is larger than the configured {r.size} bytes" : $"the bundle is over the {limit}-byte cap");
                sha.AppendData(buffer, 0, n);
                await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                op.Report(read, total);
            }
            await output.FlushAsync(token).ConfigureAwait(false);
        }
        if (r.size > 0 && read != r.size) return (BundleResult.Failed, $"the bundle ended after {read} of {r.size} bytes");
        string got = Convert.ToHexString(sha.GetHashAndReset());
        if (r.sha256.Length > 0 && !string.Equals(got, r.sha256, StringComparison.OrdinalIgnoreCase)) return (BundleResult.Failed, "the bundle's SHA-256 does not match the configuration");
        return (BundleResult.Ok, "");
    }

    /// <summary>
    /// Unpacks into staging, checks every manifest entry (a safe relative name of a file the bundle holds), then
    /// renames into "name/version" and drops the older versions. A bundle that fails is not installed.
    /// </summary>
    (BundleResult, string) Install(BundleRequest r, string part, string unpack)
    {
        if (!BundleArchive.TryExtract(part, unpack, maxBundleBytes, out var why)) return (BundleResult.NotABundle, why);
        var bytes = File.ReadAllBytes(Path.Combine(unpack, Bundle.ManifestFile));
        var entries = new Dictionary<string, BundleEntry>();
        if (!Bundle.ReadManifest(bytes, entries, out why)) return (BundleResult.NotABundle, why);
        if (!Bundle.CheckEntries(unpack, entries.Values, out why)) return (BundleResult.NotABundle, why);
        string final = FolderOf(r.name, r.version);
        Directory.CreateDirectory(Path.GetDirectoryName(final)!);
        try { Directory.Move(unpack, final); }
        catch (IOException) when (Directory.Exists(final)) { /* a concurrent download of the same version won */ }
        foreach (var old in Directory.EnumerateDirectories(Path.GetDirectoryName(final)!))
            if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(final), StringComparison.Ordinal)) TryDeleteFolder(old);
        return (BundleResult.Ok, "");
    }

    /// <summary>Removes every cached bundle from the disk.</summary>
    public void DeleteAll() => TryDeleteFolder(root);

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDeleteFolder(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"bundle cache: cannot remove {path}: {e.Message}"); }
    }

    /// <summary>Releases the HTTP client.</summary>
    public void Dispose() => _client.Dispose();
}
