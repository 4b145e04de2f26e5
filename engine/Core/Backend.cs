namespace Mox.Engine;

/// <summary>
/// What a frame needs from the outside world: a clock, input, drawing and sound.
/// The desktop window and the headless runner implement it.
/// </summary>
public interface IBackend
{
    /// <summary>Waits for the next frame and reports the raw time step; fills <see cref="Input"/> and <see cref="Screen"/>.</summary>
    float BeginFrame();
    /// <summary>Draws the world through the main camera, then every UI canvas in sorting order.</summary>
    void Render();
    /// <summary>Presents the frame.</summary>
    void EndFrame();
    /// <summary>The user asked to close the window.</summary>
    bool quitRequested { get; }
    /// <summary>Whether the window has the focus; losing it is the app's pause.</summary>
    bool focused { get; }
    /// <summary>The sound device of this backend (a silent one without audio).</summary>
    IAudioDevice audio { get; }
    /// <summary>Writes the last rendered frame as a PNG; false where there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Draws the world through the camera into the target and hands the pixels to it; false with a reason where it cannot.</summary>
    bool RenderCamera(Camera camera, RenderTexture target, out string reason);
    /// <summary>Releases the window, the audio device and what they hold.</summary>
    void Shutdown();
}

/// <summary>Runs actions on the main thread at the end of a frame; any thread may post.</summary>
public static class MainThread
{
    internal sealed class State { public readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new(); }

    /// <summary>Posts to the current engine. Work on another thread takes <see cref="Capture"/> when it starts instead.</summary>
    public static void Post(Action action) => Engine.current.mainThread.queue.Enqueue(action);
    /// <summary>Actions posted and not yet run.</summary>
    public static int Pending => Engine.current.mainThread.queue.Count;

    /// <summary>
    /// A poster bound to the current engine, for work that finishes on another thread: its callback lands on
    /// the engine that started the work, or nowhere once that engine is disposed.
    /// </summary>
    public static Action<Action> Capture()
    {
        var q = Engine.current.mainThread.queue;
        return q.Enqueue;
    }

    internal static void Drain()
    {
        // Bounded so a flood of posts cannot stall a frame for ever.
        var queue = Engine.current.mainThread.queue;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Faults.Report("main-thread callback", Faults.Where(a), "callback dropped", e); }
        }
    }
}
