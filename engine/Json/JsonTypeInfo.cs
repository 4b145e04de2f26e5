using System.Collections.Concurrent;
using System.Reflection;

namespace Mox.Engine.Json;

/// <summary>The public instance fields a type maps to JSON keys, base class first, each in declaration order.</summary>
sealed class JsonTypeInfo
{
    static readonly ConcurrentDictionary<Type, JsonTypeInfo> _cache = new();

    public readonly FieldInfo[] fields;
    public readonly Dictionary<string, FieldInfo> byName;

    JsonTypeInfo(Type t)
    {
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var type in chain)
        {
            var own = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in own)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        fields = list.ToArray();
        byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in fields) byName.TryAdd(f.Name, f);
    }

    public static JsonTypeInfo Get(Type t) => _cache.GetOrAdd(t, static x => new JsonTypeInfo(x));
}
