using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;

namespace Mox.Sdk.Services.Ads;

/// <summary>
/// Where ad events go: the maker's game log gets "log_ads" with the caller's parameters followed by type, state
/// and placement; the analytics service gets the few named ad events with the placement. Developer builds log
/// nothing.
/// </summary>
public static class MoxAdsLog
{
    /// <summary>
    /// The game-log sink (event name, alternating keys and values); none switches that sink off. The array is
    /// reused for the next entry once the sink returns: a sink that keeps the entry keeps a copy.
    /// </summary>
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
            var all = RentEntry(kv.Length + 6);
            Array.Copy(kv, all, kv.Length);
            int n = kv.Length;
            all[n] = "type"; all[n + 1] = TypeName(type);
            all[n + 2] = "state"; all[n + 3] = StateName(state);
            all[n + 4] = "placement"; all[n + 5] = placement;
            try { sink("log_ads", all); }
            catch (Exception e) { Faults.Report("ad log", Faults.Where(sink), "entry skipped", e); }
            finally { ReturnEntry(all); }
        }
        string? serviceEvent = ServiceEvent(type, state);
        if (serviceEvent != null) MoxFirebaseManager.LogTyped(serviceEvent, PlacementParameter(placement));
    }

    // ---------------- reused entries ----------------

    // The names the logs have always carried for the two enums, so that an entry turns no value into a string.
    static readonly string[] TypeNames = { "INTERSTITIAL", "REWARDED", "REWARDED_INTER", "OPEN_ADS" };
    static readonly string[] StateNames = { "SHOW", "COMPLETE", "FAIL" };

    /// <summary>The logged name of an ad type: its member name (a value outside the enum: its number).</summary>
    internal static string TypeName(GameLoggerAdsType type) =>
        (uint)type < (uint)TypeNames.Length ? TypeNames[(int)type] : type.ToString();

    /// <summary>The logged name of an ad state: its member name (a value outside the enum: its number).</summary>
    internal static string StateName(GameLoggerAdsState state) =>
        (uint)state < (uint)StateNames.Length ? StateNames[(int)state] : state.ToString();

    // One game-log entry per length, lent to the sink for the call. An entry logged from inside the sink (the lent
    // one is still in use) gets an array of its own.
    const int MaxReusedEntry = 32;
    static readonly object?[]?[] s_entries = new object?[]?[MaxReusedEntry + 1];

    static object?[] RentEntry(int length)
    {
        if (length > MaxReusedEntry) return new object?[length];
        var a = s_entries[length];
        if (a == null) return new object?[length];
        s_entries[length] = null;
        return a;
    }

    // Emptied, so a reused entry holds none of the game's objects between ads.
    static void ReturnEntry(object?[] a)
    {
        if (a.Length > MaxReusedEntry) return;
        Array.Clear(a);
        s_entries[a.Length] = a;
    }

    // The service's one parameter, built once per placement and never changed, so a service may keep it. The set of
    // placements is the game's own short list; past the cap a placement gets a list of its own each time.
    const int MaxPlacementParameters = 128;
    static readonly Dictionary<string, AnalyticsParameter[]> s_placementParameters = new(StringComparer.Ordinal);

    internal static IReadOnlyList<AnalyticsParameter> PlacementParameter(string placement)
    {
        if (s_placementParameters.TryGetValue(placement, out var ps)) return ps;
        ps = new[] { AnalyticsParameter.Text("placement", placement) };
        if (s_placementParameters.Count < MaxPlacementParameters) s_placementParameters[placement] = ps;
        return ps;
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
