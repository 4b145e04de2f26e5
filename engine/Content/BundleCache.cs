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
    /// <summary>Exact size of the bundle file in bytes; the download stops past it.</summary>
    public long size;
    /// <summary>SHA-256 of the bundle file, 64 hex digits.</summary>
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
/// and a version found there is never downloaded again. A download is streamed to a temporary file no larger
/// than the configured size, checked against its size and SHA-256, unpacked into a staging folder and moved
/// into place in one rename; older versions of the bundle are then removed. Downloads run on worker tasks and
/// finish on the main thread.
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

    /// <summary>The cache's folder: one folder per bundle name and version under it.</summary>
    public readonly string root;
    readonly NetHttp.HttpClient _client;

    /// <summary>A cache in that folder, downloading through the handler (a plain HTTP client when null).</summary>
    public BundleCache(string root, NetHttp.HttpMessageHandler? handler = null)
    {
        this.root = Path.GetFullPath(root);
        handler ??= new NetHttp.SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15), AllowAutoRedirect = false };
        _client = new NetHttp.HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Tarsiel/1.0");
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
        var op = new BundleDownload(request);
        if (!IsSafeName(request.name) || request.version < 0)
        {
            MainThread.Post(() => op.Finish(BundleResult.Failed, null, $"refused bundle name '{request.name}'"));
            return op;
        }
        if (IsCached(request.name, request.version))
        {
            op.fromCache = true;
            MainThread.Post(() =>
            {
                var b = OpenCached(request.name, request.version, out var why);
                if (b != null) op.Finish(BundleResult.Ok, b, "");
                else op.Finish(BundleResult.NotABundle, null, why);
            });
            return op;
        }
        if (request.size <= 0 || !IsSha256(request.sha256))
        {
            MainThread.Post(() => op.Finish(BundleResult.Failed, null, "the configuration gives no size and SHA-256 for this bundle"));
            return op;
        }
        if (!Http.HttpClientService.TryWebAddress(request.url, out var uri))
        {
            MainThread.Post(() => op.Finish(BundleResult.Failed, null, "invalid address"));
            return op;
        }
        var cts = new CancellationTokenSource();
        op.cancel = cts;
        var post = MainThread.Capture();
        _ = Task.Run(() => RunAsync(op, uri, cts, post));
        return op;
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
            else if (resp.Content.Headers.ContentLength is long claimed && claimed != r.size)
            {
                result = BundleResult.Failed;
                error = $"the bundle is {claimed} bytes, the configuration says {r.size}";
            }
            else
            {
                (result, error) = await ReceiveAsync(op, resp, part, linked.Token).ConfigureAwait(false);
                if (result == BundleResult.Ok) (result, error) = Install(r, part, unpack);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested) { result = BundleResult.Aborted; error = "download stopped"; }
        catch (OperationCanceledException) { result = BundleResult.Failed; error = "Request timeout"; }
        catch (NetHttp.HttpRequestException e) { result = BundleResult.Failed; error = "Cannot connect to destination host: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result = BundleResult.Failed; error = "the cache cannot be written: " + e.Message; }
        finally
        {
            TryDelete(part);
            TryDeleteFolder(unpack);
            op.cancel = null;
            abort.Dispose();
        }
        post(() =>
        {
            if (result != BundleResult.Ok) { op.Finish(result, null, error); return; }
            var b = OpenCached(r.name, r.version, out var why);
            op.Finish(b != null ? BundleResult.Ok : BundleResult.NotABundle, b, why);
        });
    }

    /// <summary>Streams the answer into the part file, never past the expected size, hashing as it goes.</summary>
    static async Task<(BundleResult, string)> ReceiveAsync(BundleDownload op, NetHttp.HttpResponseMessage resp, string part, CancellationToken token)
    {
        var r = op.request;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long read = 0;
        op.Report(0, r.size);
        await using (var input = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        await using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int n = await input.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
                if (read > r.size) return (BundleResult.Failed, $"the bundle is larger than the configured {r.size} bytes");
                sha.AppendData(buffer, 0, n);
                await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                op.Report(read, r.size);
            }
            await output.FlushAsync(token).ConfigureAwait(false);
        }
        if (read != r.size) return (BundleResult.Failed, $"the bundle ended after {read} of {r.size} bytes");
        string got = Convert.ToHexString(sha.GetHashAndReset());
        if (!string.Equals(got, r.sha256, StringComparison.OrdinalIgnoreCase)) return (BundleResult.Failed, "the bundle's SHA-256 does not match the configuration");
        return (BundleResult.Ok, "");
    }

    /// <summary>Unpacks into staging, then renames into "name/version" and drops the older versions.</summary>
    (BundleResult, string) Install(BundleRequest r, string part, string unpack)
    {
        if (!BundleArchive.TryExtract(part, unpack, out var why)) return (BundleResult.NotABundle, why);
        var bytes = File.ReadAllBytes(Path.Combine(unpack, Bundle.ManifestFile));
        if (!Bundle.ReadManifest(bytes, new Dictionary<string, BundleEntry>(), out why)) return (BundleResult.NotABundle, why);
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

    static void TryDelete(string path)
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
