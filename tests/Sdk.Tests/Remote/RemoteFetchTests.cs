/*
 * Exercises the whole route of a remote configuration: stored in a real server on loopback,
 * fetched over HTTP, kept in the desktop service's file, then activated. Publish changes what the
 * server holds, Service wraps the desktop service with an address, and Fetch steps the engine
 * until one fetch has ended. The kept file is shared by the services a test creates, which is how
 * the tests show that a failed fetch falls back to the last good document.
 */
using Microsoft.Extensions.DependencyInjection;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;
using Mox.Engine.Http;
using Mox.Engine.Platform.Analytics;
using Mox.Sdk.Services.Remote;
using Sdk.Tests.Content;
using Tarsiel.Server;
using Tarsiel.Server.Storage;

namespace Sdk.Tests.Remote;

/// <summary>The remote configuration fetched from the real back end on loopback, kept, and activated.</summary>
[Collection("engine")]
public sealed class RemoteFetchTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-remote-fetch-" + Guid.NewGuid().ToString("N"));
    HeadlessBackend _b = null!;
    Backend _server = null!;
    readonly HttpClientService _http = new();
    DesktopAnalyticsService _desktop = null!;
    int _loaded;

    /// <summary>
    /// The engine comes first, and the HTTP service and hook are set on it afterwards. The server
    /// must be running before Publish, which reaches into its services.
    /// </summary>
    public async Task InitializeAsync()
    {
        _b = Harness.Start();
        Directory.CreateDirectory(_dir);
        HttpService.current = _http;
        MoxFirebaseManager.onRemoteConfigLoaded = () => _loaded++;
        _desktop = new DesktopAnalyticsService(Path.Combine(_dir, "events.log"), Path.Combine(_dir, "remote_config.json"));
        _server = Backend.Start();
        await Publish("{\"reviveMax\":3,\"bonusDrop\":false}");
    }

    /// <summary>
    /// The client goes before the server it talks to, and the folder goes last, once nothing should
    /// be writing to it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        EngineLoop.ResetAll();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stores the document as the server would keep it, in compact form with its etag. The cache is
    /// then invalidated, so that the next request sees the new document instead of a cached one.
    /// </summary>
    async Task Publish(string json)
    {
        Assert.True(RemoteConfigDocument.TryValidate(json, out var compact, out var etag, out var error), error);
        await _server.app.Services.GetRequiredService<IStore>().SetRemoteDocumentAsync(compact, etag, DateTimeOffset.UtcNow);
        _server.app.Services.GetRequiredService<ContentCache>().remote.Invalidate();
    }

    /// <summary>
    /// The cast holds only for a usable address. For any other, Over hands back the desktop service
    /// itself and the cast would throw.
    /// </summary>
    MoxRemoteConfigService Service(string path = "/config/remote.json") =>
        (MoxRemoteConfigService)MoxRemoteConfigService.Over(_desktop, _server.url + path);

    /// <summary>One fetch and activation; answers the activated value of "reviveMax".</summary>
    string Fetch(MoxRemoteConfigService s)
    {
        // A minimum interval of zero lets a test fetch several times in a row without being held
        // back. The callback's argument is ignored, because failed fetches must finish too, and
        // the value read afterwards tells the outcome.
        s.SetFetchSettings(0, 5000);
        bool done = false;
        s.FetchAndActivate(_ => done = true);
        for (int i = 0; i < 2000 && !done; i++) { _b.Step(); Thread.Sleep(2); }
        Assert.True(done, "the fetch did not finish");
        return s.GetValue("reviveMax");
    }

    [Fact]
    public void The_served_document_changes_the_configuration_in_force()
    {
        var s = Service();
        MoxFirebaseManager.Init(s);
        for (int i = 0; i < 2000 && _loaded == 0; i++) { _b.Step(); Thread.Sleep(2); }
        Assert.Equal(1, _loaded);
        Assert.Equal((3, false), (MoxRemoteConfig.CONFIG.reviveMax, MoxRemoteConfig.CONFIG.bonusDrop));
        // The file holds the compact text exactly as served, so the next start has it even without
        // a server.
        Assert.Equal("{\"reviveMax\":3,\"bonusDrop\":false}", File.ReadAllText(_desktop.remoteConfigPath));
    }

    [Fact]
    public async Task An_unchanged_document_is_not_sent_again_and_bad_answers_keep_the_last_good_one()
    {
        var s = Service();
        Assert.Equal("3", Fetch(s));
        // Unchanged on the server: a 304, so the kept file is what activates (here edited to tell the two apart).
        File.WriteAllText(_desktop.remoteConfigPath, "{\"reviveMax\":5}");
        Assert.Equal("5", Fetch(s));
        // A new document has a new etag, so the server sends it in full and it overwrites the
        // edited file: 5 becomes 9.
        await Publish("{\"reviveMax\":9}");
        Assert.Equal("9", Fetch(s));

        // An error page, a crash, a document of the wrong kind, a missing route and no server: the last good document stays.
        foreach (var path in new[] { "/api/maintenance", "/api/crash", "/api/leaderboard", "/no/such/document", "/banners/banner_1.png" })
        {
            // Each path gets its own service over the same desktop service, so 9 can only come
            // from the kept file. The file is compared as well, to catch a bad answer that was
            // written but not activated.
            Assert.Equal("9", Fetch(Service(path)));
            Assert.Equal("{\"reviveMax\":9}", File.ReadAllText(_desktop.remoteConfigPath));
        }
        // With the server gone the request itself fails, which must end the fetch like a bad
        // answer does.
        await _server.app.StopAsync();
        Assert.Equal("9", Fetch(s));
    }

    /// <summary>
    /// Plain http is accepted for loopback, as the other tests use it, but not for another machine
    /// on the network, and ftp is refused even on loopback. Over then returns the object it was
    /// given, unwrapped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://192.168.1.5/config/remote.json")]
    [InlineData("ftp://127.0.0.1/config/remote.json")]
    public void No_usable_address_leaves_the_local_service_as_it_was(string url) =>
        Assert.Same(_desktop, MoxRemoteConfigService.Over(_desktop, url));
}
