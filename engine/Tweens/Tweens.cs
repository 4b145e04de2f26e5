using System.Numerics;

namespace Mox.Engine;

/// <summary>How a looping tween repeats.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start each time.</summary>
    Restart,
    /// <summary>Runs back and forth.</summary>
    PingPong
}

enum TweenKind { Move, LocalMove, Scale, Value, Rotate, Property }

/// <summary>
/// Something above the scene objects that tweens can live on (a UI element): it counts the tweens it carries and
/// says whether they may still run.
/// </summary>
internal interface ITweenHost
{
    /// <summary>How many running tweens live on this (see Tweens.SetHost).</summary>
    int hostedTweens { get; set; }
    /// <summary>The host is alive and switched on, so its tweens go on running.</summary>
    bool keepsTweens { get; }
    /// <summary>The host's name, for fault reports.</summary>
    string name { get; }
}

/// <summary>
/// A value of a tween host that a property tween drives (a UI element's alpha, say), given by the layer that
/// owns the host: read once when the tween starts, written at every step. One shared instance per property.
/// </summary>
internal abstract class TweenProperty(string name)
{
    /// <summary>What fault reports call the tween ("Alpha" makes "Alpha tween").</summary>
    public readonly string name = name;
    /// <summary>Reads the start value from the tween's element into its from (or colorFrom).</summary>
    public abstract void Begin(Tweener t);
    /// <summary>Writes the value at eased progress k; v is from + (to - from) * k.</summary>
    public abstract void Apply(Tweener t, Vector3 v, float k);
}

/// <summary>Pooled state of one tween. Callers hold a <see cref="Tween"/> handle, never this.</summary>
sealed class Tweener
{
    public int version;
    public bool live, paused, started, killed;
    public TweenKind kind;
    public object? target;
    /// <summary>What the tween lives on: a scene object, a behaviour or a UI element, or nothing.</summary>
    public object? host;
    public object? id;
    public Transform? transform;
    public ITweenHost? element;
    public TweenProperty? property;
    public Vector3 from, to;
    public Color colorFrom, colorTo;
    public float duration, delay, elapsed, delayLeft;
    public Ease ease;
    public int loops, loopsDone;
    public LoopType loopType;
    public bool unscaled, fromSet;
    public Action? onComplete;
    public Action<float>? onUpdate;
    public Action<Vector3>? onUpdateVector;

    public void Reset()
    {
        live = paused = started = killed = fromSet = false;
        target = id = host = null; transform = null; element = null; property = null;
        from = to = Vector3.Zero; colorFrom = colorTo = default;
        duration = delay = elapsed = delayLeft = 0;
        ease = Ease.Linear; loops = 1; loopsDone = 0; loopType = LoopType.Restart; unscaled = false;
        onComplete = null; onUpdate = null; onUpdateVector = null;
    }
}

/// <summary>
/// A handle to a running tween; chain settings on it right after starting. A handle whose tween ended
/// (or was killed) is inert: its setters do nothing and <see cref="isActive"/> is false.
/// </summary>
public readonly struct Tween
{
    readonly Tweener? _t;
    readonly int _version;
    internal Tween(Tweener t) { _t = t; _version = t.version; }

    Tweener? T => _t != null && _t.live && _t.version == _version ? _t : null;

    /// <summary>The tween is still running (or waiting for its delay).</summary>
    public bool isActive => T != null;
    /// <summary>The tween is paused.</summary>
    public bool isPaused => T?.paused ?? false;
    /// <summary>Seconds one play takes.</summary>
    public float duration => T?.duration ?? 0;

    /// <summary>Sets the easing curve; answers the handle for chaining.</summary>
    public Tween SetEase(Ease ease) { if (T is { } t) t.ease = ease; return this; }
    /// <summary>Waits that many seconds before starting; answers the handle for chaining.</summary>
    public Tween SetDelay(float seconds) { if (T is { } t) { t.delay = seconds; t.delayLeft = seconds; } return this; }
    /// <summary>Plays count times in all (-1 for ever); ping-pong counts each direction as one.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { if (T is { } t) { t.loops = count == 0 ? 1 : count; t.loopType = type; } return this; }
    /// <summary>Runs on unscaled time, so it moves while the game is paused.</summary>
    public Tween SetUnscaled(bool unscaled = true) { if (T is { } t) t.unscaled = unscaled; return this; }
    /// <summary>Sets the id <see cref="Tweens.KillById"/> finds it by; answers the handle for chaining.</summary>
    public Tween SetId(object id) { if (T is { } t) t.id = id; return this; }
    /// <summary>What Kill and Pause find the tween by; a scene object, behaviour or UI element also becomes its host.</summary>
    public Tween SetTarget(object target) { if (T is { } t) { t.target = target; Tweens.SetHost(t, Tweens.HostOf(target) ?? t.host); } return this; }
    /// <summary>
    /// Runs the callback once when the tween completes (not when killed without completing); answers the handle.
    /// </summary>
    public Tween OnComplete(Action callback) { if (T is { } t) t.onComplete = callback; return this; }
    /// <summary>
    /// Runs the callback every frame with the current value (a value tween) or the eased progress 0..1; answers the
    /// handle.
    /// </summary>
    public Tween OnUpdate(Action<float> callback) { if (T is { } t) t.onUpdate = callback; return this; }
    /// <summary>Sets the start value instead of reading it from the target when the tween starts.</summary>
    public Tween From(Vector3 from) { if (T is { } t) { t.from = from; t.fromSet = true; } return this; }
    /// <summary>
    /// Starts from that value instead of the target's current one; answers the handle for chaining.
    /// </summary>
    public Tween From(float from) { if (T is { } t) { t.from = new Vector3(from, 0, 0); t.fromSet = true; } return this; }

    /// <summary>
    /// Stops the tween; with <paramref name="complete"/> it jumps to its end value and runs its completion callback.
    /// </summary>
    public void Kill(bool complete = false) { if (T is { } t) Tweens.KillTweener(t, complete); }
    /// <summary>Pauses the tween where it is.</summary>
    public void Pause() { if (T is { } t) t.paused = true; }
    /// <summary>Resumes a paused tween.</summary>
    public void Resume() { if (T is { } t) t.paused = false; }
}

/// <summary>
/// Pooled tweens for positions, scales, rotations and values, advanced once per frame after the routines (the UI's
/// alpha, fill, colour, position and scale tweens are added by <c>Mox.Engine.UI.UITweens</c>).
/// Starting a tween allocates nothing once the pool has warmed up.
/// A tween lives on a host taken from its target: the transform's scene object, a behaviour, a UI element.
/// When the host is destroyed or switched off (a behaviour disabled, an element or its canvas hidden) its
/// tweens end without completing, the way a behaviour's routines end with it. A tween whose callback
/// throws is killed alone and reported to <see cref="Faults"/>.
/// </summary>
public static class Tweens
{
    internal sealed class State
    {
        public readonly List<Tweener> running = new(256);
        // Filled up front, so the first busy moments of a game do not grow it.
        public readonly Stack<Tweener> pool = Filled(256);

        static Stack<Tweener> Filled(int n)
        {
            var s = new Stack<Tweener>(n);
            for (int i = 0; i < n; i++) s.Push(new Tweener());
            return s;
        }
        public int ticking;

        /// <summary>Ends every tween without completing it (the engine is going away).</summary>
        public void Drop()
        {
            foreach (var t in running) { t.live = false; t.version++; SetHost(t, null); }
            running.Clear();
        }
    }

    static State S => Engine.current.Get<State>();
    static List<Tweener> _running => S.running;
    static Stack<Tweener> _pool => S.pool;
    static int _ticking { get => S.ticking; set => S.ticking = value; }

    /// <summary>Tweens running now.</summary>
    public static int RunningCount => _running.Count;

    static Tween Start(TweenKind kind, object? target, float duration) => Start(kind, target, duration, out _);

    /// <summary>Starts a tween from the pool and hands out its state for the caller to fill in.</summary>
    internal static Tween Start(TweenKind kind, object? target, float duration, out Tweener started)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tweener();
        t.Reset();
        t.version++;
        t.live = true;
        t.kind = kind;
        t.target = target;
        SetHost(t, HostOf(target));
        t.duration = MathF.Max(0f, duration);
        _running.Add(t);
        started = t;
        return new Tween(t);
    }

    /// <summary>Moves the transform's world position to the point over that many seconds.</summary>
    public static Tween Move(Transform tr, Vector3 to, float duration)
    {
        var h = Start(TweenKind.Move, tr, duration); var t = _running[^1]; t.transform = tr; t.to = to; return h;
    }

    /// <summary>Moves the transform's local position to the point over that many seconds.</summary>
    public static Tween LocalMove(Transform tr, Vector3 to, float duration)
    {
        var h = Start(TweenKind.LocalMove, tr, duration); var t = _running[^1]; t.transform = tr; t.to = to; return h;
    }

    /// <summary>Scales the transform to that local scale over that many seconds.</summary>
    public static Tween Scale(Transform tr, Vector3 to, float duration)
    {
        var h = Start(TweenKind.Scale, tr, duration); var t = _running[^1]; t.transform = tr; t.to = to; return h;
    }

    /// <summary>Rotates to the given local Euler angles (degrees).</summary>
    public static Tween Rotate(Transform tr, Vector3 toEuler, float duration)
    {
        var h = Start(TweenKind.Rotate, tr, duration); var t = _running[^1]; t.transform = tr; t.to = toEuler; return h;
    }

    /// <summary>Tweens a number from one value to another and reports it each frame. The target (optional) is what Kill and Pause find it by.</summary>
    public static Tween Value(object? target, float from, float to, float duration, Action<float> onUpdate)
    {
        var h = Start(TweenKind.Value, target, duration); var t = _running[^1];
        t.from = new Vector3(from, 0, 0); t.to = new Vector3(to, 0, 0); t.fromSet = true; t.onUpdate = onUpdate; return h;
    }

    /// <summary>Tweens a vector and reports it each frame.</summary>
    public static Tween Value(object? target, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        var h = Start(TweenKind.Value, target, duration); var t = _running[^1];
        t.from = from; t.to = to; t.fromSet = true; t.onUpdateVector = onUpdate; return h;
    }

    internal static object? HostOf(object? target) => target switch
    {
        Transform tr => tr.gameObject,
        GameObject or Behaviour or ITweenHost => target,
        _ => null,
    };

    /// <summary>Moves a tween to another host, keeping each host's count of the tweens it carries.</summary>
    internal static void SetHost(Tweener t, object? host)
    {
        if (t.host == host) return;
        Count(t.host, -1);
        t.host = host;
        Count(host, 1);
    }

    static void Count(object? host, int d)
    {
        switch (host)
        {
            case GameObject go: go.hostedTweens += d; break;
            case Behaviour b: b.hostedTweens += d; break;
            case ITweenHost h: h.hostedTweens += d; break;
        }
    }

    static int Hosted(object host) => host switch
    {
        GameObject go => go.hostedTweens,
        Behaviour b => b.hostedTweens,
        ITweenHost h => h.hostedTweens,
        _ => 0,
    };

    /// <summary>Whether the host still lets its tweens run: alive, and switched on in its hierarchy.</summary>
    static bool HostLive(object host) => host switch
    {
        GameObject go => go.alive && go.activeInHierarchy,
        Behaviour b => b.isActiveAndEnabled && b.gameObject.alive,
        ITweenHost h => h.keepsTweens,
        _ => true,
    };

    /// <summary>
    /// Ends, without completing, every tween hosted by an object or behaviour that has just gone off, so a
    /// pooled object switched off and straight back on in one frame does not carry its old tweens along.
    /// </summary>
    internal static void EndHosted(object host)
    {
        // Most objects carry no tween: skip the walk over every running one.
        if (Hosted(host) == 0) return;
        bool any = false;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.host == host && t.live && !t.killed) { t.killed = true; any = true; }
        }
        if (any) Compact();
    }

    static string Phase(Tweener t, string part) => $"{t.property?.name ?? t.kind.ToString()} tween{part}";

    static string Where(Tweener t) => (t.host ?? t.target) switch
    {
        Behaviour b => Faults.Where(b),
        GameObject go => go.name,
        ITweenHost h => h.name,
        null => "nothing",
        var other => other.GetType().Name,
    };

    static bool Matches(Tweener t, object target) => t.target == target || t.transform == target || t.element == target;

    /// <summary>Kills every tween on the target. With complete, each jumps to its end and reports completion.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // Hold compaction until the walk is over, or killing one tween would skip the next.
        _ticking++;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                if (t.live && !t.killed && Matches(t, target)) { KillTweener(t, complete); n++; }
            }
        }
        finally { _ticking--; }
        Compact();
        return n;
    }

    /// <summary>
    /// Stops every tween with that id (see <see cref="Tween.Kill"/> for <paramref name="complete"/>) and answers how
    /// many.
    /// </summary>
    public static int KillById(object id, bool complete = false)
    {
        int n = 0;
        _ticking++;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                if (t.live && !t.killed && Equals(t.id, id)) { KillTweener(t, complete); n++; }
            }
        }
        finally { _ticking--; }
        Compact();
        return n;
    }

    /// <summary>Pauses every tween of the target (or with it as id).</summary>
    public static void Pause(object target) => SetPaused(target, true);
    /// <summary>Resumes every tween of the target (or with it as id).</summary>
    public static void Resume(object target) => SetPaused(target, false);

    static void SetPaused(object target, bool paused)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.live && (Matches(t, target) || Equals(t.id, target))) t.paused = paused;
        }
    }

    /// <summary>A tween of the target (or with it as id) is running.</summary>
    public static bool IsTweening(object target)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.live && !t.killed && (Matches(t, target) || Equals(t.id, target))) return true;
        }
        return false;
    }

    internal static void KillTweener(Tweener t, bool complete)
    {
        if (!t.live || t.killed) return;
        t.killed = true;
        if (complete)
        {
            try
            {
                if (!t.started) Begin(t);
                Apply(t, t.loopType == LoopType.PingPong && t.loops > 0 && t.loops % 2 == 0 ? 0f : 1f);
                var cb = t.onComplete;
                t.onComplete = null;
                cb?.Invoke();
            }
            catch (Exception e)
            {
                Compact();
                Faults.Report(Phase(t, " completion"), Where(t), "tween killed", e);
                return;
            }
        }
        Compact();
    }

    /// <summary>Stops every tween without completing it.</summary>
    public static void KillAll()
    {
        foreach (var t in _running) t.killed = true;
        Compact();
    }

    static void Begin(Tweener t)
    {
        t.started = true;
        if (t.fromSet) return;
        switch (t.kind)
        {
            case TweenKind.Move: t.from = t.transform!.position; break;
            case TweenKind.LocalMove: t.from = t.transform!.localPosition; break;
            case TweenKind.Scale: t.from = t.transform!.localScale; break;
            case TweenKind.Rotate: t.from = t.transform!.localEulerAngles; break;
            case TweenKind.Property: t.property!.Begin(t); break;
        }
    }

    static void Apply(Tweener t, float linear)
    {
        float k = Easing.Evaluate(t.ease, linear);
        var v = t.from + (t.to - t.from) * k;
        switch (t.kind)
        {
            case TweenKind.Move: if (t.transform!.gameObject.alive) t.transform.position = v; break;
            case TweenKind.LocalMove: if (t.transform!.gameObject.alive) t.transform.localPosition = v; break;
            case TweenKind.Scale: if (t.transform!.gameObject.alive) t.transform.localScale = v; break;
            case TweenKind.Rotate: if (t.transform!.gameObject.alive) t.transform.localEulerAngles = v; break;
            case TweenKind.Property: t.property!.Apply(t, v, k); break;
            case TweenKind.Value: break;
        }
        t.onUpdate?.Invoke(t.kind == TweenKind.Value ? v.X : k);
        t.onUpdateVector?.Invoke(v);
    }

    internal static void Tick(float scaledDt, float unscaledDt)
    {
        _ticking++;
        try
        {
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _running[i];
                if (!t.live || t.killed) continue;
                // Ends with its host, as routines end with their behaviour: no completion.
                if (t.host != null && !HostLive(t.host)) { t.killed = true; continue; }
                if (t.paused) continue;
                try { Advance(t, t.unscaled ? unscaledDt : scaledDt); }
                catch (Exception e)
                {
                    t.killed = true;
                    Faults.Report(Phase(t, ""), Where(t), "tween killed", e);
                }
            }
        }
        finally { _ticking--; }
        Compact();
    }

    static void Advance(Tweener t, float dt)
    {
        if (t.delayLeft > 0)
        {
            t.delayLeft -= dt;
            if (t.delayLeft > 0) return;
            dt = -t.delayLeft;
            t.delayLeft = 0;
        }
        if (!t.started) Begin(t);
        t.elapsed += dt;
        bool finished = false;
        while (true)
        {
            bool backward = t.loopType == LoopType.PingPong && (t.loopsDone & 1) == 1;
            if (t.elapsed < t.duration)
            {
                float p = t.duration <= 0 ? 1f : t.elapsed / t.duration;
                Apply(t, backward ? 1f - p : p);
                break;
            }
            Apply(t, backward ? 0f : 1f);
            if (t.killed) break;
            t.loopsDone++;
            if (t.loops > 0 && t.loopsDone >= t.loops) { finished = true; break; }
            t.elapsed -= t.duration;
            if (t.duration <= 0) break;
        }
        if (finished && !t.killed)
        {
            t.killed = true;
            var cb = t.onComplete;
            t.onComplete = null;
            long traced = AllocTrace.Begin();
            cb?.Invoke();
            if (cb != null) AllocTrace.EndCallback(traced, cb, "tween end");
        }
    }

    /// <summary>Returns killed tweens to the pool; does nothing while a tick walks the list.</summary>
    static void Compact()
    {
        if (_ticking > 0) return;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (t.killed)
            {
                t.live = false;
                t.version++;
                SetHost(t, null);
                t.onComplete = null; t.onUpdate = null; t.onUpdateVector = null; t.target = null; t.transform = null; t.element = null; t.property = null; t.id = null;
                _pool.Push(t);
                continue;
            }
            _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
