using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Mox.Engine.Json;

/// <summary>
/// Strict JSON (RFC 8259) through System.Text.Json's reader, into a <see cref="JsonNode"/> tree: UTF-8 only
/// (bytes that are not UTF-8 are an error, never replacement characters), no comments or trailing commas,
/// at most <see cref="MaxDepth"/> levels of nesting. Reports the first error with its position instead of throwing.
/// </summary>
public static class JsonParser
{
    /// <summary>The deepest nesting read.</summary>
    public const int MaxDepth = 64;

    static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Parses the text; false with the first error and its position.</summary>
    public static bool TryParse(string? text, out JsonNode node, out string? error)
    {
        node = JsonNode.Null;
        error = null;
        if (text == null) { error = "no text"; return false; }
        // A leading byte-order mark encodes to the three bytes the byte reader skips.
        return TryParse(Encoding.UTF8.GetBytes(text), out node, out error);
    }

    /// <summary>Parses UTF-8 bytes; one leading byte-order mark is skipped.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonNode node, out string? error)
    {
        node = JsonNode.Null;
        error = null;
        if (utf8.StartsWith(DocumentFile.Utf8Bom)) utf8 = utf8[3..];
        if (!Utf8.IsValid(utf8))
        {
            error = "not UTF-8 text";
            return false;
        }
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read()) { error = "no value"; return false; }
            node = ReadValue(ref reader);
            if (reader.Read()) { node = JsonNode.Null; error = $"unexpected text after the value at {reader.TokenStartIndex}"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            node = JsonNode.Null;
            error = Describe(e, reader.BytesConsumed);
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Raised when a string cannot be transcoded; the UTF-8 check above makes it unlikely.
            node = JsonNode.Null;
            error = $"{e.Message} at {reader.BytesConsumed}";
            return false;
        }
    }

    static string Describe(JsonException e, long at) =>
        e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? $"nesting too deep (more than {MaxDepth} levels) at {at}" : e.Message;

    /// <summary>The value whose first token the reader is on; leaves the reader on its last token.</summary>
    static JsonNode ReadValue(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return JsonNode.Null;
            case JsonTokenType.True: return JsonNode.FromBool(true);
            case JsonTokenType.False: return JsonNode.FromBool(false);
            case JsonTokenType.String: return JsonNode.FromString(r.GetString()!);
            case JsonTokenType.Number:
                return JsonNode.FromNumberText(Encoding.UTF8.GetString(r.ValueSpan));
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r));
                return JsonNode.NewArray(items);
            }
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, JsonNode>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    r.Read();
                    members.Add(new(key, ReadValue(ref r)));
                }
                return JsonNode.NewObject(members);
            }
            default:
                throw new JsonException($"unexpected {r.TokenType} at {r.TokenStartIndex}");
        }
    }
}
