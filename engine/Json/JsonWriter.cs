/*
 * Turns an object graph into JSON text by walking it recursively and appending to one shared
 * StringBuilder. WriteValue picks the form from each value's runtime type and calls itself for map
 * values, list items and record fields, while already parsed JsonNode trees go through WriteNode.
 * Numbers and strings end in the Format and WriteString helpers, which are also public on their
 * own. A record's fields come from JsonTypes, so its type must be added there before the first
 * write.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mox.Engine.Json;

/// <summary>
/// Compact JSON text from objects: public fields as keys in declaration order (base class first),
/// doubles and floats always with a fraction or an exponent (0.0, 12.0, 1.5E+20), integers plain,
/// enums as their numbers, null for absent lists, objects and strings.
/// </summary>
public static class JsonWriter
{
    /// <summary>
    /// The root is at depth 0 and each map, list or record adds one, so a value at depth 64 is
    /// still written and one at 65 throws.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>
    /// The value as compact JSON: public fields in declaration order, the number forms the save file needs.
    /// </summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder(256);
        Write(sb, value);
        return sb.ToString();
    }

    /// <summary>Appends the value as compact JSON.</summary>
    public static void Write(StringBuilder sb, object? value) => WriteValue(sb, value, 0);

    /// <summary>
    /// If this throws part way, the text appended so far stays in sb, so a caller passing its own
    /// builder must discard or trim it.
    /// </summary>
    static void WriteValue(StringBuilder sb, object? v, int depth)
    {
        // A record that reaches itself through its fields would otherwise recurse until the stack
        // overflows, which cannot be caught; this exception can.
        if (depth > MaxDepth) throw new InvalidOperationException("object graph too deep (a cycle?)");
        // Case order matters: a string is also a sequence of chars and a dictionary a sequence of
        // pairs, so both must be matched before the general IEnumerable case or they would come
        // out as arrays.
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case double d: sb.Append(FormatDouble(d)); return;
            case float f: sb.Append(FormatFloat(f)); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); return;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case short or ushort or byte or sbyte or uint or ulong:
                sb.Append(((IFormattable)v).ToString(null, CultureInfo.InvariantCulture)); return;
            // No ".0" is added here: 12m gives 12, while 12.0m keeps its scale and gives 12.0.
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case char c: WriteString(sb, c.ToString()); return;
            case Vector2 v2: sb.Append("{\"x\":").Append(FormatFloat(v2.X)).Append(",\"y\":").Append(FormatFloat(v2.Y)).Append('}'); return;
            case Vector3 v3:
                sb.Append("{\"x\":").Append(FormatFloat(v3.X)).Append(",\"y\":").Append(FormatFloat(v3.Y))
                  .Append(",\"z\":").Append(FormatFloat(v3.Z)).Append('}');
                return;
            case JsonNode n: WriteNode(sb, n); return;
            case IDictionary dict:
            {
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry de in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    // Keys become text whatever their type: an int key 3 gives "3", and an enum
                    // key gives its name, although enum values are written as numbers.
                    WriteString(sb, Convert.ToString(de.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    WriteValue(sb, de.Value, depth + 1);
                }
                sb.Append('}');
                return;
            }
            // Takes ordered pair sequences that are no IDictionary, such as a List of pairs, and
            // keeps their order and any repeated keys. KeyValuePair is a struct, so variance does
            // not apply: pairs with another value type, say int, fall to the list case below.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
            {
                sb.Append('{');
                bool first = true;
                foreach (var kv in pairs)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, kv.Key);
                    sb.Append(':');
                    WriteValue(sb, kv.Value, depth + 1);
                }
                sb.Append('}');
                return;
            }
            case IEnumerable list:
            {
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteValue(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
            }
        }
        // Record fields of delegate types are already left out by JsonTypeInfo, so this serves
        // delegates met as the root, as items or as values held in a field of a wider type such as
        // object.
        if (v is Delegate) { sb.Append("null"); return; }
        // The lookup uses the exact runtime type: a subclass of an added record must be added
        // itself, even when the field holding it is declared as the base.
        var fields = JsonTypes.Record(v.GetType())?.fields
            ?? throw new InvalidOperationException($"{v.GetType().Name} is not a JSON record type of this program (JsonTypes.Add)");
        sb.Append('{');
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, fields[i].Name);
            sb.Append(':');
            // A null field still gets its key, with null as the value.
            WriteValue(sb, fields[i].GetValue(v), depth + 1);
        }
        sb.Append('}');
    }

    static void WriteNode(StringBuilder sb, JsonNode n)
    {
        switch (n.kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.Bool: sb.Append(n.boolean ? "true" : "false"); break;
            // The number's text is copied as the node holds it, not reformatted, so 12 stays 12
            // and gains no ".0".
            case JsonKind.Number: sb.Append(n.text); break;
            case JsonKind.String: WriteString(sb, n.text!); break;
            case JsonKind.Array:
                sb.Append('[');
                for (int i = 0; i < n.items!.Count; i++) { if (i > 0) sb.Append(','); WriteNode(sb, n.items[i]); }
                sb.Append(']');
                break;
            case JsonKind.Object:
                sb.Append('{');
                for (int i = 0; i < n.members!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteString(sb, n.members[i].Key);
                    sb.Append(':');
                    WriteNode(sb, n.members[i].Value);
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>
    /// Shortest round-trip text; ".0" is added when it has neither a point nor an exponent. JSON has no
    /// NaN or infinity: NaN is written as 0.0 and infinities as the largest finite double.
    /// </summary>
    public static string FormatDouble(double d)
    {
        // Must come before formatting: the texts "NaN" and "Infinity" hold neither a point nor a
        // capital E, so they would pass below as "NaN.0" and "Infinity.0".
        if (double.IsNaN(d)) d = 0;
        else if (double.IsPositiveInfinity(d)) d = double.MaxValue;
        else if (double.IsNegativeInfinity(d)) d = double.MinValue;
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        // 12 formats as "12" and becomes "12.0"; 1E+20 has an exponent and stays as it is.
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>
    /// The float's shortest round-trip text, always with a fraction or an exponent; NaN is written 0 and infinities
    /// as the largest floats.
    /// </summary>
    public static string FormatFloat(float f)
    {
        if (float.IsNaN(f)) f = 0;
        else if (float.IsPositiveInfinity(f)) f = float.MaxValue;
        else if (float.IsNegativeInfinity(f)) f = float.MinValue;
        // Formatted as a float, not widened to double first: 0.1f gives 0.1, where the widened
        // value would give 0.10000000149011612.
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>Appends the string as a quoted JSON string with its escapes.</summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // Other control characters must be escaped in JSON. A valid surrogate pair is
                    // copied whole, and the extra i++ keeps its low half from being seen again as
                    // a lone one.
                    if (c < 0x20) AppendEscape(sb, c);
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[i + 1]); i++; }
                    else if (char.IsSurrogate(c)) AppendEscape(sb, c); // a lone half would not survive UTF-8
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    static void AppendEscape(StringBuilder sb, char c) => sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
}
