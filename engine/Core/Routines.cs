using System.Collections;

namespace Mox.Engine;

/// <summary>Something a routine can yield to wait on; it is asked once per frame.</summary>
public abstract class CustomYield
{
    /// <summary>True while the routine should keep waiting; asked once a frame.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits a number of scaled seconds. The instance holds no state, so it may be cached and reused.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Seconds of game time to wait.</summary>
    public readonly float seconds;
    /// <summary>A wait of that many seconds of game time (slowed and stopped by the time scale).</summary>
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits a number of unscaled seconds; runs while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Seconds of real time to wait.</summary>
    public readonly float seconds;
    /// <summary>A wait of that many seconds of real time (the time scale does not touch it).</summary>
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after the frame is rendered.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one shared wait; it holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds (asked once a frame).</summary>
public sealed class WaitUntil : CustomYield
{
    readonly Func<bool> _condition;
    /// <summary>A wait that ends on the first frame the condition holds.</summary>
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    /// <inheritdoc/>
    public override bool keepWaiting => !_condition();
}

/// <summary>Waits while the condition holds (asked once a frame).</summary>
public sealed class WaitWhile : CustomYield
{
    readonly Func<bool> _condition;
    /// <summary>A wait that ends on the first frame the condition fails.</summary>
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    /// <inheritdoc/>
    public override bool keepWaiting => _condition();
}

/// <summary>A running routine. Stop it through its owner or directly; yielding it waits for its end.</summary>
public sealed class Routine : CustomYield
{
    internal Behaviour? owner;
    // The body, and the bodies it is waiting on (a yielded IEnumerator runs nested); the stack only once one nests.
    IEnumerator? _body;
    Stack<IEnumerator>? _nested;
    // A delayed call instead of a body: pooled, reached only through a DelayedCall handle. It is not on its
    // owner's list; it ends when the owner's routines are stopped (the owner's epoch moves on).
    Action? _call;
    int _epoch;
    internal bool pooled;
    internal int version;
    internal object? wait;
    internal double resumeAt;
    internal bool atEndOfFrame;
    internal int steppedFrame = -1;
    /// <summary>The routine has finished or was stopped.</summary>
    public bool isDone { get; private set; }

    internal Routine(Behaviour? owner, IEnumerator body) { this.owner = owner; _body = body; }

    internal Routine() { pooled = true; isDone = true; }

    /// <summary>Makes a pooled routine wait on <paramref name="waitFor"/> and then run <paramref name="call"/>.</summary>
    internal void Arm(Behaviour? by, object waitFor, Action call)
    {
        owner = by;
        _epoch = by?.routineEpoch ?? 0;
        _call = call;
        isDone = false;
        atEndOfFrame = false;
        // As a routine that ran up to its first wait now: not resumed again in this frame.
        steppedFrame = Time.frameCount;
        Wait(waitFor);
    }

    /// <inheritdoc/>
    public override bool keepWaiting => !isDone;

    /// <summary>
    /// Stops the routine where it waits; nested routines stop with it. A finished one is left alone.
    /// </summary>
    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        _body = null;
        _nested?.Clear();
        wait = null;
        if (_call != null) _call = null;
        else owner?.routines?.Remove(this);
    }

    /// <summary>A finished pooled routine goes back to the pool; stale handles to it are inert from now on.</summary>
    internal void Recycle()
    {
        version++;
        owner = null;
        wait = null;
    }

    /// <summary>A delayed call whose owner's routines were stopped since it started.</summary>
    internal bool orphaned => _call != null && owner != null && owner.routineEpoch != _epoch;

    internal bool Ready()
    {
        switch (wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.time >= resumeAt;
            case WaitForSecondsRealtime: return Time.unscaledTime >= resumeAt;
            case WaitForEndOfFrame: return false;
            case CustomYield y: return !y.keepWaiting;
            default: return true;
        }
    }

    void Wait(object? y)
    {
        wait = y;
        switch (y)
        {
            case WaitForSeconds s: resumeAt = Time.time + s.seconds; break;
            case WaitForSecondsRealtime r: resumeAt = Time.unscaledTime + r.seconds; break;
            case WaitForEndOfFrame: atEndOfFrame = true; break;
        }
    }

    /// <summary>Advances to the next wait. Exceptions end the routine and are logged, never thrown into the frame.</summary>
    internal void Step()
    {
        steppedFrame = Time.frameCount;
        atEndOfFrame = false;
        if (_call != null)
        {
            var call = _call;
            long t0 = AllocTrace.Begin();
            try { call(); }
            catch (Exception e)
            {
                Stop();
                Faults.Report("delayed call", owner != null ? Faults.Where(owner) : "engine", "call dropped", e);
                return;
            }
            AllocTrace.EndCallback(t0, call, "delayed call");
            Stop();
            return;
        }
        while (!isDone)
        {
            var top = _nested is { Count: > 0 } ? _nested.Peek() : _body!;
            bool more;
            long traced = AllocTrace.Begin();
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Stop();
                Faults.Report("routine", owner != null ? Faults.Where(owner) : "engine", "routine ended", e);
                return;
            }
            AllocTrace.End(traced, top.GetType(), "routine step");
            // The body may have stopped its own routine (for example by switching its object off).
            if (isDone) return;
            if (!more)
            {
                if (_nested is { Count: > 0 }) { _nested.Pop(); continue; }
                Stop();
                return;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { (_nested ??= new Stack<IEnumerator>(2)).Push(nested); continue; }
            Wait(y);
            return;
        }
    }
}

/// <summary>
/// A handle to a call started with <see cref="Behaviour.StartDelayedCall"/>. Once the call ran or was stopped
/// the handle is inert: <see cref="Stop"/> does nothing and <see cref="isRunning"/> is false.
/// </summary>
public readonly struct DelayedCall
{
    readonly Routine? _r;
    readonly int _version;
    internal DelayedCall(Routine r) { _r = r; _version = r.version; }

    /// <summary>The call has not run and was not stopped.</summary>
    public bool isRunning => _r != null && _r.version == _version && !_r.isDone && !_r.orphaned;

    /// <summary>Cancels the call when it has not run yet.</summary>
    public void Stop()
    {
        if (isRunning) _r!.Stop();
    }
}

/// <summary>The routine scheduler: resumed once per frame after the updates, and at the end of the frame.</summary>
public static class Routines
{
    internal sealed class State
    {
        public readonly List<Routine> running = new(64);
        public readonly List<Routine> endOfFrame = new(8);
        public readonly Stack<Routine> pool = Filled(16);

        static Stack<Routine> Filled(int n)
        {
            var s = new Stack<Routine>(n);
            for (int i = 0; i < n; i++) s.Push(new Routine());
            return s;
        }

        public void StopAll()
        {
            foreach (var r in running) r.Stop();
            running.Clear();
            endOfFrame.Clear();
        }
    }

    static State S => Engine.current.Get<State>();
    static List<Routine> _running => S.running;
    static List<Routine> _endOfFrame => S.endOfFrame;

    /// <summary>Routines running now.</summary>
    public static int Count => _running.Count;

    /// <summary>Starts a routine that no behaviour owns (engine services).</summary>
    public static Routine Start(IEnumerator body) => Start(null, body);

    internal static Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null)
        {
            if (!owner.isOn)
            {
                Log.Warn($"routine started on inactive {owner.gameObject?.name}; it will not run");
                r.Stop();
                return r;
            }
            (owner.routines ??= new List<Routine>(2)).Add(r);
        }
        _running.Add(r);
        r.Step();
        return r;
    }

    /// <summary>
    /// Runs <paramref name="call"/> once the wait (<see cref="WaitForSeconds"/> or <see cref="WaitForSecondsRealtime"/>)
    /// is over, resumed in the same place of the frame as a routine that yields that wait; stopped with its owner.
    /// Unlike a routine it allocates nothing: the state is pooled.
    /// </summary>
    internal static DelayedCall Delay(Behaviour owner, object wait, Action call)
    {
        if (wait is not (WaitForSeconds or WaitForSecondsRealtime)) throw new ArgumentException("a delayed call waits for seconds", nameof(wait));
        if (!owner.isOn)
        {
            Log.Warn($"delayed call started on inactive {owner.gameObject?.name}; it will not run");
            return default;
        }
        var pool = S.pool;
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.Arm(owner, wait, call);
        _running.Add(r);
        return new DelayedCall(r);
    }

    internal static void Tick()
    {
        try
        {
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _running[i];
                if (r.isDone || r.atEndOfFrame || r.steppedFrame == Time.frameCount) continue;
                if (r.orphaned) { r.Stop(); continue; }
                if (r.Ready()) r.Step();
            }
        }
        finally { RemoveDone(); }
    }

    /// <summary>Drops finished routines from the list, keeping the order; pooled ones go back to the pool.</summary>
    static void RemoveDone()
    {
        var running = _running;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.isDone) { running[w++] = r; continue; }
            if (r.pooled) { r.Recycle(); S.pool.Push(r); }
        }
        running.RemoveRange(w, running.Count - w);
    }

    internal static void EndOfFrame()
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].atEndOfFrame && !_running[i].isDone) _endOfFrame.Add(_running[i]);
        try
        {
            for (int i = 0; i < _endOfFrame.Count; i++) _endOfFrame[i].Step();
        }
        finally { _endOfFrame.Clear(); }
    }
}
