using Mox.Engine;
using Mox.Engine.Platform.Ads;

namespace Mox.Sdk.Services.Ads;

/// <summary>
/// The facade's adapter to the ad mediation service: starts it with the SDK key, keeps one ad of each
/// full-screen kind loading or loaded, retries failed loads with a growing back-off (2, 4 … 64 s), turns the
/// service's events into the one callback per show the facade expects, and drops app-open ads that are too old.
/// </summary>
public sealed class MoxAdsMax : MoxIAdsManager, IAdNetworkListener
{
    /// <summary>An app-open ad older than this is not shown but loaded again.</summary>
    public const double OPEN_AD_MAX_AGE_HOURS = 4;
    /// <summary>An app-open load that never answers stops counting as loading after this many seconds.</summary>
    public const float OPEN_AD_LOAD_GUARD_SECONDS = 8f;
    /// <summary>The largest power of two the load back-off reaches (2^6 = 64 s).</summary>
    public const int MAX_BACKOFF_EXPONENT = 6;

    readonly IAdNetwork _network;
    readonly string _sdkKey, _interstitialId, _rewardedId, _bannerBottomId, _bannerTopId, _openAdId;

    int _interstitialRetryAttempt, _rewardedRetryAttempt;
    string _bannerID = "";
    /// <summary>
    /// _bannerLoaded is one flag for both banner units, so it holds the outcome of the latest
    /// banner load event, whichever unit sent it.
    /// </summary>
    bool _rewarded, _bannerLoaded, _openAdLoading;
    Action<bool>? _onInterstitialClosed, _onRewardedClosed, _onOpenAdClosed;
    Action? _onBannerLoaded;
    /// <summary>The placement of the ad being shown, logged with its events.</summary>
    public string placement = "";
    /// <summary>When the loaded app-open ad arrived (UTC); the epoch when none has.</summary>
    public DateTime openAdLoadTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    readonly Action _loadInterstitial, _loadRewarded, _openAdGuard;

    /// <summary>Failed interstitial loads in a row since the last success.</summary>
    public int interstitialRetryAttempt => _interstitialRetryAttempt;
    /// <summary>Failed rewarded loads in a row since the last success.</summary>
    public int rewardedRetryAttempt => _rewardedRetryAttempt;
    /// <summary>The banner unit in use for the current position; "" before a position is set.</summary>
    public string bannerID => _bannerID;

    /// <summary>
    /// An adapter over the network with the unit ids of the settings; nothing loads before the network reports it is
    /// initialised.
    /// </summary>
    public MoxAdsMax(IAdNetwork network, MoxAdsSettings settings)
    {
        _network = network;
        // Null settings become empty strings here, so the Length checks below can treat an empty
        // identifier as "kind switched off" without null tests.
        _sdkKey = settings.MAX_SDK_ID ?? "";
        _interstitialId = settings.MAX_INTERSTITIAL_ID ?? "";
        _rewardedId = settings.MAX_REWARDED_ID ?? "";
        _bannerBottomId = settings.MAX_BANNER_BOTTOM_ID ?? "";
        _bannerTopId = settings.MAX_BANNER_TOP_ID ?? "";
        _openAdId = settings.MAX_OPENAD_ID ?? "";
        _loadInterstitial = LoadInterstitial;
        _loadRewarded = LoadRewarded;
        // The guard only clears the flag and does not load; the next IsOpenAdReady call finds no
        // ad ready and starts a new load.
        _openAdGuard = () => _openAdLoading = false;
        // The listener and the three delegates must be set before this point goes further:
        // OnInitialized may run on the next line, and its loads hand _openAdGuard and the retry
        // delegates to the helper.
        network.listener = this;
        if (network.isInitialized) OnInitialized();
        else network.Initialize(_sdkKey);
    }

    // ---------------- MoxIAdsManager ----------------

    /// <inheritdoc/>
    public void ConstructBannerLoadedCallback(Action? onLoaded)
    {
        // Kept as well as raised, because each later banner load raises it again.
        _onBannerLoaded = onLoaded;
        if (_bannerLoaded) Raise(onLoaded);
    }

    /// <inheritdoc/>
    public void ShowInterstitial(Action<bool> onClosed)
    {
        // Stored before Show, so an answer that arrives during the call finds it. It stays in the
        // field until the next show replaces it; the facade's own done flag ignores repeats.
        _onInterstitialClosed = onClosed;
        _network.Show(AdFormat.Interstitial, _interstitialId, placement);
    }

    /// <inheritdoc/>
    public void ShowRewarded(Action<bool> onRewarded)
    {
        _onRewardedClosed = onRewarded;
        // Cleared for each show, so a reward earned in an earlier ad cannot count for this one.
        _rewarded = false;
        _network.Show(AdFormat.Rewarded, _rewardedId, placement);
    }

    /// <inheritdoc/>
    public void SetBannerPosition(MoxAdsBannerPosition position)
    {
        if (position == MoxAdsBannerPosition.Top) _bannerID = _bannerTopId;
        else if (position == MoxAdsBannerPosition.Bottom) _bannerID = _bannerBottomId;
    }

    /// <inheritdoc/>
    public void ShowBanner()
    {
        if (_bannerID.Length > 0) _network.ShowBanner(_bannerID);
    }

    /// <inheritdoc/>
    public void HideBanner()
    {
        if (_bannerID.Length > 0) _network.HideBanner(_bannerID);
    }

    /// <inheritdoc/>
    public void ShowOpenAd(Action<bool> onClosed)
    {
        _onOpenAdClosed = onClosed;
        _network.Show(AdFormat.AppOpen, _openAdId, placement);
    }

    /// <inheritdoc/>
    public void SetPlacement(string placement) => this.placement = placement ?? "";

    /// <inheritdoc/>
    public bool IsRewardedReady() => _rewardedId.Length > 0 && _network.IsReady(AdFormat.Rewarded, _rewardedId);

    /// <inheritdoc/>
    public bool IsInterstitialReady() => _interstitialId.Length > 0 && _network.IsReady(AdFormat.Interstitial, _interstitialId);

    /// <summary>False while loading; an ad older than four hours (or none) is loaded again and answers false.</summary>
    public bool IsOpenAdReady()
    {
        if (_openAdId.Length == 0 || _openAdLoading || !_network.isInitialized) return false;
        // An ad loaded at 10:00 still passes at exactly 14:00 and is replaced at any moment after
        // that.
        if ((MoxClock.UtcNow - openAdLoadTime).TotalHours > OPEN_AD_MAX_AGE_HOURS || !_network.IsReady(AdFormat.AppOpen, _openAdId))
        {
            LoadOpenAd();
            return false;
        }
        return true;
    }

    /// <inheritdoc/>
    public bool IsHaveOpenAd() => _openAdId.Length > 0;

    /// <inheritdoc/>
    public bool IsBannerLoaded() => _bannerLoaded;

    // ---------------- set-up and loads ----------------

    /// <inheritdoc/>
    public void OnInitialized()
    {
        if (_openAdId.Length > 0) LoadOpenAd();
        SetupBanners();
        LoadInterstitial();
        LoadRewarded();
    }

    /// <summary>
    /// With both units configured the top one ends up current, until SetBannerPosition chooses
    /// again.
    /// </summary>
    void SetupBanners()
    {
        _bannerID = _bannerBottomId;
        if (_bannerBottomId.Length > 0) _network.CreateBanner(_bannerBottomId, BannerSlot.BottomCenter);
        if (_bannerTopId.Length > 0)
        {
            _bannerID = _bannerTopId;
            _network.CreateBanner(_bannerTopId, BannerSlot.TopCenter);
        }
        // Banners load hidden; the facade shows one when it may.
        if (_bannerBottomId.Length > 0) _network.HideBanner(_bannerBottomId);
        if (_bannerTopId.Length > 0) _network.HideBanner(_bannerTopId);
    }

    void LoadInterstitial()
    {
        if (_interstitialId.Length > 0) _network.Load(AdFormat.Interstitial, _interstitialId);
    }

    void LoadRewarded()
    {
        if (_rewardedId.Length > 0) _network.Load(AdFormat.Rewarded, _rewardedId);
    }

    /// <summary>Starts loading an app-open ad when a unit is configured and none is loading.</summary>
    public void LoadOpenAd()
    {
        if (_openAdId.Length == 0) return;
        // Set before Load, so that an answer arriving during the call can clear it; set
        // afterwards, it would block IsOpenAdReady until the guard fires.
        _openAdLoading = true;
        MoxAdsHelper.Ensure().OpenAdsDelayCall(OPEN_AD_LOAD_GUARD_SECONDS, _openAdGuard);
        _network.Load(AdFormat.AppOpen, _openAdId);
    }

    /// <summary>Seconds before the next try after n failed loads in a row: 2^min(6, n).</summary>
    public static float BackoffSeconds(int attempts) => MathF.Pow(2, Math.Clamp(attempts, 0, MAX_BACKOFF_EXPONENT));

    // ---------------- service events ----------------

    /// <inheritdoc/>
    public void OnAdLoaded(AdFormat format, string unitId)
    {
        switch (format)
        {
            case AdFormat.Interstitial: _interstitialRetryAttempt = 0; break;
            case AdFormat.Rewarded: _rewardedRetryAttempt = 0; break;
            case AdFormat.Banner:
                Log.Info($"banner {unitId} loaded");
                _bannerLoaded = true;
                Raise(_onBannerLoaded);
                break;
            case AdFormat.AppOpen:
                openAdLoadTime = MoxClock.UtcNow;
                _openAdLoading = false;
                break;
        }
    }

    /// <inheritdoc/>
    public void OnAdLoadFailed(AdFormat format, string unitId, AdErrorCode error)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                // Counted before the delay is computed, so the first failure waits 2^1 = 2 seconds
                // and the second 4; a successful load resets the count.
                _interstitialRetryAttempt++;
                MoxAdsHelper.Ensure().InterAdDelayCall(BackoffSeconds(_interstitialRetryAttempt), _loadInterstitial);
                break;
            case AdFormat.Rewarded:
                _rewardedRetryAttempt++;
                MoxAdsHelper.Ensure().RewardAdDelayCall(BackoffSeconds(_rewardedRetryAttempt), _loadRewarded);
                break;
            case AdFormat.Banner:
                Log.Info($"banner {unitId} failed to load: {error}");
                _bannerLoaded = false;
                break;
            case AdFormat.AppOpen:
                // No timed retry here: clearing the flag lets the next IsOpenAdReady call load
                // again.
                _openAdLoading = false;
                break;
        }
    }

    /// <inheritdoc/>
    public void OnAdDisplayed(AdFormat format, string unitId) { }

    /// <inheritdoc/>
    public void OnAdDisplayFailed(AdFormat format, string unitId, AdErrorCode error)
    {
        Log.Warn($"{format} ad {unitId} failed to display: {error}");
        switch (format)
        {
            case AdFormat.Interstitial:
                Report(ref _onInterstitialClosed, false);
                LoadInterstitial();
                break;
            case AdFormat.Rewarded:
                Report(ref _onRewardedClosed, false);
                LoadRewarded();
                break;
            case AdFormat.AppOpen:
                LoadOpenAd();
                Report(ref _onOpenAdClosed, false);
                break;
        }
    }

    /// <inheritdoc/>
    public void OnAdClicked(AdFormat format, string unitId) { }

    /// <inheritdoc/>
    public void OnAdHidden(AdFormat format, string unitId)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                Report(ref _onInterstitialClosed, true);
                LoadInterstitial();
                break;
            case AdFormat.Rewarded:
                Report(ref _onRewardedClosed, _rewarded);
                LoadRewarded();
                break;
            case AdFormat.AppOpen:
                LoadOpenAd();
                Report(ref _onOpenAdClosed, true);
                break;
        }
    }

    /// <inheritdoc/>
    public void OnRewardReceived(string unitId) => _rewarded = true;

    /// <inheritdoc/>
    public void OnRevenuePaid(AdImpression impression)
    {
        string adType = impression.format switch
        {
            AdFormat.Interstitial => "inter",
            AdFormat.Rewarded => "rewarded",
            AdFormat.Banner => "banner",
            _ => "open",
        };
        if (impression.format == AdFormat.Banner) MoxAdsLog.LogAdsBanner();
        MoxAdsLog.LogAdRevenue(impression, adType);
    }

    // A show's callback answers once: it is dropped before it runs, so a stray second close event from the service
    // (after the facade has started the next show with the same callback) reaches nothing.
    static void Report(ref Action<bool>? slot, bool value)
    {
        var callback = slot;
        slot = null;
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Faults.Report("ad callback", Faults.Where(callback), "callback skipped", e); }
    }

    static void Raise(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Faults.Report("banner callback", Faults.Where(callback), "callback skipped", e); }
    }
}
