namespace Mox.Engine.Platform.Ads;

/// <summary>The kinds of advertisement an ad network serves.</summary>
public enum AdFormat { Interstitial = 0, Rewarded = 1, Banner = 2, AppOpen = 3 }

/// <summary>Why a load or a show did not work out.</summary>
public enum AdErrorCode
{
    None = 0,
    /// <summary>The network had no advertisement to offer.</summary>
    NoFill,
    NetworkError,
    Timeout,
    /// <summary>A show was asked for while no advertisement of that unit was loaded.</summary>
    NotReady,
    /// <summary>The advertisement could not be put on screen (another one is up, the player cannot see it).</summary>
    DisplayFailed,
    /// <summary>The unit identifier is empty or unknown to the network.</summary>
    InvalidUnit,
    NotInitialized,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerSlot { TopCenter, BottomCenter }

/// <summary>One paid impression, as the network reports it.</summary>
public sealed record AdImpression(AdFormat format, string adUnitIdentifier, string networkName, string placement,
    double revenue, string countryCode);

/// <summary>
/// What an ad network reports back. Every call arrives on the main thread, in the order the events happened:
/// for a watched rewarded ad the reward comes before the ad is hidden.
/// </summary>
public interface IAdNetworkListener
{
    void OnInitialized();
    void OnAdLoaded(AdFormat format, string unitId);
    void OnAdLoadFailed(AdFormat format, string unitId, AdErrorCode error);
    void OnAdDisplayed(AdFormat format, string unitId);
    void OnAdDisplayFailed(AdFormat format, string unitId, AdErrorCode error);
    void OnAdClicked(AdFormat format, string unitId);
    /// <summary>The full-screen ad was closed by the player.</summary>
    void OnAdHidden(AdFormat format, string unitId);
    void OnRewardReceived(string unitId);
    void OnRevenuePaid(AdImpression impression);
}

/// <summary>
/// An ad mediation service: initialised with an SDK key, it loads and shows advertisements of configured ad
/// units and reports through its listener. One full-screen ad is on screen at a time; a shown ad is used up
/// and must be loaded again. Banners are created once, load by themselves and are then shown or hidden.
/// </summary>
public interface IAdNetwork
{
    IAdNetworkListener? listener { get; set; }
    bool isInitialized { get; }
    /// <summary>Starts the service; <see cref="IAdNetworkListener.OnInitialized"/> follows.</summary>
    void Initialize(string sdkKey);
    /// <summary>Starts loading a full-screen unit (interstitial, rewarded, app-open).</summary>
    void Load(AdFormat format, string unitId);
    bool IsReady(AdFormat format, string unitId);
    /// <summary>Puts the loaded ad of that unit on screen; a failure comes back as a display failure.</summary>
    void Show(AdFormat format, string unitId, string placement);
    /// <summary>True while a full-screen ad is on screen.</summary>
    bool isShowing { get; }
    /// <summary>Creates a banner of that unit; it loads (and refreshes) by itself and starts hidden.</summary>
    void CreateBanner(string unitId, BannerSlot slot);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);
}

/// <summary>The ad network of this process; the game installs its own at start-up, tests put a scripted one here.</summary>
public static class AdPlatform
{
    internal sealed class State
    {
        public IAdNetwork? _network;
    }

    static State S => Engine.current.ads;

    static IAdNetwork? _network { get => S._network; set => S._network = value; }

    public static IAdNetwork network
    {
        get => _network ??= new DesktopAdNetwork();
        set => _network = value;
    }

    public static void Reset() => _network = null;
}
