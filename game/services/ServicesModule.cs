using System.Collections;
using Mox.Sdk.Services.Ads;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Services;

/// <summary>
/// Start-up of the outside services: the desktop house-ad network with the game's own poster, the analytics
/// service (events in "analytics_events.log", remote values from "remote_config.json" in the data folder), and
/// the SDK root with its settings ("sdk_settings.json" in the data folder), which starts the ads facade, the
/// analytics service and the update check ("update_notice.json" in the data folder, or the configured address). The development flag --ad KIND (rewarded, interstitial, open,
/// banner) shows that ad over the arena as soon as one has loaded.
/// </summary>
internal sealed class ServicesModule : IGameModule
{
    public const string Placement = "dev_flag";
    static readonly string[] Kinds = { "rewarded", "interstitial", "open", "banner" };

    // After the state module has loaded the settings, before the run's modules.
    public int order => 20;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Choice("ad", "KIND", "show a desktop stand-in advertisement (`rewarded`, `interstitial`, `open`, `banner`) over the arena once loaded", Kinds),
    ];

    public void Register(GameStartup startup)
    {
        var kind = startup.options.Value("ad");
        var settings = new AdNetworkSettings();
        if (kind != null)
        {
            if (Array.IndexOf(Kinds, kind) < 0)
            {
                Log.Warn($"--ad needs one of {string.Join(", ", Kinds)}, not '{kind}'; no ad is forced");
                kind = null;
            }
            else
            {
                // Quick and sure loads, so the ad comes up right after the arena.
                settings.loadSecondsMin = settings.loadSecondsMax = 0.3f;
                settings.fillRate = 1f;
            }
        }
        var presenter = new HouseAdPresenter();
        presenter.BuildAheadOnceLoaded(GameScenes.GamePlay);
        var network = new DesktopAdNetwork(settings, presenter);
        GameServices.Install(network, new DesktopAnalyticsService(), GameServices.DesktopAdUnits(), SdkSettings.Load());
        if (!startup.options.headless) ScreenshotKey.Install();
        if (kind != null)
        {
            // Each kind opens on a different game of the maker, so the four pictures show them all.
            HouseGames.ResetTurn(Array.IndexOf(Kinds, kind));
            ForceOnGamePlay(kind);
        }
    }

    static void ForceOnGamePlay(string kind)
    {
        bool started = false;
        SceneManager.sceneLoaded += scene =>
        {
            if (started || scene != GameScenes.GamePlay) return;
            started = true;
            MoxAdsHelper.Ensure().StartCoroutine(Force(kind));
        };
    }

    static IEnumerator Force(string kind)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        switch (kind)
        {
            case "rewarded":
                yield return new WaitUntil(MoxAdsSdk.IsRewardedReady);
                MoxAdsSdk.ShowRewarded(ok => Log.Info($"--ad rewarded: reward {(ok ? "earned" : "not earned")}"), Placement);
                break;
            case "interstitial":
                yield return new WaitUntil(static () => MoxAdsSdk.s_adsManager?.IsInterstitialReady() == true);
                RunServices.lockInter = false;
                MoxAdsSdk.ShowInterstitial(ok => Log.Info($"--ad interstitial: {(ok ? "shown" : "not shown")}"), Placement, true);
                break;
            case "open":
                while (!MoxAdsSdk.AppOpenCountAllowShow()) MoxAdsSdk.AppOpenCountIncrease();
                yield return new WaitUntil(MoxAdsSdk.IsOpenAdReady);
                MoxAdsSdk.ShowOpenAd(ok => Log.Info($"--ad open: {(ok ? "shown" : "not shown")}"), Placement);
                break;
            case "banner":
                RunServices.lockBanner = false;
                yield return new WaitUntil(MoxAdsSdk.IsBannerOKToShow);
                MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom);
                break;
        }
    }
}
