using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform.Ads;

namespace Mox.Sdk.Services.Ads;

/// <summary>
/// The one entry point for advertisements. It decides whether an ad may be shown (remove-ads purchases, the
/// game's locks, play time since install, spacing between ads, the launch count of app-open ads), logs each ad
/// event, pauses the run while a full-screen ad is up and reports through a callback that runs exactly once:
/// true only when the reward was earned (rewarded) or the ad was shown or not needed (the others).
/// </summary>
public static class MoxAdsSdk
{
    /// <summary>The key of the stored launch count toward the first app-open ad.</summary>
    public const string KEY_OPEN_ADS_COUNT = "OPEN_ADS_COUNT";
    /// <summary>The placement of the app-open ad shown at launch.</summary>
    public const string PLACEMENT_OPEN_APP = "open_app";
    /// <summary>The placement of the app-open ad shown on return to the foreground.</summary>
    public const string PLACEMENT_REOPEN_APP = "reopen_app";
    /// <summary>No app-open ad this soon (unscaled seconds) after an interstitial or rewarded ad closed.</summary>
    public const float OPEN_AD_GAP_SECONDS = 10f;
    /// <summary>The "long ago" unscaled time the last-shown times start at.</summary>
    public const float NEVER = -100000f;

    /// <summary>Where the two locks are kept; the game points this at its run's own flags.</summary>
    public static IAdsLocks locks = new LocalAdsLocks();

    /// <summary>While set, a banner that finishes loading is hidden.</summary>
    public static bool _lockBanner { get => locks.lockBanner; set => locks.lockBanner = value; }
    /// <summary>While set, interstitials are skipped (and reported as shown).</summary>
    public static bool _lockInter { get => locks.lockInter; set => locks.lockInter = value; }

    /// <summary>The installed mediation adapter; null before <see cref="InitAds()"/>.</summary>
    public static MoxIAdsManager? s_adsManager { get; private set; }
    /// <summary>Unscaled time, minus 1 s, at which the last interstitial or rewarded ad closed.</summary>
    public static float s_lastTimeShowInter { get; internal set; } = NEVER;
    /// <summary>Remove-ads was bought: no interstitial, banner or app-open ad.</summary>
    public static bool _isRemoveAds { get; private set; }
    /// <summary>Video ads are removed: rewarded ads are granted without being shown.</summary>
    public static bool _isRemoveVideoAds { get; private set; }
    /// <summary>Launches and returns counted toward the first app-open ad (kept as "OPEN_ADS_COUNT").</summary>
    public static int s_openAdCount { get; internal set; }
    /// <summary>Unscaled time at which the last app-open ad was shown.</summary>
    public static float s_lastTimeShowOpenAd { get; private set; } = NEVER;
    /// <summary>Raised after every rewarded ad that earned its reward.</summary>
    public static Action? onAdRewardSuccess { get; internal set; }

    /// <summary>Pauses the run without a pause popup (the game binds its counted pause).</summary>
    public static Action pauseGame = DefaultPause;
    /// <summary>Undoes one <see cref="pauseGame"/>.</summary>
    public static Action unPauseGame = DefaultUnPause;
    /// <summary>Counts a watched (or granted) rewarded ad in the player's record and saves it.</summary>
    public static Action? onAdWatched;
    /// <summary>Makes the adapter <see cref="InitAds()"/> installs.</summary>
    public static Func<MoxIAdsManager> createAdapter { get; private set; } = static () => new MoxAdsMax(AdPlatform.network, MoxAdsSettings.current);

    /// <summary>A full-screen ad started here is on screen.</summary>
    public static bool isShowingFullScreen { get; private set; }

    static MoxRemoteConfig Config => MoxRemoteConfig.CONFIG;

    /// <summary>Failures of the game's callbacks, reported once the ad's own steps (pause, unpause, answer) are all done.</summary>
    static readonly MoxListenerFaults s_faults = new("ad callback");

    // ---------------- start-up ----------------

    /// <summary>
    /// Installs the adapter <see cref="createAdapter"/> makes (see <see cref="InitAds(MoxIAdsManager)"/>).
    /// </summary>
    public static void InitAds() => InitAds(createAdapter());

    /// <summary>Reads the launch count, installs the adapter and the banner rule, and brings up the helper.</summary>
    public static void InitAds(MoxIAdsManager adapter)
    {
        s_openAdCount = KeyValueStore.GetInt(KEY_OPEN_ADS_COUNT, 0);
        MoxAdsHelper.Ensure();
        s_adsManager = adapter;
        adapter.ConstructBannerLoadedCallback(OnBannerLoaded);
    }

    static void OnBannerLoaded()
    {
        if (_isRemoveAds || _lockBanner) s_adsManager?.HideBanner();
        else ShowBanner(MoxAdsBannerPosition.Bottom);
    }

    // ---------------- rewarded ----------------

    /// <summary>A rewarded ad is loaded and can be shown now.</summary>
    public static bool IsRewardedReady() => s_adsManager?.IsRewardedReady() ?? false;

    /// <summary>
    /// A rewarded ad. The callback runs once: true at once when video ads are removed, false at once when no ad is
    /// ready (or another full-screen ad is up), otherwise when the ad closes: true only when it was watched.
    /// </summary>
    public static void ShowRewarded(Action<bool>? onReward, string placement, params object?[]? parameters)
    {
        placement ??= "";
        if (_isRemoveVideoAds)
        {
            Call(onReward, true);
            AdWatched();
            s_faults.ReportAll();
            return;
        }
        var m = s_adsManager;
        if (m == null || isShowingFullScreen || !m.IsRewardedReady())
        {
            Answer(onReward, false);
            return;
        }
        MoxAdsLog.LogAds(GameLoggerAdsType.REWARDED, GameLoggerAdsState.SHOW, placement, parameters);
        BeginFullScreen(lockOpenAd: true);
        var session = s_rewarded;
        session.Open(onReward, placement, parameters);
        try
        {
            m.SetPlacement(placement);
            m.ShowRewarded(session.closed);
        }
        catch (Exception e)
        {
            Log.Error($"rewarded ad {placement} failed to start: {e}");
            session.closed(false);
        }
        s_faults.ReportAll();
    }

    static void RewardedClosed(Action<bool>? onReward, string placement, object?[]? parameters, bool success)
    {
        MoxAdsLog.LogAds(GameLoggerAdsType.REWARDED, success ? GameLoggerAdsState.COMPLETE : GameLoggerAdsState.FAIL, placement, parameters);
        s_lastTimeShowInter = Time.unscaledTime - 1f;
        if (success) RaiseRewardSuccess();
        EndFullScreen(unlockOpenAd: true);
        AdWatched();
        Answer(onReward, success);
    }

    // ---------------- interstitial ----------------

    /// <summary>An interstitial with the time checks on and no callback.</summary>
    public static bool ShowInterstitial(string placement, params object?[]? parameters) =>
        ShowInterstitial(onClosed: null, placement, ignoreCheckTime: false, parameters);

    /// <summary>
    /// An interstitial. The callback runs once: true at once (and the answer true) with remove-ads or the lock;
    /// false at once (answer false) when the time rule forbids it or no ad is ready; otherwise (answer true)
    /// when the ad closes, true if it was shown. The callback runs while the run is still paused.
    /// </summary>
    public static bool ShowInterstitial(Action<bool>? onClosed, string placement, bool ignoreCheckTime, params object?[]? parameters)
    {
        placement ??= "";
        if (_isRemoveAds || _lockInter)
        {
            Answer(onClosed, true);
            return true;
        }
        var m = s_adsManager;
        if ((!ignoreCheckTime && !IsInterstitialOKToShow()) || m == null || isShowingFullScreen || !m.IsInterstitialReady())
        {
            Answer(onClosed, false);
            return false;
        }
        MoxAdsLog.LogAds(GameLoggerAdsType.INTERSTITIAL, GameLoggerAdsState.SHOW, placement, parameters);
        BeginFullScreen(lockOpenAd: true);
        StartInterstitial(m, onClosed, placement);
        s_faults.ReportAll();
        return true;
    }

    static void StartInterstitial(MoxIAdsManager m, Action<bool>? onClosed, string placement)
    {
        var session = s_interstitial;
        session.Open(onClosed, placement, null);
        try
        {
            m.SetPlacement(placement);
            m.ShowInterstitial(session.closed);
        }
        catch (Exception e)
        {
            Log.Error($"interstitial {placement} failed to start: {e}");
            session.closed(false);
        }
    }

    static void InterstitialClosed(Action<bool>? onClosed, string placement, object?[]? parameters, bool isShow)
    {
        if (isShow) s_lastTimeShowInter = Time.unscaledTime - 1f;
        Call(onClosed, isShow);
        EndFullScreen(unlockOpenAd: true);
        s_faults.ReportAll();
    }

    /// <summary>Play time has reached the start of interstitials and the spacing since the last full-screen ad has passed.</summary>
    public static bool IsInterstitialOKToShow()
    {
        float timePlay = MoxRemoteConfig.getTimePlay();
        var config = Config;
        if (timePlay < config.GetTimeStartToShowInterstitial()) return false;
        if (!(s_lastTimeShowInter > 0)) return true;
        return !(Time.unscaledTime - s_lastTimeShowInter < config.GetTimeBetweenShowInterstitial(timePlay));
    }

    // ---------------- banner ----------------

    /// <summary>The owner name of the strip kept for a banner that was asked for and has not loaded yet.</summary>
    public const string BANNER_STRIP = "MoxAdsSdk.banner";

    /// <summary>
    /// Shows the banner at that position; true without showing with remove-ads, false before one has loaded.
    /// A banner asked for before it has loaded keeps its strip of the screen at once, so the screens are laid out
    /// for it from the start and do not jump under the player's pointer when it arrives.
    /// </summary>
    public static bool ShowBanner(MoxAdsBannerPosition position)
    {
        if (_isRemoveAds) { ReleaseBannerStrip(); return true; }
        var m = s_adsManager;
        if (m == null) return false;
        bool top = position is MoxAdsBannerPosition.Top or MoxAdsBannerPosition.TopLeft or MoxAdsBannerPosition.TopRight;
        if (position != MoxAdsBannerPosition.Center) Mox.Engine.UI.ScreenBands.Set(BANNER_STRIP, top, Mox.Engine.UI.ScreenBands.BannerHeight);
        if (!m.IsBannerLoaded()) return false;
        m.SetBannerPosition(position);
        m.ShowBanner();
        return true;
    }

    /// <summary>Hides the banner and gives back its screen strip.</summary>
    public static void HideBanner()
    {
        ReleaseBannerStrip();
        s_adsManager?.HideBanner();
    }

    static void ReleaseBannerStrip() => Mox.Engine.UI.ScreenBands.Release(BANNER_STRIP);

    /// <summary>A banner has loaded.</summary>
    public static bool IsBannerOKToShow() => s_adsManager?.IsBannerLoaded() ?? false;

    // ---------------- app-open ----------------

    /// <summary>
    /// An app-open ad. The callback runs once: true at once with remove-ads; false at once when it is too soon after
    /// another full-screen ad, not allowed yet or not ready; otherwise when the ad closes, true if it was shown.
    /// </summary>
    public static void ShowOpenAd(Action<bool>? onClosed, string placement)
    {
        placement ??= "";
        if (_isRemoveAds)
        {
            Answer(onClosed, true);
            return;
        }
        var m = s_adsManager;
        if (m == null || isShowingFullScreen || Time.unscaledTime - s_lastTimeShowInter < OPEN_AD_GAP_SECONDS)
        {
            Answer(onClosed, false);
            return;
        }
        // A launch below the start count is counted here, once per attempt, and shows nothing.
        if (m.IsHaveOpenAd() && !AppOpenCountAllowShow()) AppOpenCountIncrease();
        else if (IsOpenAdOKToShow() && IsOpenAdReady()) { ShowOpenAdNow(m, onClosed, placement); s_faults.ReportAll(); return; }
        Answer(onClosed, false);
    }

    static void ShowOpenAdNow(MoxIAdsManager m, Action<bool>? onClosed, string placement)
    {
        MoxAdsLog.LogAds(GameLoggerAdsType.OPEN_ADS, GameLoggerAdsState.SHOW, placement, null);
        // An app-open ad covers the game like any full-screen ad: the run must not go on behind it.
        BeginFullScreen(lockOpenAd: false);
        var session = s_openAd;
        session.Open(onClosed, placement, null);
        try
        {
            m.SetPlacement(placement);
            m.ShowOpenAd(session.closed);
        }
        catch (Exception e)
        {
            Log.Error($"app-open ad {placement} failed to start: {e}");
            session.closed(false);
        }
    }

    static void OpenAdClosed(Action<bool>? onClosed, string placement, object?[]? parameters, bool result)
    {
        s_lastTimeShowOpenAd = Time.unscaledTime;
        EndFullScreen(unlockOpenAd: false);
        Answer(onClosed, result);
    }

    // ---------------- show sessions ----------------

    // Only one full-screen ad is up at a time, so each kind keeps one session, opened again by each show: a press
    // that shows an ad builds no closure. The adapter gets the session's one close delegate, which answers once per
    // show; a repeated close after the answer is ignored.
    static readonly ShowSession s_rewarded = new(RewardedClosed);
    static readonly ShowSession s_interstitial = new(InterstitialClosed);
    static readonly ShowSession s_openAd = new(OpenAdClosed);

    sealed class ShowSession
    {
        readonly Action<Action<bool>?, string, object?[]?, bool> _onClosed;
        Action<bool>? _callback;
        string _placement = "";
        object?[]? _parameters;
        bool _open;

        /// <summary>The delegate the adapter calls when the ad closes; the same one for every show.</summary>
        public readonly Action<bool> closed;

        public ShowSession(Action<Action<bool>?, string, object?[]?, bool> onClosed)
        {
            _onClosed = onClosed;
            closed = Close;
        }

        public void Open(Action<bool>? callback, string placement, object?[]? parameters)
        {
            _callback = callback;
            _placement = placement;
            _parameters = parameters;
            _open = true;
        }

        // The show's state is taken before its steps run, so a callback that opens the next show of this kind
        // starts from a clean session, and a closed one holds none of the game's objects.
        void Close(bool result)
        {
            if (!_open) return;
            _open = false;
            var callback = _callback;
            var placement = _placement;
            var parameters = _parameters;
            Clear();
            _onClosed(callback, placement, parameters, result);
        }

        public void Clear()
        {
            _open = false;
            _callback = null;
            _placement = "";
            _parameters = null;
        }
    }

    /// <summary>
    /// An app-open unit exists, the launch count has reached the start count and the spacing has passed.
    /// A lookup only: <see cref="ShowOpenAd"/> counts a launch below the start count.
    /// </summary>
    public static bool IsOpenAdOKToShow()
    {
        var m = s_adsManager;
        if (m == null || !m.IsHaveOpenAd() || !AppOpenCountAllowShow()) return false;
        return Time.unscaledTime - s_lastTimeShowOpenAd >= Config.GetTimeBetweenToShowAppOpen();
    }

    /// <summary>An app-open ad is loaded, fresh, and can be shown now.</summary>
    public static bool IsOpenAdReady() => s_adsManager?.IsOpenAdReady() ?? false;

    /// <summary>The launch count has reached the remote configuration's start count for app-open ads.</summary>
    public static bool AppOpenCountAllowShow() => Config.GetCountStartToShowAppOpen() <= s_openAdCount;

    /// <summary>Counts one launch or return toward the first app-open ad and stores the count.</summary>
    public static void AppOpenCountIncrease()
    {
        if (s_openAdCount < int.MaxValue) s_openAdCount++;
        KeyValueStore.SetInt(KEY_OPEN_ADS_COUNT, s_openAdCount);
        KeyValueStore.Save();
    }

    // ---------------- purchases and developer builds ----------------

    /// <summary>Remove-ads bought (or not): no interstitial, banner or app-open ad; a banner on screen goes away.</summary>
    public static void SetRemoveAds(bool on)
    {
        _isRemoveAds = on;
        if (on) HideBanner();
    }

    /// <summary>Video ads removed: rewarded ads are granted without being watched.</summary>
    public static void SetRemoveVideoAds(bool on) => _isRemoveVideoAds = on;

    /// <summary>Developer builds: no ad is shown and every reward is granted at once.</summary>
    public static void SetDevelop()
    {
        SetRemoveAds(true);
        _isRemoveVideoAds = true;
    }

    // ---------------- helpers ----------------

    static void BeginFullScreen(bool lockOpenAd)
    {
        isShowingFullScreen = true;
        try { pauseGame(); }
        catch (Exception e) { s_faults.Add(pauseGame, e); }
        if (lockOpenAd) MoxAdsHelper.lockOpenAd = true;
    }

    static void EndFullScreen(bool unlockOpenAd)
    {
        isShowingFullScreen = false;
        try { unPauseGame(); }
        catch (Exception e) { s_faults.Add(unPauseGame, e); }
        if (unlockOpenAd) MoxAdsHelper.lockOpenAd = false;
    }

    static void AdWatched()
    {
        var watched = onAdWatched;
        try { watched?.Invoke(); }
        catch (Exception e) { s_faults.Add(watched!, e); }
    }

    /// <summary>Every listener of a successful reward hears it; failures are kept for the fault policy.</summary>
    static void RaiseRewardSuccess()
    {
        var handlers = onAdRewardSuccess;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { s_faults.Add(h, e); }
        }
    }

    /// <summary>Runs a caller's callback; its failure is kept for the fault policy and goes no further.</summary>
    static void Call(Action<bool>? callback, bool value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { s_faults.Add(callback, e); }
    }

    /// <summary>The last step of an ad: the caller's answer, then any failure of the game's callbacks is reported.</summary>
    static void Answer(Action<bool>? callback, bool value)
    {
        Call(callback, value);
        s_faults.ReportAll();
    }

    static int _defaultPauses;

    static void DefaultPause()
    {
        _defaultPauses++;
        Time.timeScale = 0f;
    }

    static void DefaultUnPause()
    {
        if (_defaultPauses > 0) _defaultPauses--;
        if (_defaultPauses == 0) Time.timeScale = 1f;
    }

    static MoxAdsSdk() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Back to the state at program start; runs by itself each time an engine is built.</summary>
    public static void Reset()
    {
        locks = new LocalAdsLocks();
        s_adsManager = null;
        s_lastTimeShowInter = NEVER;
        ReleaseBannerStrip();
        _isRemoveAds = false;
        _isRemoveVideoAds = false;
        s_openAdCount = 0;
        s_lastTimeShowOpenAd = NEVER;
        onAdRewardSuccess = null;
        pauseGame = DefaultPause;
        unPauseGame = DefaultUnPause;
        onAdWatched = null;
        createAdapter = static () => new MoxAdsMax(AdPlatform.network, MoxAdsSettings.current);
        isShowingFullScreen = false;
        _defaultPauses = 0;
        MoxAdsHelper.lockOpenAd = false;
        s_rewarded.Clear();
        s_interstitial.Clear();
        s_openAd.Clear();
    }
}
