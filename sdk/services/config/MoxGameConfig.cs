using System.Globalization;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.Services.Update;
using Mox.Engine;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Analytics;

namespace Mox.Sdk.Services.Config;

/// <summary>How the Android build is distributed; sent with logins as the platform's suffix.</summary>
public enum AndroidBuildType
{
    /// <summary>From the app store.</summary>
    STORE = 0,
    /// <summary>As a download from the maker's website.</summary>
    WEBSITE = 1
}
/// <summary>How the iOS build is signed and distributed.</summary>
public enum IOSBuildType
{
    /// <summary>A beta-test build.</summary>
    TEST_FLIGHT = 0,
    /// <summary>From the app store.</summary>
    STORE = 1,
    /// <summary>Signed with a personal certificate.</summary>
    PERSIONAL_CER = 2,
    /// <summary>Signed with an enterprise certificate.</summary>
    ENTERPRICE_CER = 3,
    /// <summary>Signed with a super-signature certificate.</summary>
    SUPPER_CER = 4
}

/// <summary>
/// The SDK's root: holds the per-build settings, and at start-up counts the session, chooses the graphics
/// level, starts the ads facade, the analytics and remote-configuration service and the update check, in that
/// order. It is also the one funnel for events: the analytics service and the game-log collector, and in a
/// developer build neither.
/// </summary>
public sealed class MoxGameConfig : Behaviour, IMoxUpdateSettings
{
    /// <summary>The stored key of the install time (seconds since the epoch).</summary>
    public const string KEY_TIME_INSTALL = MoxCommon.KEY_TIME_INSTALL;
    /// <summary>The stored key of the last launch time (<see cref="TIME_FORMAT"/>).</summary>
    public const string KEY_TIME_LASTOPEN = "TIME_LASTOPEN";
    /// <summary>The stored key of the launch counter.</summary>
    public const string KEY_USER_SESSION = "USER_SESSION";
    /// <summary>The stored key of the graphics quality level.</summary>
    public const string KEY_QUANLITY_LEVEL = "QUANLITY_LEVEL";
    /// <summary>The stored key of the shadows switch.</summary>
    public const string KEY_SHADOW_ON = "SHADOW_ON";
    /// <summary>The stored key of the data check's answer.</summary>
    public const string KEY_CHECK_DATA = MoxUpdateCheck.KEY_CHECK_DATA;
    /// <summary>The format of stored launch times: yyyyMMddHHmmss, local time.</summary>
    public const string TIME_FORMAT = "yyyyMMddHHmmss";
    /// <summary>The mediation layer's name in revenue reports.</summary>
    public const string MEDIATION_SOURCE = "moxmediation";

    // Per-build settings.
    /// <summary>The game's name as the web service and the logs know it.</summary>
    public string gameName = "";
    /// <summary>How this game's Android build is distributed.</summary>
    public AndroidBuildType androidBuildType = AndroidBuildType.STORE;
    /// <summary>How this game's iOS build is signed.</summary>
    public IOSBuildType iosBuildType = IOSBuildType.STORE;
    /// <summary>Address of the update-check document; empty, or not an absolute https address, means no download.</summary>
    public string urlCheck = "";
    /// <summary>Where links without a store page go: this address followed by the product name.</summary>
    public string urlSearch = "https://www.google.com/search?q=";
    /// <summary>The game-log uploader; none switches that sink off.</summary>
    public MoxAnalytics? moxAnalystics;
    /// <summary>
    /// The mediation SDK key and ad unit ids handed to the ads facade; "" for a unit the game does not use.
    /// </summary>
    public string MAX_SDK_ID = "", MAX_BANNER_TOP_ID = "", MAX_BANNER_BOTTOM_ID = "", MAX_INTERSTITIAL_ID = "",
        MAX_REWARDED_ID = "", MAX_OPENAD_ID = "";
    /// <summary>A developer build: no analytics or ad logs are sent.</summary>
    public bool isDeveloper;
    /// <summary>The last update-check document.</summary>
    public string checkData = "";

    string IMoxUpdateSettings.urlCheck => urlCheck;
    string? IMoxUpdateSettings.urlSearch => urlSearch;
    string IMoxUpdateSettings.checkData { get => checkData; set => checkData = value; }
    bool IMoxUpdateSettings.alive => gameObject.alive;

    /// <summary>The graphics quality level in use; -1 before one is set.</summary>
    public static int quanlityLevel { get; private set; } = -1;
    /// <summary>Shadows are drawn.</summary>
    public static bool shadowOn { get; private set; } = true;
    /// <summary>
    /// When the game was first installed, seconds since the epoch; -1 before the configuration has started.
    /// </summary>
    public static double _timeInstall { get; private set; } = -1;
    /// <summary>The configuration has started (install time, launch count and logs are set up).</summary>
    public static bool _isInitialized { get; private set; }
    /// <summary>This is the first launch after installing.</summary>
    public static bool _isFistOpen { get; private set; }
    /// <summary>This is the first launch of the day.</summary>
    public static bool _isFistToday { get; private set; }
    /// <summary>The number of this launch, counting from 1.</summary>
    public static int _userSessionID { get; private set; }

    static MoxGameConfig? _instance;

    // The root and its launch figures start over with each engine built.
    static MoxGameConfig() => global::Mox.Engine.Engine.ResetWithEachEngine(ResetStatics);

    /// <summary>
    /// The configuration of the game, found in the scene when not yet known; null when there is none.
    /// </summary>
    public static MoxGameConfig? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxGameConfig>();
            return _instance;
        }
    }

    /// <summary>Makes the app's root on a persistent object; a second one is refused and the first answered.</summary>
    public static MoxGameConfig Create(Action<MoxGameConfig>? configure = null)
    {
        var existing = Instance;
        if (existing != null) return existing;
        var go = new GameObject("MoxGameConfig");
        var c = go.AddComponent<MoxGameConfig>();
        configure?.Invoke(c);
        return c;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref _instance, this)) return;
    }

    /// <inheritdoc/>
    protected override void Start() => Init();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Start-up in its fixed order; runs once (the scene's start calls it again harmlessly).</summary>
    public void Init()
    {
        if (_isInitialized && _instance == this) return;
        quanlityLevel = KeyValueStore.GetInt(KEY_QUANLITY_LEVEL, -1);
        shadowOn = KeyValueStore.GetInt(KEY_SHADOW_ON, 1) == 1;
        LoadUserData(true);
        checkData = KeyValueStore.GetString(KEY_CHECK_DATA, "");
        if (moxAnalystics != null) moxAnalystics.platformLogin = PlatformLogin();
        InitQuantity();
        InitAds();
        try { MoxFirebaseManager.Init(); }
        catch (Exception e) { global::Mox.Engine.Log.Error($"analytics start failed: {e.Message}"); }
        if (MoxEndpoint.IsAllowed(urlCheck, out _) || MoxUpdateCheck.HasLocalNotice())
            MoxUpdateCheck.Start(this);
        _isInitialized = true;
    }

    /// <summary>Feeds the facade its ad units and log hooks, then starts it.</summary>
    void InitAds()
    {
        MoxAdsSettings.current = new MoxAdsSettings
        {
            MAX_SDK_ID = MAX_SDK_ID, MAX_BANNER_TOP_ID = MAX_BANNER_TOP_ID, MAX_BANNER_BOTTOM_ID = MAX_BANNER_BOTTOM_ID,
            MAX_INTERSTITIAL_ID = MAX_INTERSTITIAL_ID, MAX_REWARDED_ID = MAX_REWARDED_ID, MAX_OPENAD_ID = MAX_OPENAD_ID,
        };
        MoxAdsLog.isDeveloper = static () => Instance?.isDeveloper == true;
        MoxAdsLog.gameLog = static (name, kv) => { if (IsMoxAnalysticActive) Instance!.moxAnalystics!.Log(name, kv); };
        MoxAdsLog.adRevenue = LogAdRevenue;
        MoxAdsLog.adsBanner = LogAdsBanner;
        try { MoxAdsSdk.InitAds(); }
        catch (Exception e) { global::Mox.Engine.Log.Error($"ads start failed: {e.Message}"); }
    }

    /// <inheritdoc/>
    public override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        LoadUserData(false);
        if (_isFistToday) LogSession();
    }

    // ---------------- sessions ----------------

    /// <summary>Install time, the day check and the session counter.</summary>
    public static void LoadUserData(bool fromStart)
    {
        _timeInstall = MoxCommon.InstallTime();
        if (_timeInstall <= 0)
        {
            SaveTimeInstall(MoxCommon.CurrentTimeSeconds());
            _isFistOpen = true;
        }
        else _isFistOpen = false;

        var now = MoxClock.UtcNow;
        string stamp = now.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);
        string last = KeyValueStore.GetString(KEY_TIME_LASTOPEN, "");
        if (string.IsNullOrEmpty(last))
        {
            KeyValueStore.SetString(KEY_TIME_LASTOPEN, stamp);
            _isFistToday = true;
        }
        else
        {
            _isFistToday = false;
            if (DateTime.TryParseExact(last, TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var lastOpen))
            {
                if (lastOpen.Year != now.Year || lastOpen.DayOfYear != now.DayOfYear)
                {
                    _isFistToday = true;
                    KeyValueStore.SetString(KEY_TIME_LASTOPEN, stamp);
                }
            }
            else
            {
                // A damaged stamp would stop every later day check; start again from now.
                global::Mox.Engine.Log.Warn($"{KEY_TIME_LASTOPEN} '{last}' is not a time; reset to now");
                KeyValueStore.SetString(KEY_TIME_LASTOPEN, stamp);
            }
        }

        if (fromStart || _isFistToday)
        {
            _userSessionID = KeyValueStore.GetInt(KEY_USER_SESSION, 0) + 1;
            KeyValueStore.SetInt(KEY_USER_SESSION, _userSessionID);
        }
        KeyValueStore.Save();
    }

    /// <summary>Stores the install time (seconds since the epoch) and uses it from now on.</summary>
    public static void SaveTimeInstall(double time)
    {
        _timeInstall = time;
        KeyValueStore.SetDouble(KEY_TIME_INSTALL, time);
    }

    /// <summary>Seconds since the first launch; a missing or future install time starts the count now.</summary>
    public static float GetTimePlay()
    {
        double now = MoxCommon.CurrentTimeSeconds();
        // The store is the truth: a reset of the settings starts the count again.
        _timeInstall = MoxCommon.InstallTime();
        if (_timeInstall <= 0 || now < _timeInstall)
        {
            SaveTimeInstall(now);
            return 0;
        }
        return (float)(now - _timeInstall);
    }

    // ---------------- graphics ----------------

    /// <summary>Chooses a level by the device's memory the first time.</summary>
    public void InitQuantity()
    {
        if (quanlityLevel < 0)
        {
            int m = PlatformServices.device.systemMemoryMB;
            (quanlityLevel, shadowOn) = m >= 6001 ? (4, true) : m >= 3401 ? (3, true) : m >= 1401 ? (2, false) : m >= 601 ? (1, false) : (0, false);
        }
        SettingQuantity();
    }

    /// <summary>The frame cap: the monitor's refresh rate, at most 60 (60 when the rate is unknown).</summary>
    public static int TargetFrameRate(int refreshRate) => refreshRate > 0 ? Math.Min(refreshRate, 60) : 60;

    /// <summary>Applies the stored quality level, or the device's default when none is stored.</summary>
    public void SettingQuantity()
    {
        try { Application.targetFrameRate = TargetFrameRate(PlatformServices.device.refreshRate); }
        catch (Exception e) { global::Mox.Engine.Log.Warn($"frame cap not applied: {e.Message}"); }
        try { PlatformServices.device.qualityLevel = quanlityLevel; }
        catch (Exception e) { global::Mox.Engine.Log.Warn($"quality level not applied: {e.Message}"); }
        KeyValueStore.SetInt(KEY_QUANLITY_LEVEL, quanlityLevel);
        KeyValueStore.SetInt(KEY_SHADOW_ON, shadowOn ? 1 : 0);
    }

    /// <summary>Applies and stores a graphics quality level.</summary>
    public void SettingQuantity(int level)
    {
        quanlityLevel = Math.Clamp(level, 0, 4);
        SettingQuantity();
    }

    /// <summary>Switches shadows on or off (not stored).</summary>
    public void SetShadowOn(bool isOn) => shadowOn = isOn;

    // ---------------- versions and platform ----------------

    /// <summary>The app's version, from the device information.</summary>
    public string VersionGame() => PlatformServices.device.appVersion;
    /// <summary>The translated word "VERSION" followed by the app's version, for a settings screen.</summary>
    public string GetVersionGame() => PlatformServices.localization.Translate("VERSION") + " " + VersionGame();
    /// <summary>The system the game runs on, as the game log reports it ("linux", "windows", "macos").</summary>
    public static string Platform() => PlatformServices.device.operatingSystem;
    /// <summary>The platform tag of the game log: the system and the channel, "linux-store" or "linux-website".</summary>
    public string PlatformLogin() => Platform() + (androidBuildType == AndroidBuildType.WEBSITE ? "-website" : "-store");
    /// <summary>The platform name bundles are downloaded for.</summary>
    public string PlatformDownloadAsset() => "android";

    // ---------------- the update notice ----------------

    /// <summary>Opens the update notice for the held document when this version is older; answers it or null.</summary>
    public IMoxPopup? CheckLock() => MoxUpdateCheck.CheckLock(this);

    // ---------------- logging ----------------

    /// <summary>Analytics may be sent: the configuration runs and this is not a developer build.</summary>
    public static bool IsMoxAnalysticActive
    {
        get
        {
            var c = Instance;
            return c != null && c.moxAnalystics != null && !c.isDeveloper;
        }
    }

    static bool IsDeveloper => Instance?.isDeveloper == true;

    static void Mox(string key, object?[]? parameters)
    {
        if (!IsMoxAnalysticActive) return;
        try { Instance!.moxAnalystics!.Log(key, parameters); }
        catch (Exception e) { global::Mox.Engine.Log.Warn("Exception=" + e.Message); }
    }

    /// <summary>Logs the launch with its session number.</summary>
    public static void LogSession()
    {
        if (IsDeveloper) return;
        if (_isFistOpen) Mox("first_open", null);
        if (_isFistToday) Mox("today_open", null);
        Mox("user_session", new object?[] { "number", _userSessionID });
    }

    /// <summary>Logs an ad event (see <see cref="MoxAdsLog.LogAds"/>).</summary>
    public static void LogAds(GameLoggerAdsType adsType, GameLoggerAdsState state, string placement, object?[]? keyValues) =>
        MoxAdsLog.LogAds(adsType, state, placement, keyValues);

    /// <summary>Logs that a banner was shown and paid for.</summary>
    public static void LogAdsBanner()
    {
        if (IsDeveloper) return;
        Mox("ad_show_banner", null);
        MoxFirebaseManager.Log("ad_show_banner");
    }

    /// <summary>
    /// Logs a purchase: its price in the store's currency, the ISO currency code and the product id.
    /// </summary>
    public static void LogIAP(double localizedPrice, string isoCurrencyCode, string productId)
    {
        if (IsDeveloper) return;
        Mox("log_iap", new object?[] { "product_id", productId, "localize_price", localizedPrice, "iso_currency_code", isoCurrencyCode });
    }

    /// <summary>A paid impression as the adapter reports it ("inter", "rewarded", "banner", "open").</summary>
    public static void LogAdRevenue(global::Mox.Engine.Platform.Ads.AdImpression adInfo, string adType)
    {
        if (IsDeveloper || adInfo == null) return;
        // Every full-screen show pays an impression: its record and entries are reused, so a show logs it without
        // allocating.
        var data = s_revenueBusy ? new MoxImpressionData() : s_impression;
        data.countryCode = adInfo.countryCode; data.networkName = adInfo.networkName; data.currency = "USD";
        data.adUnitIdentifier = adInfo.adUnitIdentifier; data.placement = adInfo.placement; data.revenue = adInfo.revenue;
        data.adFormat = AdFormatName(adInfo.format); data.source = MEDIATION_SOURCE; data.adType = adType;
        LogAdRevenue(data);
    }

    /// <summary>Logs a paid ad impression.</summary>
    public static void LogAdRevenue(MoxImpressionData data)
    {
        if (IsDeveloper) return;
        // A revenue entry logged from inside a sink gets entries of its own; the reused ones are still being read.
        bool reuse = !s_revenueBusy;
        s_revenueBusy = true;
        try
        {
            var entry = reuse ? s_revenueEntry : new object?[14];
            entry[0] = "ad_ad_id"; entry[1] = data.adUnitIdentifier;
            entry[2] = "ad_ad_network"; entry[3] = data.networkName;
            entry[4] = "ad_ad_type"; entry[5] = data.adType;
            entry[6] = "ad_mediation"; entry[7] = data.source;
            entry[8] = "ad_country"; entry[9] = data.countryCode;
            entry[10] = "currency"; entry[11] = data.currency;
            entry[12] = "revenue"; entry[13] = reuse ? BoxedRevenue(data.revenue) : data.revenue;
            Mox("ad_revenue", entry);
            var ps = reuse ? s_impressionParameters : new AnalyticsParameter[8];
            ps[0] = AnalyticsParameter.Text("ad_platform", data.source);
            ps[1] = AnalyticsParameter.Text("ad_source", data.networkName);
            ps[2] = AnalyticsParameter.Text("ad_unit_name", data.adUnitIdentifier);
            ps[3] = AnalyticsParameter.Text("currency", data.currency);
            ps[4] = AnalyticsParameter.Float("value", data.revenue);
            ps[5] = AnalyticsParameter.Text("placement", data.placement);
            ps[6] = AnalyticsParameter.Text("country_code", data.countryCode);
            ps[7] = AnalyticsParameter.Text("ad_format", data.adFormat);
            MoxFirebaseManager.LogTyped("ad_impression", ps);
            if (reuse)
            {
                Array.Clear(entry);
                Array.Clear(ps);
            }
        }
        finally
        {
            if (reuse) s_revenueBusy = false;
        }
    }

    static readonly MoxImpressionData s_impression = new();
    static readonly object?[] s_revenueEntry = new object?[14];
    static readonly AnalyticsParameter[] s_impressionParameters = new AnalyticsParameter[8];
    static bool s_revenueBusy;
    static object? s_revenueBox;

    // The same revenue as last time (on this desktop network always 0) is logged with the same box.
    static object BoxedRevenue(double revenue)
    {
        if (s_revenueBox is double last && BitConverter.DoubleToInt64Bits(last) == BitConverter.DoubleToInt64Bits(revenue)) return s_revenueBox;
        return s_revenueBox = revenue;
    }

    /// <summary>The logged name of an ad format: its member name (a value outside the enum: its number).</summary>
    internal static string AdFormatName(global::Mox.Engine.Platform.Ads.AdFormat format) => format switch
    {
        global::Mox.Engine.Platform.Ads.AdFormat.Interstitial => "Interstitial",
        global::Mox.Engine.Platform.Ads.AdFormat.Rewarded => "Rewarded",
        global::Mox.Engine.Platform.Ads.AdFormat.Banner => "Banner",
        global::Mox.Engine.Platform.Ads.AdFormat.AppOpen => "AppOpen",
        _ => format.ToString(),
    };

    /// <summary>An event to both sinks.</summary>
    public static void Log(string key, object?[]? parameters)
    {
        if (IsDeveloper) return;
        Mox(key, parameters);
        MoxFirebaseManager.LogParam(key, parameters);
    }

    /// <summary>
    /// Logs an event (alternating keys and values) to the maker's game log only; nothing in a developer build.
    /// </summary>
    public static void LogMoxOnly(string key, object?[]? parameters)
    {
        if (IsDeveloper) return;
        Mox(key, parameters);
    }

    /// <summary>
    /// Logs an event (alternating keys and values) to the analytics service only; nothing in a developer build.
    /// </summary>
    public static void LogFirebaseOnly(string key, object?[]? parameters)
    {
        if (IsDeveloper) return;
        MoxFirebaseManager.LogParam(key, parameters);
    }

    /// <summary>Forgets the root and its statics; runs by itself each time an engine is built.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        quanlityLevel = -1;
        shadowOn = true;
        _timeInstall = -1;
        _isInitialized = false;
        _isFistOpen = _isFistToday = false;
        _userSessionID = 0;
    }
}

/// <summary>One paid ad impression.</summary>
public sealed class MoxImpressionData
{
    /// <summary>
    /// Who paid for the impression: the user's country, the ad network, the currency, the unit and the placement.
    /// </summary>
    public string countryCode = "", networkName = "", currency = "", adUnitIdentifier = "", placement = "";
    /// <summary>What the impression earned, in <see cref="currency"/>.</summary>
    public double revenue;
    /// <summary>The ad's format, the source network and the facade's ad type.</summary>
    public string adFormat = "", source = "", adType = "";
}
