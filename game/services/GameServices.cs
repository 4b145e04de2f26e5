using System.Globalization;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Update;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.UI;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Json;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.Platform.Url;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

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

    /// <summary>
    /// Installs the outside services and the SDK root over that ad network; call once at start-up. The root
    /// starts the ads facade, the analytics service and the update check itself; <paramref name="configure"/>
    /// may change its settings first (tests, developer builds).
    /// </summary>
    public static MoxGameConfig Install(IAdNetwork network, IAnalyticsService analytics, MoxAdsSettings units,
                                        SdkSettings? settings = null, Action<MoxGameConfig>? configure = null)
    {
        settings ??= new SdkSettings();
        SdkSettings.current = settings;
        MoxRateAppController.configuredFeedbackUrl = settings.urlFeedback ?? "";
        GameConfig.analytics = new GameEventFunnel();
        MoxRemoteConfig.getTimePlay = static () => GameConfig.analytics.GetTimePlay();
        MoxRemoteConfig.replaced += static c => RunServices.tuning = RunTuning.From(c);
        MoxFirebaseManager.onRemoteConfigLoaded = SceneStart.LoadRemoteConfig;
        RunServices.tuning = RunTuning.From(MoxRemoteConfig.CONFIG);

        // The run keeps the locks; both start set in every run of the app.
        RunServices.lockInter = true;
        RunServices.lockBanner = true;
        MoxAdsSdk.locks = new RunLocks();
        MoxAdsSdk.pauseGame = static () => GamePlayController.PauseGame(false);
        MoxAdsSdk.unPauseGame = GamePlayController.UnPauseGame;
        MoxAdsSdk.onAdWatched = DatabaseController.AdsUpdate;

        AdPlatform.network = network;
        AnalyticsPlatform.service = MoxRemoteConfigService.Over(analytics, settings.urlRemoteConfig);
        MoxCommon.linkOpener = static url => UrlPlatform.Open(url);
        MoxUpdateCheck.openPopup = OpenNotice;

        var root = MoxGameConfig.Create(c =>
        {
            c.gameName = settings.gameName;
            c.urlCheck = settings.urlCheck;
            c.isDeveloper = settings.isDeveloper;
            c.MAX_SDK_ID = units.MAX_SDK_ID;
            c.MAX_BANNER_TOP_ID = units.MAX_BANNER_TOP_ID;
            c.MAX_BANNER_BOTTOM_ID = units.MAX_BANNER_BOTTOM_ID;
            c.MAX_INTERSTITIAL_ID = units.MAX_INTERSTITIAL_ID;
            c.MAX_REWARDED_ID = units.MAX_REWARDED_ID;
            c.MAX_OPENAD_ID = units.MAX_OPENAD_ID;
            c.moxAnalystics = new MoxAnalytics { urlLog = settings.urlLog, gameName = settings.gameName };
            configure?.Invoke(c);
        });
        // Start-up at once, so the boot and the menus find the facade ready; the root's own start then does nothing.
        root.Init();
        BootServices.sdk = new SdkRootBoot();
        BootServices.update = new SdkUpdateCheck();

        // The HUD's offers log one parameter with the ad events.
        LGamePlay.showRewarded = ShowHudOffer;
        BootServices.ads = new FacadeBootAds();
        return root;
    }

    // The HUD offer's one parameter pair, reused: the facade keeps it only while its show is up, and a request made
    // while one is up (refused at once) gets a pair of its own.
    static readonly object?[] s_hudOfferParameters = new object?[2];

    static void ShowHudOffer(string placement, string name, object value, Action<bool> onDone)
    {
        var kv = MoxAdsSdk.isShowingFullScreen ? new object?[2] : s_hudOfferParameters;
        kv[0] = name;
        kv[1] = value;
        MoxAdsSdk.ShowRewarded(onDone, placement, kv);
    }

    /// <summary>
    /// The update notice in the message popup. The boot scene has no screens of its own, so a UI root is made
    /// there for it; before any scene runs there is nowhere to show it and nothing opens.
    /// </summary>
    static IMoxPopup? OpenNotice(string title, string content, string ok, string cancel, Action<bool>? answer, bool isClose, bool lockClose)
    {
        if (MoxLayerController.Instance == null)
        {
            if (string.IsNullOrEmpty(SceneManager.activeSceneName)) return null;
            UIKit.CreateUIRoot();
        }
        return LPopup.OpenPopup(title, content, ok, cancel, answer, isClose, lockClose);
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

/// <summary>The game's events go through the SDK root's funnel; the play time counts from the first launch.</summary>
public sealed class GameEventFunnel : IGameAnalytics
{
    public const string KEY_TIME_INSTALL = MoxGameConfig.KEY_TIME_INSTALL;

    public void Log(string eventName, object?[]? parameters) => MoxGameConfig.Log(eventName, parameters);

    public float GetTimePlay() => MoxGameConfig.GetTimePlay();
}

/// <summary>The boot routine's view of the SDK root.</summary>
public sealed class SdkRootBoot : ISdkRoot
{
    public bool isInitialized => MoxGameConfig._isInitialized && MoxGameConfig.Instance != null;
    public bool isDeveloper => MoxGameConfig.Instance?.isDeveloper == true;
    public void LogSession() => MoxGameConfig.LogSession();
}

/// <summary>The boot routine's update check: the root's notice, when it opens one.</summary>
public sealed class SdkUpdateCheck : IUpdateCheck
{
    public IUpdatePopup? CheckLock() => MoxGameConfig.Instance?.CheckLock() as IUpdatePopup;
}
