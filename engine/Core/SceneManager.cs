namespace Mox.Engine;

/// <summary>Scenes are built by code: a name maps to a builder that creates the scene's objects.</summary>
public static class SceneManager
{
    internal sealed class State
    {
        public readonly Dictionary<string, Action> builders = new();
        public string? pending;
        public AsyncSceneLoad? async;
        public string activeSceneName = "";
        public Action<string>? sceneLoaded;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The name of the scene loaded last; "" before the first.</summary>
    public static string activeSceneName => S.activeSceneName;
    /// <summary>Raised with the scene's name after a scene has been built.</summary>
    public static event Action<string>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    /// <summary>
    /// Registers the code that builds the scene of that name (a second registration replaces the first).
    /// </summary>
    public static void Register(string name, Action build) => S.builders[name] = build;
    /// <summary>A builder is registered under the name.</summary>
    public static bool Has(string name) => S.builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of the current frame (at once outside a frame).</summary>
    public static void LoadScene(string name)
    {
        if (!S.builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        if (Frame.InFrame) S.pending = name;
        else LoadNow(name);
    }

    /// <summary>Loads over a few frames; the switch waits for <see cref="AsyncSceneLoad.allowSceneActivation"/>.</summary>
    public static AsyncSceneLoad LoadSceneAsync(string name)
    {
        if (!S.builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        S.async = new AsyncSceneLoad(name);
        return S.async;
    }

    internal static void EndOfFrame()
    {
        if (S.async != null)
        {
            var a = S.async;
            if (a.progress < 0.9f) a.progress = MathF.Min(0.9f, a.progress + 0.3f);
            else if (a.allowSceneActivation)
            {
                S.async = null;
                LoadNow(a.sceneName);
                a.progress = 1f;
                a.isDone = true;
            }
        }
        if (S.pending != null)
        {
            var name = S.pending;
            S.pending = null;
            LoadNow(name);
        }
    }

    static void LoadNow(string name)
    {
        World.DestroyScene();
        WorldHooks.sceneReplaced?.Invoke();
        var s = S;
        s.activeSceneName = name;
        s.builders[name]();
        s.sceneLoaded?.Invoke(name);
    }
}

/// <summary>Progress of an asynchronous scene load; a routine may yield it to wait for the switch.</summary>
public sealed class AsyncSceneLoad : CustomYield
{
    /// <summary>The scene being loaded.</summary>
    public readonly string sceneName;
    /// <summary>How far the load is, 0 to 1.</summary>
    public float progress;
    /// <summary>The scene has been built.</summary>
    public bool isDone;
    /// <summary>The scene is built as soon as it is ready; false holds it back.</summary>
    public bool allowSceneActivation = true;
    internal AsyncSceneLoad(string name) { sceneName = name; }
    /// <inheritdoc/>
    public override bool keepWaiting => !isDone;
}
