using System.Collections;

namespace Mox.Engine;

/// <summary>
/// A component of a scene object. Hooks run in the engine's fixed order:
/// Awake when the object is first active, OnEnable, Start before the first Update,
/// Update and LateUpdate every frame, OnDisable when switched off, OnDestroy at the end.
/// </summary>
public abstract class Behaviour
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    bool _enabled = true;
    internal bool awoken, started, isOn, destroyed, inStartQueue;
    internal int activeIndex = -1;
    internal List<Routine>? routines;
    /// <summary>Moves on each time the routines are stopped; delayed calls started before then end.</summary>
    internal int routineEpoch;
    /// <summary>How many running tweens live on this (see Tweens.SetHost).</summary>
    internal int hostedTweens;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => isOn;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Raised once when one of this object's trigger volumes starts overlapping another.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Runs the routine at once up to its first wait; it is resumed once per frame after the updates.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>
    /// Calls <paramref name="callback"/> when <paramref name="wait"/> (a cached <see cref="WaitForSeconds"/> or
    /// <see cref="WaitForSecondsRealtime"/>) is over, at the point of the frame where a routine yielding it would
    /// resume. Stopped with the behaviour's routines; allocates nothing in steady state.
    /// </summary>
    public DelayedCall StartDelayedCall(object wait, Action callback) => Routines.Delay(this, wait, callback);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        routineEpoch++;
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }
}
