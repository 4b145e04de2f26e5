using Mox.Engine.Content;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.Platform.Notifications;
using Mox.Engine.Platform.Review;
using Mox.Engine.Platform.Store;
using Mox.Engine.Platform.Url;
using Mox.Engine.Http;
using Mox.Engine.UI;

namespace Mox.Engine;

/// <summary>
/// One running engine: it owns all of the engine's state (scene objects and behaviours, routines, tweens, trigger
/// volumes, renderers, the frame clock and input, scenes, UI canvases and gestures, app events, the settings store,
/// resources, the main-thread and idle-work queues, the platform stand-ins, HTTP, the bundle cache, the data folder,
/// the clock and random sources, the loop's backend). The static facades (<see cref="World"/>, <see cref="Time"/>,
/// <see cref="Tweens"/>...) forward to <see cref="current"/>, so the game and the SDK call them as before. Building
/// an engine disposes the one before and makes itself current: a test that builds its own starts from nothing,
/// with no list of subsystems to reset by hand. Process-wide on purpose: the log's file and listener, the fault
/// policy of a test assembly, id counters and the window's queue of textures to unload.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? _current;
    static readonly object _switch = new();

    /// <summary>The engine the facades forward to; built on first use when none was.</summary>
    public static Engine current => Volatile.Read(ref _current) ?? FirstEngine();

    /// <summary>
    /// The engine built on first use. Any thread may get here (a late answer posting back), so it installs itself
    /// only where there is still none: it never replaces, let alone disposes, an engine another thread built.
    /// </summary>
    static Engine FirstEngine()
    {
        var e = new Engine(detached: true);
        return Interlocked.CompareExchange(ref _current, e, null) ?? e;
    }

    /// <summary>An engine that is not made current here (the first one, installed by <see cref="FirstEngine"/>).</summary>
    Engine(bool detached) { }

    internal readonly Time.State time = new();
    internal readonly Input.State input = new();
    internal readonly Routines.State routines = new();
    internal readonly Tweens.State tweens = new();
    internal readonly SceneManager.State scenes = new();
    internal readonly MainThread.State mainThread = new();
    internal readonly Faults.State faults = new();
    internal readonly Application.State application = new();
    internal readonly Clock.State clock = new();
    internal readonly Rand.State random = new();
    internal readonly AllocTrace.State allocTrace = new();
    internal readonly TextMetrics.State textMetrics = new();
    internal readonly AtomicFile.State atomicFile = new();
    internal readonly Resources.State resources = new();
    internal readonly Log.State log = new();
    internal readonly StoreServices.State storeService = new();
    internal readonly NotificationServices.State notifications = new();
    internal readonly ReviewServices.State review = new();
    internal readonly AnalyticsPlatform.State analytics = new();
    internal readonly AdPlatform.State ads = new();
    internal readonly PlatformServices.State platform = new();
    internal readonly UrlPlatform.State url = new();
    internal readonly HttpService.State http = new();
    internal readonly BundleCache.State bundles = new();
    internal readonly DataPaths.State dataPaths = new();
    internal readonly AudioSource.State audio = new();
    internal readonly RenderTexture.State renderTargets = new();
    internal readonly SceneLight.State light = new();
    internal readonly World.State world = new();
    internal readonly Physics.State physics = new();
    internal readonly Collider.State colliders = new();
    internal readonly MeshRenderer.State meshRenderers = new();
    internal readonly RigRenderer.State rigRenderers = new();
    internal readonly Screen.State screen = new();
    internal readonly Camera.State cameras = new();
    internal readonly UISystem.State canvases = new();
    internal readonly UIEventSystem.State uiEvents = new();
    internal readonly UI.UIFocus.State focus = new();
    internal readonly UIScrollList.State scrollLists = new();
    internal readonly ScreenBands.State bands = new();
    internal readonly AppEvents.State appEvents = new();
    internal readonly KeyValueStore.State store = new();
    internal readonly IdleWork.State idleWork = new();
    internal readonly EngineLoop.State loop = new();

    /// <summary>Whether this engine was disposed (its facades then forward to a newer one).</summary>
    public bool disposed { get; private set; }

    /// <summary>
    /// Builds an engine and makes it the current one, disposing the one before. With <paramref name="memoryStore"/>
    /// the settings store starts empty in memory and never touches a file (tests, tools); otherwise it loads the
    /// data folder's settings on first use, as the game does. A backend given here drives its frames at once.
    /// </summary>
    public Engine(IBackend? backend = null, bool memoryStore = false)
    {
        lock (_switch)
        {
            // The old engine stays current while it tears down, and this one takes over in one store:
            // another thread reading the current engine meanwhile sees one or the other, never none.
            var old = Volatile.Read(ref _current);
            old?.TearDown();
            Volatile.Write(ref _current, this);
        }
        if (memoryStore) KeyValueStore.UseMemory();
        if (backend != null) EngineLoop.Init(backend);
    }

    /// <summary>
    /// Destroys every object (their OnDisable and OnDestroy run), stops every routine and tween and drops the
    /// queued callbacks and idle work; the facades then move on to a fresh engine.
    /// </summary>
    public void Dispose()
    {
        lock (_switch)
        {
            if (disposed) return;
            var previous = Volatile.Read(ref _current);
            Volatile.Write(ref _current, this);
            try { TearDown(); }
            finally { Volatile.Write(ref _current, previous == this ? null : previous); }
        }
    }

    /// <summary>Runs with this engine current.</summary>
    void TearDown()
    {
        if (disposed) return;
        try
        {
            loop.InFrame = false;
            World.Clear();
            routines.StopAll();
            tweens.Drop();
            mainThread.queue.Clear();
            idleWork._queue.Clear();
            idleWork._soon.Clear();
            UIScrollList.ResetAll();
        }
        finally { disposed = true; }
    }
}
