namespace Mox.Engine;

/// <summary>
/// A development aid: while <see cref="on"/>, the frame's phases and every behaviour hook add the bytes
/// they allocated on the main thread to a table by site, so a benchmark can show where a frame allocates.
/// Off by default; when off each probe is one flag test.
/// </summary>
public static class AllocTrace
{
    internal sealed class State
    {
        public bool on;
        public readonly Dictionary<(Type?, string), Site> _sites = new();
    }

    static State S => Engine.current.Get<State>();

    /// <summary>Whether the probes record; off by default.</summary>
    public static bool on { get => S.on; set => S.on = value; }

    /// <summary>One place in the frame that allocated: its name, the bytes and how many times it ran.</summary>
    public sealed class Site
    {
        /// <summary>Owner type and phase or hook, as shown in the report.</summary>
        public readonly string name;
        /// <summary>Bytes allocated there on the main thread since the table was cleared.</summary>
        public long bytes;
        /// <summary>How many times the site was measured.</summary>
        public int hits;
        /// <summary>A site of that name with nothing counted yet.</summary>
        public Site(string name) { this.name = name; }
    }

    static Dictionary<(Type?, string), Site> _sites => S._sites;

    /// <summary>The allocation counter to hand to the matching end probe; 0 while off.</summary>
    public static long Begin() => on ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Adds what was allocated since <paramref name="start"/> to the site (owner type, what).</summary>
    public static void End(long start, Type? owner, string what)
    {
        if (!on) return;
        long d = GC.GetAllocatedBytesForCurrentThread() - start;
        if (d <= 0) return;
        Add(owner, what, d);
    }

    /// <summary>As <see cref="End(long, Type?, string)"/> for a callback, named by the type that wrote it; the name is
    /// looked up (which allocates) only after the bytes are counted, and only when there are some.</summary>
    public static void EndCallback(long start, Delegate callback, string what)
    {
        if (!on) return;
        long d = GC.GetAllocatedBytesForCurrentThread() - start;
        if (d <= 0) return;
        // A lambda's method lives on a compiler-made nested class: name the class that wrote it.
        var owner = callback.Method.DeclaringType;
        while (owner is { IsNested: true } && owner.Name.StartsWith('<')) owner = owner.DeclaringType;
        Add(owner, what, d);
    }

    static void Add(Type? owner, string what, long d)
    {
        if (!_sites.TryGetValue((owner, what), out var s))
        {
            s = new Site(owner == null ? what : owner.Name + "." + what);
            _sites[(owner, what)] = s;
        }
        s.bytes += d;
        s.hits++;
    }

    /// <summary>The sites measured so far.</summary>
    public static IReadOnlyCollection<Site> sites => _sites.Values;

    /// <summary>Forgets every site.</summary>
    public static void Clear() => _sites.Clear();
}
