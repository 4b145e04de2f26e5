using Mox.Engine.Platform;
using Mox.Engine.UI;

namespace Mox.Engine;

/// <summary>
/// The one frame loop: input, updates, routines, tweens, physics, late updates, render,
/// end-of-frame routines, deferred destruction and scene loads, main-thread callbacks.
/// </summary>
public static class EngineLoop
{
    internal sealed class State
    {
        public IBackend? backend;
        public bool InFrame;
        public bool _quitting;
        public Action? frameEnded;
    }

    static State S => Engine.current.loop;

    /// <summary>The backend the frames run on; null before <see cref="Init"/>.</summary>
    public static IBackend? backend { get => S.backend; private set => S.backend = value; }
    /// <summary>A frame is being run (between its first phase and its end).</summary>
    public static bool InFrame { get => S.InFrame; private set => S.InFrame = value; }
    static bool _quitting { get => S._quitting; set => S._quitting = value; }

    /// <summary>Raised after each frame, before the next begins (tools and benchmarks hook here).</summary>
    public static event Action? frameEnded { add => S.frameEnded += value; remove => S.frameEnded -= value; }

    /// <summary>
    /// Builds a fresh engine on the backend (disposing the old one) and starts the first frame's clock.
    /// </summary>
    public static void Init(IBackend b)
    {
        backend = b;
        AudioSource.Device = b.audio;
        AppEvents.Restart();
        _quitting = false;
    }

    /// <summary>Runs one frame; answers false once the backend asked to quit.</summary>
    public static bool RunFrame()
    {
        var b = backend ?? throw new InvalidOperationException("engine not initialised");
        float dt = b.BeginFrame();
        InFrame = true;
        long t;   // allocation trace probes around each phase (see AllocTrace)
        Time.Advance(dt);
        Clock.Step(Time.unscaledDeltaTime);
        if (b.focused != AppEvents.isFocused) AppEvents.SetFocus(b.focused);
        t = AllocTrace.Begin(); UIEventSystem.Process(); AllocTrace.End(t, null, "UIEventSystem.Process");
        t = AllocTrace.Begin(); UIFocus.Process(); AllocTrace.End(t, null, "UIFocus.Process");
        t = AllocTrace.Begin(); UIScrollList.TickMoving(Time.unscaledDeltaTime); AllocTrace.End(t, null, "UIScrollList.TickMoving");
        t = AllocTrace.Begin(); World.RunUpdates(); AllocTrace.End(t, null, "World.RunUpdates");
        t = AllocTrace.Begin(); Routines.Tick(); AllocTrace.End(t, null, "Routines.Tick");
        t = AllocTrace.Begin(); Tweens.Tick(Time.deltaTime, Time.unscaledDeltaTime); AllocTrace.End(t, null, "Tweens.Tick");
        t = AllocTrace.Begin(); Physics.Step(); AllocTrace.End(t, null, "Physics.Step");
        t = AllocTrace.Begin(); World.RunLateUpdates(); AllocTrace.End(t, null, "World.RunLateUpdates");
        t = AllocTrace.Begin(); b.audio.Update(); AllocTrace.End(t, null, "audio");
        t = AllocTrace.Begin(); b.Render(); AllocTrace.End(t, null, "render");
        t = AllocTrace.Begin(); Routines.EndOfFrame(); AllocTrace.End(t, null, "Routines.EndOfFrame");
        t = AllocTrace.Begin(); World.FlushDestroyed(); AllocTrace.End(t, null, "World.FlushDestroyed");
        t = AllocTrace.Begin(); SceneManager.EndOfFrame(); AllocTrace.End(t, null, "SceneManager.EndOfFrame");
        t = AllocTrace.Begin(); MainThread.Drain(); AllocTrace.End(t, null, "MainThread.Drain");
        t = AllocTrace.Begin(); KeyValueStore.Save(); AllocTrace.End(t, null, "KeyValueStore.Save");
        InFrame = false;
        b.EndFrame();
        S.frameEnded?.Invoke();
        // Work that waited for the frames runs once this one is shown and reported.
        t = AllocTrace.Begin(); IdleWork.RunSome(); AllocTrace.End(t, null, "IdleWork.RunSome");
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
