using System.Numerics;
using Tarsiel.Game.Screens.Meta.Menu;

namespace Game.Tests.Screens.Menu;

/// <summary>The menus' services under test: the values a test scripts, the SDK's for the rest.</summary>
sealed class ScriptedMenuServices : IMenuServices
{
    static readonly IMenuServices Sdk = SdkMenuServices.Instance;
    public Func<double>? installTimeOf, nowSecondsOf;
    public string? frenzies;
    public bool? interAdsOnSpin;
    public string? version;

    /// <summary>The scripted services in use, installed when there are none yet.</summary>
    public static ScriptedMenuServices Current
    {
        get
        {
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
    public void ShowInterstitial(string placement) => Sdk.ShowInterstitial(placement);
    public void FlyGold(Vector2 from, int count) => Sdk.FlyGold(from, count);
}
