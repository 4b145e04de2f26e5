using System.Globalization;

namespace Mox.Engine.Json;

/// <summary>The kind of a JSON value.</summary>
public enum JsonKind
{
    /// <summary>null.</summary>
    Null,
    /// <summary>true or false.</summary>
    Bool,
    /// <summary>A number.</summary>
    Number,
    /// <summary>A string.</summary>
    String,
    /// <summary>A list of values.</summary>
    Array,
    /// <summary>Keys with values.</summary>
    Object
}

/// <summary>
/// One parsed JSON value. Numbers keep their text so that integers and doubles convert exactly;
/// object members keep their order (a repeated key: the last one wins on lookup).
/// </summary>
public sealed class JsonNode
{
    /// <summary>The one null value.</summary>
    public static readonly JsonNode Null = new(JsonKind.Null);

    /// <summary>The kind of value.</summary>
    public readonly JsonKind kind;
    /// <summary>The text of a string, or the literal text of a number.</summary>
    public readonly string? text;
    /// <summary>The value of a Bool.</summary>
    public readonly bool boolean;
    /// <summary>The values of an Array; null for other kinds.</summary>
    public readonly List<JsonNode>? items;
    /// <summary>The members of an Object in order; null for other kinds.</summary>
    public readonly List<KeyValuePair<string, JsonNode>>? members;

    JsonNode(JsonKind kind, string? text = null, bool boolean = false,
        List<JsonNode>? items = null, List<KeyValuePair<string, JsonNode>>? members = null)
    {
        this.kind = kind; this.text = text; this.boolean = boolean; this.items = items; this.members = members;
    }

    /// <summary>A true or false value.</summary>
    public static JsonNode FromBool(bool b) => new(JsonKind.Bool, boolean: b);
    /// <summary>A number kept as its JSON text.</summary>
    public static JsonNode FromNumberText(string t) => new(JsonKind.Number, t);
    /// <summary>A string value.</summary>
    public static JsonNode FromString(string s) => new(JsonKind.String, s);
    /// <summary>An array of the values.</summary>
    public static JsonNode NewArray(List<JsonNode> items) => new(JsonKind.Array, items: items);
    /// <summary>An object of the members.</summary>
    public static JsonNode NewObject(List<KeyValuePair<string, JsonNode>> members) => new(JsonKind.Object, members: members);

    /// <summary>The value is null.</summary>
    public bool isNull => kind == JsonKind.Null;
    /// <summary>Items of an array or members of an object; 0 for other kinds.</summary>
    public int Count => items?.Count ?? members?.Count ?? 0;

    /// <summary>The member with that key (the last one when repeated), or null.</summary>
    public JsonNode? Get(string key)
    {
        if (members == null) return null;
        for (int i = members.Count - 1; i >= 0; i--)
            if (members[i].Key == key) return members[i].Value;
        return null;
    }

    /// <summary>The member with that key, or null (also for a value that is no object).</summary>
    public JsonNode? this[string key] => Get(key);
    /// <summary>The item at that index, or null when out of range or the value is no array.</summary>
    public JsonNode? this[int index] => items != null && (uint)index < (uint)items.Count ? items[index] : null;

    /// <summary>The number as a double; false for a value that is no number.</summary>
    public bool TryGetDouble(out double d)
    {
        d = 0;
        return kind == JsonKind.Number && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>The number as a whole number; false for a value that is no whole number in range.</summary>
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

    /// <summary>The member's number, or the fallback when it is missing or no number.</summary>
    public double GetDouble(string key, double fallback = 0)
        => Get(key) is { } n && n.TryGetDouble(out var d) ? d : fallback;

    /// <summary>The member's boolean, or the fallback when it is missing or no boolean.</summary>
    public bool GetBool(string key, bool fallback = false)
        => Get(key) is { kind: JsonKind.Bool } n ? n.boolean : fallback;

    /// <inheritdoc/>
    public override string ToString() => JsonWriter.Write(this);
}
