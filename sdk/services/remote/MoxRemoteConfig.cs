using System.Globalization;
using System.Reflection;
using Tarsiel.Engine;
using Tarsiel.Engine.Json;

namespace Mox.Sdk.Services.Remote;

/// <summary>
/// Ad timing, published as one JSON document inside the remote key "adsConfigStr". Member names are the
/// field names; a member the document leaves out keeps its default.
/// </summary>
public sealed class AdsConfig
{
    /// <summary>Minimum seconds between two app-open ads.</summary>
    public float timeBetweenToShowAppOpen = 0f;
    /// <summary>Launches and returns counted before the first app-open ad.</summary>
    public float countStartToShowAppOpen = 1f;
    /// <summary>Play-time thresholds (seconds since install, ascending); the first one is the start of interstitials.</summary>
    public List<float>? listTimeStartToShowInterstitial = new() { 60f, 300f };
    /// <summary>Seconds between interstitials, one per threshold.</summary>
    public List<float>? listTimeBetweenShowInterstitial = new() { 40f, 22f };
}

/// <summary>
/// The values the publisher can tune without an update. <see cref="CONFIG"/> holds the built-in defaults from
/// program start; fetched remote values build a new configuration that replaces it as a whole, so a key the
/// remote side does not set goes back to its default. Read <see cref="CONFIG"/> at the moment a value is needed.
/// Each field's name is the remote key that sets it.
/// </summary>
public sealed class MoxRemoteConfig
{
    /// <summary>Interstitial start and spacing used when the ad timing has no lists.</summary>
    public const float FALLBACK_INTERSTITIAL_SECONDS = 60f;

    /// <summary>The ad-timing document as published (JSON of <see cref="AdsConfig"/>); parsed by <see cref="Init"/>.</summary>
    public string? adsConfigStr;
    /// <summary>The parsed ad timing (not a remote key of its own).</summary>
    public AdsConfig? adsConfig = new();
    /// <summary>The in-run ad offer is on.</summary>
    public bool enableShowInGame;
    /// <summary>Seconds of the in-run ad offer's timer.</summary>
    public float timeShowInGame;
    /// <summary>Bonus pickups are created.</summary>
    public bool bonusDrop = true;
    /// <summary>A touched bonus is taken at once.</summary>
    public bool bonusEatFast;
    /// <summary>Kills before frenzies start.</summary>
    public int frenzyUnlock = 20;
    /// <summary>Kills before special enemies appear.</summary>
    public int specialUnlock = 15;
    /// <summary>Chance of a special enemy, percent.</summary>
    public float specialTarsielRate = 10f;
    /// <summary>Chance that a special enemy wears a skin, percent.</summary>
    public float skinTarsielRate = 100f;
    /// <summary>Revives allowed per run.</summary>
    public int reviveMax = 100;
    /// <summary>An interstitial when the lucky spin closes.</summary>
    public bool interAdsLuckySpin;
    /// <summary>Damage taken scales with the level gap.</summary>
    public bool heartByLevel = true;
    /// <summary>Order of frenzy types, comma-separated ("" keeps the balance data's own order).</summary>
    public string frenzyList = "";
    /// <summary>Total kills from which the boss's extra behaviour may start.</summary>
    public int playerBattleUnlock = 50;
    /// <summary>Idle seconds before the AFK state.</summary>
    public float waitAFKTime = 30f;

    static MoxRemoteConfig _config = new();

    /// <summary>The configuration in force; never null.</summary>
    public static MoxRemoteConfig CONFIG
    {
        get => _config;
        set => _config = value ?? new MoxRemoteConfig();
    }

    /// <summary>Seconds of play since install, for the interstitial spacing (the game binds its own clock).</summary>
    public static Func<float> getTimePlay = DefaultTimePlay;

    /// <summary>Raised after a remote set of values has replaced <see cref="CONFIG"/>.</summary>
    public static event Action<MoxRemoteConfig>? replaced;

    /// <summary>Parses <see cref="adsConfigStr"/> into <see cref="adsConfig"/>; a damaged document gives the default timing.</summary>
    public void Init()
    {
        if (string.IsNullOrEmpty(adsConfigStr)) return;
        if (Json.TryFromJson<AdsConfig>(adsConfigStr, out var parsed, out var error) && parsed != null)
        {
            adsConfig = parsed;
            return;
        }
        Log.Error($"remote configuration: adsConfigStr is not a valid ad-timing document ({error ?? "null"}); the default ad timing is used");
        adsConfig = new AdsConfig();
    }

    public float GetTimeBetweenToShowAppOpen() => adsConfig?.timeBetweenToShowAppOpen ?? 0f;

    public float GetCountStartToShowAppOpen() => adsConfig?.countStartToShowAppOpen ?? 1f;

    /// <summary>Play time before the first interstitial.</summary>
    public float GetTimeStartToShowInterstitial()
    {
        var starts = adsConfig?.listTimeStartToShowInterstitial;
        return starts == null || starts.Count == 0 ? FALLBACK_INTERSTITIAL_SECONDS : starts[0];
    }

    /// <summary>Spacing between interstitials at the current play time.</summary>
    public float GetTimeBetweenShowInterstitial() => GetTimeBetweenShowInterstitial(getTimePlay());

    /// <summary>
    /// Spacing between interstitials at a play time: the spacing of the highest threshold strictly below it
    /// (the last spacing when the list of spacings is shorter), 60 s below every threshold or without lists.
    /// </summary>
    public float GetTimeBetweenShowInterstitial(float timePlay)
    {
        var starts = adsConfig?.listTimeStartToShowInterstitial;
        var between = adsConfig?.listTimeBetweenShowInterstitial;
        if (starts == null || starts.Count == 0 || between == null || between.Count == 0) return FALLBACK_INTERSTITIAL_SECONDS;
        for (int i = starts.Count - 1; i >= 0; i--)
            if (starts[i] < timePlay) return i < between.Count ? between[i] : between[between.Count - 1];
        return FALLBACK_INTERSTITIAL_SECONDS;
    }

    // ---------------- building from remote values ----------------

    static Dictionary<string, FieldInfo>? _remoteFields;

    /// <summary>The fields a remote key can set, by name (every public field except the parsed ad timing).</summary>
    static Dictionary<string, FieldInfo> RemoteFields
    {
        get
        {
            if (_remoteFields != null) return _remoteFields;
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in typeof(MoxRemoteConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.Name != nameof(adsConfig)) map[f.Name] = f;
            return _remoteFields = map;
        }
    }

    /// <summary>Names of the remote keys this configuration reads.</summary>
    public static IEnumerable<string> RemoteKeys => RemoteFields.Keys;

    /// <summary>
    /// A configuration of defaults with every field that names a key set from that key's text. False (and no
    /// configuration) when any value cannot be converted to its field's type; keys that name no field are ignored.
    /// The ad timing is not parsed yet (<see cref="Init"/>).
    /// </summary>
    public static bool TryFromValues(IReadOnlyDictionary<string, string> values, out MoxRemoteConfig? config, out string? error)
    {
        config = null;
        error = null;
        var c = new MoxRemoteConfig();
        var fields = RemoteFields;
        foreach (var kv in values)
        {
            if (!fields.TryGetValue(kv.Key, out var f)) continue;
            if (!TryConvert(kv.Value, f.FieldType, out var v))
            {
                error = $"key '{kv.Key}' has the value '{Shorten(kv.Value)}', which is not a {TypeName(f.FieldType)}";
                return false;
            }
            f.SetValue(c, v);
        }
        config = c;
        return true;
    }

    /// <summary>
    /// Replaces <see cref="CONFIG"/> with a configuration built from remote values. An empty set changes nothing;
    /// a set with a value of the wrong type changes nothing and logs why. Answers whether it replaced.
    /// </summary>
    public static bool ApplyRemoteValues(IReadOnlyDictionary<string, string> values)
    {
        if (values == null || values.Count == 0) return false;
        if (!TryFromValues(values, out var c, out var error) || c == null)
        {
            Log.Warn($"remote configuration: {error}; the configuration in force stays");
            return false;
        }
        CONFIG = c;
        c.Init();
        var handlers = replaced;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<MoxRemoteConfig>)d)(c); }
                catch (Exception e) { Log.Error($"remote configuration listener failed: {e}"); }
            }
        }
        return true;
    }

    static bool TryConvert(string? text, Type t, out object? value)
    {
        value = null;
        text = text?.Trim() ?? "";
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(bool))
        {
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
            if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
            return false;
        }
        if (t == typeof(int))
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) { value = i; return true; }
            // "20.0" is still twenty; a fraction or a number out of range is not an integer.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) { value = (int)d; return true; }
            return false;
        }
        if (t == typeof(float))
        {
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) { value = f; return true; }
            return false;
        }
        return false;
    }

    static string TypeName(Type t) =>
        t == typeof(bool) ? "true/false value" : t == typeof(int) ? "whole number" : t == typeof(float) ? "number" : t.Name;

    static string Shorten(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Play time from the install time in the settings store, 0 before it is known.</summary>
    static float DefaultTimePlay() => MoxCommon.TimeSinceInstall();

    /// <summary>Back to the built-in defaults (tests).</summary>
    public static void Reset()
    {
        _config = new MoxRemoteConfig();
        getTimePlay = DefaultTimePlay;
        replaced = null;
    }
}
