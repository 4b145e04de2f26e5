using Mox.Engine.Platform;

namespace Mox.Engine.Hosting;

/// <summary>
/// The one frame loop: it advances time, then runs the frame's phases in order (input, updates, routines, tweens,
/// triggers, late updates, audio, render, end-of-frame routines, deferred destruction, scene loads, main-thread
/// callbacks, saving settings), presents the frame, and runs idle work. Each phase walks the engine's module list.
/// </summary>
public static class EngineLoop
{
    internal sealed class State
    {
        public bool _quitting;
        public Action? frameEnded;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The backend the frames run on; null before <see cref="Init"/>.</summary>
    public static IBackend? backend { get => Backends.current; private set => Backends.current = value; }
    /// <summary>A frame is being run (between its first phase and its end).</summary>
    public static bool InFrame { get => Frame.InFrame; private set => Frame.InFrame = value; }
    static bool _quitting { get => S._quitting; set => S._quitting = value; }

    /// <summary>Raised after each frame, before the next begins (tools and benchmarks hook here).</summary>
    public static event Action? frameEnded { add => S.frameEnded += value; remove => S.frameEnded -= value; }

    /// <summary>
    /// Runs the current engine's frames on the backend and starts the first frame's clock.
    /// </summary>
    public static void Init(IBackend b)
    {
        backend = b;
        AudioSource.Device = b.audio;
        AppEvents.Restart();
        _quitting = false;
    }

    /// <summary>What a newly built engine does with what it was given.</summary>
    internal static void Started(IFrameSource? source, bool memoryStore)
    {
        if (memoryStore) KeyValueStore.UseMemory();
        if (source == null) return;
        Init(source as IBackend ?? throw new ArgumentException($"an engine's frames need an {nameof(IBackend)}, not a {source.GetType().Name}", nameof(source)));
    }

    /// <summary>Runs one frame; answers false once the backend asked to quit.</summary>
    public static bool RunFrame()
    {
        var b = backend ?? throw new InvalidOperationException("engine not initialised");
        float dt = b.BeginFrame();
        InFrame = true;
        Time.Advance(dt);
        Clock.Step(Time.unscaledDeltaTime);
        for (var phase = FramePhase.Input; phase < FramePhase.Idle; phase++) Frame.Run(phase);
        InFrame = false;
        b.EndFrame();
        S.frameEnded?.Invoke();
        // Work that waited for the frames runs once this one is shown and reported.
        Frame.Run(FramePhase.Idle);
        return !b.quitRequested && !_quitting;
    }

    /// <summary>Runs until the backend quits, <see cref="Quit"/> is called, or maxFrames have run (0 = no limit).</summary>
    public static void Run(int maxFrames = 0)
    {
        int frames = 0;
        while (RunFrame())
        {
            if (maxFrames > 0 && ++frames >= maxFrames) break;
        }
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public static void Quit() => _quitting = true;

    /// <summary>Tells every behaviour the app quits, then closes the backend.</summary>
    public static void Shutdown()
    {
        AppEvents.Quit();
        KeyValueStore.Save();
        KeyValueStore.Flush();
        backend?.Shutdown();
        backend = null;
    }

    /// <summary>Disposes the current engine and builds a fresh one with its settings in memory (tests, tools).</summary>
    public static void ResetAll() => _ = new Engine(memoryStore: true);
}
