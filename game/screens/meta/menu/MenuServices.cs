using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Remote;
using Tarsiel.Engine;
using Tarsiel.Engine.Platform;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;

namespace Tarsiel.Game.Screens.Meta.Menu;

/// <summary>
/// What the menu screens reach outside themselves: the SDK's install time and clock, remote settings,
/// interstitials and the coin flight to the gold counter. Each is a delegate with a safe default, so the
/// screens run (and are tested) before the SDK root and the remote configuration exist.
/// </summary>
public static class MenuServices
{
    public const string KEY_TIME_INSTALL = MoxCommon.KEY_TIME_INSTALL;

    /// <summary>Seconds since 1970 (UTC) of the first launch, as the SDK root stored it; -1 when not recorded.</summary>
    public static Func<double> installTime = DefaultInstallTime;
    /// <summary>Seconds since 1970 (UTC) now.</summary>
    public static Func<double> nowSeconds = DefaultNow;
    /// <summary>The remote order of frenzies handed to the balance data before a run; null when there is no remote configuration.</summary>
    public static Func<string?> frenzyList = static () => MoxRemoteConfig.CONFIG.frenzyList;
    /// <summary>Kills before the lucky spin uses its rates (remote "frenzyUnlock").</summary>
    public static Func<int> frenzyUnlock = static () => RunServices.tuning.frenzyUnlock;
    /// <summary>Remote "interAdsLuckySpin": an interstitial when the lucky spin is declined.</summary>
    public static Func<bool> interAdsLuckySpin = static () => MoxRemoteConfig.CONFIG.interAdsLuckySpin;
    public static Func<bool> isDeveloper = static () => RunServices.isDeveloper();
    public static Action<string> showInterstitial = static placement => RunServices.showInterstitial(placement);
    /// <summary>Flies coins from a canvas point to the gold counter.</summary>
    public static Action<Vector2, int> flyGold = DefaultFlyGold;
    public static Func<string> appVersion = static () => PlatformServices.device.appVersion;

    static void DefaultFlyGold(Vector2 from, int count) => FlyItemController.Instance.FlyGold(new Vector3(from.X, from.Y, 0), count, null);

    static double DefaultInstallTime() => MoxCommon.InstallTime();
    static double DefaultNow() => MoxCommon.CurrentTimeSeconds();

    public static void Reset()
    {
        installTime = DefaultInstallTime;
        nowSeconds = DefaultNow;
        frenzyList = static () => MoxRemoteConfig.CONFIG.frenzyList;
        frenzyUnlock = static () => RunServices.tuning.frenzyUnlock;
        interAdsLuckySpin = static () => MoxRemoteConfig.CONFIG.interAdsLuckySpin;
        isDeveloper = static () => RunServices.isDeveloper();
        showInterstitial = static placement => RunServices.showInterstitial(placement);
        flyGold = DefaultFlyGold;
        appVersion = static () => PlatformServices.device.appVersion;
    }
}

/// <summary>The menus' sounds.</summary>
public static class MetaSound
{
    public const string CLICK = "sfx_buttonclick";

    public static void Play(string name) => MoxAudioController.Instance?.PlaySound(name, false);
    public static void Click() => Play(CLICK);
}

/// <summary>A screen whose decorations the developer panel can hide for clean recordings.</summary>
public interface IShowHideUI
{
    /// <summary>Fades the decorations out while the developer panel's hide switch is on, back in otherwise.</summary>
    void ShowHideUI();
}

/// <summary>
/// Calls an operation of a screen built elsewhere by its name, for screens that take no typed contract;
/// answers false when the screen has no such operation or it failed.
/// </summary>
public static class ScreenCalls
{
    public static bool TryInvoke(object screen, string method, params object[] args)
    {
        var types = new Type[args.Length];
        for (int i = 0; i < args.Length; i++) types[i] = args[i].GetType();
        var m = screen.GetType().GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, null, types, null);
        if (m == null) return false;
        try { m.Invoke(screen, args); return true; }
        catch (Exception e)
        {
            Log.Error($"{screen.GetType().Name}.{method} failed: {(e as System.Reflection.TargetInvocationException)?.InnerException ?? e}");
            return false;
        }
    }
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
