namespace Tarsiel.Engine;

/// <summary>Scenes are built by code: a name maps to a builder that creates the scene's objects.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> _builders = new();
    static string? _pending;
    static AsyncSceneLoad? _async;

    public static string activeSceneName { get; private set; } = "";
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action build) => _builders[name] = build;
    public static bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of the current frame (at once outside a frame).</summary>
    public static void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        if (EngineLoop.InFrame) _pending = name;
        else LoadNow(name);
    }

    /// <summary>Loads over a few frames; the switch waits for <see cref="AsyncSceneLoad.allowSceneActivation"/>.</summary>
    public static AsyncSceneLoad LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        _async = new AsyncSceneLoad(name);
        return _async;
    }

    internal static void EndOfFrame()
    {
        if (_async != null)
        {
            var a = _async;
            if (a.progress < 0.9f) a.progress = MathF.Min(0.9f, a.progress + 0.3f);
            else if (a.allowSceneActivation)
            {
                _async = null;
                LoadNow(a.sceneName);
                a.progress = 1f;
                a.isDone = true;
            }
        }
        if (_pending != null)
        {
            var name = _pending;
            _pending = null;
            LoadNow(name);
        }
    }

    static void LoadNow(string name)
    {
        World.DestroyScene();
        Tweens.KillAll();
        activeSceneName = name;
        _builders[name]();
        sceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        _pending = null; _async = null; activeSceneName = "";
        sceneLoaded = null;
    }
}

/// <summary>Progress of an asynchronous scene load; a routine may yield it to wait for the switch.</summary>
public sealed class AsyncSceneLoad : CustomYield
{
    public readonly string sceneName;
    public float progress;
    public bool isDone;
    public bool allowSceneActivation = true;
    internal AsyncSceneLoad(string name) { sceneName = name; }
    public override bool keepWaiting => !isDone;
}
