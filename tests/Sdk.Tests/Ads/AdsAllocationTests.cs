/*
 * Measures that a repeated advertisement show costs no managed memory, and checks the names used
 * in the log. The constructor swaps the fixture's recorders for ones that only count or keep a
 * reference, because a recorder that stored its entries would allocate inside the measured
 * stretch. The main test then runs one show to warm up, runs a second between two readings of the
 * thread's allocation counter, and compares what both shows reported.
 */
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;

namespace Sdk.Tests.Ads;

/// <summary>
/// A press that opens and answers an advertisement allocates nothing once the first show of its kind has run: the
/// facade reuses its show session, the game-log entry and the service's parameters.
/// </summary>
[Collection("engine")]
public sealed class AdsAllocationTests : IDisposable
{
    readonly AdsFixture _f = new();
    readonly CountingAnalytics _service = new();
    string? _lastState;
    int _entries;

    /// <summary>
    /// The fixture field is built before this body runs and installs its own analytics and game
    /// log, so these assignments must come after it to take effect.
    /// </summary>
    public AdsAllocationTests()
    {
        MoxFirebaseManager.Init(_service);
        // The state is the value third from the end of the key and value list; keeping the
        // reference copies nothing.
        MoxAdsLog.gameLog = (_, kv) => { _entries++; _lastState = kv[^3] as string; };
        MoxAdsSdk._lockInter = false;
        MoxAdsLog.adRevenue = Mox.Sdk.Services.Config.MoxGameConfig.LogAdRevenue;
        // Room for the scripted network's own records, so only the facade's allocations are counted.
        _f.network.shows.Capacity = 64;
        _f.network.loads.Capacity = 64;
    }

    public void Dispose() => _f.Dispose();

    public enum Kind { Rewarded, Interstitial }

    [Theory]
    [InlineData(Kind.Rewarded, "COMPLETE", "ad_complete_rewarded")]
    [InlineData(Kind.Interstitial, "SHOW", "ad_show_interstitial")]
    public void A_second_show_and_its_log_entries_allocate_nothing(Kind kind, string lastState, string lastEvent)
    {
        // The array, the boxed 7 and the delegate below are made once, before measuring, so the
        // caller's own allocations stay out of the count.
        object?[] parameters = { "level", 7 };
        var format = kind == Kind.Rewarded ? AdFormat.Rewarded : AdFormat.Interstitial;
        // The desktop network pays an impression for every show.
        var paid = new AdImpression(format, "unit", "House", "LGameOver_BtRevive", 0, "US");
        int answers = 0;
        Action<bool> answered = _ => answers++;
        void Show()
        {
            if (kind == Kind.Rewarded) MoxAdsSdk.ShowRewarded(answered, "LGameOver_BtRevive", parameters);
            else MoxAdsSdk.ShowInterstitial(answered, "UI_LGameOver_BtNoThank", true, parameters);
            // The impression is paid while the ad is still up, between its show and its close.
            _f.adapter.OnRevenuePaid(paid);
            _f.network.Watch();
        }

        // The warm-up show creates whatever is kept for reuse, and its entry count is the measure
        // for the second.
        Show();
        int entriesOfOne = _entries;
        // The counter covers this thread alone, which suits a show that is answered synchronously
        // by the scripted network.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2, answers);
        Assert.Equal(2 * entriesOfOne, _entries);
        Assert.Equal(lastState, _lastState);
        Assert.Equal(lastEvent, _service.lastEvent);
        Assert.Equal("placement", Assert.Single(_service.lastParameters!).name);
        Assert.Equal(2, _service.impressions);
        Assert.Equal(0, _f.paused);
    }

    [Fact]
    public void The_logged_names_are_the_member_names_of_every_type_and_state()
    {
        foreach (var t in Enum.GetValues<GameLoggerAdsType>()) Assert.Equal(t.ToString(), MoxAdsLog.TypeName(t));
        foreach (var s in Enum.GetValues<GameLoggerAdsState>()) Assert.Equal(s.ToString(), MoxAdsLog.StateName(s));
        // 9 has no enum member, so the name falls back to the digits, as ToString does.
        Assert.Equal("9", MoxAdsLog.TypeName((GameLoggerAdsType)9));
    }

    /// <summary>An analytics service that keeps only the last event, so hearing one allocates nothing.</summary>
    sealed class CountingAnalytics : IAnalyticsService
    {
        public string? lastEvent;
        public IReadOnlyList<AnalyticsParameter>? lastParameters;
        public bool isInitialized { get; private set; }
        public void Initialize(Action<bool> onDone) { isInitialized = true; onDone(true); }
        public void SetCollectionEnabled(bool enabled) { }
        public int impressions;
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters)
        {
            // Impressions are counted apart so that lastEvent keeps the show or completion event.
            // For an interstitial the impression follows ad_show_interstitial and would otherwise
            // replace it.
            if (name == "ad_impression") { impressions++; return; }
            lastEvent = name;
            lastParameters = parameters;
        }
        public void SetFetchSettings(int minimumFetchIntervalMs, int fetchTimeoutMs) { }
        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) { }
        public void FetchAndActivate(Action<bool> onDone) => onDone(false);
        public IReadOnlyCollection<string> keys => Array.Empty<string>();
        public string GetValue(string key) => "";
    }
}
