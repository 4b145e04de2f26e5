using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Mox.Engine.Json;

/// <summary>
/// The record types <see cref="Json"/> reads and writes by their public fields. Each record type is added once
/// (before its first read or write) with <see cref="Add{T}"/>, which keeps its fields and constructor in a trimmed or
/// natively compiled build and makes the lists and maps of it; nothing is looked up by name and no code is made at
/// run time. Reading or writing a record type that was not added is a failure naming the type.
/// </summary>
public static class JsonTypes
{
    const DynamicallyAccessedMemberTypes Mapped =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    static readonly ConcurrentDictionary<Type, JsonTypeInfo> _records = new();
    static readonly ConcurrentDictionary<Type, JsonCollections> _elements = new();

    static JsonTypes()
    {
        AddValue<string>(); AddValue<bool>(); AddValue<object>(); AddValue<JsonNode>();
        AddValue<int>(); AddValue<long>(); AddValue<short>(); AddValue<byte>();
        AddValue<uint>(); AddValue<ulong>(); AddValue<ushort>(); AddValue<sbyte>();
        AddValue<double>(); AddValue<float>(); AddValue<decimal>();
        AddValue<System.Numerics.Vector2>(); AddValue<System.Numerics.Vector3>();
        AddValue<List<object?>>(); AddValue<Dictionary<string, object?>>();
    }

    /// <summary>
    /// Adds a record type: its public instance fields (base class first, each in declaration order; not readonly,
    /// constant, delegate or [NonSerialized] ones) become its keys, and lists, arrays and string-keyed maps of it can
    /// be read. Adding a type again does nothing. A record of a class needs a public parameterless constructor to be read.
    /// </summary>
    public static void Add<[DynamicallyAccessedMembers(Mapped)] T>()
    {
        if (_records.ContainsKey(typeof(T))) return;
        _records.TryAdd(typeof(T), JsonTypeInfo.Create<T>());
        AddValue<T>();
    }

    /// <summary>
    /// Makes lists and string-keyed maps of a type that is no record (an enum, a list, a struct the reader knows)
    /// readable; the numbers, strings, vectors and plain values have theirs already.
    /// </summary>
    public static void AddValue<T>() => _elements.TryAdd(typeof(T), JsonCollections.Of<T>());

    /// <summary>True when <paramref name="type"/> was added with <see cref="Add{T}"/>.</summary>
    public static bool IsRecord(Type type) => _records.ContainsKey(type);

    /// <summary>The fields an added record type maps to keys, in key order; null for any other type.</summary>
    public static IReadOnlyList<FieldInfo>? FieldsOf(Type type) => _records.TryGetValue(type, out var info) ? info.fields : null;

    internal static JsonTypeInfo? Record(Type type) => _records.TryGetValue(type, out var info) ? info : null;

    internal static JsonCollections? Collections(Type element) => _elements.TryGetValue(element, out var c) ? c : null;
}

/// <summary>What the reader needs to build an added record type: its fields and a way to make one.</summary>
sealed class JsonTypeInfo
{
    public readonly FieldInfo[] fields;
    public readonly Dictionary<string, FieldInfo> byName;
    /// <summary>Makes a record with its constructor; null when it has no public parameterless one.</summary>
    public readonly Func<object>? create;

    JsonTypeInfo(FieldInfo[] fields, Func<object>? create)
    {
        this.fields = fields;
        this.create = create;
        byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in fields) byName.TryAdd(f.Name, f);
    }

    public static JsonTypeInfo Create<[DynamicallyAccessedMembers(
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>()
    {
        var all = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Base class first, then each class's own fields in declaration (metadata) order.
        var depth = new Dictionary<Type, int>();
        int Depth(Type? t)
        {
            if (t == null) return 0;
            if (!depth.TryGetValue(t, out int d)) depth[t] = d = Depth(t.BaseType) + 1;
            return d;
        }
        var list = new List<FieldInfo>();
        foreach (var f in all)
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            list.Add(f);
        }
        // The runtime lists a class's fields in declaration order; the metadata token confirms it where it is known.
        var order = new Dictionary<FieldInfo, (int depth, int token, int index)>();
        for (int i = 0; i < list.Count; i++) order[list[i]] = (Depth(list[i].DeclaringType), Token(list[i]), i);
        list.Sort((a, b) => order[a].CompareTo(order[b]));
        Func<object>? create = null;
        if (typeof(T).IsValueType || typeof(T).GetConstructor(Type.EmptyTypes) != null)
            create = static () => Activator.CreateInstance<T>()!;
        return new JsonTypeInfo(list.ToArray(), create);
    }

    static int Token(FieldInfo f)
    {
        try { return f.MetadataToken; }
        catch (InvalidOperationException) { return 0; }
    }
}

/// <summary>Makes the lists and maps of one element type, so the reader needs no generic type made at run time.</summary>
sealed class JsonCollections
{
    public required Func<int, IList> list;
    public required Func<IDictionary> map;

    public static JsonCollections Of<T>() => new()
    {
        list = static n => new List<T>(n),
        map = static () => new Dictionary<string, T>(),
    };
}
