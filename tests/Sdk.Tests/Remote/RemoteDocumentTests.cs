/*
 * Runs the desktop analytics service against a real JSON document in a temporary folder. A test
 * writes the document, then StartAndFetch initializes MoxFirebaseManager and steps engine frames
 * until the loaded hook has run, after which MoxRemoteConfig.CONFIG shows the outcome. The
 * document must be written before the start, because initializing begins the fetch. The size limit
 * is checked on the reader directly.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Platform.Analytics;

namespace Sdk.Tests.Remote;

/// <summary>The desktop service's remote document in the data folder, read through the real fetch.</summary>
[Collection("engine")]
public sealed class RemoteDocumentTests : IDisposable
{
    /// <summary>
    /// A new name per instance keeps a document left by one case from being read by another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-remote-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessBackend _b;
    readonly DesktopAnalyticsService _service;
    int _loaded;

    public RemoteDocumentTests()
    {
        _b = Harness.Start();
        Directory.CreateDirectory(_dir);
        // Set after Harness.Start, since building an engine clears this hook, and before Init, so
        // that the first load is counted.
        MoxFirebaseManager.onRemoteConfigLoaded = () => _loaded++;
        _service = new DesktopAnalyticsService(Path.Combine(_dir, "events.log"), Path.Combine(_dir, "remote_config.json"));
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
        // A file that is still held open must not turn a passed test into a failure, so a folder
        // that cannot be deleted is left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void Document(string text) => File.WriteAllText(_service.remoteConfigPath, text);

    /// <summary>Starts the service and steps frames until the fetch has been looked at.</summary>
    void StartAndFetch()
    {
        // The result arrives through stepped frames, so waiting without stepping would not end.
        // The loop gives up after 300 frames, about 0.6 seconds of sleeping at least, and the
        // assertion then fails instead of hanging. The hook also runs when the document is damaged
        // or missing, so those cases end here as well.
        MoxFirebaseManager.Init(_service);
        for (int i = 0; i < 300 && _loaded == 0; i++)
        {
            _b.Step();
            if (_loaded == 0) Thread.Sleep(2);
        }
        Assert.Equal(1, _loaded);
    }

    [Fact]
    public void A_published_document_replaces_the_defaults_and_may_embed_the_ad_timing_as_an_object()
    {
        // Here adsConfigStr is a nested object, while elsewhere it is a JSON string. Both must
        // give the same timing: 100 has passed only 30 and gives 90, and 121 has also passed 120
        // and gives 45.
        Document("""
            { "reviveMax": 2, "heartByLevel": false, "specialTarsielRate": 25.5, "frenzyList": "3,1",
              "adsConfigStr": { "countStartToShowAppOpen": 3, "listTimeStartToShowInterstitial": [30, 120],
                                "listTimeBetweenShowInterstitial": [90, 45] } }
            """);
        StartAndFetch();
        var c = MoxRemoteConfig.CONFIG;
        Assert.Equal((2, false, 25.5f, "3,1"), (c.reviveMax, c.heartByLevel, c.specialTarsielRate, c.frenzyList));
        Assert.Equal((3f, 30f, 90f, 45f), (c.GetCountStartToShowAppOpen(), c.GetTimeStartToShowInterstitial(),
            c.GetTimeBetweenShowInterstitial(100), c.GetTimeBetweenShowInterstitial(121)));
        // The login event went to the local event log.
        Assert.Contains("\"event\":\"login\"", File.ReadAllText(Path.Combine(_dir, "events.log")));
    }

    [Theory]
    [InlineData("{ \"reviveMax\": 2, ")]                       // cut short
    [InlineData("[ { \"reviveMax\": 2 } ]")]                   // not an object of keys
    [InlineData("{ \"reviveMax\": \"two\" }")]                 // wrongly typed
    [InlineData("\u0000\u0001garbage")]
    [InlineData(null)]                                          // nothing published
    public void A_damaged_missing_or_wrongly_typed_document_keeps_the_defaults(string? text)
    {
        // Null writes no file at all, which is how a first run without any published document
        // looks.
        if (text != null) Document(text);
        var defaults = MoxRemoteConfig.CONFIG;
        StartAndFetch();
        // The very same object must remain, not just equal values, so no new configuration was
        // built from the bad document.
        Assert.Same(defaults, MoxRemoteConfig.CONFIG);
        Assert.Equal(100, MoxRemoteConfig.CONFIG.reviveMax);
    }

    [Fact]
    public void An_oversized_document_is_not_read()
    {
        // The text alone fills the limit at one byte per digit, so the JSON around it takes the
        // file over. The reader must answer false with an empty set and a problem text, not throw.
        Document("{\"frenzyList\":\"" + new string('1', DesktopAnalyticsService.MaxDocumentBytes) + "\"}");
        Assert.False(DesktopAnalyticsService.TryReadDocument(_service.remoteConfigPath, out var values, out var problem));
        Assert.Empty(values);
        Assert.Contains("allowed", problem);
    }
}
