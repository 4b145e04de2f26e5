namespace Mox.Sdk.Services.Ads;

public enum MoxAdsBannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>Kinds of ad events in the logs.</summary>
public enum GameLoggerAdsType { INTERSTITIAL = 0, REWARDED = 1, REWARDED_INTER = 2, OPEN_ADS = 3 }

/// <summary>States of ad events in the logs.</summary>
public enum GameLoggerAdsState { SHOW = 0, COMPLETE = 1, FAIL = 2 }

/// <summary>
/// The ads facade's view of the mediation service. Each Show… calls its callback exactly once per show, on the
/// main thread: interstitial and app-open with true when the ad was shown and closed, false when it failed to
/// display; rewarded with true only when the reward was earned.
/// </summary>
public interface MoxIAdsManager
{
    /// <summary>Raised whenever a banner has loaded (at once when one already has).</summary>
    void ConstructBannerLoadedCallback(Action? onLoaded);
    void ShowInterstitial(Action<bool> onClosed);
    void ShowRewarded(Action<bool> onRewarded);
    void SetBannerPosition(MoxAdsBannerPosition position);
    void ShowBanner();
    void HideBanner();
    void ShowOpenAd(Action<bool> onClosed);
    void SetPlacement(string placement);
    bool IsRewardedReady();
    bool IsInterstitialReady();
    bool IsOpenAdReady();
    /// <summary>An app-open ad unit is configured.</summary>
    bool IsHaveOpenAd();
    bool IsBannerLoaded();
}

/// <summary>Where the facade's interstitial and banner locks live (the game keeps them with its run).</summary>
public interface IAdsLocks
{
    bool lockInter { get; set; }
    bool lockBanner { get; set; }
}

/// <summary>The locks kept here; both start set.</summary>
public sealed class LocalAdsLocks : IAdsLocks
{
    public bool lockInter { get; set; } = true;
    public bool lockBanner { get; set; } = true;
}

/// <summary>
/// The mediation service's key and ad unit identifiers, per build. An empty unit switches that ad kind off;
/// nothing is built in.
/// </summary>
public sealed class MoxAdsSettings
{
    public string MAX_SDK_ID = "";
    public string MAX_BANNER_TOP_ID = "";
    public string MAX_BANNER_BOTTOM_ID = "";
    public string MAX_INTERSTITIAL_ID = "";
    public string MAX_REWARDED_ID = "";
    public string MAX_OPENAD_ID = "";

    /// <summary>The settings the facade's adapter is made with.</summary>
    public static MoxAdsSettings current { get; internal set; } = new();
}
