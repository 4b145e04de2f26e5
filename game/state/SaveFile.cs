using System.Reflection;
using Mox.Engine;
using Mox.Engine.Json;

namespace Tarsiel.Game.State;

/// <summary>What a save file holds.</summary>
public enum SaveState
{
    /// <summary>No such file.</summary>
    Missing,
    /// <summary>A whole record: every key the game writes is there.</summary>
    Whole,
    /// <summary>A record with some keys missing (a damaged key, a cut-down file): usable only as a last resort.</summary>
    Partial,
    /// <summary>Not a record: blank, not JSON, not UTF-8, too large, unreadable, or of the wrong shape.</summary>
    Damaged,
}

/// <summary>A save file as read: its state, the record it holds and why it is not whole.</summary>
public sealed class SaveCandidate
{
    public SaveState state;
    public UserData? user;
    /// <summary>The text of a whole or partial record.</summary>
    public string? text;
    public string? problem;
    /// <summary>How many of the record's own keys the document has.</summary>
    public int knownKeys;
}

/// <summary>
/// Decides what a save file is. The game always writes every key of the record and of its child records, so
/// a document that lacks one (a bit flipped in a key reads as a missing key plus an unknown one) is not a
/// whole record. The quest list alone may be absent: the load rebuilds it from the quest table.
/// </summary>
public static class SaveFile
{
    static readonly string[] OptionalTopKeys = { nameof(UserData.quests) };

    public static SaveCandidate Inspect(string path, int maxBytes)
    {
        switch (DocumentFile.TryReadBytes(path, maxBytes, out var bytes, out var error))
        {
            case ReadStatus.Missing: return new SaveCandidate { state = SaveState.Missing };
            case ReadStatus.TooLarge: return Damaged($"too large ({error})");
            case ReadStatus.Ok: return Read(bytes);
            default: return Damaged($"unreadable ({error})");
        }
    }

    public static SaveCandidate Read(ReadOnlySpan<byte> bytes)
    {
        var body = bytes.StartsWith(DocumentFile.Utf8Bom) ? bytes[3..] : bytes;
        if (IsBlank(body)) return Damaged("blank");
        if (!Json.TryParse(body, out var root, out var error)) return Damaged($"not valid JSON ({error})");
        if (root.kind != JsonKind.Object) return Damaged("not a JSON object");
        int known = 0;
        foreach (var m in root.members!) if (Fields(typeof(UserData)).Any(f => f.Name == m.Key)) known++;
        if (known == 0) return Damaged("not a record (none of its keys)");
        if (!Json.TryConvert(root, typeof(UserData), "$", out var obj, out error) || obj is not UserData user)
            return Damaged($"not a record ({error})");
        DocumentFile.TryDecode(bytes, out var text);
        var missing = FirstMissing(root, typeof(UserData), "$", top: true);
        return new SaveCandidate
        {
            state = missing == null ? SaveState.Whole : SaveState.Partial,
            user = user, text = text, knownKeys = known,
            problem = missing == null ? null : $"missing the key {missing}",
        };
    }

    static SaveCandidate Damaged(string why) => new() { state = SaveState.Damaged, problem = why };

    static bool IsBlank(ReadOnlySpan<byte> b)
    {
        foreach (byte c in b) if (c is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    /// <summary>The path of the first key the record's type has and the document lacks, or null.</summary>
    static string? FirstMissing(JsonNode obj, Type type, string path, bool top)
    {
        foreach (var f in Fields(type))
        {
            var child = obj.Get(f.Name);
            if (child == null)
            {
                if (top && OptionalTopKeys.Contains(f.Name)) continue;
                return $"{path}.{f.Name}";
            }
            if (child.isNull) continue;
            var ft = f.FieldType;
            if (IsRecord(ft) && child.kind == JsonKind.Object)
            {
                if (FirstMissing(child, ft, $"{path}.{f.Name}", false) is { } m) return m;
            }
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(ft.GetGenericArguments()[0])
                     && child.kind == JsonKind.Array)
            {
                var et = ft.GetGenericArguments()[0];
                for (int i = 0; i < child.items!.Count; i++)
                    if (child.items[i].kind == JsonKind.Object && FirstMissing(child.items[i], et, $"{path}.{f.Name}[{i}]", false) is { } m)
                        return m;
            }
        }
        return null;
    }

    static bool IsRecord(Type t) => JsonTypes.IsRecord(t) && t.Namespace == typeof(UserData).Namespace;

    static IReadOnlyList<FieldInfo> Fields(Type t) => JsonTypes.FieldsOf(t) ?? [];
}
