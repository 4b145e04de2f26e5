using System.Globalization;
using System.Reflection;
using Mox.Engine;
using Mox.Engine.Json;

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

    static MoxRemoteConfig()
    {
        JsonTypes.Add<AdsConfig>();
        global::Mox.Engine.Engine.ResetWithEachEngine(Reset);
    }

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
            foreach (var problem in KeepSaneAdTiming(parsed))
                Log.Warn($"remote configuration: {problem}; its default is kept");
            adsConfig = parsed;
            return;
        }
        Log.Error($"remote configuration: adsConfigStr is not a valid ad-timing document ({error ?? "null"}); the default ad timing is used");
        adsConfig = new AdsConfig();
    }

    /// <summary>The least seconds between two app-open ads; 0 when the configuration does not say.</summary>
    public float GetTimeBetweenToShowAppOpen() => adsConfig?.timeBetweenToShowAppOpen ?? 0f;

    /// <summary>The launch count from which app-open ads are shown; 1 when the configuration does not say.</summary>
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
        => TryFromValues(values, out config, out error, null);

    /// <summary>
    /// As above; a value of the right type outside the range a playable game needs is not taken (the field keeps
    /// its default) and the reason is added to <paramref name="rejected"/>.
    /// </summary>
    public static bool TryFromValues(IReadOnlyDictionary<string, string> values, out MoxRemoteConfig? config, out string? error,
        List<string>? rejected)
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
            if (Ranges.TryGetValue(kv.Key, out var range) && !range.accepts(v))
            {
                rejected?.Add($"key '{kv.Key}' has the value '{Shorten(kv.Value)}', which is not {range.text}");
                continue;
            }
            f.SetValue(c, v);
        }
        config = c;
        return true;
    }

    /// <summary>A rule a remote value must keep, with its wording for the log.</summary>
    readonly record struct Range(string text, Func<object?, bool> accepts);

    /// <summary>
    /// What each tunable value may be for the game to stay playable: a zero or negative idle time ends every run
    /// at once, a negative count or a rate beyond 0-100 % has no meaning. Keys without an entry take any value
    /// of their type.
    /// </summary>
    static readonly Dictionary<string, Range> Ranges = new(StringComparer.Ordinal)
    {
        [nameof(timeShowInGame)] = new("a time of 0 s or more", v => v is float f && f >= 0f),
        [nameof(waitAFKTime)] = new("a time above 0 s", v => v is float f && f > 0f),
        [nameof(frenzyUnlock)] = new("a count of 0 or more", v => v is int i && i >= 0),
        [nameof(specialUnlock)] = new("a count of 0 or more", v => v is int i && i >= 0),
        [nameof(reviveMax)] = new("a count of 0 or more", v => v is int i && i >= 0),
        [nameof(playerBattleUnlock)] = new("a count of 0 or more", v => v is int i && i >= 0),
        [nameof(specialTarsielRate)] = new("a rate from 0 to 100 %", v => v is float f && f >= 0f && f <= 100f),
        [nameof(skinTarsielRate)] = new("a rate from 0 to 100 %", v => v is float f && f >= 0f && f <= 100f),
        [nameof(frenzyList)] = new("empty or a list of frenzy numbers from 1 to 4", v => v is string s && IsFrenzyList(s)),
    };

    /// <summary>Empty (the balance data's own order) or comma-separated whole numbers 1 to 4.</summary>
    static bool IsFrenzyList(string s)
    {
        if (s.Length == 0) return true;
        foreach (var piece in s.Split(','))
            if (!int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 4)
                return false;
        return true;
    }

    /// <summary>
    /// Puts back the default of every ad-timing value a playable game cannot use (negative or endless times and
    /// counts, unordered threshold lists, spacings of 0 s or less) and answers what it put back. A missing or
    /// empty list stays: the getters answer their fixed fallback for it.
    /// </summary>
    public static List<string> KeepSaneAdTiming(AdsConfig a)
    {
        var problems = new List<string>();
        var d = new AdsConfig();
        if (!(float.IsFinite(a.timeBetweenToShowAppOpen) && a.timeBetweenToShowAppOpen >= 0f))
        {
            problems.Add($"timeBetweenToShowAppOpen {a.timeBetweenToShowAppOpen.ToString(CultureInfo.InvariantCulture)} is not a time of 0 s or more");
            a.timeBetweenToShowAppOpen = d.timeBetweenToShowAppOpen;
        }
        if (!(float.IsFinite(a.countStartToShowAppOpen) && a.countStartToShowAppOpen >= 0f))
        {
            problems.Add($"countStartToShowAppOpen {a.countStartToShowAppOpen.ToString(CultureInfo.InvariantCulture)} is not a count of 0 or more");
            a.countStartToShowAppOpen = d.countStartToShowAppOpen;
        }
        if (!IsSaneList(a.listTimeStartToShowInterstitial, allowZero: true, ascending: true))
        {
            problems.Add("listTimeStartToShowInterstitial is not an ascending list of times of 0 s or more");
            a.listTimeStartToShowInterstitial = d.listTimeStartToShowInterstitial;
        }
        if (!IsSaneList(a.listTimeBetweenShowInterstitial, allowZero: false, ascending: false))
        {
            problems.Add("listTimeBetweenShowInterstitial is not a list of times above 0 s");
            a.listTimeBetweenShowInterstitial = d.listTimeBetweenShowInterstitial;
        }
        return problems;
    }

    static bool IsSaneList(List<float>? list, bool allowZero, bool ascending)
    {
        if (list == null) return true;
        for (int i = 0; i < list.Count; i++)
        {
            float v = list[i];
            if (!float.IsFinite(v) || v < 0f || (!allowZero && v == 0f)) return false;
            if (ascending && i > 0 && v < list[i - 1]) return false;
        }
        return true;
    }

    /// <summary>
    /// Replaces <see cref="CONFIG"/> with a configuration built from remote values. An empty set changes nothing;
    /// a set with a value of the wrong type changes nothing and logs why. Answers whether it replaced.
    /// </summary>
    public static bool ApplyRemoteValues(IReadOnlyDictionary<string, string> values)
    {
        if (values == null || values.Count == 0) return false;
        var rejected = new List<string>();
        if (!TryFromValues(values, out var c, out var error, rejected) || c == null)
        {
            Log.Warn($"remote configuration: {error}; the configuration in force stays");
            return false;
        }
        foreach (var r in rejected) Log.Warn($"remote configuration: {r}; its default is kept");
        CONFIG = c;
        c.Init();
        Listeners.InvokeEach(replaced, c, static (h, config) => h(config),
            static (_, _, e) => Log.Error($"remote configuration listener failed: {e}"));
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

    /// <summary>Back to the built-in defaults; runs by itself each time an engine is built.</summary>
    public static void Reset()
    {
        _config = new MoxRemoteConfig();
        getTimePlay = DefaultTimePlay;
        replaced = null;
    }
}
