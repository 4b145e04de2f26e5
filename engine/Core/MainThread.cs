namespace Mox.Engine;

/// <summary>Runs actions on the main thread at the end of a frame; any thread may post.</summary>
public static class MainThread
{
    internal sealed class State { public readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new(); }

    /// <summary>Posts to the current engine. Work on another thread takes <see cref="Capture"/> when it starts instead.</summary>
    public static void Post(Action action) => Engine.current.Get<State>().queue.Enqueue(action);
    /// <summary>Actions posted and not yet run.</summary>
    public static int Pending => Engine.current.Get<State>().queue.Count;

    /// <summary>
    /// A poster bound to the current engine, for work that finishes on another thread: its callback lands on
    /// the engine that started the work, or nowhere once that engine is disposed.
    /// </summary>
    public static Action<Action> Capture()
    {
        var q = Engine.current.Get<State>().queue;
        return q.Enqueue;
    }

    internal static void Drain()
    {
        // Bounded so a flood of posts cannot stall a frame for ever.
        var queue = Engine.current.Get<State>().queue;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Faults.Report("main-thread callback", Faults.Where(a), "callback dropped", e); }
        }
    }
}
