using Mox.Engine;

namespace Tarsiel.Game.State;

/// <summary>What the boot routine needs from the SDK root: readiness, the developer switch and the session log.</summary>
public interface ISdkRoot
{
    /// <summary>True once the SDK has finished its start-up.</summary>
    bool isInitialized { get; }
    /// <summary>A developer build: every ad counts as bought off.</summary>
    bool isDeveloper { get; }
    /// <summary>Logs the first-open, today-open and session events.</summary>
    void LogSession();
}

/// <summary>The forced-update check: answers the update popup it has opened, or null.</summary>
public interface IUpdateCheck
{
    IUpdatePopup? CheckLock();
}

/// <summary>An open update popup; the boot waits while it is active.</summary>
public interface IUpdatePopup
{
    bool isActive { get; }
}

/// <summary>The part of the ads facade the boot routine uses.</summary>
public interface IBootAds
{
    void SetRemoveAds(bool on);
    void SetRemoveVideoAds(bool on);
    /// <summary>Developer builds: both remove flags on.</summary>
    void SetDevelop();
    /// <summary>Whether this launch may show the app-open ad (its launch counter has reached the start count).</summary>
    bool AppOpenCountAllowShow();
    /// <summary>Counts this launch toward the app-open start count.</summary>
    void AppOpenCountIncrease();
    bool IsOpenAdReady();
    /// <summary>Shows the app-open ad; the callback runs exactly once (at once when no ad is shown).</summary>
    void ShowOpenAd(Action<bool>? onClosed, string placement);
}

/// <summary>An SDK root that is ready at once and logs the session to the engine's log.</summary>
public sealed class ReadySdkRoot : ISdkRoot
{
    public bool isInitialized => true;
    public bool isDeveloper { get; set; }
    public int sessionsLogged;
    public void LogSession() { sessionsLogged++; Log.Info("session started"); }
}

/// <summary>No update service: never opens a popup.</summary>
public sealed class NoUpdateCheck : IUpdateCheck
{
    public IUpdatePopup? CheckLock() => null;
}

/// <summary>
/// The boot's ads stand-in while no ad network exists: it keeps the remove flags, counts launches in the
/// settings store like the real facade ("OPEN_ADS_COUNT"), has no app-open ad unit, so never allows or shows one,
/// and answers every show request at once.
/// </summary>
public sealed class NoBootAds : IBootAds
{
    public const string KEY_OPEN_ADS_COUNT = "OPEN_ADS_COUNT";
    public bool removeAds, removeVideoAds;
    public void SetRemoveAds(bool on) => removeAds = on;
    public void SetRemoveVideoAds(bool on) => removeVideoAds = on;
    public void SetDevelop() { removeAds = true; removeVideoAds = true; }
    public bool AppOpenCountAllowShow() => false;
    public void AppOpenCountIncrease()
    {
        KeyValueStore.SetInt(KEY_OPEN_ADS_COUNT, KeyValueStore.GetInt(KEY_OPEN_ADS_COUNT, 0) + 1);
        KeyValueStore.Save();
    }
    public bool IsOpenAdReady() => false;
    public void ShowOpenAd(Action<bool>? onClosed, string placement) => onClosed?.Invoke(removeAds);
}

/// <summary>The services the boot routine waits on; the SDK layer installs its own when it comes up.</summary>
public static class BootServices
{
    static BootServices() => Mox.Engine.Engine.ResetWithEachEngine(Reset);

    public static ISdkRoot sdk { get; internal set; } = new ReadySdkRoot();
    public static IBootAds ads { get; internal set; } = new NoBootAds();
    public static IUpdateCheck update { get; internal set; } = new NoUpdateCheck();

    public static void Reset()
    {
        sdk = new ReadySdkRoot();
        ads = new NoBootAds();
        update = new NoUpdateCheck();
    }
}
