namespace Mox.Engine;

/// <summary>
/// One running engine: it owns all of the engine's state (scene objects and behaviours, routines, tweens, trigger
/// volumes, renderers, the frame clock and input, scenes, UI canvases and gestures, app events, the settings store,
/// resources, the main-thread and idle-work queues, the platform stand-ins, HTTP, the bundle cache, the data folder,
/// the clock and random sources, the loop's backend), one state per module of the engine's module list. The static
/// facades (<see cref="World"/>, <see cref="Time"/>...) forward to <see cref="current"/>, so the game and the SDK
/// call them as before. Building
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

    /// <summary>The subsystems every engine is built from; installed by the composition root when the engine library loads.</summary>
    internal static ModuleList modules = null!;

    readonly object[] _states = (modules ?? throw new InvalidOperationException("no module list installed")).CreateStates();

    /// <summary>This engine's state of a subsystem: one read of its slot (a type left out of the list has slot -1 and fails the read).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T Get<T>() where T : class => System.Runtime.CompilerServices.Unsafe.As<T>(_states[Slot<T>.index]);

    /// <summary>Whether this engine was disposed (its facades then forward to a newer one).</summary>
    public bool disposed { get; private set; }

    /// <summary>
    /// Builds an engine and makes it the current one, disposing the one before. With <paramref name="memoryStore"/>
    /// the settings store starts empty in memory and never touches a file (tests, tools); otherwise it loads the
    /// data folder's settings on first use, as the game does. A backend given here drives its frames at once.
    /// </summary>
    public Engine(IFrameSource? backend = null, bool memoryStore = false)
    {
        lock (_switch)
        {
            // The old engine stays current while it tears down, and this one takes over in one store:
            // another thread reading the current engine meanwhile sees one or the other, never none.
            var old = Volatile.Read(ref _current);
            old?.TearDown();
            Volatile.Write(ref _current, this);
        }
        modules.started?.Invoke(backend, memoryStore);
        RunResets();
    }

    static readonly List<Action> _resets = new();

    /// <summary>
    /// Registers how to put a process-wide static (a toolkit's or a game's hook, setting or record) back as it
    /// starts: from then on it runs each time an engine is built, with that engine current, so whatever builds an
    /// engine (a test, a tool) starts from nothing without a list of statics to restore. Register once, where the
    /// static is declared (its static constructor); a reset that throws goes to <see cref="Faults"/>.
    /// </summary>
    public static void ResetWithEachEngine(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (_resets) _resets.Add(reset);
    }

    static void RunResets()
    {
        Action[] resets;
        lock (_resets) resets = _resets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); }
            catch (Exception e) { Faults.Report("reset", Faults.Where(reset), "skipped", e); }
        }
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
            Get<Frame.State>().InFrame = false;
            modules.TearDown();
        }
        finally { disposed = true; }
    }
}
