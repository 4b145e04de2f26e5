using System.Collections;

namespace Tarsiel.Engine;

/// <summary>Something a routine can yield to wait on; it is asked once per frame.</summary>
public abstract class CustomYield
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits a number of scaled seconds. The instance holds no state, so it may be cached and reused.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits a number of unscaled seconds; runs while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after the frame is rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : CustomYield
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public override bool keepWaiting => !_condition();
}

public sealed class WaitWhile : CustomYield
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool keepWaiting => _condition();
}

/// <summary>A running routine. Stop it through its owner or directly; yielding it waits for its end.</summary>
public sealed class Routine : CustomYield
{
    internal Behaviour? owner;
    readonly Stack<IEnumerator> _stack = new(2);
    internal object? wait;
    internal double resumeAt;
    internal bool atEndOfFrame;
    internal int steppedFrame = -1;
    public bool isDone { get; private set; }

    internal Routine(Behaviour? owner, IEnumerator body) { this.owner = owner; _stack.Push(body); }

    public override bool keepWaiting => !isDone;

    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        _stack.Clear();
        wait = null;
        owner?.routines?.Remove(this);
    }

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

    /// <summary>Advances to the next wait. Exceptions end the routine and are logged, never thrown into the frame.</summary>
    internal void Step()
    {
        steppedFrame = Time.frameCount;
        atEndOfFrame = false;
        while (!isDone)
        {
            var top = _stack.Peek();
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
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            wait = y;
            switch (y)
            {
                case WaitForSeconds s: resumeAt = Time.time + s.seconds; break;
                case WaitForSecondsRealtime r: resumeAt = Time.unscaledTime + r.seconds; break;
                case WaitForEndOfFrame: atEndOfFrame = true; break;
            }
            return;
        }
    }
}

/// <summary>The routine scheduler: resumed once per frame after the updates, and at the end of the frame.</summary>
public static class Routines
{
    internal sealed class State
    {
        public readonly List<Routine> running = new(64);
        public readonly List<Routine> endOfFrame = new(8);

        public void StopAll()
        {
            foreach (var r in running) r.Stop();
            running.Clear();
            endOfFrame.Clear();
        }
    }

    static State S => Engine.current.routines;
    static List<Routine> _running => S.running;
    static List<Routine> _endOfFrame => S.endOfFrame;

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

    internal static void Tick()
    {
        try
        {
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _running[i];
                if (r.isDone || r.atEndOfFrame || r.steppedFrame == Time.frameCount) continue;
                if (r.Ready()) r.Step();
            }
        }
        finally { _running.RemoveAll(static r => r.isDone); }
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
