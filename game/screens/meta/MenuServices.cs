using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.UI;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>
/// What the menu screens reach outside themselves: the SDK's install time and clock, remote settings,
/// interstitials and the coin flight to the gold counter.
/// </summary>
public interface IMenuServices
{
    /// <summary>Seconds since 1970 (UTC) of the first launch, as the SDK root stored it; -1 when not recorded.</summary>
    double installTime { get; }
    /// <summary>Seconds since 1970 (UTC) now.</summary>
    double nowSeconds { get; }
    /// <summary>The remote order of frenzies handed to the balance data before a run; null when there is no remote configuration.</summary>
    string? frenzyList { get; }
    /// <summary>Kills before the lucky spin uses its rates (remote "frenzyUnlock").</summary>
    int frenzyUnlock { get; }
    /// <summary>Remote "interAdsLuckySpin": an interstitial when the lucky spin is declined.</summary>
    bool interAdsLuckySpin { get; }
    bool isDeveloper { get; }
    string appVersion { get; }
    void ShowInterstitial(string placement);
    /// <summary>Flies coins from a canvas point to the gold counter.</summary>
    void FlyGold(Vector2 from, int count);

    /// <summary>The character showcase on stage, or null while the scene has none (the screens show a portrait instead).</summary>
    ICharacterShowcase? showcase { get; }
    /// <summary>Opens the reward popup ("LReward") with a list of rewards that were already granted.</summary>
    void ShowRewards(IReadOnlyList<RewardLine> rewards);
    /// <summary>Whether a rewarded advertisement is loaded and could be shown now.</summary>
    bool isRewardedReady { get; }
    /// <summary>Hands the record's ad-removal flags to the ads facade.</summary>
    void ApplyRemoveAds(bool removeAds, bool removeVideoAds);
    void HideBanner();
    /// <summary>Locks (true) or unlocks the app-open advertisement while a store screen is open.</summary>
    void LockOpenAd(bool on);
    void Toast(string text, TypeNotify kind);
    /// <summary>An analytics event with parameters (alternating names and values).</summary>
    void LogEvent(string name, object?[] parameters);
    /// <summary>The main menu's parade, refreshed when a character reaches its last level.</summary>
    void RefreshMenuParade();
}

/// <summary>
/// The menus' current services. Until a scene or a test installs others they are <see cref="SdkMenuServices"/>,
/// which read the SDK's own state and so work before the SDK root and the remote configuration exist.
/// </summary>
public static class MenuServices
{
    public const string KEY_TIME_INSTALL = MoxCommon.KEY_TIME_INSTALL;

    public static IMenuServices current { get; private set; } = SdkMenuServices.Instance;

    /// <summary>Installs the menus' services; null puts back the SDK's.</summary>
    public static void Use(IMenuServices? services) => current = services ?? SdkMenuServices.Instance;

    public static void Reset() => Use(null);
    static MenuServices() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);
}

/// <summary>
/// The menus' services over the SDK: the remote configuration, the ads facade, the notification toasts, the event
/// funnel, the run's services, the coin flights and the scene's character showcase.
/// </summary>
public sealed class SdkMenuServices : IMenuServices
{
    public static readonly SdkMenuServices Instance = new();
    SdkMenuServices() { }

    public double installTime => MoxCommon.InstallTime();
    public double nowSeconds => MoxCommon.CurrentTimeSeconds();
    public string? frenzyList => MoxRemoteConfig.CONFIG.frenzyList;
    public int frenzyUnlock => RunServices.tuning.frenzyUnlock;
    public bool interAdsLuckySpin => MoxRemoteConfig.CONFIG.interAdsLuckySpin;
    public bool isDeveloper => RunServices.current.isDeveloper;
    public string appVersion => PlatformServices.device.appVersion;
    public void ShowInterstitial(string placement) => RunServices.current.ShowInterstitial(placement);
    public void FlyGold(Vector2 from, int count) => FlyItemController.Instance.FlyGold(new Vector3(from.X, from.Y, 0), count, null);

    static readonly ShowcaseOnStage _stage = new();
    public ICharacterShowcase? showcase => _stage;

    /// <summary>Shows granted rewards on the reward popup; without its template they are granted silently.</summary>
    public void ShowRewards(IReadOnlyList<RewardLine> rewards)
    {
        if (MoxLayerController.Instance?.ShowLayer("LReward") is not IRewardPopup popup)
        {
            Log.WarnOnce("meta-reward-popup", "the reward popup is missing; rewards are granted without it");
            return;
        }
        popup.ShowRewards(rewards);
    }

    public bool isRewardedReady => MoxAdsSdk.IsRewardedReady();

    public void ApplyRemoveAds(bool removeAds, bool removeVideoAds)
    {
        MoxAdsSdk.SetRemoveAds(removeAds);
        MoxAdsSdk.SetRemoveVideoAds(removeVideoAds);
    }

    public void HideBanner() => MoxAdsSdk.HideBanner();
    public void LockOpenAd(bool on) => MoxAdsHelper.lockOpenAd = on;
    public void Toast(string text, TypeNotify kind) => MoxNotifyController.Instance?.AddNotify(text, kind);
    public void LogEvent(string name, object?[] parameters) => GameConfig.analytics.Log(name, parameters);

    public void RefreshMenuParade()
    {
        if (MoxLayerController.Instance?.GetLayer("LMainMenu") is ICharacterParade parade) parade.LoadCharRun();
    }
}

/// <summary>The menus' sounds.</summary>
public static class MetaSound
{
    public const string CLICK = "sfx_buttonclick";

    public static void Play(string name) => MoxAudioController.Instance?.PlaySound(name, false);
    public static void Click() => Play(CLICK);
}

public static class KitButtonNames
{
    /// <summary>Names the button's face (the element that takes the press) after its handler.</summary>
    public static KitButton Named(this KitButton button, string name)
    {
        button.face.name = name;
        button.name = name;
        return button;
    }
}
