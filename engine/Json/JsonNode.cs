using System.Globalization;

namespace Mox.Engine.Json;

public enum JsonKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// One parsed JSON value. Numbers keep their text so that integers and doubles convert exactly;
/// object members keep their order (a repeated key: the last one wins on lookup).
/// </summary>
public sealed class JsonNode
{
    public static readonly JsonNode Null = new(JsonKind.Null);

    public readonly JsonKind kind;
    /// <summary>The text of a string, or the literal text of a number.</summary>
    public readonly string? text;
    public readonly bool boolean;
    public readonly List<JsonNode>? items;
    public readonly List<KeyValuePair<string, JsonNode>>? members;

    JsonNode(JsonKind kind, string? text = null, bool boolean = false,
        List<JsonNode>? items = null, List<KeyValuePair<string, JsonNode>>? members = null)
    {
        this.kind = kind; this.text = text; this.boolean = boolean; this.items = items; this.members = members;
    }

    public static JsonNode FromBool(bool b) => new(JsonKind.Bool, boolean: b);
    public static JsonNode FromNumberText(string t) => new(JsonKind.Number, t);
    public static JsonNode FromString(string s) => new(JsonKind.String, s);
    public static JsonNode NewArray(List<JsonNode> items) => new(JsonKind.Array, items: items);
    public static JsonNode NewObject(List<KeyValuePair<string, JsonNode>> members) => new(JsonKind.Object, members: members);

    public bool isNull => kind == JsonKind.Null;
    public int Count => items?.Count ?? members?.Count ?? 0;

    /// <summary>The member with that key (the last one when repeated), or null.</summary>
    public JsonNode? Get(string key)
    {
        if (members == null) return null;
        for (int i = members.Count - 1; i >= 0; i--)
            if (members[i].Key == key) return members[i].Value;
        return null;
    }

    public JsonNode? this[string key] => Get(key);
    public JsonNode? this[int index] => items != null && (uint)index < (uint)items.Count ? items[index] : null;

    public bool TryGetDouble(out double d)
    {
        d = 0;
        return kind == JsonKind.Number && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    public bool TryGetLong(out long v)
    {
        v = 0;
        if (kind != JsonKind.Number) return false;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return true;
        if (TryGetDouble(out var d) && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue) { v = (long)d; return true; }
        return false;
    }

    /// <summary>Convenience readers with a fallback for remote documents.</summary>
    public string GetString(string key, string fallback = "")
        => Get(key) is { kind: JsonKind.String } n ? n.text! : fallback;

    public double GetDouble(string key, double fallback = 0)
        => Get(key) is { } n && n.TryGetDouble(out var d) ? d : fallback;

    public bool GetBool(string key, bool fallback = false)
        => Get(key) is { kind: JsonKind.Bool } n ? n.boolean : fallback;

    public override string ToString() => JsonWriter.Write(this);
}
