namespace Mox.Engine.Platform.Ads;

/// <summary>The kinds of advertisement an ad network serves.</summary>
public enum AdFormat
{
    /// <summary>A full-screen ad between scenes.</summary>
    Interstitial = 0,
    /// <summary>A full-screen video that pays a reward when watched.</summary>
    Rewarded = 1,
    /// <summary>A strip at the top or bottom of the screen.</summary>
    Banner = 2,
    /// <summary>A full-screen ad shown when the app opens or returns.</summary>
    AppOpen = 3
}

/// <summary>Why a load or a show did not work out.</summary>
public enum AdErrorCode
{
    /// <summary>No error.</summary>
    None = 0,
    /// <summary>The network had no advertisement to offer.</summary>
    NoFill,
    /// <summary>The request failed on the way (no connection, the server failed).</summary>
    NetworkError,
    /// <summary>The network did not answer in time.</summary>
    Timeout,
    /// <summary>A show was asked for while no advertisement of that unit was loaded.</summary>
    NotReady,
    /// <summary>The advertisement could not be put on screen (another one is up, the player cannot see it).</summary>
    DisplayFailed,
    /// <summary>The unit identifier is empty or unknown to the network.</summary>
    InvalidUnit,
    /// <summary>The network has not been initialised yet.</summary>
    NotInitialized,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerSlot
{
    /// <summary>Centred along the top edge.</summary>
    TopCenter,
    /// <summary>Centred along the bottom edge.</summary>
    BottomCenter
}

/// <summary>One paid impression, as the network reports it.</summary>
public sealed record AdImpression(AdFormat format, string adUnitIdentifier, string networkName, string placement,
    double revenue, string countryCode);

/// <summary>
/// What an ad network reports back. Every call arrives on the main thread, in the order the events happened:
/// for a watched rewarded ad the reward comes before the ad is hidden.
/// </summary>
public interface IAdNetworkListener
{
    /// <summary>The service has started; ads can be loaded from now on.</summary>
    void OnInitialized();
    /// <summary>An ad of that unit has loaded and can be shown.</summary>
    void OnAdLoaded(AdFormat format, string unitId);
    /// <summary>A load of that unit failed, for the reason given.</summary>
    void OnAdLoadFailed(AdFormat format, string unitId, AdErrorCode error);
    /// <summary>The ad of that unit came on screen.</summary>
    void OnAdDisplayed(AdFormat format, string unitId);
    /// <summary>The ad of that unit could not be put on screen, for the reason given.</summary>
    void OnAdDisplayFailed(AdFormat format, string unitId, AdErrorCode error);
    /// <summary>The player clicked the ad of that unit.</summary>
    void OnAdClicked(AdFormat format, string unitId);
    /// <summary>The full-screen ad was closed by the player.</summary>
    void OnAdHidden(AdFormat format, string unitId);
    /// <summary>The rewarded ad of that unit earned its reward (it played to the end).</summary>
    void OnRewardReceived(string unitId);
    /// <summary>A paid impression, with what it earned.</summary>
    void OnRevenuePaid(AdImpression impression);
}

/// <summary>
/// An ad mediation service: initialised with an SDK key, it loads and shows advertisements of configured ad
/// units and reports through its listener. One full-screen ad is on screen at a time; a shown ad is used up
/// and must be loaded again. Banners are created once, load by themselves and are then shown or hidden.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Where the network reports; null drops its reports.</summary>
    IAdNetworkListener? listener { get; set; }
    /// <summary><see cref="Initialize"/> has completed.</summary>
    bool isInitialized { get; }
    /// <summary>Starts the service; <see cref="IAdNetworkListener.OnInitialized"/> follows.</summary>
    void Initialize(string sdkKey);
    /// <summary>Starts loading a full-screen unit (interstitial, rewarded, app-open).</summary>
    void Load(AdFormat format, string unitId);
    /// <summary>An ad of that full-screen unit is loaded and can be shown.</summary>
    bool IsReady(AdFormat format, string unitId);
    /// <summary>Puts the loaded ad of that unit on screen; a failure comes back as a display failure.</summary>
    void Show(AdFormat format, string unitId, string placement);
    /// <summary>True while a full-screen ad is on screen.</summary>
    bool isShowing { get; }
    /// <summary>Creates a banner of that unit; it loads (and refreshes) by itself and starts hidden.</summary>
    void CreateBanner(string unitId, BannerSlot slot);
    /// <summary>Puts the banner of that unit on screen once it has loaded.</summary>
    void ShowBanner(string unitId);
    /// <summary>Takes the banner of that unit off the screen.</summary>
    void HideBanner(string unitId);
}

/// <summary>The ad network of this process; the game installs its own at start-up, tests put a scripted one here.</summary>
public static class AdPlatform
{
    internal sealed class State
    {
        public IAdNetwork? _network;
    }

    static State S => Engine.current.Get<State>();

    static IAdNetwork? _network { get => S._network; set => S._network = value; }

    /// <summary>The network in use: the desktop one unless another was installed.</summary>
    public static IAdNetwork network
    {
        get => _network ??= new DesktopAdNetwork();
        set => _network = value;
    }

    /// <summary>Forgets the installed network; the next use makes a desktop one.</summary>
    public static void Reset() => _network = null;
}
