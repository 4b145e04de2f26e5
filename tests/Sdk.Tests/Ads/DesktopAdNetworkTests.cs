/*
 * Drives DesktopAdNetwork against a headless engine, mostly through the MoxAdsSdk facade, by
 * stepping time and sending clicks or keys. Start joins network, presenter and facade; a test then
 * steps past the load delay, shows an ad, and checks readiness, the topmost canvas, the outcome,
 * or the screen strip held for a banner. The banner impression test skips the facade and listens
 * to the network directly. Settings must be changed before the network is built, and loading moves
 * on as the backend is stepped.
 */
using System.Numerics;
using Mox.Sdk.Services.Ads;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Platform.Ads;
using Mox.Engine.UI;

namespace Sdk.Tests.Ads;

/// <summary>The desktop ad network through the facade: real load delays, the on-screen ad and its close button.</summary>
[Collection("engine")]
public sealed class DesktopAdNetworkTests : IDisposable
{
    /// <summary>
    /// With init off, each test calls InitAds itself, after it has settled _settings and the unit
    /// ids.
    /// </summary>
    readonly AdsFixture _f = new(init: false);
    /// <summary>
    /// Equal minimum and maximum pin each load to one second whatever the random source draws, and
    /// a fill rate of 1 lets loads succeed. The countdown numbers below come from the 5 rewarded
    /// seconds.
    /// </summary>
    readonly AdNetworkSettings _settings = new() { loadSecondsMin = 1, loadSecondsMax = 1, fillRate = 1, rewardedSeconds = 5 };
    DesktopAdNetwork _network = null!;
    static readonly Vector2 CloseButton = new(980, 1820);

    public void Dispose() => _f.Dispose();

    HeadlessBackend B => _f.backend;

    void Start()
    {
        _network = new DesktopAdNetwork(_settings, new BasicAdPresenter(), new SeededRandom(7));
        MoxAdsSdk.InitAds(new MoxAdsMax(_network, new MoxAdsSettings { MAX_SDK_ID = "k", MAX_REWARDED_ID = "r", MAX_INTERSTITIAL_ID = "i" }));
    }

    /// <summary>
    /// Looks at the last entry of the sorted list, so it returns null when there is no canvas or
    /// when the last one has another sorting order. Null therefore serves as "no full-screen ad is
    /// up".
    /// </summary>
    static UICanvas? AdCanvas()
    {
        var sorted = UISystem.Sorted;
        return sorted.Count > 0 && sorted[^1].sortingOrder == DesktopAdNetwork.FullScreenSortingOrder ? sorted[^1] : null;
    }

    [Fact]
    public void Ads_load_after_a_delay_and_a_rewarded_one_pays_only_when_watched_to_the_end()
    {
        Start();
        // A load takes 1 second, yet the ad is not ready at 1.1 and is ready by 1.5. The load
        // therefore begins a little after Start, not in the same instant.
        B.StepSeconds(1.1f);
        Assert.False(MoxAdsSdk.IsRewardedReady());             // started, still loading
        B.StepSeconds(0.4f);
        Assert.True(MoxAdsSdk.IsRewardedReady());

        var o = new Outcome();
        MoxAdsSdk.ShowRewarded(o.On, "LGameOver_BtRevive");
        B.Step();
        var canvas = AdCanvas();
        Assert.NotNull(canvas);
        Assert.True(canvas!.sortingOrder > 1000);               // over the toasts
        Assert.True(_network.isShowing);

        B.StepSeconds(2);
        B.ClickCanvas(CloseButton);                             // no close button yet
        Assert.Empty(o.values);
        // The 5 configured seconds less the 2 stepped leave 3, and the ad is still current, so the
        // early click did not close it.
        Assert.Equal(3, _network.current!.secondsLeft);

        // These 3 seconds complete the 5. The same click that did nothing before now closes the ad
        // and delivers the outcome.
        B.StepSeconds(3);
        Assert.True(_network.current!.rewardEarned);
        B.ClickCanvas(CloseButton);
        Assert.True(o.Single);
        Assert.Null(AdCanvas());
        Assert.Equal(0, _f.paused);
    }

    [Fact]
    public void Leaving_a_rewarded_ad_early_with_escape_pays_nothing()
    {
        Start();
        B.StepSeconds(2);
        var o = new Outcome();
        MoxAdsSdk.ShowRewarded(o.On, "LBonusSelect_BtAds");
        // Four of the five seconds: one short of earning the reward.
        B.StepSeconds(4);
        // The key is held across a step so that a frame sees it down, then released and stepped
        // again so the closing can finish.
        B.Press(Key.Escape);
        B.Step();
        B.Release(Key.Escape);
        B.Step();
        Assert.False(o.Single);
        Assert.Null(AdCanvas());
    }

    [Fact]
    public void A_network_with_nothing_to_offer_never_gets_ready_and_the_request_is_refused_at_once()
    {
        _settings.fillRate = 0;
        Start();
        // Long enough for the failed load to be tried again at least twice, which the retry count
        // at the end checks.
        B.StepSeconds(10);
        Assert.False(MoxAdsSdk.IsRewardedReady());
        var o = new Outcome();
        MoxAdsSdk.ShowRewarded(o.On, "LGameOver_BtRevive");
        Assert.False(o.Single);
        // A refused request must not pause the game at all, so this checks the number of pauses
        // and not merely the present state.
        Assert.Equal(0, _f.pauses);
        Assert.True(MoxAdsSdk.s_adsManager is MoxAdsMax { rewardedRetryAttempt: >= 2 });
    }

    [Fact]
    public void A_banner_asked_for_keeps_its_strip_while_it_loads_so_the_screens_do_not_jump_when_it_arrives()
    {
        // Built here and not through Start because this test needs a banner unit id, which Start
        // does not set.
        _network = new DesktopAdNetwork(_settings, new BasicAdPresenter(), new SeededRandom(7));
        MoxAdsSdk.InitAds(new MoxAdsMax(_network, new MoxAdsSettings { MAX_SDK_ID = "k", MAX_BANNER_BOTTOM_ID = "b" }));
        MoxAdsSdk._lockBanner = false;
        Assert.False(MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom)); // not loaded yet
        Assert.Equal(ScreenBands.BannerHeight, ScreenBands.bottom);
        // Taken after the strip is reserved, so an equal version later proves that the loaded
        // banner caused no second layout change.
        int version = ScreenBands.version;

        B.StepSeconds(3);
        Assert.True(_network.IsBannerVisible("b"));
        Assert.Equal(version, ScreenBands.version);                      // its arrival moves nothing

        MoxAdsSdk.HideBanner();
        Assert.Equal(0, ScreenBands.bottom);
        // Shown again so that there is a strip for SetRemoveAds to give back.
        MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom);
        Assert.Equal(ScreenBands.BannerHeight, ScreenBands.bottom);
        MoxAdsSdk.SetRemoveAds(true);                                    // bought: the strip is given back
        Assert.Equal(0, ScreenBands.bottom);
    }

    /// <summary>
    /// Keeps the paid impressions in order of arrival and ignores the other callbacks, so the
    /// length of the list is the number of impressions.
    /// </summary>
    sealed class Impressions : IAdNetworkListener
    {
        public readonly List<AdImpression> paid = new();
        public void OnInitialized() { }
        public void OnAdLoaded(AdFormat format, string unitId) { }
        public void OnAdLoadFailed(AdFormat format, string unitId, AdErrorCode error) { }
        public void OnAdDisplayed(AdFormat format, string unitId) { }
        public void OnAdDisplayFailed(AdFormat format, string unitId, AdErrorCode error) { }
        public void OnAdClicked(AdFormat format, string unitId) { }
        public void OnAdHidden(AdFormat format, string unitId) { }
        public void OnRewardReceived(string unitId) { }
        public void OnRevenuePaid(AdImpression impression) => paid.Add(impression);
    }

    [Fact]
    public void A_banner_reports_one_paid_impression_each_time_it_comes_on_screen()
    {
        var network = new DesktopAdNetwork(_settings, new BasicAdPresenter(), new SeededRandom(7));
        var seen = new Impressions();
        network.listener = seen;
        network.CreateBanner("b", BannerSlot.BottomCenter);
        network.ShowBanner("b");
        Assert.Empty(seen.paid);                                // not loaded yet: nothing on screen
        // Covers the one-second load. ShowBanner was called before the banner had loaded, and the
        // network remembers that wish: the banner comes up without a second call.
        B.StepSeconds(1.2f);
        Assert.True(network.IsBannerVisible("b"));
        var first = Assert.Single(seen.paid);
        Assert.Equal((AdFormat.Banner, "b"), (first.format, first.adUnitIdentifier));

        network.ShowBanner("b");                                // already up: no new impression
        Assert.Single(seen.paid);
        network.HideBanner("b");
        // The banner is still loaded after hiding, so it is back on screen, and counted, without
        // another step.
        network.ShowBanner("b");
        Assert.Equal(2, seen.paid.Count);
    }
}
