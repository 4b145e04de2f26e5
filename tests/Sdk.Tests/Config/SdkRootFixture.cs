using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.Services.Update;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Http;
using Mox.Engine.Json;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.Platform.Url;

namespace Sdk.Tests.Config;

/// <summary>
/// A headless engine with the SDK root over fakes: a scripted analytics service, a fake HTTP client that
/// answers the collector, a fake device, a stepped clock, a data folder of its own and the engine's log in a file.
/// </summary>
sealed class SdkRootFixture : IDisposable
{
    public const string Endpoint = "https://10.20.30.40:8080/game-logs";
    public readonly HeadlessBackend backend;
    public readonly FakeHttp http = new();
    public readonly ScriptedAnalyticsService analytics = new();
    public readonly FakeDeviceInfo device = new() { appVersion = "1.3.0", deviceModel = "Pixel 7", deviceUniqueIdentifier = "dev-42" };
    public readonly ManualClock clock = new(new DateTime(2025, 3, 9, 10, 0, 0));
    public readonly LogUrlOpener urls = new();
    public readonly string dir = Path.Combine(Path.GetTempPath(), "tarsiel-sdkroot-" + Guid.NewGuid().ToString("N"));
    readonly string _logPath;

    public SdkRootFixture()
    {
        backend = Harness.Start();
        Directory.CreateDirectory(dir);
        DataPaths.root = dir;
        KeyValueStore.UseMemory();
        _logPath = Path.Combine(dir, "test.log");
        Log.OpenFile(_logPath);
        MoxClock.Source = clock;
        HttpService.current = http;
        PlatformServices.device = device;
        UrlPlatform.opener = urls;
        AdPlatform.network = new ScriptedAdNetwork();
        AnalyticsPlatform.service = analytics;
        http.Answer(Endpoint, "ok");
    }

    /// <summary>Makes and starts the root; the analytics service comes up at once.</summary>
    public MoxGameConfig Start(Action<MoxGameConfig>? configure = null, string endpoint = Endpoint)
    {
        var c = MoxGameConfig.Create(c =>
        {
            c.gameName = "Tarsiel";
            c.moxAnalystics = new MoxAnalytics { urlLog = endpoint, gameName = "Tarsiel" };
            configure?.Invoke(c);
        });
        c.Init();
        analytics.events.Clear();
        return c;
    }

    /// <summary>The events the collector received so far, by name, after letting answers arrive.</summary>
    public List<string> Uploaded()
    {
        backend.Step();
        var names = new List<string>();
        foreach (var r in http.requests)
        {
            if (r.url != Endpoint && !r.url.EndsWith("/game-logs", StringComparison.Ordinal)) continue;
            Assert.True(Json.TryParse(r.bodyText, out var node, out _), r.bodyText);
            names.Add(node.Get("e")?.text ?? "?");
        }
        return names;
    }

    public string LogText()
    {
        Log.CloseFile();
        string text = File.ReadAllText(_logPath);
        Log.OpenFile(_logPath + ".more");
        return text;
    }

    public void Dispose()
    {
        Log.CloseFile();
        EngineLoop.ResetAll();
        Log.Quiet = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
