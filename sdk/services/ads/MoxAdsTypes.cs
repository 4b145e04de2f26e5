namespace Mox.Sdk.Services.Ads;

/// <summary>Where on the screen the banner ad sits.</summary>
public enum MoxAdsBannerPosition
{
    /// <summary>Top edge, centred.</summary>
    Top = 0,
    /// <summary>Bottom edge, centred.</summary>
    Bottom = 1,
    /// <summary>Top-left corner.</summary>
    TopLeft = 2,
    /// <summary>Top-right corner.</summary>
    TopRight = 3,
    /// <summary>Bottom-left corner.</summary>
    BottomLeft = 4,
    /// <summary>Bottom-right corner.</summary>
    BottomRight = 5,
    /// <summary>The middle of the screen.</summary>
    Center = 6
}

/// <summary>Kinds of ad events in the logs.</summary>
public enum GameLoggerAdsType
{
    /// <summary>A full-screen ad between scenes.</summary>
    INTERSTITIAL = 0,
    /// <summary>A video watched for a reward.</summary>
    REWARDED = 1,
    /// <summary>A full-screen ad that pays a reward.</summary>
    REWARDED_INTER = 2,
    /// <summary>The ad shown when the app opens or comes back.</summary>
    OPEN_ADS = 3
}

/// <summary>States of ad events in the logs.</summary>
public enum GameLoggerAdsState
{
    /// <summary>The ad was asked to show.</summary>
    SHOW = 0,
    /// <summary>The ad ran to its end (watched, for a rewarded one).</summary>
    COMPLETE = 1,
    /// <summary>The ad could not be shown.</summary>
    FAIL = 2
}

/// <summary>
/// The ads facade's view of the mediation service. Each Show… calls its callback exactly once per show, on the
/// main thread: interstitial and app-open with true when the ad was shown and closed, false when it failed to
/// display; rewarded with true only when the reward was earned.
/// </summary>
public interface MoxIAdsManager
{
    /// <summary>Raised whenever a banner has loaded (at once when one already has).</summary>
    void ConstructBannerLoadedCallback(Action? onLoaded);
    /// <summary>
    /// Shows an interstitial; the callback gets true when it was shown and closed, false when it could not be shown.
    /// </summary>
    void ShowInterstitial(Action<bool> onClosed);
    /// <summary>Shows a rewarded ad; the callback gets true only when the reward was earned.</summary>
    void ShowRewarded(Action<bool> onRewarded);
    /// <summary>Moves the banner to the position, choosing the unit configured for it.</summary>
    void SetBannerPosition(MoxAdsBannerPosition position);
    /// <summary>Shows the loaded banner.</summary>
    void ShowBanner();
    /// <summary>Hides the banner.</summary>
    void HideBanner();
    /// <summary>Shows an app-open ad; the callback gets true when it was shown and closed.</summary>
    void ShowOpenAd(Action<bool> onClosed);
    /// <summary>The placement logged with the next ad's events.</summary>
    void SetPlacement(string placement);
    /// <summary>A rewarded ad is loaded.</summary>
    bool IsRewardedReady();
    /// <summary>An interstitial is loaded.</summary>
    bool IsInterstitialReady();
    /// <summary>An app-open ad is loaded and fresh enough to show.</summary>
    bool IsOpenAdReady();
    /// <summary>An app-open ad unit is configured.</summary>
    bool IsHaveOpenAd();
    /// <summary>A banner has loaded.</summary>
    bool IsBannerLoaded();
}

/// <summary>Where the facade's interstitial and banner locks live (the game keeps them with its run).</summary>
public interface IAdsLocks
{
    /// <summary>While set, interstitials are skipped (and reported as shown).</summary>
    bool lockInter { get; set; }
    /// <summary>While set, a banner that finishes loading is hidden.</summary>
    bool lockBanner { get; set; }
}

/// <summary>The locks kept here; both start set.</summary>
public sealed class LocalAdsLocks : IAdsLocks
{
    /// <inheritdoc/>
    public bool lockInter { get; set; } = true;
    /// <inheritdoc/>
    public bool lockBanner { get; set; } = true;
}

/// <summary>
/// The mediation service's key and ad unit identifiers, per build. An empty unit switches that ad kind off;
/// nothing is built in.
/// </summary>
public sealed class MoxAdsSettings
{
    /// <summary>The mediation service's SDK key; "" leaves ads off.</summary>
    public string MAX_SDK_ID = "";
    /// <summary>The banner unit for the top positions.</summary>
    public string MAX_BANNER_TOP_ID = "";
    /// <summary>The banner unit for the bottom positions.</summary>
    public string MAX_BANNER_BOTTOM_ID = "";
    /// <summary>The interstitial unit; "" for none.</summary>
    public string MAX_INTERSTITIAL_ID = "";
    /// <summary>The rewarded unit; "" for none.</summary>
    public string MAX_REWARDED_ID = "";
    /// <summary>The app-open unit; "" for none.</summary>
    public string MAX_OPENAD_ID = "";

    /// <summary>The settings the facade's adapter is made with.</summary>
    public static MoxAdsSettings current { get; internal set; } = new();
}
