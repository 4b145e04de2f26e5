namespace Mox.Engine;

/// <summary>A scene object: a transform, a name, a tag, a layer, an active flag and its behaviours.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    /// <summary>Physics layer (0..31) used by ray masks.</summary>
    public int layer;
    public readonly Transform transform;
    internal readonly List<Behaviour> components = new(2);

    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool persistent;
    internal bool destroyPending;
    internal int worldSlot = -1;
    /// <summary>How many running tweens live on this (see Tweens.SetHost).</summary>
    internal int hostedTweens;
    public bool destroyed { get; internal set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        World.Register(this);
        if (parent != null) transform.SetParent(parent);
        else RefreshActive();
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>False once destroyed (or queued for destruction); a handy stand-in for a null check.</summary>
    public bool alive => !destroyed && !destroyPending;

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
        if (!now) Tweens.EndHosted(this);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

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
        c.gameObject = this;
        components.Add(c);
        World.RefreshBehaviour(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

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

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string t) => tag == t;

    public static void Destroy(GameObject? go)
    {
        if (go == null || go.destroyed || go.destroyPending) return;
        go.destroyPending = true;
        World.QueueDestroy(go);
    }

    public static void Destroy(Behaviour? b)
    {
        if (b == null || b.destroyed) return;
        World.DestroyBehaviour(b);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent != null) root = root.parent;
        root.gameObject.persistent = true;
    }

    public static GameObject? Find(string name) => World.Find(o => o.name == name);
    public static GameObject? FindWithTag(string tag) => World.Find(o => o.tag == tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindComponent<T>(includeInactive);

    public override string ToString() => name;
}
