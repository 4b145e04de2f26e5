using System.Collections;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Content;
using Mox.Engine.Http;
using Mox.Engine.Platform;

namespace Mox.Sdk.Content;

/// <summary>
/// Loads one named asset out of a downloadable bundle. The configuration lists the bundles with a version each
/// (and, to have them checked, a size and a SHA-256), and the server's base address. A bundle comes through the engine's versioned
/// cache (a cached version is not downloaded again), first from the running app version's folder, then from
/// the shared "common" folder; a failure there opens an error popup. Kept bundles answer later requests from
/// memory. Every callback runs exactly once — also when a download fails, times out or is stopped — and a
/// callback that throws does not stop the others (it is reported to <see cref="Faults"/> after they ran). Loads
/// of a bundle already on its way join that download; a quit stops every download.
/// </summary>
public sealed class MoxAssetBundleController : Behaviour
{
    /// <summary>The toast term shown when a load names a bundle the configuration lacks.</summary>
    public const string TOAST_MISSING = "50_PopupContents/SYS_ASSET_MISSING";
    /// <summary>The stored version of a bundle lives under this prefix and the bundle's name, apart from every other setting.</summary>
    public const string VERSION_KEY_PREFIX = "MOX_BUNDLE_VERSION_";
    /// <summary>The platform folder bundles are downloaded from.</summary>
    public const string PLATFORM = "android";
    /// <summary>The title of the download error popup.</summary>
    public const string TITLE_ERROR = "ERROR";
    /// <summary>The text of the popup after a failed download (the toolkit's own wording).</summary>
    public const string TEXT_DOWNLOAD_FAILED = "Tải Asset bị lỗi xin thử lại sau!\n";
    /// <summary>The text of the popup when the download is not a bundle (the toolkit's own wording).</summary>
    public const string TEXT_NOT_A_BUNDLE = "Asset được tải không đúng! Xin vui lòng thử lại!";

    static MoxAssetBundleController? _instance;

    /// <summary>The cache downloads go through; tests give their own folder.</summary>
    public static Func<BundleCache> cache { get; private set; } = static () => BundleCache.current;

    /// <summary>Bundles loaded and kept, by name.</summary>
    public Dictionary<string, Bundle> asset = new(StringComparer.Ordinal);
    /// <summary>The game's main bundle while it is loaded, or null.</summary>
    public Bundle? assetMainGame;
    /// <summary>The bundle configuration in use; null before one is read.</summary>
    public MoxAssetBundleConfig? assetConfig;
    /// <summary>Seconds one download attempt may take.</summary>
    public float timeoutSeconds = BundleCache.DefaultTimeoutSeconds;

    sealed class Waiter
    {
        public string mainAssetName = "";
        public Type type = typeof(object);
        public Action<string, object?>? callback;
        public MoxProgressBar? progressBar;
        public bool isCache;
    }

    sealed class Loading
    {
        public MoxAssetBundleItem item = null!;
        public readonly List<Waiter> waiters = new();
        public BundleDownload? download;
        public Routine? routine;
        public bool shown;
    }

    readonly Dictionary<string, Loading> _loading = new(StringComparer.Ordinal);

    /// <summary>
    /// The controller of the game, found in the scene when not yet known; null when there is none.
    /// </summary>
    public static MoxAssetBundleController? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxAssetBundleController>();
            return _instance;
        }
    }

    /// <summary>The controller, made (persistent) when there is none.</summary>
    public static MoxAssetBundleController Ensure()
    {
        var i = Instance;
        if (i != null) return i;
        var go = new GameObject("MoxAssetBundleController");
        return go.AddComponent<MoxAssetBundleController>();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref _instance, this)) return;
    }

    /// <inheritdoc/>
    protected override void Start() => asset ??= new Dictionary<string, Bundle>(StringComparer.Ordinal);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        StopAllDownloads();
    }

    /// <summary>Stops every download, so no part file outlives the game.</summary>
    public override void OnApplicationQuit() => StopAllDownloads();

    /// <summary>Reads the configuration document; false (the old configuration kept) when it is damaged.</summary>
    public bool Init(string json, string? documentAddress = null)
    {
        var c = MoxAssetBundleConfig.Parse(json, documentAddress, out var error);
        if (c == null)
        {
            Log.Warn($"bundle configuration ignored: {error}");
            return false;
        }
        assetConfig = c;
        return true;
    }

    /// <summary>The stored-setting key that keeps the bundle's downloaded version.</summary>
    public static string VersionKey(string name) => VERSION_KEY_PREFIX + name;

    /// <summary>The last version of the bundle downloaded successfully, −1 for none.</summary>
    public static int StoredVersion(string name) => KeyValueStore.GetInt(VersionKey(name), -1);

    /// <summary>
    /// Loads the asset <paramref name="mainAssetName"/> out of the configured bundle of that name (see the overload).
    /// </summary>
    public void LoadAsset<T>(string assetName, string mainAssetName, MoxProgressBar? progressBar, Action<string, T?>? callback, bool isCache) where T : class =>
        LoadAsset(assetConfig?.Find(assetName), mainAssetName, progressBar, callback, isCache);

    /// <summary>
    /// Loads the asset <paramref name="mainAssetName"/> out of the bundle, downloading it when needed, with the
    /// progress on the bar. The callback runs once with the bundle's name and the asset, or null when the bundle is
    /// unknown, failed or lacks the asset. With <paramref name="isCache"/> the bundle is kept for later loads.
    /// </summary>
    public void LoadAsset<T>(MoxAssetBundleItem? assetItem, string mainAssetName, MoxProgressBar? progressBar, Action<string, T?>? callback, bool isCache) where T : class
    {
        var w = new Waiter
        {
            mainAssetName = mainAssetName ?? "",
            type = typeof(T),
            callback = callback == null ? null : (n, o) => callback(n, o as T),
            progressBar = progressBar,
            isCache = isCache,
        };
        if (assetItem == null || !BundleCache.IsSafeName(assetItem.name))
        {
            if (assetItem != null) Log.Warn($"bundle name '{Shorten(assetItem.name)}' refused");
            MoxNotice.Show(TOAST_MISSING, MoxNoticeKind.Error);
            Answer(w, null);
            return;
        }
        if (asset.TryGetValue(assetItem.name, out var kept) && !kept.unloaded)
        {
            StartCoroutine(FromBundle(kept, w));
            return;
        }
        if (_loading.TryGetValue(assetItem.name, out var running))
        {
            running.waiters.Add(w);
            if (running.shown) ShowBar(w, running.download?.progress * 100f ?? 0f);
            return;
        }
        var l = new Loading { item = assetItem };
        l.waiters.Add(w);
        _loading[assetItem.name] = l;
        l.routine = StartCoroutine(Download(l));
    }

    IEnumerator FromBundle(Bundle b, Waiter w)
    {
        yield return null;
        Answer(w, b.unloaded ? null : b.LoadAsset(w.mainAssetName, w.type));
    }

    static void ShowBar(Waiter w, float percent)
    {
        if (w.progressBar == null) return;
        w.progressBar.active = true;
        w.progressBar.SetProgress(percent);
    }

    void SetBars(Loading l, float percent)
    {
        foreach (var w in l.waiters)
            if (w.progressBar != null) w.progressBar.SetProgress(percent);
    }

    string Url(string folder, string name) => (assetConfig?.link ?? "") + "/" + folder + "/" + PLATFORM + "/" + Uri.EscapeDataString(name);

    IEnumerator Download(Loading l)
    {
        var item = l.item;
        string version = Uri.EscapeDataString(PlatformServices.device.appVersion ?? "");
        l.shown = StoredVersion(item.name) != item.GetVersion();
        if (l.shown) foreach (var w in l.waiters) ShowBar(w, 0);
        while (!cache().ready) yield return null;

        // The running version's folder first, then the shared one.
        string[] folders = { version, "common" };
        BundleDownload attempt = null!;
        string display = "";
        for (int i = 0; i < folders.Length; i++)
        {
            display = "*/" + folders[i] + "/" + PLATFORM + "/" + item.name;
            attempt = Attempt(l, Url(folders[i], item.name));
            while (!attempt.isDone) { if (l.shown) SetBars(l, attempt.progress * 100f); yield return null; }
            if (l.shown) SetBars(l, 100f);
            if (attempt.result == BundleResult.Aborted) yield break;
            if (attempt.result == BundleResult.Ok && attempt.bundle != null) { Succeed(l, attempt.bundle); yield break; }
            if (i + 1 == folders.Length) break;
            Log.Info($"bundle {item.name}: {display} failed ({attempt.error}); trying the {folders[i + 1]} folder");
            if (l.shown) SetBars(l, 0);
        }

        _loading.Remove(item.name);
        if (attempt.result == BundleResult.NotABundle) MoxContentPopup.Show(TITLE_ERROR, TEXT_NOT_A_BUNDLE);
        else MoxContentPopup.Show(TITLE_ERROR, TEXT_DOWNLOAD_FAILED + display + "\n" + attempt.error);
        Log.Warn($"bundle {item.name}: {display} failed ({attempt.error})");
        AnswerAll(l, null);
    }

    BundleDownload Attempt(Loading l, string url)
    {
        l.download = cache().Request(new BundleRequest
        {
            url = url, name = l.item.name, version = l.item.GetVersion(), size = l.item.size, sha256 = l.item.sha256,
            timeoutSeconds = timeoutSeconds,
        });
        return l.download;
    }

    void Succeed(Loading l, Bundle bundle)
    {
        _loading.Remove(l.item.name);
        bool keep = false;
        foreach (var w in l.waiters) keep |= w.isCache;
        if (keep)
        {
            if (asset.TryGetValue(l.item.name, out var old) && old != bundle) old.Unload(false);
            asset[l.item.name] = bundle;
        }
        KeyValueStore.SetInt(VersionKey(l.item.name), l.item.GetVersion());
        KeyValueStore.Save();
        List<(Waiter, Exception)>? failed = null;
        foreach (var w in l.waiters) Answer(w, bundle.LoadAsset(w.mainAssetName, w.type), ref failed);
        if (!keep) bundle.Unload(false);
        Report(failed);
    }

    void AnswerAll(Loading l, object? value)
    {
        List<(Waiter, Exception)>? failed = null;
        foreach (var w in l.waiters) Answer(w, value, ref failed);
        l.waiters.Clear();
        Report(failed);
    }

    static void Answer(Waiter w, object? value)
    {
        List<(Waiter, Exception)>? failed = null;
        Answer(w, value, ref failed);
        Report(failed);
    }

    /// <summary>Calls back once; a callback that throws is kept for <see cref="Report"/>, so the other waiters still hear.</summary>
    static void Answer(Waiter w, object? value, ref List<(Waiter, Exception)>? failed)
    {
        var cb = w.callback;
        w.callback = null;
        if (cb == null) return;
        try { cb(w.mainAssetName, value); }
        catch (Exception e) { (failed ??= new()).Add((w, e)); }
    }

    static void Report(List<(Waiter w, Exception e)>? failed)
    {
        if (failed == null) return;
        foreach (var (w, e) in failed) Faults.Report("bundle callback", $"'{w.mainAssetName}'", "callback skipped", e);
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>Whether a download of the bundle is on its way.</summary>
    public bool IsLoading(string name) => _loading.ContainsKey(name ?? "");

    void StopAllDownloads()
    {
        if (_loading.Count == 0) return;
        var all = new List<Loading>(_loading.Values);
        _loading.Clear();
        foreach (var l in all)
        {
            if (l.routine != null) StopCoroutine(l.routine);
            l.download?.Abort();
            AnswerAll(l, null);
        }
    }

    /// <summary>
    /// Forgets the kept bundle; with <paramref name="isUnloadLoaded"/> the assets taken from it are released too.
    /// </summary>
    public void UnloadAsset(string assetName, bool isUnloadLoaded)
    {
        if (assetName == null || !asset.TryGetValue(assetName, out var b)) return;
        b.Unload(isUnloadLoaded);
        asset.Remove(assetName);
    }

    /// <summary>
    /// Stops every download (their callbacks get null) and unloads the kept bundle of that name with its assets.
    /// </summary>
    public void ClearAssetBundleByKey(string key)
    {
        StopAllDownloads();
        UnloadAsset(key, true);
    }

    /// <summary>Stops every download and unloads every kept bundle with its assets.</summary>
    public void ClearAssetBundle()
    {
        assetMainGame = null;
        StopAllDownloads();
        foreach (var b in asset.Values) b.Unload(true);
        asset.Clear();
    }

    /// <summary>Forgets the main bundle, leaving the assets taken from it alive.</summary>
    public void ClearAssetBundleMainGame()
    {
        assetMainGame?.Unload(false);
        assetMainGame = null;
    }

    /// <summary>
    /// Fetches the configuration document at the address and reads it; the answer says whether a configuration
    /// is now in place. Only https addresses, or http to this machine's loopback, are asked.
    /// </summary>
    public HttpOperation? LoadConfig(string url, Action<bool>? done = null)
    {
        if (!MoxEndpoint.TryGet(url, "bundle configuration", out var address))
        {
            done?.Invoke(false);
            return null;
        }
        var request = new HttpRequest("GET", address) { timeoutSeconds = 16f, maxResponseBytes = MoxAssetBundleConfig.MaxDocumentBytes };
        return HttpService.current.Send(request, r =>
        {
            bool ok = r.success && Init(r.text, address);
            if (!r.success) Log.Warn($"bundle configuration not fetched: {r.error}");
            if (done == null) return;
            try { done(ok); }
            catch (Exception e) { Faults.Report("bundle configuration callback", Faults.Where(done), "callback skipped", e); }
        });
    }
}
