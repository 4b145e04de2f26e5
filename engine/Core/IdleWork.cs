using System.Diagnostics;

namespace Tarsiel.Engine;

/// <summary>
/// Work that may wait until the frames have started (painting pictures, synthesising sounds): run on the main
/// thread after each frame is drawn, in the order queued, a few milliseconds' worth per frame. Whatever is needed
/// before its turn is built on first use instead, so nothing depends on when the queue gets there.
/// </summary>
public static class IdleWork
{
    /// <summary>Milliseconds of queued work started per frame; a job already begun always finishes.</summary>
    public static double budgetMs = 6;

    static readonly Queue<Action> _queue = new();

    public static int Pending => _queue.Count;

    public static void Add(Action job) => _queue.Enqueue(job);

    /// <summary>Runs queued jobs until the frame's budget is spent.</summary>
    internal static void RunSome()
    {
        if (_queue.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        while (_queue.Count > 0)
        {
            var job = _queue.Dequeue();
            try { job(); }
            catch (Exception e) { Log.Error($"background job failed: {e}"); }
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
    }

    /// <summary>Runs everything still queued, now.</summary>
    public static void RunAll()
    {
        while (_queue.Count > 0)
        {
            var job = _queue.Dequeue();
            try { job(); }
            catch (Exception e) { Log.Error($"background job failed: {e}"); }
        }
    }

    internal static void Clear() => _queue.Clear();
}
