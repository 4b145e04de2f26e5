using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Mox.Engine.Json;

/// <summary>
/// JSON for records with public fields. Writing: <see cref="ToJson"/>. Reading builds the object with its
/// constructor first (so a key the text lacks keeps its default), fills the fields it finds, ignores keys it
/// does not know, and reports a failure (with the path of the bad value) instead of throwing.
/// </summary>
public static class Json
{
    /// <summary>The value as compact JSON (public fields in declaration order).</summary>
    public static string ToJson(object? value) => JsonWriter.Write(value);

    /// <summary>
    /// Parses the text; false with the first error and its position (see <see cref="JsonParser"/>).
    /// </summary>
    public static bool TryParse(string? text, out JsonNode node, out string? error) => JsonParser.TryParse(text, out node, out error);

    /// <summary>Parses UTF-8 bytes; false with the first error and its position.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonNode node, out string? error) => JsonParser.TryParse(utf8, out node, out error);

    /// <summary>Reads a record from UTF-8 bytes (bytes that are not UTF-8 fail).</summary>
    public static bool TryFromJson<T>(ReadOnlySpan<byte> utf8, out T? value, out string? error)
    {
        value = default;
        if (!JsonParser.TryParse(utf8, out var node, out error)) return false;
        if (!TryConvert(node, typeof(T), "$", out var obj, out error)) return false;
        // obj can be null here only when T accepts null, because Convert refuses a JSON null for a
        // non-nullable value type; the unboxing cast therefore never meets an unexpected null.
        value = (T?)obj;
        return true;
    }

    /// <summary>
    /// Reads the text into a new <typeparamref name="T"/>; false with the path of the bad value instead of throwing.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T? value, out string? error)
    {
        value = default;
        if (!JsonParser.TryParse(text, out var node, out error)) return false;
        if (!TryConvert(node, typeof(T), "$", out var obj, out error)) return false;
        value = (T?)obj;
        return true;
    }

    /// <summary>
    /// Reads the text into a new object of the type; false with the path of the bad value instead of throwing.
    /// </summary>
    public static bool TryFromJson(string? text, Type type, out object? value, out string? error)
    {
        value = null;
        if (!JsonParser.TryParse(text, out var node, out error)) return false;
        return TryConvert(node, type, "$", out value, out error);
    }

    /// <summary>Maps a parsed value onto a type.</summary>
    public static bool TryConvert(JsonNode node, Type type, string path, out object? value, out string? error)
    {
        value = null;
        error = null;
        try { return Convert(node, type, path, out value, out error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Constructors of the target types may throw; that is still a read failure, not a crash.
            error = $"{path}: {e.GetType().Name}: {e.Message}";
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Sets both out parameters and returns false, so a branch of Convert can give up in a single
    /// return statement.
    /// </summary>
    static bool Fail(string path, string what, out object? value, out string? error)
    {
        value = null;
        error = $"{path}: {what}";
        return false;
    }

    static bool Convert(JsonNode n, Type t, string path, out object? value, out string? error)
    {
        value = null; error = null;
        if (t == typeof(JsonNode)) { value = n; return true; }

        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (n.isNull) return true;
            t = under;
        }

        if (n.isNull)
        {
            if (!t.IsValueType) return true;
            return Fail(path, $"null where a {t.Name} is needed", out value, out error);
        }

        if (t == typeof(object)) { value = Natural(n); return true; }
        if (t == typeof(string))
        {
            if (n.kind != JsonKind.String) return Fail(path, "expected a string", out value, out error);
            value = n.text; return true;
        }
        if (t == typeof(bool))
        {
            if (n.kind != JsonKind.Bool) return Fail(path, "expected true or false", out value, out error);
            value = n.boolean; return true;
        }
        if (t.IsEnum)
        {
            if (n.kind == JsonKind.String && Enum.TryParse(t, n.text, ignoreCase: false, out var named) && Enum.IsDefined(t, named!))
            { value = named; return true; }
            if (n.kind == JsonKind.Number && n.TryGetLong(out long ev)) { value = Enum.ToObject(t, ev); return true; }
            return Fail(path, $"expected a {t.Name}", out value, out error);
        }
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            if (!n.TryGetDouble(out double d)) return Fail(path, "expected a number", out value, out error);
            if (double.IsInfinity(d)) return Fail(path, "number out of range", out value, out error);
            if (t == typeof(double)) value = d;
            else if (t == typeof(float))
            {
                if (Math.Abs(d) > float.MaxValue) return Fail(path, "number out of range", out value, out error);
                value = (float)d;
            }
            else value = (decimal)d;
            return true;
        }
        if (IsInteger(t))
        {
            if (n.kind != JsonKind.Number || !n.TryGetLong(out long lv)) return Fail(path, "expected an integer", out value, out error);
            try { value = System.Convert.ChangeType(lv, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Fail(path, "integer out of range", out value, out error); }
            return true;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            float[] c = new float[3];
            string[] keys = { "x", "y", "z" };
            int dims = t == typeof(Vector2) ? 2 : 3;
            for (int i = 0; i < dims; i++)
            {
                var part = n.kind == JsonKind.Array ? n[i] : n.kind == JsonKind.Object ? n[keys[i]] : null;
                if (n.kind != JsonKind.Array && n.kind != JsonKind.Object) return Fail(path, "expected a vector", out value, out error);
                if (part == null) continue;
                if (!part.TryGetDouble(out var d)) return Fail($"{path}.{keys[i]}", "expected a number", out value, out error);
                c[i] = (float)d;
            }
            value = dims == 2 ? new Vector2(c[0], c[1]) : new Vector3(c[0], c[1], c[2]);
            return true;
        }
        if (t.IsArray)
        {
            if (n.kind != JsonKind.Array) return Fail(path, "expected an array", out value, out error);
            if (t.GetArrayRank() != 1) return Fail(path, $"cannot build a {t.Name}", out value, out error);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstanceFromArrayType(t, n.items!.Count);
            for (int i = 0; i < n.items.Count; i++)
            {
                if (!Convert(n.items[i], et, $"{path}[{i}]", out var item, out error)) { value = null; return false; }
                arr.SetValue(item, i);
            }
            value = arr; return true;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>))
            {
                if (n.kind != JsonKind.Array) return Fail(path, "expected an array", out value, out error);
                var et = t.GetGenericArguments()[0];
                if (JsonTypes.Collections(et) is not { } made) return NotAdded(path, et, out value, out error);
                var list = made.list(n.items!.Count);
                for (int i = 0; i < n.items.Count; i++)
                {
                    if (!Convert(n.items[i], et, $"{path}[{i}]", out var item, out error)) { value = null; return false; }
                    list.Add(item);
                }
                value = list; return true;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                var args = t.GetGenericArguments();
                if (args[0] != typeof(string)) return Fail(path, "only string-keyed maps are supported", out value, out error);
                if (n.kind != JsonKind.Object) return Fail(path, "expected an object", out value, out error);
                if (JsonTypes.Collections(args[1]) is not { } made) return NotAdded(path, args[1], out value, out error);
                var dict = made.map();
                foreach (var kv in n.members!)
                {
                    if (!Convert(kv.Value, args[1], $"{path}.{kv.Key}", out var item, out error)) { value = null; return false; }
                    dict[kv.Key] = item;
                }
                value = dict; return true;
            }
        }
        if (t.IsInterface || t.IsAbstract) return Fail(path, $"cannot build a {t.Name}", out value, out error);
        if (n.kind != JsonKind.Object) return Fail(path, $"expected an object for {t.Name}", out value, out error);
        if (JsonTypes.Record(t) is not { } info) return NotAdded(path, t, out value, out error);
        if (info.create == null) return Fail(path, $"{t.Name} has no parameterless constructor", out value, out error);

        var obj = info.create();
        foreach (var kv in n.members!)
        {
            if (!info.byName.TryGetValue(kv.Key, out var f)) continue; // unknown keys are skipped
            if (!Convert(kv.Value, f.FieldType, $"{path}.{kv.Key}", out var fv, out error)) { value = null; return false; }
            f.SetValue(obj, fv);
        }
        value = obj;
        return true;
    }

    /// <summary>A type the program never added: its fault, reported as a read failure that names the type.</summary>
    static bool NotAdded(string path, Type t, out object? value, out string? error) =>
        Fail(path, $"{t.Name} is not a JSON type of this program (JsonTypes.Add)", out value, out error);

    /// <summary>
    /// Has to list types that ChangeType can produce from a long; a type left out falls through to
    /// the record branch of Convert.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>A parsed value as plain objects: string, double, bool, null, List of object, Dictionary by key.</summary>
    public static object? Natural(JsonNode n)
    {
        // Recurses without a target type, so every number becomes a double: 1 gives 1.0, and
        // integers beyond 2^53 may be rounded.
        switch (n.kind)
        {
            case JsonKind.Null: return null;
            case JsonKind.Bool: return n.boolean;
            case JsonKind.String: return n.text;
            case JsonKind.Number: return n.TryGetDouble(out var d) ? d : 0.0;
            case JsonKind.Array:
            {
                var list = new List<object?>(n.items!.Count);
                foreach (var i in n.items) list.Add(Natural(i));
                return list;
            }
            default:
            {
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                // Assigning by key lets the last of several repeated keys win instead of throwing.
                foreach (var kv in n.members!) dict[kv.Key] = Natural(kv.Value);
                return dict;
            }
        }
    }
}
