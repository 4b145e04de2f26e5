using System.Globalization;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Tarsiel.Engine;
using Tarsiel.Engine.Platform.Ads;
using Tarsiel.Engine.Platform.Analytics;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Services;

/// <summary>
/// Binds the SDK's ads facade, remote configuration and analytics to the game: the run's requests for ads,
/// its banner and interstitial locks, its counted pause and its tuning values, the boot routine's ad seam, the
/// user record's watched-ads counter and the game's event funnel.
/// </summary>
public static class GameServices
{
    /// <summary>The desktop house-ad network's key and units; per-build settings, none of them secret.</summary>
    public static MoxAdsSettings DesktopAdUnits() => new()
    {
        MAX_SDK_ID = "desktop-house",
        MAX_INTERSTITIAL_ID = "house-interstitial",
        MAX_REWARDED_ID = "house-rewarded",
        MAX_BANNER_BOTTOM_ID = "house-banner-bottom",
        MAX_BANNER_TOP_ID = "",
        MAX_OPENAD_ID = "house-app-open",
    };

    /// <summary>Installs the facade over that ad network and starts the analytics service; call once at start-up.</summary>
    public static void Install(IAdNetwork network, IAnalyticsService analytics, MoxAdsSettings units)
    {
        GameConfig.analytics = new ServiceAnalytics();
        MoxRemoteConfig.getTimePlay = static () => GameConfig.analytics.GetTimePlay();
        MoxRemoteConfig.replaced += static c => RunServices.tuning = TuningFrom(c);
        MoxFirebaseManager.onRemoteConfigLoaded = SceneStart.LoadRemoteConfig;
        RunServices.tuning = TuningFrom(MoxRemoteConfig.CONFIG);

        // The run keeps the locks; both start set in every run of the app.
        RunServices.lockInter = true;
        RunServices.lockBanner = true;
        MoxAdsSdk.locks = new RunLocks();
        MoxAdsSdk.pauseGame = static () => GamePlayController.PauseGame(false);
        MoxAdsSdk.unPauseGame = GamePlayController.UnPauseGame;
        MoxAdsSdk.onAdWatched = DatabaseController.AdsUpdate;
        MoxAdsLog.isDeveloper = static () => BootServices.sdk.isDeveloper;
        MoxAdsLog.gameLog = static (name, kv) => Log.Info($"game log {name} [{Describe(kv)}]");

        AdPlatform.network = network;
        AnalyticsPlatform.service = analytics;
        MoxAdsSettings.current = units;
        MoxAdsSdk.InitAds(new MoxAdsMax(network, units));
        MoxFirebaseManager.Init(analytics);

        RunServices.showRewarded = static (placement, cb) => MoxAdsSdk.ShowRewarded(cb, placement);
        // The HUD's offers log one parameter with the ad events.
        LGamePlay.showRewarded = static (placement, name, value, cb) => MoxAdsSdk.ShowRewarded(cb, placement, name, value);
        RunServices.showInterstitial = static placement => MoxAdsSdk.ShowInterstitial(onClosed: null, placement, ignoreCheckTime: false);
        RunServices.showBannerBottom = static () => MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom);
        RunServices.bannerOkToShow = MoxAdsSdk.IsBannerOKToShow;
        BootServices.ads = new FacadeBootAds();
    }

    /// <summary>The run's copy of the remote tuning values.</summary>
    public static RunTuning TuningFrom(MoxRemoteConfig c) => new()
    {
        enableShowInGame = c.enableShowInGame,
        timeShowInGame = c.timeShowInGame,
        bonusDrop = c.bonusDrop,
        bonusEatFast = c.bonusEatFast,
        frenzyUnlock = c.frenzyUnlock,
        specialUnlock = c.specialUnlock,
        specialTarsielRate = c.specialTarsielRate,
        skinTarsielRate = c.skinTarsielRate,
        heartByLevel = c.heartByLevel,
        playerBattleUnlock = c.playerBattleUnlock,
        waitAFKTime = c.waitAFKTime,
    };

    static string Describe(object?[] kv)
    {
        var parts = new string[kv.Length];
        for (int i = 0; i < kv.Length; i++) parts[i] = Convert.ToString(kv[i], CultureInfo.InvariantCulture) ?? "null";
        return string.Join(", ", parts);
    }
}

/// <summary>The facade's locks are the run's own flags.</summary>
sealed class RunLocks : IAdsLocks
{
    public bool lockInter { get => RunServices.lockInter; set => RunServices.lockInter = value; }
    public bool lockBanner { get => RunServices.lockBanner; set => RunServices.lockBanner = value; }
}

/// <summary>The boot routine's ads seam over the facade.</summary>
public sealed class FacadeBootAds : IBootAds
{
    public void SetRemoveAds(bool on) => MoxAdsSdk.SetRemoveAds(on);
    public void SetRemoveVideoAds(bool on) => MoxAdsSdk.SetRemoveVideoAds(on);
    public void SetDevelop() => MoxAdsSdk.SetDevelop();
    public bool AppOpenCountAllowShow() => MoxAdsSdk.AppOpenCountAllowShow();
    public void AppOpenCountIncrease() => MoxAdsSdk.AppOpenCountIncrease();
    public bool IsOpenAdReady() => MoxAdsSdk.IsOpenAdReady();
    public void ShowOpenAd(Action<bool>? onClosed, string placement) => MoxAdsSdk.ShowOpenAd(onClosed, placement);
}

/// <summary>
/// The game's events: to the analytics service (not in developer builds) and to the engine's log. The play time
/// counts from the first launch; a missing install time, or one in the future, starts it now.
/// </summary>
public sealed class ServiceAnalytics : IGameAnalytics
{
    public const string KEY_TIME_INSTALL = LogAnalytics.KEY_TIME_INSTALL;
    readonly LogAnalytics _log = new();

    public void Log(string eventName, object?[]? parameters)
    {
        _log.Log(eventName, parameters);
        if (!BootServices.sdk.isDeveloper) MoxFirebaseManager.LogParam(eventName, parameters);
    }

    public float GetTimePlay()
    {
        float now = MoxCommon.CurrentTimeSeconds();
        float install = KeyValueStore.GetFloat(KEY_TIME_INSTALL, -1f);
        if (install <= 0 || now < install)
        {
            KeyValueStore.SetFloat(KEY_TIME_INSTALL, now);
            return 0f;
        }
        return now - install;
    }
}
