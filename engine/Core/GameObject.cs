namespace Mox.Engine;

/// <summary>A scene object: a transform, a name, a tag, a layer, an active flag and its behaviours.</summary>
public sealed class GameObject
{
    /// <summary>The object's name, for lookups and logs.</summary>
    public string name;
    /// <summary>The object's tag; triggers and lookups compare it.</summary>
    public string tag = "Untagged";
    /// <summary>Physics layer (0..31) used by ray masks.</summary>
    public int layer;
    /// <summary>The object's place, rotation and scale, and its parent and children.</summary>
    public readonly Transform transform;
    internal readonly List<Behaviour> components = new(2);

    bool _activeSelf = true;
    /// <summary>
    /// Starts false, so the first refresh that finds the object active counts as a change and
    /// reaches its behaviours.
    /// </summary>
    bool _activeInHierarchy;
    internal bool persistent;
    internal bool destroyPending;
    internal int worldSlot = -1;
    /// <summary>How many running tweens live on this (see Tweens.SetHost).</summary>
    internal int hostedTweens;
    /// <summary>The object has been destroyed; it and its behaviours are no longer used.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>A new active object in the current scene, under <paramref name="parent"/> when given.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        World.Register(this);
        if (parent != null) transform.SetParent(parent);
        else RefreshActive();
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;
    /// <summary>Active and every parent active too.</summary>
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>False once destroyed (or queued for destruction); a handy stand-in for a null check.</summary>
    public bool alive => !destroyed && !destroyPending;

    /// <summary>
    /// Switches the object on or off; behaviours on it and its children get OnEnable or OnDisable when that changes.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var p = transform.parent;
        bool now = _activeSelf && !destroyed && (p == null || p.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++) World.RefreshBehaviour(components[i]);
        if (!now) WorldHooks.hostEnded?.Invoke(this);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    /// <summary>
    /// Adds a new behaviour of type <typeparamref name="T"/>; its Awake (and OnEnable when active) run at once.
    /// </summary>
    public T AddComponent<T>() where T : Behaviour, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a behaviour built elsewhere (for ones with constructor arguments).</summary>
    public T Attach<T>(T c) where T : Behaviour
    {
        if (c.gameObject != null) throw new InvalidOperationException("behaviour already attached");
        // Set before World.RefreshBehaviour, so the behaviour already has its object and is listed
        // there.
        c.gameObject = this;
        components.Add(c);
        World.RefreshBehaviour(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        // Attach order decides which match wins; T may be an interface, as the test is on the
        // runtime type.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, or null; inactive objects
    /// count with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Adds every component of type <typeparamref name="T"/> on this object and below it to
    /// <paramref name="results"/> (it is not cleared first).
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The object's tag is <paramref name="t"/>.</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Destroys the object and its children at the end of this frame; null or an already destroyed object is ignored.
    /// </summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.destroyed || go.destroyPending) return;
        // Makes alive false at once and turns a second Destroy into a no-op, while destroyed is
        // still false.
        go.destroyPending = true;
        World.QueueDestroy(go);
    }

    /// <summary>Destroys one behaviour now (OnDisable, then OnDestroy); null is ignored.</summary>
    public static void Destroy(Behaviour? b)
    {
        if (b == null || b.destroyed) return;
        World.DestroyBehaviour(b);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Climbs to the root because the flag is set only there; passing a child therefore keeps
        // its whole tree.
        var root = go.transform;
        while (root.parent != null) root = root.parent;
        root.gameObject.persistent = true;
    }

    /// <summary>The first live object of that name, or null.</summary>
    public static GameObject? Find(string name) => World.Find(o => o.name == name);
    /// <summary>The first live object with that tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Find(o => o.tag == tag);
    /// <summary>
    /// The first component of type <typeparamref name="T"/> in the scene, or null; inactive objects count with
    /// <paramref name="includeInactive"/>.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindComponent<T>(includeInactive);

    /// <inheritdoc/>
    public override string ToString() => name;
}
