/*
 * Tests the game's services as they are wired together by GameServices.Install: rewarded,
 * interstitial and app-open ads, remote tuning, analytics and the house ads of the desktop
 * network. Most ad tests install first, make a request through SceneRunServices, then let the
 * scripted network watch or close the ad and check the callback, the pause count and the logged
 * events. The house-ad tests use HouseAdPresenter instead, either behind a DesktopAdNetwork or
 * directly, and follow its views through opening, countdown, dismissal and reuse. Much of the
 * state is static, including the pause count, RunServices, IdleWork and the turn of HouseGames, so
 * the order of setup calls inside a test matters.
 */
using System.Numerics;
using Game.Tests.State;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Update;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Services;
using Tarsiel.Game.State;
using Tarsiel.Game;
using Tarsiel.Game.Actors;

namespace Game.Tests.Services;

/// <summary>
/// Sharing the collection keeps these tests from running in parallel with others that use the same
/// static engine state.
/// </summary>
[Collection("engine")]
public sealed class GameServicesTests : IDisposable
{
    readonly StateFixture _f = new();
    readonly ScriptedAdNetwork _network = new();
    readonly ScriptedAnalyticsService _analytics = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Called by each test rather than in the constructor, because some must act first: the remote
    /// values, for example, are set before Install reads them.
    /// </summary>
    void Install() => GameServices.Install(_network, _analytics, GameServices.DesktopAdUnits());

    /// <summary>Steps frames until the condition holds (at most 30 s of game time).</summary>
    void RunTo(Func<bool> condition)
    {
        // Measured in unscaled time, since an ad or popup sets the time scale to 0 and a limit in
        // scaled time would then never be reached.
        float t0 = Time.unscaledTime;
        while (!condition() && Time.unscaledTime - t0 < 30) _f.backend.Step();
        // Evaluates the condition once more, so running out of time fails the test. Conditions
        // passed in should therefore be free of side effects.
        Assert.True(condition());
    }

    /// <summary>A player who installed long enough ago for interstitials.</summary>
    static void InstalledSecondsAgo(float seconds) =>
        KeyValueStore.SetDouble(GameEventFunnel.KEY_TIME_INSTALL, MoxCommon.CurrentTimeSeconds() - seconds);

    [Fact]
    public void A_rewarded_ad_from_the_run_pauses_on_top_of_a_popup_and_counts_in_the_record()
    {
        _f.Wake();
        Install();
        // Taken as a baseline, so the test checks that one ad was added and does not depend on the
        // count the fixture starts with.
        double adsBefore = DatabaseController.GetQuestCountToday(false);
        GamePlayController.PauseGame(true);                    // the popup that offers the reward
        bool? earned = null;

        SceneRunServices.Instance.ShowRewarded("LGameOver_BtRevive", ok => earned = ok);
        Assert.Equal(AdFormat.Rewarded, _network.showing?.format);
        // Pauses are counted, not switched: the popup holds one and the ad adds another. Finishing
        // the ad removes only its own, so the run stays stopped until the popup's pause is
        // released too.
        Assert.Equal(2, GamePlayController.pauseCount);
        _network.Watch();

        Assert.True(earned);
        Assert.Equal(1, GamePlayController.pauseCount);        // the popup still holds the run
        Assert.Equal(0f, Time.timeScale);
        GamePlayController.UnPauseGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(adsBefore + 1, DatabaseController.GetQuestCountToday(false));
        Assert.Equal(new[] { "login", "ad_show_rewarded", "ad_complete_rewarded" }, _analytics.EventNames());
    }

    [Fact]
    public void The_huds_offers_log_their_parameter_with_the_ad_events()
    {
        var log = new List<object?[]>();
        Install();
        // Set after Install, so nothing that Install assigns can take this hook's place.
        MoxAdsLog.gameLog = (_, kv) => log.Add(kv.ToArray());
        bool? earned = null;
        Tarsiel.Game.Run.Hud.LGamePlay.showRewarded("LGamePlay_BtBonus", "bonus", "EXP_X2", ok => earned = ok);
        // An offer pressed while the ad is up is refused and leaves the first show's parameters as they were.
        bool? refused = null;
        Tarsiel.Game.Run.Hud.LGamePlay.showRewarded("LGamePlay_BtBonus", "bonus", "MAGNET", ok => refused = ok);
        Assert.False(refused);
        // Closed without being watched, so the first request is answered with false and the last
        // logged state is FAIL, still carrying EXP_X2 rather than MAGNET.
        _network.Close();
        Assert.False(earned);
        Assert.Equal(new object?[] { "bonus", "EXP_X2", "type", "REWARDED", "state", "FAIL", "placement", "LGamePlay_BtBonus" }, log[^1]);
    }

    [Fact]
    public void The_facade_reads_the_runs_interstitial_lock_and_the_play_time_since_install()
    {
        Install();
        // Puts the install time far enough back that play time cannot be what blocks the first
        // request; only the lock is left to do so.
        InstalledSecondsAgo(1000);
        _f.backend.StepSeconds(2);
        SceneRunServices.Instance.ShowInterstitial("UI_LPopupRate_BtSend");
        Assert.Null(_network.showing);                         // a player without kills: locked, skipped

        RunServices.lockInter = false;                          // what the run does at 15 kills
        SceneRunServices.Instance.ShowInterstitial("UI_LPopupRate_BtSend");
        Assert.Equal(AdFormat.Interstitial, _network.showing?.format);
        Assert.Equal(1, GamePlayController.pauseCount);
        _network.Close();
        Assert.Equal(0, GamePlayController.pauseCount);

        SceneRunServices.Instance.ShowInterstitial("UI_LPopupRate_BtSend");  // within the spacing
        Assert.Null(_network.showing);

        MoxAdsSdk._lockInter = true;                            // one flag, seen from both sides
        Assert.True(RunServices.lockInter);
    }

    [Fact]
    public void A_brand_new_install_starts_its_play_time_now_and_gets_no_interstitial()
    {
        Install();
        // With the lock open, the time since install is the remaining reason for the interstitial
        // to be withheld.
        RunServices.lockInter = false;
        SceneRunServices.Instance.ShowInterstitial("LGoodJob_BtNext");
        Assert.Null(_network.showing);
        // The default of -1 tells a missing key from a stored one, so this proves that an install
        // time has been written.
        Assert.True(KeyValueStore.GetFloat(GameEventFunnel.KEY_TIME_INSTALL, -1) > 0);
        Assert.InRange(GameConfig.analytics.GetTimePlay(), 0f, 256f);
    }

    [Fact]
    public void Remote_values_reach_the_runs_tuning_and_a_second_set_replaces_it_whole()
    {
        _analytics.remote = new() { ["frenzyUnlock"] = "33", ["waitAFKTime"] = "12", ["bonusDrop"] = "false" };
        Install();
        // Remote values arrive as text and are converted to each field's type: "33" to an int,
        // "12" to a float and "false" to a bool.
        Assert.Equal((33, 12f, false), (RunServices.tuning.frenzyUnlock, RunServices.tuning.waitAFKTime, RunServices.tuning.bonusDrop));

        _analytics.remote = new() { ["waitAFKTime"] = "45" };
        MoxFirebaseManager.FetchDataAsync();
        // The second set carries only waitAFKTime. The other two return to 20 and true instead of
        // keeping 33 and false, so a new set does not merge with the one before.
        Assert.Equal((20, 45f, true), (RunServices.tuning.frenzyUnlock, RunServices.tuning.waitAFKTime, RunServices.tuning.bonusDrop));

        _analytics.remote = new() { ["frenzyUnlock"] = "many" };
        MoxFirebaseManager.FetchDataAsync();
        // "many" cannot be read as a number. The set does not carry waitAFKTime either, yet the
        // earlier 45 is still in force.
        Assert.Equal(45f, RunServices.tuning.waitAFKTime);
    }

    [Fact]
    public void Developer_builds_grant_rewards_at_once_and_send_nothing_to_the_service()
    {
        GameServices.Install(_network, _analytics, GameServices.DesktopAdUnits(), new SdkSettings { isDeveloper = true });
        Assert.True(BootServices.sdk.isDeveloper);
        BootServices.ads.SetDevelop();
        // Drops whatever was recorded during installation, so the empty check below speaks only
        // for the reward request and the play_game log.
        _analytics.events.Clear();
        bool? earned = null;
        SceneRunServices.Instance.ShowRewarded("LBreakthrough_BtAds", ok => earned = ok);
        GameConfig.analytics.Log("play_game", null);
        Assert.True(earned);
        Assert.Empty(_network.shows);
        Assert.Empty(_analytics.events);
        Assert.True(SceneRunServices.Instance.ShowBannerBottom());            // bought off: answered without a banner
        Assert.Empty(_network.bannersVisible);
    }

    [Fact]
    public void The_first_launch_counts_and_the_second_boot_waits_for_its_app_open_ad()
    {
        // Registers the scenes, which must be done before LoadScene can find Boot.
        SceneSetup.Register();
        Install();
        SceneManager.LoadScene(GameScenes.Boot);
        RunTo(() => SceneManager.activeSceneName == GameScenes.GamePlay);
        Assert.Empty(_network.shows);
        // The first launch shows no ad but stores a count of 1, which the second initialisation
        // below reads to decide that an app-open ad is due.
        Assert.Equal(1, KeyValueStore.GetInt(MoxAdsSdk.KEY_OPEN_ADS_COUNT));

        // The next launch: the facade reads the stored count again.
        MoxAdsSdk.InitAds(new MoxAdsMax(_network, GameServices.DesktopAdUnits()));
        SceneManager.LoadScene(GameScenes.Boot);
        RunTo(() => _network.showing != null);
        Assert.Equal((AdFormat.AppOpen, "house-app-open", SceneStart.PLACEMENT_OPEN_APP), _network.shows[^1]);
        // Three seconds of stepping would give the boot time to move on if it were not held by the
        // ad.
        _f.backend.StepSeconds(3);
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);   // the boot waits while the ad is up
        _network.Close();
        RunTo(() => SceneManager.activeSceneName == GameScenes.GamePlay);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_house_ad_counts_down_to_its_reward_over_every_canvas_and_closes_with_the_reward()
    {
        var presenter = new HouseAdPresenter();
        // Equal minimum and maximum load times remove the random part, and a fill rate of 1 means
        // a load is not refused.
        var network = new DesktopAdNetwork(new AdNetworkSettings { loadSecondsMin = 0.5f, loadSecondsMax = 0.5f, fillRate = 1 },
            presenter, new SeededRandom(1));
        GameServices.Install(network, _analytics, GameServices.DesktopAdUnits());
        MoxNotifyController.Create();
        // Longer than the 0.5 s load time, so an ad is ready when the request comes.
        _f.backend.StepSeconds(1.2f);
        bool? earned = null;

        SceneRunServices.Instance.ShowRewarded("LGameOver_BtRevive", ok => earned = ok);
        _f.backend.Step();
        var top = UISystem.Sorted[^1];
        Assert.True(top.sortingOrder > MoxNotifyController.NOTIFY_ORDER);
        var view = presenter.lastView;
        Assert.NotNull(view);
        Assert.Equal("Reward in 5", view!.statusText);
        Assert.False(view.closeShown);

        _f.backend.StepSeconds(2.5f);
        // The countdown shows remaining seconds rounded up: of five seconds about 2.5 have passed,
        // leaving about 2.5, shown as 3. The next 2.6 s bring the total past five and the reward
        // is earned.
        Assert.Equal("Reward in 3", view.statusText);
        Assert.Equal(0f, Time.timeScale);                      // the run is paused; the ad counts in real time
        _f.backend.StepSeconds(2.6f);
        Assert.Equal("Reward earned!", view.statusText);
        Assert.True(view.closeShown);
        // Earning the reward does not yet answer the request; the callback runs when the player
        // closes the ad.
        Assert.Null(earned);

        _f.backend.ClickCanvas(view.closeFace.canvasCenter);
        Assert.True(earned);
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(UISystem.Sorted, c => c.sortingOrder == DesktopAdNetwork.FullScreenSortingOrder);
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("interstitial")]
    public void The_autopilot_watches_a_house_ad_to_its_close_control_and_closes_it(string kind)
    {
        var presenter = new HouseAdPresenter();
        var settings = new AdNetworkSettings { loadSecondsMin = 0.5f, loadSecondsMax = 0.5f, fillRate = 1 };
        var network = new DesktopAdNetwork(settings, presenter, new SeededRandom(1));
        GameServices.Install(network, _analytics, GameServices.DesktopAdUnits());
        var bot = Tarsiel.Game.Bot.RunBot.Install();
        _f.backend.StepSeconds(1.2f);
        bool? earned = null;
        if (kind == "rewarded") SceneRunServices.Instance.ShowRewarded("LGameOver_BtRevive", ok => earned = ok);
        else network.Show(AdFormat.Interstitial, GameServices.DesktopAdUnits().MAX_INTERSTITIAL_ID, "test");
        // The interstitial goes straight to the network, so the facade's lock and spacing play no
        // part. No callback is involved, which is why earned is expected to stay null for this
        // kind.
        _f.backend.Step();
        Assert.True(network.isShowing);
        float length = kind == "rewarded" ? settings.rewardedSeconds : settings.interstitialSeconds;

        float t0 = Time.unscaledTime;
        RunTo(() => !network.isShowing);
        Assert.False(network.isShowing);
        // The lower bound shows that the bot did not close the ad early, the upper one that it
        // reacted within 0.2 s of the close control appearing.
        Assert.InRange(Time.unscaledTime - t0, length, length + 0.2f);   // closed as soon as it can be
        Assert.Equal(kind == "rewarded" ? true : null, earned);
        // One ad noticed and no stall: waiting through an ad must not be taken by the bot for a
        // run that is stuck.
        Assert.Equal((1, 0), (bot.adsSeen, bot.stalls));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Walks the tree depth first, a parent before its children, and collects into one shared list.
    /// Empty texts are skipped, but visibility is not checked, so text on hidden elements is
    /// included.
    /// </summary>
    static List<string> Texts(UIElement e, List<string>? into = null)
    {
        into ??= new List<string>();
        if (e is UIText t && t.text.Length > 0) into.Add(t.text);
        for (int i = 0; i < e.childCount; i++) Texts(e.Children[i], into);
        return into;
    }

    [Fact]
    public void A_house_ad_shown_again_comes_back_from_its_start_as_it_was_built_and_allocates_nothing()
    {
        var presenter = new HouseAdPresenter();
        var settings = new AdNetworkSettings { loadSecondsMin = 0.5f, loadSecondsMax = 0.5f, fillRate = 1 };
        var network = new DesktopAdNetwork(settings, presenter, new SeededRandom(1));
        GameServices.Install(network, _analytics, GameServices.DesktopAdUnits());
        string unit = GameServices.DesktopAdUnits().MAX_REWARDED_ID;
        // The turn is static and outlives a presenter, so it is set back to make the first show
        // use the first game.
        HouseGames.ResetTurn();
        var views = new List<HouseAdView>();
        void WatchToTheEnd()
        {
            // Each round waits out the load, shows the ad, lets the reward time pass with 0.2 s to
            // spare, closes it through its real control and keeps the view. Clicking the close
            // control also proves that the view is wired to the current session.
            _f.backend.StepSeconds(1.2f);
            network.Show(AdFormat.Rewarded, unit, "test");
            _f.backend.Step();
            Assert.True(network.isShowing);
            var v = presenter.lastView!;
            _f.backend.StepSeconds(settings.rewardedSeconds + 0.2f);
            Assert.True(v.closeShown);
            _f.backend.ClickCanvas(v.closeFace.canvasCenter);
            _f.backend.Step();
            Assert.False(network.isShowing);
            views.Add(v);
        }
        for (int i = 0; i < HouseGames.All.Length; i++) WatchToTheEnd();
        // One round per game must give as many different views as there are games, so a view is
        // not shared between games.
        Assert.Equal(HouseGames.All.Length, views.Distinct().Count());
        int canvases = UISystem.Sorted.Count;

        // The first game's turn again: its view, reset to the start of a show, opened without allocating.
        var again = new AdSession(AdFormat.Rewarded, unit, "test", settings.rewardedSeconds);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var view = (HouseAdView)presenter.OpenFullScreen(again);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // After a full round the turn is back at the first game, whose stored view must be
        // returned as the same object.
        Assert.Same(views[0], view);
        Assert.Equal("Reward in 5", view.statusText);
        Assert.False(view.closeShown);
        view.Dismiss();
        _f.backend.Step();
        // Dismissing must take the reused view's canvas off the screen again and leave no extra
        // one behind.
        Assert.Equal(canvases, UISystem.Sorted.Count);

        // A reused view's close control closes its new show.
        WatchToTheEnd();
        // The direct opening above used the first game's turn, so this round falls to the second
        // game, found at index 1.
        Assert.Same(views[1], views[^1]);

        // Another format of the same game is a view of its own.
        HouseGames.ResetTurn();
        var interstitial = (HouseAdView)presenter.OpenFullScreen(new AdSession(AdFormat.Interstitial, "u", "p", 3));
        Assert.DoesNotContain(interstitial, views);
        // The turn was reset, so this is the first game again: the same game as an earlier
        // rewarded view, but in a separate view object.
        Assert.Contains(views, v => v.game == interstitial.game);
        interstitial.Dismiss();
    }

    [Fact]
    public void Once_play_is_loaded_every_house_ad_is_built_on_idle_work_so_its_first_show_allocates_nothing()
    {
        var presenter = new HouseAdPresenter();
        presenter.BuildAheadOnceLoaded("Arena");
        SceneManager.Register("Menu", static () => { });
        SceneManager.Register("Arena", static () => { });
        int canvases = UISystem.Sorted.Count;
        SceneManager.LoadScene("Menu");
        _f.backend.Step();
        Assert.Equal(0, IdleWork.Pending);                     // nothing until the scene of play is up

        SceneManager.LoadScene("Arena");
        _f.backend.Step();
        // Runs the queued building at once instead of waiting for idle frames, so every view
        // exists before the measurements.
        IdleWork.RunAll();
        Assert.Equal(canvases, UISystem.Sorted.Count);         // built and put away: nothing on screen

        // Each game's first show of each format: the view built for it, opened from its start without allocating.
        HouseGames.ResetTurn();
        var opened = new List<HouseAdView>();
        foreach (var format in new[] { AdFormat.Rewarded, AdFormat.Interstitial, AdFormat.AppOpen })
            for (int i = 0; i < HouseGames.All.Length; i++)
            {
                var session = new AdSession(format, "u", "p", 5);
                // The counter covers the current thread only, so work on other threads does not
                // disturb it. The session is created before it is read, and the list grows only
                // after the check.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var view = (HouseAdView)presenter.OpenFullScreen(session);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.Equal(format, view.format);
                Assert.Equal(format == AdFormat.Rewarded ? "Reward in 5" : "Close in 5", view.statusText);
                Assert.True(view.shown);
                // One canvas more than the baseline each time round: the new view is on screen,
                // and the one before it was removed by Dismiss and the step.
                Assert.Equal(canvases + 1, UISystem.Sorted.Count);
                view.Dismiss();
                _f.backend.Step();
                opened.Add(view);
            }
        // No view occurs twice, so each pairing of format and game has its own; with three formats
        // that is three times the number of games.
        Assert.Equal(opened.Count, opened.Distinct().Count());

        // Loaded again, the scene builds nothing more.
        SceneManager.LoadScene("Arena");
        _f.backend.Step();
        Assert.Equal(0, IdleWork.Pending);
    }

    [Fact]
    public void Where_nothing_is_shown_house_ads_are_built_by_their_first_show_only()
    {
        // Switched off before the scene loads, since that is the moment when the building would
        // otherwise be queued.
        IdleWork.warmUp = false;
        var presenter = new HouseAdPresenter();
        presenter.BuildAheadOnceLoaded("Arena");
        SceneManager.Register("Arena", static () => { });
        SceneManager.LoadScene("Arena");
        _f.backend.Step();
        Assert.Equal(0, IdleWork.Pending);
        HouseGames.ResetTurn();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var view = (HouseAdView)presenter.OpenFullScreen(new AdSession(AdFormat.Interstitial, "u", "p", 3));
        // The opposite of the zero checks in the other tests: with nothing built ahead, the first
        // opening has to create the view and so must allocate.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0);   // built now
        Assert.Equal(HouseGames.All[0], view.game);
        Assert.True(view.shown);
    }

    [Fact]
    public void House_ads_advertise_the_makers_other_games_in_turn_and_never_this_one()
    {
        var presenter = new HouseAdPresenter();
        HouseGames.ResetTurn();
        var titles = new List<string>();
        // Runs one time more than there are games, so the last title must equal the first while
        // the number of distinct titles equals the number of games.
        for (int i = 0; i <= HouseGames.All.Length; i++)
        {
            var view = (HouseAdView)presenter.OpenFullScreen(new AdSession(AdFormat.Interstitial, "u", "p", 3));
            _f.backend.Step();
            // The ad's canvas sorts on top, so the last entry is the one to read. The step
            // beforehand lets the newly opened view take its place in that list.
            var texts = Texts(UISystem.Sorted[^1].root);
            Assert.DoesNotContain(texts, t => t.Contains("Tarsiel", StringComparison.OrdinalIgnoreCase));
            Assert.Contains(view.game.title, texts);
            Assert.Contains(view.game.line, texts);
            titles.Add(view.game.title);
            view.Dismiss();
            _f.backend.Step();
        }
        Assert.Equal(HouseGames.All.Length, titles.Distinct().Count());
        Assert.Equal(titles[0], titles[^1]);                   // round again

        var banner = presenter.OpenBanner("b", BannerSlot.BottomCenter);
        banner.visible = true;
        // Read after the banner becomes visible, because coming on screen is what picks the game;
        // hiding and showing it again moves on to the next.
        var first = presenter.lastBanner!.game;
        Assert.DoesNotContain(Texts(UISystem.Sorted[^1].root), t => t.Contains("Tarsiel", StringComparison.OrdinalIgnoreCase));
        banner.visible = false;
        banner.visible = true;
        Assert.NotSame(first, presenter.lastBanner.game);      // the next game each time it comes on screen
        banner.Dismiss();
    }
}
