namespace Tarsiel.Engine;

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
    void EndFrame();
    bool quitRequested { get; }
    /// <summary>Whether the window has the focus; losing it is the app's pause.</summary>
    bool focused { get; }
    IAudioDevice audio { get; }
    /// <summary>Writes the last rendered frame as a PNG; false where there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Draws the world through the camera into the target and hands the pixels to it; false with a reason where it cannot.</summary>
    bool RenderCamera(Camera camera, RenderTexture target, out string reason);
    void Shutdown();
}

/// <summary>Runs actions on the main thread at the end of a frame; any thread may post.</summary>
public static class MainThread
{
    static readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();

    public static void Post(Action action) => _queue.Enqueue(action);
    public static int Pending => _queue.Count;

    /// <summary>Drops every queued callback (a clean engine for the next test).</summary>
    internal static void Clear() => _queue.Clear();

    static string Describe(Delegate d) => d.Method.DeclaringType?.Name is { } type ? $"{type}.{d.Method.Name}" : d.Method.Name;

    internal static void Drain()
    {
        // Bounded so a flood of posts cannot stall a frame for ever.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Faults.Report("main-thread callback", Describe(a), "callback dropped", e); }
        }
    }
}
