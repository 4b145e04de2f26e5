/*
 * Turns the text of a remote-configuration document into its compact form and an entity tag, or
 * into one message naming the first fault. TryValidate caps the size, parses, then walks the
 * members in document order, looks each up in the Keys table and hands its value to Check, which
 * passes ad timings on to CheckAds and its own table. Both helpers return null for a good value
 * and otherwise a phrase that TryValidate puts after the quoted key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tarsiel.Server;

/// <summary>
/// Checks a remote-configuration document before it is served: one JSON object whose members are keys the
/// games know, each of its kind and within its range. Answers the compact document and its entity tag.
/// </summary>
public static class RemoteConfigDocument
{
    enum Kind { Bool, Int, Number, FrenzyList, AdsConfig }

    /// <summary>
    /// Names match by exact case. Both bounds are inclusive; Bool and AdsConfig ignore them, and
    /// for FrenzyList they limit each number in the text, not how many there are. A new Kind needs
    /// its own case in Check, or its values are judged as ad timings.
    /// </summary>
    static readonly Dictionary<string, (Kind kind, double min, double max)> Keys = new(StringComparer.Ordinal)
    {
        ["adsConfigStr"] = (Kind.AdsConfig, 0, 0),
        ["enableShowInGame"] = (Kind.Bool, 0, 0),
        ["timeShowInGame"] = (Kind.Number, 0, 3600),
        ["bonusDrop"] = (Kind.Bool, 0, 0),
        ["bonusEatFast"] = (Kind.Bool, 0, 0),
        ["frenzyUnlock"] = (Kind.Int, 0, 100_000),
        ["specialUnlock"] = (Kind.Int, 0, 100_000),
        ["specialTarsielRate"] = (Kind.Number, 0, 100),
        ["skinTarsielRate"] = (Kind.Number, 0, 100),
        ["reviveMax"] = (Kind.Int, 0, 1000),
        ["interAdsLuckySpin"] = (Kind.Bool, 0, 0),
        ["heartByLevel"] = (Kind.Bool, 0, 0),
        ["frenzyList"] = (Kind.FrenzyList, 1, 4),
        ["playerBattleUnlock"] = (Kind.Int, 0, 1_000_000),
        ["waitAFKTime"] = (Kind.Number, 1, 3600),
    };

    /// <summary>
    /// With list true the bounds apply to each element, otherwise to the single number. CheckAds
    /// repeats one of these names for its order rule, so rename it in both places.
    /// </summary>
    static readonly Dictionary<string, (double min, double max, bool list)> AdsKeys = new(StringComparer.Ordinal)
    {
        ["timeBetweenToShowAppOpen"] = (0, 86_400, false),
        ["countStartToShowAppOpen"] = (0, 1000, false),
        ["listTimeStartToShowInterstitial"] = (0, 10_000_000, true),
        ["listTimeBetweenShowInterstitial"] = (0, 86_400, true),
    };

    public const int MaxBytes = 64 * 1024;

    /// <summary>The compact document and its entity tag, or the first fault found.</summary>
    public static bool TryValidate(string text, out string compact, out string etag, out string error)
    {
        compact = etag = "";
        // Counts UTF-8 bytes, not characters, and does so before parsing: 30,000 three-byte
        // characters make 90,000 bytes and are refused.
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) { error = $"the document is over {MaxBytes} bytes"; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { error = $"not JSON: {e.Message}"; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the document must be a JSON object of remote keys"; return false; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                // JsonDocument keeps repeated members instead of rejecting them, so the set
                // catches them, even when both values are equal.
                if (!seen.Add(m.Name)) { error = $"'{m.Name}' is given twice"; return false; }
                if (!Keys.TryGetValue(m.Name, out var rule)) { error = $"'{m.Name}' is not a remote-configuration key (known: {string.Join(", ", Keys.Keys)})"; return false; }
                var why = Check(m.Value, rule.kind, rule.min, rule.max);
                if (why != null) { error = $"'{m.Name}' {why}"; return false; }
            }
            using var ms = new MemoryStream();
            // Disposing the writer flushes it, so this must end before the stream is read.
            // Whitespace goes but member order stays.
            using (var w = new Utf8JsonWriter(ms)) doc.WriteTo(w);
            compact = Encoding.UTF8.GetString(ms.ToArray());
        }
        // The tag is the first 20 hex digits (80 bits) of the hash, inside the quotes that HTTP
        // entity tags carry. Documents differing only in spacing between tokens share a tag;
        // reordered members change it.
        etag = "\"" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(compact)))[..20].ToLowerInvariant() + "\"";
        error = "";
        return true;
    }

    static string? Check(JsonElement v, Kind kind, double min, double max)
    {
        switch (kind)
        {
            case Kind.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "must be true or false";
            case Kind.Int:
                // The kind is tested first because TryGetInt64 throws on anything but a number. It
                // returns false for 2.5 or a value beyond 64 bits.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long i)) return "must be a whole number";
                return i >= min && i <= max ? null : $"must be {min}-{max}, not {i}";
            case Kind.Number:
                if (v.ValueKind != JsonValueKind.Number) return "must be a number";
                double d = v.GetDouble();
                return d >= min && d <= max ? null : $"must be {min}-{max}, not {d.ToString(CultureInfo.InvariantCulture)}";
            case Kind.FrenzyList:
                if (v.ValueKind != JsonValueKind.String) return "must be text: frenzy numbers 1-4 separated by commas";
                // Blank pieces are dropped, so "1, 3,,4" is read as 1, 3 and 4. NumberStyles.None
                // allows digits only, so "+2" fails, as does 5 by range.
                foreach (var part in (v.GetString() ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < min || f > max) return $"holds '{part}', not a frenzy number 1-4";
                return null;
            default:
                return CheckAds(v);
        }
    }

    // The ad timing may be written as an object or as its JSON text, as the games take either.
    static string? CheckAds(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            try
            {
                // The text is parsed as a document of its own and goes back through this method,
                // so both spellings meet the same rules.
                using var inner = JsonDocument.Parse(v.GetString() ?? "", new JsonDocumentOptions { MaxDepth = 4 });
                return CheckAds(inner.RootElement.Clone());
            }
            catch (JsonException e) { return $"is not JSON text: {e.Message}"; }
        }
        if (v.ValueKind != JsonValueKind.Object) return "must be an object of ad timings";
        foreach (var m in v.EnumerateObject())
        {
            if (!AdsKeys.TryGetValue(m.Name, out var rule)) return $"names '{m.Name}', not an ad timing (known: {string.Join(", ", AdsKeys.Keys)})";
            if (!rule.list)
            {
                if (m.Value.ValueKind != JsonValueKind.Number || m.Value.GetDouble() < rule.min || m.Value.GetDouble() > rule.max)
                    return $"'{m.Name}' must be a number {rule.min}-{rule.max}";
                continue;
            }
            if (m.Value.ValueKind != JsonValueKind.Array) return $"'{m.Name}' must be a list of numbers";
            // Starting below every number lets the first element pass. Equal neighbours are
            // accepted: 30, 30, 60 passes, while 30, 60, 45 stops at 45.
            double last = double.NegativeInfinity;
            foreach (var e in m.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || e.GetDouble() < rule.min || e.GetDouble() > rule.max) return $"'{m.Name}' must hold numbers {rule.min}-{rule.max}";
                if (m.Name == "listTimeStartToShowInterstitial" && e.GetDouble() < last) return $"'{m.Name}' must be ascending";
                last = e.GetDouble();
            }
        }
        return null;
    }
}
