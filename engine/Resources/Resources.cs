namespace Mox.Engine;

/// <summary>A template of scene objects: calling it builds a fresh copy (what an editor prefab is).</summary>
public sealed class Prefab
{
    /// <summary>The path the template is registered under.</summary>
    public readonly string path;
    readonly Func<Transform?, GameObject> _build;
    /// <summary>A template at that path, built by the function under the parent it is given.</summary>
    public Prefab(string path, Func<Transform?, GameObject> build) { this.path = path; _build = build; }

    /// <summary>Builds a fresh copy under the parent (a root when null).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _build(parent);
        if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent);
        return go;
    }
}

/// <summary>
/// Assets by path ("UI/Layers/LMainMenu", "Brazel/Brazel1001", "Sounds/sfx_click"). Content registers
/// factories at start-up; an asset is built on first load and then cached. Prefabs are built on every
/// instantiation.
/// </summary>
public static class Resources
{
    internal sealed class State
    {
        public readonly Dictionary<string, Func<object>> _factories = new();
        public readonly Dictionary<string, object> _cache = new();
    }

    static State S => Engine.current.Get<State>();

    static Dictionary<string, Func<object>> _factories => S._factories;
    static Dictionary<string, object> _cache => S._cache;

    /// <summary>
    /// Registers a factory at the path: the asset is built on first load and cached; a second registration replaces
    /// the first.
    /// </summary>
    public static void Register(string path, Func<object> factory) { _factories[path] = factory; _cache.Remove(path); }
    /// <summary>Registers a ready asset at the path.</summary>
    public static void Register(string path, object asset) { _factories[path] = () => asset; _cache[path] = asset; }
    /// <summary>Registers a template at the path, built on every instantiation.</summary>
    public static void RegisterPrefab(string path, Func<Transform?, GameObject> build) => Register(path, new Prefab(path, build));

    /// <summary>Something is registered at the path.</summary>
    public static bool Exists(string path) => _factories.ContainsKey(path);

    /// <summary>The asset at the path, or null when nothing is registered there or it is of another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue(path, out var cached)) return cached as T;
        if (!_factories.TryGetValue(path, out var f)) return null;
        object asset;
        try { asset = f(); }
        catch (Exception e) { Faults.Report("asset factory", $"'{path}'", "the asset is missing", e); return null; }
        _cache[path] = asset;
        return asset as T;
    }

    /// <summary>Every registered path that starts with the prefix.</summary>
    public static IEnumerable<string> Paths(string prefix)
    {
        foreach (var k in _factories.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) yield return k;
    }

    /// <summary>Forgets every registration and cached asset.</summary>
    public static void Clear() { _factories.Clear(); _cache.Clear(); }
}
