using Tarsiel.Engine.Platform;
using Tarsiel.Engine.UI;

namespace Tarsiel.Engine;

/// <summary>
/// The one frame loop: input, updates, routines, tweens, physics, late updates, render,
/// end-of-frame routines, deferred destruction and scene loads, main-thread callbacks.
/// </summary>
public static class EngineLoop
{
    public static IBackend? backend { get; private set; }
    public static bool InFrame { get; private set; }
    static bool _quitting;

    /// <summary>Raised after each frame, before the next begins (tools and benchmarks hook here).</summary>
    public static event Action? frameEnded;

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
        frameEnded?.Invoke();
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
        backend?.Shutdown();
        backend = null;
    }

    /// <summary>Forgets every object, routine, tween and canvas: a clean engine for the next test.</summary>
    public static void ResetAll()
    {
        InFrame = false;
        World.Clear();
        Routines.Clear();
        Tweens.KillAll();
        UISystem.Clear();
        UIEventSystem.Reset();
        UIScrollList.ResetAll();
        ScreenBands.Reset();
        AppEvents.Reset();
        MainThread.Clear();
        IdleWork.Clear();
        Physics.Reset();
        Input.Reset();
        Application.Reset();
        SceneManager.Reset();
        Camera.ResetMain();
        Time.Reset();
        KeyValueStore.UseMemory();
        Faults.Reset();
        frameEnded = null;
        _quitting = false;
    }
}
