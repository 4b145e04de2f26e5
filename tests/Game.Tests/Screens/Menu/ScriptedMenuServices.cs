/*
 * Stands in for the menus' services so that a test can script single answers and leave the others
 * to the SDK implementation. Each scriptable member looks at its nullable field on every call: a
 * set field answers or receives the call, a null one passes it on. Tests reach the instance
 * through Current, which installs it on first use, and may change the fields at any time.
 */
using System.Numerics;
using Tarsiel.Game.Screens.Meta;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Screens.Menu;

/// <summary>The menus' services under test: the values a test scripts, the SDK's for the rest.</summary>
sealed class ScriptedMenuServices : IMenuServices
{
    static readonly IMenuServices Sdk = SdkMenuServices.Instance;
    /// <summary>
    /// Null means not scripted. The bool fields further down are nullable for the same reason, so
    /// that a scripted false differs from no script at all.
    /// </summary>
    public Func<double>? installTimeOf, nowSecondsOf;
    public string? frenzies;
    public bool? interAdsOnSpin;
    public string? version;
    public Action<Vector2, int>? flyGold;
    public Func<ICharacterShowcase?>? showcaseOf;
    public Action<IReadOnlyList<RewardLine>>? showRewards;
    public bool? rewardedReady;
    public Action<bool, bool>? applyRemoveAds;
    public Action? hideBanner;
    public Action<bool>? lockOpenAd;
    public Action<string, TypeNotify>? toast;
    public Action<string, object?[]>? logEvent;

    /// <summary>The scripted services in use, installed when there are none yet.</summary>
    public static ScriptedMenuServices Current
    {
        get
        {
            // Any other implementation in use is replaced, not only a missing one. Later calls
            // return the same instance while it stays installed, so scripted values add up.
            if (MenuServices.current is ScriptedMenuServices s) return s;
            s = new ScriptedMenuServices();
            MenuServices.Use(s);
            return s;
        }
    }

    public double installTime => installTimeOf?.Invoke() ?? Sdk.installTime;
    public double nowSeconds => nowSecondsOf?.Invoke() ?? Sdk.nowSeconds;
    public string? frenzyList => frenzies ?? Sdk.frenzyList;
    public int frenzyUnlock => Sdk.frenzyUnlock;
    public bool interAdsLuckySpin => interAdsOnSpin ?? Sdk.interAdsLuckySpin;
    public bool isDeveloper => Sdk.isDeveloper;
    public string appVersion => version ?? Sdk.appVersion;
    /// <summary>
    /// Has no script here; the fixtures record interstitials through ScriptedRunServices instead.
    /// </summary>
    public void ShowInterstitial(string placement) => Sdk.ShowInterstitial(placement);
    public void FlyGold(Vector2 from, int count) { if (flyGold != null) flyGold(from, count); else Sdk.FlyGold(from, count); }
    /// <summary>
    /// Tests the delegate rather than its result, so a scripted null showcase stays null and does
    /// not fall back to the SDK's.
    /// </summary>
    public ICharacterShowcase? showcase => showcaseOf != null ? showcaseOf() : Sdk.showcase;
    public void ShowRewards(IReadOnlyList<RewardLine> rewards) { if (showRewards != null) showRewards(rewards); else Sdk.ShowRewards(rewards); }
    public bool isRewardedReady => rewardedReady ?? Sdk.isRewardedReady;
    public void ApplyRemoveAds(bool removeAds, bool removeVideoAds)
    {
        if (applyRemoveAds != null) applyRemoveAds(removeAds, removeVideoAds);
        else Sdk.ApplyRemoveAds(removeAds, removeVideoAds);
    }
    public void HideBanner() { if (hideBanner != null) hideBanner(); else Sdk.HideBanner(); }
    public void LockOpenAd(bool on) { if (lockOpenAd != null) lockOpenAd(on); else Sdk.LockOpenAd(on); }
    public void Toast(string text, TypeNotify kind) { if (toast != null) toast(text, kind); else Sdk.Toast(text, kind); }
    public void LogEvent(string name, object?[] parameters) { if (logEvent != null) logEvent(name, parameters); else Sdk.LogEvent(name, parameters); }
    public void RefreshMenuParade() => Sdk.RefreshMenuParade();
}
