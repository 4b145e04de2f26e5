/*
 * Provides what the content tests run on: a real back end on loopback, a headless engine with its
 * services redirected, and small bundles to serve. Backend writes files into its content folder
 * and counts the requests that come in. ContentFixture swaps the engine's static services for ones
 * that use a folder of its own or record what is shown, and StepUntil runs frames until an awaited
 * answer is there. TestBundles makes the bytes and the matching configuration item, so that size
 * and hash agree with what Backend serves.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mox.Engine.Hosting;
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Update;
using Mox.Engine;
using Mox.Engine.Content;
using Mox.Engine.Headless;
using Mox.Engine.Http;
using Mox.Engine.Platform;
using Tarsiel.Server;

namespace Sdk.Tests.Content;

/// <summary>The local back end, started in-process on a free loopback port over a content folder of its own.</summary>
sealed class Backend : IAsyncDisposable
{
    public readonly WebApplication app;
    public readonly string content, data;
    public readonly BackendRecord record;
    public string url { get; }
    public int port => new Uri(url).Port;

    Backend(WebApplication app, string content, string data, string url)
    {
        this.app = app; this.content = content; this.data = data; this.url = url;
        // The record belongs to this app's own services, so counts of two back ends do not mix.
        record = app.Services.GetRequiredService<BackendRecord>();
    }

    public static Backend Start(string? content = null)
    {
        // A new name for each start keeps runs apart. With a content folder passed in, only the
        // data folder lies under this root.
        string root = Path.Combine(Path.GetTempPath(), "tarsiel-backend-" + Guid.NewGuid().ToString("N"));
        content ??= Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        var app = LocalBackend.Build(new BackendOptions
        {
            urls = "http://127.0.0.1:0", contentDir = content, dataDir = Path.Combine(root, "data"), logRequests = false,
        });
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // start has completed.
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Without the trailing slash, tests can append paths such as "/bundles" directly.
        return new Backend(app, content, Path.Combine(root, "data"), address.TrimEnd('/'));
    }

    /// <summary>
    /// Overwrites a file that is already there. The path must not begin with a slash, because
    /// Path.Combine would then drop the content folder.
    /// </summary>
    public void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Compares the start of the path, so "/bundles/common/" covers all bundles in that folder, and
    /// a full path also counts longer names that begin with it.
    /// </summary>
    public int Count(string pathPrefix) => record.requests.Count(r => r.path.StartsWith(pathPrefix, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// A headless engine, a data folder of its own with the bundle cache in it, the real HTTP client (the back
/// end is on loopback), a fake device of app version 1.3.0, and popups and toasts recorded.
/// </summary>
sealed class ContentFixture : IDisposable
{
    public const string AppVersion = "1.3.0";
    public readonly HeadlessBackend engine;
    public readonly string dir = Path.Combine(Path.GetTempPath(), "tarsiel-content-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string title, string text)> popups = new();
    public readonly List<(string text, MoxNoticeKind kind)> toasts = new();
    readonly HttpClientService _http = new();

    sealed class Notifier(List<(string, MoxNoticeKind)> into) : IMoxNotifier
    {
        public void Notify(string text, MoxNoticeKind kind) => into.Add((text, kind));
    }

    /// <summary>
    /// Stands for a popup that has opened and stays open.
    /// </summary>
    sealed class Shown : IMoxPopup { public bool isActive => true; }

    public ContentFixture()
    {
        // The engine starts first, and the static services are replaced after it.
        engine = Harness.Start();
        Directory.CreateDirectory(dir);
        DataPaths.root = dir;
        // Settings stay in memory, so stored versions do not carry over through a file.
        KeyValueStore.UseMemory();
        PlatformServices.device = new FakeDeviceInfo { appVersion = AppVersion };
        HttpService.current = _http;
        BundleCache.current = new BundleCache(Path.Combine(dir, "bundles"));
        MoxContentPopup.open = (t, c) => { popups.Add((t, c)); return new Shown(); };
        MoxNotice.Current = new Notifier(toasts);
    }

    /// <summary>Steps frames (with real time passing for the loopback answers) until the condition holds.</summary>
    public void StepUntil(Func<bool> done, double seconds = 15)
    {
        // The limit is wall-clock time, not a number of frames, because the server answers in real
        // time. If the condition already holds, no frame is run.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not come true in time");
            engine.Step();
            // The short sleep leaves the server and the client time to work between frames.
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        EngineLoop.ResetAll();
        // A file still in use must not fail a test that has passed, so the folder may then stay
        // behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Small bundles for the tests, packed by the back end's own packer.</summary>
static class TestBundles
{
    // A 4x3 grey picture.
    public const string PngBase64 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAAAAACRn/EaAAAAF0lEQVQI12Nk0NDQYFhw4sN/5u3PhJUAJA0FpvpBLfkAAAAASUVORK5CYII=";

    public static (byte[] bytes, BundlePacker.Packed packed) Make(string name, int version = 1, string text = "Hello from the bundle", Dictionary<string, byte[]>? extra = null)
    {
        var src = Path.Combine(Path.GetTempPath(), "tarsiel-bundle-src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "greeting.txt"), text);
        File.WriteAllBytes(Path.Combine(src, "grey.png"), Convert.FromBase64String(PngBase64));
        // Written last, so an extra file named like one of the two standard ones replaces it.
        // Names must be plain, as no subfolder is created.
        if (extra != null) foreach (var (f, b) in extra) File.WriteAllBytes(Path.Combine(src, f), b);
        // The output goes into a sibling folder, outside the source being packed, and is read back
        // before both are deleted.
        var output = Path.Combine(src + ".out", name);
        var packed = BundlePacker.Pack(src, name, version, output);
        var bytes = File.ReadAllBytes(output);
        Directory.Delete(src, true);
        Directory.Delete(src + ".out", true);
        return (bytes, packed);
    }

    /// <summary>A zip of text entries, packed by hand (for bundles the packer would never make).</summary>
    public static byte[] Zip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so the block has to end before the
        // bytes are taken; leaveOpen keeps the stream usable until then.
        using (var z = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (n, t) in entries)
            {
                // Disposed in each round, since an archive being created allows one open entry at
                // a time.
                using var s = z.CreateEntry(n).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(t));
            }
        return ms.ToArray();
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>
    /// Gives all platforms the same version, so the item fits whichever platform the controller
    /// picks.
    /// </summary>
    public static MoxAssetBundleItem Item(BundlePacker.Packed p) =>
        new() { name = p.name, android = p.version, ios = p.version, window = p.version, webgl = p.version, size = p.size, sha256 = p.sha256 };
}
