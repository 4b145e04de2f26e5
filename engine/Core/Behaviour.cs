using System.Collections;

namespace Mox.Engine;

/// <summary>
/// A component of a scene object. Hooks run in the engine's fixed order:
/// Awake when the object is first active, OnEnable, Start before the first Update,
/// Update and LateUpdate every frame, OnDisable when switched off, OnDestroy at the end.
/// </summary>
public abstract class Behaviour
{
    /// <summary>The object this behaviour is on.</summary>
    public GameObject gameObject { get; internal set; } = null!;
    /// <summary>The transform of its object.</summary>
    public Transform transform => gameObject.transform;
    /// <summary>The tag of its object.</summary>
    public string tag => gameObject.tag;
    /// <summary>The name of its object.</summary>
    public string name => gameObject.name;

    bool _enabled = true;
    internal bool awoken, started, isOn, destroyed, inStartQueue;
    internal int activeIndex = -1;
    internal List<Routine>? routines;
    /// <summary>Moves on each time the routines are stopped; delayed calls started before then end.</summary>
    internal int routineEpoch;
    /// <summary>How many running tweens live on this (see Tweens.SetHost).</summary>
    internal int hostedTweens;

    /// <summary>
    /// An enabled behaviour on an active object runs its hooks; switching it raises OnEnable or OnDisable.
    /// </summary>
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

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isOn;

    /// <summary>
    /// Hook: runs once when the behaviour is added (or its object is first activated), before OnEnable.
    /// </summary>
    protected internal virtual void Awake() { }
    /// <summary>Hook: the behaviour became enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Hook: runs once before the first Update after the behaviour became active.</summary>
    protected internal virtual void Start() { }
    /// <summary>Hook: every frame, after input, in the order the behaviours became active.</summary>
    protected internal virtual void Update() { }
    /// <summary>Hook: every frame after all updates, routines, tweens and triggers.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Hook: the behaviour became disabled or its object inactive.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Hook: the behaviour or its object is being destroyed (after OnDisable).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Raised once when one of this object's trigger volumes starts overlapping another.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    public virtual void OnApplicationPause(bool paused) { }
    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    public virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The app is closing.</summary>
    public virtual void OnApplicationQuit() { }

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Runs the routine at once up to its first wait; it is resumed once per frame after the updates.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>
    /// Calls <paramref name="callback"/> when <paramref name="wait"/> (a cached <see cref="WaitForSeconds"/> or
    /// <see cref="WaitForSecondsRealtime"/>) is over, at the point of the frame where a routine yielding it would
    /// resume. Stopped with the behaviour's routines; allocates nothing in steady state.
    /// </summary>
    public DelayedCall StartDelayedCall(object wait, Action callback) => Routines.Delay(this, wait, callback);

    /// <summary>Stops a routine this behaviour started; null or a finished one is ignored.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this behaviour started, and its pending delayed calls.</summary>
    public void StopAllCoroutines()
    {
        routineEpoch++;
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }
}
