namespace Tarsiel.Engine;

/// <summary>
/// One running engine: it owns the state of the frame's subsystems (the frame clock, input, routines, tweens,
/// scenes, the main-thread queue, the fault count, the clock and random sources). The static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Tweens"/>...) forward to <see cref="current"/>, so the game
/// and the SDK call them as before. Building an engine makes it the current one and disposes the one before:
/// a test that builds its own starts from nothing, with no list of subsystems to reset by hand.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? _current;

    /// <summary>The engine the facades forward to; built on first use when none was.</summary>
    public static Engine current => _current ?? new Engine();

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

    /// <summary>Whether this engine was disposed (its facades then forward to a newer one).</summary>
    public bool disposed { get; private set; }

    public Engine()
    {
        _current?.Dispose();
        _current = this;
    }

    /// <summary>Stops every routine and tween and drops queued callbacks; the facades move on to a fresh engine.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        routines.StopAll();
        tweens.Drop();
        mainThread.queue.Clear();
        if (_current == this) _current = null;
    }
}
