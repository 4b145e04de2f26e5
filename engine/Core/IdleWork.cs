using System.Diagnostics;

namespace Mox.Engine;

/// <summary>
/// Work that may wait until the frames have started (painting pictures, synthesising sounds): run on the main
/// thread after each frame is drawn, in the order queued, a few milliseconds' worth per frame. Whatever is needed
/// before its turn is built on first use instead, so nothing depends on when the queue gets there.
/// </summary>
public static class IdleWork
{
    internal sealed class State
    {
        public double budgetMs = 6;
        public bool warmUp = true;
        public readonly Queue<Action> _queue = new();
        public readonly Queue<Action> _soon = new();
    }

    static State S => Engine.current.Get<State>();

    /// <summary>Milliseconds of queued work started per frame; a job already begun always finishes.</summary>
    public static double budgetMs { get => S.budgetMs; set => S.budgetMs = value; }

    static Queue<Action> _queue => S._queue;
    static Queue<Action> _soon => S._soon;

    /// <summary>Jobs waiting their turn.</summary>
    public static int Pending => _queue.Count + _soon.Count;

    /// <summary>Queues a job for the end of a later frame.</summary>
    public static void Add(Action job) => _queue.Enqueue(job);

    /// <summary>
    /// Whether <see cref="AddWarmUp"/> queues its jobs. Off where nothing is shown or heard (a headless session), so
    /// pictures and sounds are made only if something reads them.
    /// </summary>
    public static bool warmUp { get => S.warmUp; set => S.warmUp = value; }

    /// <summary>
    /// Queues work that only makes a later frame smoother (a picture painted or a sound synthesised ahead of its
    /// first use); dropped while <see cref="warmUp"/> is off, since the thing is still made on first use.
    /// </summary>
    public static void AddWarmUp(Action job) { if (S.warmUp) _queue.Enqueue(job); }

    /// <summary>Queues a job ahead of every plain one (something the screen on show is waiting for).</summary>
    public static void AddSoon(Action job) => _soon.Enqueue(job);

    static bool TryNext(out Action job) => _soon.TryDequeue(out job!) || _queue.TryDequeue(out job!);

    /// <summary>Runs queued jobs until the frame's budget is spent.</summary>
    internal static void RunSome()
    {
        if (Pending == 0) return;
        long start = Stopwatch.GetTimestamp();
        while (TryNext(out var job))
        {
            Run(job);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
    }

    /// <summary>Runs everything still queued, now.</summary>
    public static void RunAll()
    {
        while (TryNext(out var job)) Run(job);
    }

    static void Run(Action job)
    {
        try { job(); }
        catch (Exception e) { Faults.Report("background job", Faults.Where(job), "job dropped", e); }
    }
}
