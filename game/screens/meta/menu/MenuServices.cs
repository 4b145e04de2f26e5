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
}

/// <summary>The menus' services over the SDK, the remote configuration, the run's services and the coin flights.</summary>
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
