using Mox.Engine.Hosting;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;

namespace Sdk.Tests.Ads;

/// <summary>
/// A clean engine and ads facade over a scripted ad network whose loads answer at once, a scripted analytics
/// service, a settable play time, and recorders of the pauses, the counted ads and the game log.
/// </summary>
sealed class AdsFixture : IDisposable
{
    public const string Inter = "inter-unit", Rewarded = "rewarded-unit", Bottom = "banner-bottom", Open = "open-unit";

    public readonly HeadlessBackend backend;
    public readonly ScriptedAdNetwork network = new();
    public readonly ScriptedAnalyticsService analytics = new();
    public MoxAdsMax adapter = null!;
    public float timePlay = 1000f;
    public int pauses, unpauses, adsCounted;
    /// <summary>Pauses in force (pauses minus unpauses).</summary>
    public int paused => pauses - unpauses;
    public readonly List<(string name, object?[] kv)> gameLog = new();

    public AdsFixture(bool init = true, string openUnit = Open)
    {
        backend = Harness.Start();
        MoxRemoteConfig.getTimePlay = () => timePlay;
        MoxAdsSdk.pauseGame = () => pauses++;
        MoxAdsSdk.unPauseGame = () => unpauses++;
        MoxAdsSdk.onAdWatched = () => adsCounted++;
        MoxAdsLog.gameLog = (name, kv) => gameLog.Add((name, kv.ToArray()));
        MoxFirebaseManager.Init(analytics);
        analytics.events.Clear();
        if (init) Init(openUnit);
    }

    public void Init(string openUnit = Open)
    {
        var settings = new MoxAdsSettings
        {
            MAX_SDK_ID = "test-key", MAX_INTERSTITIAL_ID = Inter, MAX_REWARDED_ID = Rewarded,
            MAX_BANNER_BOTTOM_ID = Bottom, MAX_OPENAD_ID = openUnit,
        };
        adapter = new MoxAdsMax(network, settings);
        MoxAdsSdk.InitAds(adapter);
        backend.Step();
    }

    /// <summary>Makes the app-open ad allowed by counting launches up to the start count.</summary>
    public void CountLaunches(int n)
    {
        for (int i = 0; i < n; i++) MoxAdsSdk.AppOpenCountIncrease();
    }

    /// <summary>The game-log entries' states, in order.</summary>
    public List<string> AdStates()
    {
        var s = new List<string>();
        foreach (var (name, kv) in gameLog)
            if (name == "log_ads") s.Add(kv[^5] + "/" + kv[^3]);
        return s;
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
    }
}

/// <summary>Counts how often a callback ran and what it got.</summary>
sealed class Outcome
{
    public readonly List<bool> values = new();
    public void On(bool v) => values.Add(v);
    public bool Single => Assert.Single(values);
}
