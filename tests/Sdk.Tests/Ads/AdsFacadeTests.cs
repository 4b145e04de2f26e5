/*
 * Exercises the static ads facade for rewarded ads, interstitials and banners against a scripted
 * network. A typical test sets the locks, play time or readiness, asks for an ad, lets the network
 * watch, close or fail it, and then checks the answer, the pause balance and the log. Two rules
 * run through the full-screen tests: a request is answered exactly once, and no pause is left in
 * force afterwards. The facade's state is static, so a new fixture is built for each test case and
 * resets the engine when disposed.
 */
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform.Ads;

namespace Sdk.Tests.Ads;

[Collection("engine")]
public sealed class AdsFacadeTests : IDisposable
{
    readonly AdsFixture _f = new();
    public void Dispose() => _f.Dispose();

    public enum RewardedCase { Watched, ClosedEarly, DisplayFailed, NotLoaded, VideoAdsRemoved }

    /// <summary>
    /// The columns are the callback's answer, whether an ad opens, how many ads are counted, and
    /// the logged states. With video ads removed the caller gets true and the ad is counted, yet
    /// nothing opens and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(RewardedCase.Watched, true, true, 1, "REWARDED/SHOW,REWARDED/COMPLETE")]
    [InlineData(RewardedCase.ClosedEarly, false, true, 1, "REWARDED/SHOW,REWARDED/FAIL")]
    [InlineData(RewardedCase.DisplayFailed, false, true, 1, "REWARDED/SHOW,REWARDED/FAIL")]
    [InlineData(RewardedCase.NotLoaded, false, false, 0, "")]
    [InlineData(RewardedCase.VideoAdsRemoved, true, false, 1, "")]
    public void Rewarded_calls_back_once_with_true_only_when_earned(RewardedCase c, bool expected, bool shown, int counted, string states)
    {
        int successes = 0;
        MoxAdsSdk.onAdRewardSuccess = () => successes++;
        // The fixture has already loaded the ads, so readiness is taken away here to get the
        // unloaded case.
        if (c == RewardedCase.NotLoaded) _f.network.ready.Clear();
        if (c == RewardedCase.VideoAdsRemoved) MoxAdsSdk.SetRemoveVideoAds(true);
        var outcome = new Outcome();

        MoxAdsSdk.ShowRewarded(outcome.On, "LGameOver_BtRevive", "level", 7);
        if (shown)
        {
            // While the ad is up the caller has no answer yet, the run is paused once and app-open
            // ads are locked out.
            Assert.Empty(outcome.values);
            Assert.Equal(1, _f.paused);
            Assert.True(MoxAdsHelper.lockOpenAd);
            switch (c)
            {
                case RewardedCase.Watched: _f.network.Watch(); break;
                case RewardedCase.ClosedEarly: _f.network.Close(); break;
                case RewardedCase.DisplayFailed: _f.network.FailDisplay(); break;
            }
            // A stray second close from the network changes nothing: the callback has answered already.
            if (c != RewardedCase.DisplayFailed) _f.network.RepeatClose();
        }

        Assert.Equal(expected, outcome.Single);
        // pauses is the total ever made and paused the balance, so together they show one pause
        // that was also released.
        Assert.Equal(shown ? 1 : 0, _f.pauses);
        Assert.Equal(0, _f.paused);
        Assert.False(MoxAdsHelper.lockOpenAd);
        Assert.Equal(counted, _f.adsCounted);
        // The success event needs an ad that was really watched; the free reward for removed video
        // ads does not raise it.
        Assert.Equal(expected && shown ? 1 : 0, successes);
        Assert.Equal(states, string.Join(",", _f.AdStates()));
        // The caller's parameters come first in the game log; the service only hears the named events.
        if (shown) Assert.Equal(new object?[] { "level", 7, "type", "REWARDED" }, _f.gameLog[0].kv[..4]);
        var service = _f.analytics.EventNames();
        // An ad that earns nothing is FAIL in the game log, but the analytics service hears just
        // its show event.
        Assert.Equal(shown ? (expected ? new[] { "ad_show_rewarded", "ad_complete_rewarded" } : new[] { "ad_show_rewarded" }) : Array.Empty<string>(), service);
        // A shown ad is used up and the adapter loads the next one.
        if (shown) Assert.True(_f.network.IsReady(AdFormat.Rewarded, AdsFixture.Rewarded));
    }

    [Fact]
    public void A_second_request_while_an_ad_is_up_is_refused_at_once_and_the_first_still_reports()
    {
        var first = new Outcome();
        var second = new Outcome();
        var inter = new Outcome();
        _f.timePlay = 1000;
        MoxAdsSdk._lockInter = false;
        MoxAdsSdk.ShowRewarded(first.On, "A");
        // The ad on screen has used up the loaded one. Marking the unit ready again means the
        // second request is refused because an ad is showing, not because none is loaded.
        _f.network.ready.Add((AdFormat.Rewarded, AdsFixture.Rewarded));

        MoxAdsSdk.ShowRewarded(second.On, "B");
        Assert.False(MoxAdsSdk.ShowInterstitial(inter.On, "C", true));

        Assert.False(second.Single);
        Assert.False(inter.Single);
        // The refused requests must not pause; an extra pause would have no close to release it.
        Assert.Equal(1, _f.pauses);
        _f.network.Watch();
        Assert.True(first.Single);
        Assert.Equal(0, _f.paused);
    }

    [Fact]
    public void A_callback_that_throws_still_resumes_the_run_and_frees_the_next_ad()
    {
        MoxAdsSdk._lockInter = false;
        MoxAdsSdk.ShowInterstitial(_ => throw new InvalidOperationException("screen gone"), "LGoodJob_BtNext", false);
        // The failure is a fault (a test sees it), raised only after the run was resumed.
        Assert.Equal("screen gone", Assert.Throws<InvalidOperationException>(() => _f.network.Close()).Message);
        Assert.Equal(0, _f.paused);
        Assert.False(MoxAdsHelper.lockOpenAd);
        Assert.False(MoxAdsSdk.isShowingFullScreen);
    }

    [Fact]
    public void A_reward_listener_that_throws_is_a_fault_after_the_others_heard_it_and_the_ad_ended()
    {
        var heard = new List<string>();
        // Plain assignment makes this the first listener and the next line appends another. An
        // ordinary multicast call would stop at the first exception, so the second is heard only
        // if listeners are called one by one.
        MoxAdsSdk.onAdRewardSuccess = () => throw new InvalidOperationException("listener bug");
        MoxAdsSdk.onAdRewardSuccess += () => heard.Add("second listener");
        var outcome = new Outcome();
        MoxAdsSdk.ShowRewarded(outcome.On, "LGameOver_BtRevive");
        Assert.Equal("listener bug", Assert.Throws<InvalidOperationException>(() => _f.network.Watch()).Message);
        Assert.Equal(new[] { "second listener" }, heard);
        // The player still gets the reward, and the ad is still counted, although a listener
        // failed.
        Assert.True(outcome.Single);
        Assert.Equal(0, _f.paused);
        Assert.Equal(1, _f.adsCounted);
        Assert.False(MoxAdsSdk.isShowingFullScreen);
    }

    // Spacing with the default timing: 40 s between ads from 60 s of play, 22 s from 300 s.
    [Theory]
    [InlineData(45f, -1f, false)]    // before the start of interstitials
    [InlineData(61f, -1f, true)]     // nothing shown yet in this run of the app
    [InlineData(200f, 39f, false)]
    [InlineData(200f, 41f, true)]
    [InlineData(301f, 21f, false)]
    [InlineData(301f, 23f, true)]
    public void Interstitial_pacing_follows_play_time_and_spacing(float timePlay, float sinceLast, bool shows)
    {
        MoxAdsSdk._lockInter = false;
        _f.timePlay = timePlay;
        // A negative value means no earlier ad: the last-shown time keeps its reset value.
        if (sinceLast >= 0)
        {
            // The last ad closed (unscaled time minus one second) that long ago.
            _f.backend.StepSeconds(sinceLast + 2);
            // Stepping two seconds more than the gap keeps this time above zero. For 39 the clock
            // moves 41 s and the last ad lies 39 s back, one short of the 40 s needed.
            MoxAdsSdk.s_lastTimeShowInter = Time.unscaledTime - sinceLast;
        }
        var o = new Outcome();

        // The final false applies the time rules; true would skip them.
        bool result = MoxAdsSdk.ShowInterstitial(o.On, "LGoodJob_BtNext", false);

        Assert.Equal(shows, result);
        if (shows)
        {
            Assert.Equal(1, _f.paused);
            _f.network.Close();
            _f.network.RepeatClose();
            Assert.True(o.Single);
        }
        else Assert.False(o.Single);
        Assert.Equal(0, _f.paused);
    }

    [Fact]
    public void Pacing_comes_from_the_remote_document_and_a_rewarded_ad_restarts_the_spacing()
    {
        // Replaces the default timing with a single step: interstitials from 10 s of play, 120 s
        // apart.
        MoxRemoteConfig.ApplyRemoteValues(new Dictionary<string, string>
        {
            ["adsConfigStr"] = "{\"listTimeStartToShowInterstitial\":[10],\"listTimeBetweenShowInterstitial\":[120]}",
        });
        MoxAdsSdk._lockInter = false;
        _f.timePlay = 30;
        _f.backend.StepSeconds(5);
        // 30 s of play is past the remote start of 10 s but short of the default 60 s, so this
        // passes only with the remote values.
        Assert.True(MoxAdsSdk.IsInterstitialOKToShow());

        MoxAdsSdk.ShowRewarded(null, "LBreakthrough_BtAds");
        _f.network.Watch();
        _f.backend.StepSeconds(100);
        // 100 s after the rewarded ad is less than 120 s; the next 20 s complete the spacing.
        Assert.False(MoxAdsSdk.IsInterstitialOKToShow());
        _f.backend.StepSeconds(20);
        Assert.True(MoxAdsSdk.IsInterstitialOKToShow());
    }

    /// <summary>
    /// callback is both the returned and the reported value. Bought-off and locked interstitials
    /// answer true without an ad, so true means the caller may go on, not that something was shown.
    /// </summary>
    [Theory]
    [InlineData("removeAds", true, false)]
    [InlineData("lockInter", true, false)]
    [InlineData("notReady", false, false)]
    [InlineData("open", true, true)]
    public void Interstitial_ignoring_time_still_respects_remove_ads_lock_and_readiness(string state, bool callback, bool shown)
    {
        _f.timePlay = 0; // the time rule alone would forbid it
        MoxAdsSdk._lockInter = state == "lockInter";
        if (state == "removeAds") MoxAdsSdk.SetRemoveAds(true);
        if (state == "notReady") _f.network.ready.Clear();
        var o = new Outcome();

        bool result = MoxAdsSdk.ShowInterstitial(o.On, "UI_LGameOver_BtNoThank", true);

        Assert.Equal(callback, result);
        Assert.Equal(shown, _f.network.showing != null);
        if (shown) { Assert.Empty(o.values); _f.network.Close(); }
        Assert.Equal(callback, o.Single);
        Assert.Equal(0, _f.paused);
        // Skipped and refused interstitials are never logged as shown.
        Assert.Equal(shown ? 1 : 0, _f.AdStates().Count);
    }

    [Fact]
    public void The_interstitial_callback_runs_while_the_run_is_still_paused()
    {
        MoxAdsSdk._lockInter = false;
        // -1 tells a callback that never ran from one that ran with no pause in force.
        int pausedInCallback = -1;
        MoxAdsSdk.ShowInterstitial(_ => pausedInCallback = _f.paused, "LGoodJob_BtNext", true);
        _f.network.Close();
        Assert.Equal(1, pausedInCallback);
        Assert.Equal(0, _f.paused);
    }

    [Fact]
    public void Banner_stays_hidden_while_locked_or_bought_off_and_shows_when_allowed()
    {
        // This is true even though the banner lock is still on, so it does not tell whether a
        // banner is visible.
        Assert.True(MoxAdsSdk.IsBannerOKToShow());
        Assert.Empty(_f.network.bannersVisible);             // loaded while locked: hidden

        MoxAdsSdk._lockBanner = false;
        Assert.True(MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom));
        Assert.Contains(AdsFixture.Bottom, _f.network.bannersVisible);

        MoxAdsSdk.SetRemoveAds(true);                         // a purchase takes it away
        Assert.Empty(_f.network.bannersVisible);
        // After the purchase the call still returns true while the banner stays hidden.
        Assert.True(MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom));
        Assert.Empty(_f.network.bannersVisible);
    }

    [Fact]
    public void A_banner_not_loaded_yet_is_refused_and_shown_by_the_load_once_unlocked()
    {
        // Engine and facade are static, so the first fixture is torn down before another is built.
        // It is disposed again after the test, so Dispose has to bear repeated calls.
        _f.Dispose();
        using var f = new AdsFixture(init: false);
        // Must be off before Init, which starts the loads; otherwise the network would answer them
        // at once.
        f.network.autoLoad = false;
        f.Init();
        MoxAdsSdk._lockBanner = false;
        Assert.False(MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom));
        // The late load shows the banner by itself, with no second ShowBanner call.
        f.network.CompleteLoads();
        Assert.Contains(AdsFixture.Bottom, f.network.bannersVisible);
    }
}
