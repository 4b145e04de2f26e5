/*
 * Covers app-open ads, from launch counting and spacing to return from the background, and the
 * adapter's reloading of stale or failed ads. Three sources of time matter: the backend's stepped
 * time drives spacing, guards and retries, MoxClock gives the age of a loaded ad, and the stored
 * launch count decides whether app-open ads are allowed at all. Tests move one of these and then
 * look at the network's show and load records. CountLaunches is called first where the launch rule
 * should not stand in the way.
 */
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform.Ads;

namespace Sdk.Tests.Ads;

[Collection("engine")]
public sealed class AppOpenAndAdapterTests : IDisposable
{
    readonly AdsFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_first_launch_only_counts_and_from_the_next_launch_an_app_open_ad_shows()
    {
        Assert.False(MoxAdsSdk.AppOpenCountAllowShow());
        // Asking whether an ad may show counts nothing; only a show attempt counts the launch.
        for (int i = 0; i < 3; i++) Assert.False(MoxAdsSdk.IsOpenAdOKToShow());
        Assert.Equal(0, KeyValueStore.GetInt(MoxAdsSdk.KEY_OPEN_ADS_COUNT));
        var first = new Outcome();
        MoxAdsSdk.ShowOpenAd(first.On, MoxAdsSdk.PLACEMENT_OPEN_APP);
        Assert.False(first.Single);
        Assert.Null(_f.network.showing);
        Assert.Equal(1, KeyValueStore.GetInt(MoxAdsSdk.KEY_OPEN_ADS_COUNT));

        // Clearing the static count imitates a restarted process, so the 1 that InitAds brings
        // back can come only from the key-value store.
        MoxAdsSdk.s_openAdCount = 0;
        MoxAdsSdk.InitAds(_f.adapter);                         // the next launch reads the stored count
        Assert.True(MoxAdsSdk.AppOpenCountAllowShow());
        var second = new Outcome();
        MoxAdsSdk.ShowOpenAd(second.On, MoxAdsSdk.PLACEMENT_OPEN_APP);
        Assert.Equal((AdFormat.AppOpen, AdsFixture.Open), _f.network.showing);
        Assert.Equal(1, _f.paused);
        _f.network.Close();
        Assert.True(second.Single);
        Assert.Equal(0, _f.paused);
        Assert.Equal(new[] { "OPEN_ADS/SHOW" }, _f.AdStates());
    }

    [Fact]
    public void An_app_open_ad_waits_ten_seconds_after_a_rewarded_ad_and_the_remote_spacing_after_the_last_one()
    {
        MoxRemoteConfig.ApplyRemoteValues(new Dictionary<string, string> { ["adsConfigStr"] = "{\"timeBetweenToShowAppOpen\":30}" });
        _f.CountLaunches(1);
        _f.backend.StepSeconds(20);
        MoxAdsSdk.ShowRewarded(null, "LGameOver_BtRevive");
        _f.network.Watch();

        // 8 s is short of the ten after a rewarded ad. The refused attempt does not restart the
        // wait, since 3 s more, 11 in all, is enough.
        _f.backend.StepSeconds(8);
        var early = new Outcome();
        MoxAdsSdk.ShowOpenAd(early.On, MoxAdsSdk.PLACEMENT_REOPEN_APP);
        Assert.False(early.Single);

        _f.backend.StepSeconds(3);
        var shown = new Outcome();
        MoxAdsSdk.ShowOpenAd(shown.On, MoxAdsSdk.PLACEMENT_REOPEN_APP);
        _f.network.Close();
        Assert.True(shown.Single);

        // The remote spacing of 30 s now rules: 20 s after the close is refused and 31 s is
        // allowed.
        _f.backend.StepSeconds(20);
        var tooSoon = new Outcome();
        MoxAdsSdk.ShowOpenAd(tooSoon.On, MoxAdsSdk.PLACEMENT_REOPEN_APP);
        Assert.False(tooSoon.Single);
        _f.backend.StepSeconds(11);
        Assert.True(MoxAdsSdk.IsOpenAdOKToShow());
    }

    [Fact]
    public void With_remove_ads_or_without_an_app_open_unit_nothing_shows()
    {
        _f.CountLaunches(3);
        MoxAdsSdk.SetRemoveAds(true);
        var bought = new Outcome();
        MoxAdsSdk.ShowOpenAd(bought.On, MoxAdsSdk.PLACEMENT_OPEN_APP);
        // Bought-off ads answer true without a show, whereas a missing unit below answers false.
        Assert.True(bought.Single);
        Assert.Empty(_f.network.shows);

        // The second fixture sets up the same static facade again, so the first is released
        // beforehand.
        _f.Dispose();
        using var f = new AdsFixture(openUnit: "");
        f.CountLaunches(3);
        var none = new Outcome();
        MoxAdsSdk.ShowOpenAd(none.On, MoxAdsSdk.PLACEMENT_OPEN_APP);
        Assert.False(none.Single);
        Assert.Equal(0, f.network.LoadCount(AdFormat.AppOpen));
    }

    [Fact]
    public void Returning_to_the_foreground_shows_the_reopen_ad_unless_a_full_screen_ad_holds_the_lock()
    {
        _f.CountLaunches(1);
        _f.backend.StepSeconds(12);
        // Each focus value gets a step of its own; setting false and then true within one step
        // would leave no change to notice.
        void LeaveAndReturn()
        {
            _f.backend.focused = false;
            _f.backend.Step();
            _f.backend.focused = true;
            _f.backend.Step();
        }

        LeaveAndReturn();
        Assert.Equal((AdFormat.AppOpen, AdsFixture.Open, MoxAdsSdk.PLACEMENT_REOPEN_APP), _f.network.shows[^1]);
        Assert.True(MoxAdsHelper.lockOpenAd);
        _f.network.Close();
        Assert.False(MoxAdsHelper.lockOpenAd);

        _f.backend.StepSeconds(12);
        MoxAdsSdk.ShowRewarded(null, "LLuckySpin_BtAds");
        // Taken after ShowRewarded, which adds its own entry, so any growth from here on would be
        // a reopen ad.
        int shows = _f.network.shows.Count;
        LeaveAndReturn();
        Assert.Equal(shows, _f.network.shows.Count);
        _f.network.Watch();
        Assert.False(MoxAdsHelper.lockOpenAd);
    }

    [Fact]
    public void An_app_open_ad_older_than_four_hours_is_loaded_again_instead_of_shown()
    {
        // An ad's age is read from MoxClock, so four hours can pass without stepping the backend.
        // The source is static and is put back in the finally block.
        var clock = new ManualClock(new DateTime(2025, 3, 9, 10, 0, 0));
        var old = MoxClock.Source;
        MoxClock.Source = clock;
        try
        {
            _f.network.autoLoad = false;
            // Loads anew so that the ad's load time comes from the manual clock.
            _f.adapter.LoadOpenAd();
            _f.network.CompleteLoads();
            Assert.True(_f.adapter.IsOpenAdReady());
            int loads = _f.network.LoadCount(AdFormat.AppOpen);

            clock.Advance(TimeSpan.FromMinutes(4 * 60 + 1));
            // Asking is not a pure query: at 241 minutes the ad is too old, and the call itself
            // starts the replacement load.
            Assert.False(_f.adapter.IsOpenAdReady());
            Assert.Equal(loads + 1, _f.network.LoadCount(AdFormat.AppOpen));
            Assert.False(_f.adapter.IsOpenAdReady());              // loading now: no second load
            Assert.Equal(loads + 1, _f.network.LoadCount(AdFormat.AppOpen));

            // This wait uses backend time. Once the guard has run out, the unanswered load no
            // longer blocks another.
            _f.backend.StepSeconds(MoxAdsMax.OPEN_AD_LOAD_GUARD_SECONDS + 0.5f);  // that load never answered
            Assert.False(_f.adapter.IsOpenAdReady());
            Assert.Equal(loads + 2, _f.network.LoadCount(AdFormat.AppOpen));
        }
        finally { MoxClock.Source = old; }
    }

    [Fact]
    public void Failed_loads_retry_after_two_four_and_eight_seconds_and_a_success_resets_the_back_off()
    {
        MoxAdsSdk._lockInter = false;
        int Loads() => _f.network.LoadCount(AdFormat.Interstitial);
        MoxAdsSdk.ShowInterstitial(null, "LGoodJob_BtNext", true);
        // The three failures are the reload on close and the retries after 2 s and 4 s; the retry
        // after 8 s succeeds.
        _f.network.failNextLoads = 3;
        _f.network.Close();                                    // the reload fails
        int n = Loads();
        float failedAt = Time.unscaledTime, retryAt = failedAt;
        foreach (float wait in new[] { 2f, 4f, 8f })
        {
            retryAt += wait;
            // Steps to 0.2 s before the retry is due, where nothing may have loaded, then to 0.2 s
            // past it. The due times are 2, 6 and 14 s after the first failure, and the margin
            // absorbs frame rounding.
            _f.backend.StepSeconds(retryAt - 0.2f - Time.unscaledTime);
            Assert.Equal(n, Loads());
            _f.backend.StepSeconds(0.4f);
            Assert.Equal(++n, Loads());
        }
        Assert.True(MoxAdsSdk.IsRewardedReady());
        Assert.True(_f.network.IsReady(AdFormat.Interstitial, AdsFixture.Inter));
        Assert.Equal(0, _f.adapter.interstitialRetryAttempt);

        MoxAdsSdk.ShowInterstitial(null, "LGoodJob_BtNext", true);
        _f.network.failNextLoads = 1;
        _f.network.Close();
        _f.backend.StepSeconds(2.2f);
        // One load is the failed reload on close and the other its retry within 2.2 s, so the wait
        // is back at 2 s rather than growing beyond 8.
        Assert.Equal(n + 2, Loads());
    }
}
