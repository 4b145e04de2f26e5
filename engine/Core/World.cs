namespace Mox.Engine;

/// <summary>
/// The live set of scene objects and enabled behaviours, and the per-frame phases that walk them.
/// Lists tolerate changes during iteration: removed entries are nulled and compacted after the phase.
/// </summary>
public static class World
{
    internal sealed class State
    {
        public readonly Registry<GameObject> _objects = new(256, static o => o.worldSlot, static (o, i) => o.worldSlot = i);
        public readonly List<Behaviour?> _active = new(256);
        public readonly List<Behaviour> _startQueue = new(64);
        public readonly List<GameObject> _destroyQueue = new(32);
        public bool _activeDirty;
        public int _iterating;
    }

    static State S => Engine.current.Get<State>();

    static Registry<GameObject> _objects => S._objects;
    static List<Behaviour?> _active => S._active;
    static List<Behaviour> _startQueue => S._startQueue;
    static List<GameObject> _destroyQueue => S._destroyQueue;
    static bool _activeDirty { get => S._activeDirty; set => S._activeDirty = value; }
    static int _iterating { get => S._iterating; set => S._iterating = value; }

    /// <summary>Live objects in the scene graph.</summary>
    public static int ObjectCount => _objects.Items.Count;
    /// <summary>Behaviours that are enabled and active.</summary>
    public static int ActiveBehaviourCount => _active.Count;

    internal static void Register(GameObject go) => _objects.Add(go);

    internal static void RefreshBehaviour(Behaviour b)
    {
        var go = b.gameObject;
        if (go == null || b.destroyed) return;
        if (go.activeInHierarchy && !b.awoken)
        {
            b.awoken = true;
            Call(b, Hook.Awake);
            if (b.destroyed) return;
        }
        bool shouldBeOn = b.enabled && go.activeInHierarchy && !go.destroyed;
        if (shouldBeOn && !b.isOn)
        {
            b.isOn = true;
            b.activeIndex = _active.Count;
            _active.Add(b);
            Call(b, Hook.OnEnable);
            if (!b.started && !b.inStartQueue && b.isOn) { b.inStartQueue = true; _startQueue.Add(b); }
        }
        else if (!shouldBeOn && b.isOn) SwitchOff(b);
    }

    /// <summary>Takes an enabled behaviour out of the phases: its routines and tweens end, then OnDisable runs.</summary>
    static void SwitchOff(Behaviour b)
    {
        b.isOn = false;
        Unlist(b);
        b.StopAllCoroutines();
        WorldHooks.hostEnded?.Invoke(b);
        Call(b, Hook.OnDisable);
    }

    enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>
    /// Runs one hook of a behaviour. A throw disables that behaviour alone (its routines end with it)
    /// and is reported to <see cref="Faults"/>; the phase goes on with the next behaviour.
    /// </summary>
    static void Call(Behaviour b, Hook hook)
    {
        long traced = AllocTrace.Begin();
        try
        {
            switch (hook)
            {
                case Hook.Awake: b.Awake(); break;
                case Hook.OnEnable: b.OnEnable(); break;
                case Hook.Start: b.Start(); break;
                case Hook.Update: b.Update(); break;
                case Hook.LateUpdate: b.LateUpdate(); break;
                case Hook.OnDisable: b.OnDisable(); break;
                case Hook.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e) { Failed(b, hook.ToString(), hook is Hook.OnDisable or Hook.OnDestroy, e); }
        if (AllocTrace.on) AllocTrace.End(traced, b.GetType(), HookNames[(int)hook]);
    }

    static readonly string[] HookNames = Enum.GetNames<Hook>();

    /// <summary>Stops a behaviour whose hook threw (unless it was already going off) and reports it.</summary>
    internal static void Failed(Behaviour b, string phase, bool goingOff, Exception e)
    {
        if (!goingOff) b.enabled = false;
        Faults.Report(phase, Faults.Where(b), goingOff ? "behaviour going off anyway" : "behaviour disabled", e);
    }

    static void Unlist(Behaviour b)
    {
        if (b.activeIndex >= 0 && b.activeIndex < _active.Count && _active[b.activeIndex] == b)
            _active[b.activeIndex] = null;
        b.activeIndex = -1;
        _activeDirty = true;
    }

    internal static void DestroyBehaviour(Behaviour b)
    {
        Retire(b);
        b.gameObject.components.Remove(b);
    }

    /// <summary>Switches a behaviour off if it is on, then destroys it (OnDestroy once it has woken).</summary>
    static void Retire(Behaviour b)
    {
        if (b.isOn) SwitchOff(b);
        b.destroyed = true;
        if (b.awoken) Call(b, Hook.OnDestroy);
        WorldHooks.hostEnded?.Invoke(b);
    }

    internal static void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    /// <summary>Destroys an object and its children now: OnDisable then OnDestroy for each behaviour.</summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var kids = go.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].gameObject);
        go.destroyed = true;
        go.RefreshActive();
        for (int i = go.components.Count - 1; i >= 0; i--) Retire(go.components[i]);
        go.components.Clear();
        go.transform.SetParent(null);
        _objects.Remove(go);
    }

    internal static void RunStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        int i = 0;
        try
        {
            for (; i < _startQueue.Count; i++)
            {
                var b = _startQueue[i];
                b.inStartQueue = false;
                if (!b.isOn || b.started) continue;
                b.started = true;
                Call(b, Hook.Start);
            }
        }
        finally
        {
            // A rethrown failure leaves the unstarted rest queued for the next frame.
            _startQueue.RemoveRange(0, Math.Min(i + 1, _startQueue.Count));
        }
    }

    internal static void RunUpdates()
    {
        RunStarts();
        RunStarted(Hook.Update);
    }

    internal static void RunLateUpdates() => RunStarted(Hook.LateUpdate);

    /// <summary>Runs a hook on every started behaviour that is on; behaviours enabled meanwhile wait for the next pass.</summary>
    static void RunStarted(Hook hook)
    {
        _iterating++;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _active[i];
                if (b != null && b.isOn && b.started) Call(b, hook);
            }
        }
        finally { _iterating--; }
        Compact();
    }

    internal static void FlushDestroyed()
    {
        try
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        }
        finally { _destroyQueue.Clear(); }
        Compact();
    }

    static void Compact()
    {
        if (!_activeDirty || _iterating > 0) return;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var b = _active[r];
            if (b == null) continue;
            b.activeIndex = w;
            _active[w++] = b;
        }
        _active.RemoveRange(w, _active.Count - w);
        _activeDirty = false;
    }

    /// <summary>Sends an application event (pause, focus, quit) to every enabled behaviour.</summary>
    public static void Broadcast(Action<Behaviour> message)
    {
        _iterating++;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _active[i];
                if (b != null && b.isOn) message(b);
            }
        }
        finally { _iterating--; }
        Compact();
    }

    internal static GameObject? Find(Func<GameObject, bool> match)
    {
        var objects = _objects.Items;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInHierarchy && !o.destroyPending && match(o)) return o;
        }
        return null;
    }

    internal static T? FindComponent<T>(bool includeInactive) where T : class
    {
        var objects = _objects.Items;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyPending || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys every root object that is not persistent (a scene change).</summary>
    internal static void DestroyScene()
    {
        var roots = new List<GameObject>();
        foreach (var o in _objects.Items) if (o.transform.parent == null && !o.persistent) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        Compact();
    }

    /// <summary>Destroys everything, persistent objects included (tests, shutdown).</summary>
    public static void Clear()
    {
        var roots = new List<GameObject>();
        foreach (var o in _objects.Items) if (o.transform.parent == null) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        _objects.Clear();
        _active.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _activeDirty = false;
        _iterating = 0;
    }
}
