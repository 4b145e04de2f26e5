using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform.Ads;

namespace Mox.Sdk.Services.Ads;

/// <summary>
/// Where ad events go: the maker's game log gets "log_ads" with the caller's parameters followed by type, state
/// and placement; the analytics service gets the few named ad events with the placement. Developer builds log
/// nothing.
/// </summary>
public static class MoxAdsLog
{
    /// <summary>The game-log sink (event name, alternating keys and values); none switches that sink off.</summary>
    public static Action<string, object?[]>? gameLog { get; internal set; }
    /// <summary>Paid impressions with the adapter's ad type ("inter", "rewarded", "banner", "open").</summary>
    public static Action<AdImpression, string>? adRevenue { get; internal set; }
    /// <summary>A banner's paid impression ("ad_show_banner" to both sinks); none switches it off.</summary>
    public static Action? adsBanner { get; internal set; }
    /// <summary>A developer build: nothing is logged.</summary>
    public static Func<bool> isDeveloper { get; internal set; } = static () => false;

    /// <summary>
    /// Logs an ad event: to the game log as "log_ads" with the key-value pairs followed by type, state and placement,
    /// and to the analytics service when it has a name for the event; nothing in a developer build.
    /// </summary>
    public static void LogAds(GameLoggerAdsType type, GameLoggerAdsState state, string placement, object?[]? keyValues)
    {
        if (IsDeveloper()) return;
        placement ??= "";
        var sink = gameLog;
        if (sink != null)
        {
            var kv = keyValues ?? Array.Empty<object?>();
            var all = new object?[kv.Length + 6];
            Array.Copy(kv, all, kv.Length);
            int n = kv.Length;
            all[n] = "type"; all[n + 1] = type.ToString();
            all[n + 2] = "state"; all[n + 3] = state.ToString();
            all[n + 4] = "placement"; all[n + 5] = placement;
            try { sink("log_ads", all); }
            catch (Exception e) { Faults.Report("ad log", Faults.Where(sink), "entry skipped", e); }
        }
        string? serviceEvent = ServiceEvent(type, state);
        if (serviceEvent != null) MoxFirebaseManager.LogParam(serviceEvent, new object?[] { "placement", placement });
    }

    /// <summary>The analytics service's name of an ad event, or null for the ones it does not get.</summary>
    public static string? ServiceEvent(GameLoggerAdsType type, GameLoggerAdsState state) => (type, state) switch
    {
        (GameLoggerAdsType.INTERSTITIAL, GameLoggerAdsState.SHOW) => "ad_show_interstitial",
        (GameLoggerAdsType.REWARDED, GameLoggerAdsState.SHOW) => "ad_show_rewarded",
        (GameLoggerAdsType.REWARDED, GameLoggerAdsState.COMPLETE) => "ad_complete_rewarded",
        (GameLoggerAdsType.OPEN_ADS, GameLoggerAdsState.SHOW) => "ad_show_openads",
        (GameLoggerAdsType.OPEN_ADS, GameLoggerAdsState.COMPLETE) => "ad_complete_openads",
        _ => null,
    };

    /// <summary>A banner was shown and paid for.</summary>
    public static void LogAdsBanner()
    {
        if (IsDeveloper()) return;
        var banner = adsBanner;
        try { banner?.Invoke(); }
        catch (Exception e) { Faults.Report("banner log", Faults.Where(banner!), "entry skipped", e); }
    }

    /// <summary>
    /// Passes a paid impression on to the revenue sink, with the adapter's ad type; nothing in a developer build.
    /// </summary>
    public static void LogAdRevenue(AdImpression impression, string adType)
    {
        if (IsDeveloper()) return;
        var revenue = adRevenue;
        try { revenue?.Invoke(impression, adType); }
        catch (Exception e) { Faults.Report("ad revenue log", Faults.Where(revenue!), "entry skipped", e); }
    }

    static bool IsDeveloper()
    {
        try { return isDeveloper(); }
        catch (Exception) { return false; }
    }

    static MoxAdsLog() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Puts the sinks back to none and the developer check to false; runs by itself each time an engine is built.</summary>
    public static void Reset()
    {
        gameLog = null;
        adRevenue = null;
        adsBanner = null;
        isDeveloper = static () => false;
    }
}
