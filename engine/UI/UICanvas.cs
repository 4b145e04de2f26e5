using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// A UI canvas on a scene object: a root rectangle the size of the portrait reference, drawn over the world
/// in sorting order. It is live while its object is active.
/// </summary>
public sealed class UICanvas : Behaviour
{
    /// <summary>The portrait size every canvas is laid out in, in canvas units (1080 × 1920).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The root element filling the canvas; a screen's elements go under it.</summary>
    public readonly UIElement root;
    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 referenceSize = ReferenceResolution;
    int _sortingOrder;
    /// <summary>Distance of the canvas plane from the camera; kept for screens that set it.</summary>
    public float planeDistance = 100f;

    /// <summary>A canvas with an empty root the size of the reference.</summary>
    public UICanvas()
    {
        root = new UIElement("CanvasRoot") { raycastTarget = false };
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;
        root.SetCanvas(this);
    }

    /// <summary>The order canvases are drawn and hit-tested in: higher is on top.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; UISystem.MarkOrderDirty(); } }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UISystem.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => UISystem.Remove(this);
}

/// <summary>Every live canvas in drawing order (lowest sorting order first; ties keep enable order).</summary>
public static class UISystem
{
    internal sealed class State
    {
        public readonly List<UICanvas> _canvases = new();
        public readonly List<UICanvas> _sorted = new();
        public bool _dirty;
        public int _stamp;
        public readonly Dictionary<UICanvas, int> _enableStamp = new();
    }

    static State S => Engine.current.Get<State>();

    static List<UICanvas> _canvases => S._canvases;
    static List<UICanvas> _sorted => S._sorted;
    static bool _dirty { get => S._dirty; set => S._dirty = value; }
    static int _stamp { get => S._stamp; set => S._stamp = value; }
    static Dictionary<UICanvas, int> _enableStamp => S._enableStamp;

    internal static void Add(UICanvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _enableStamp[c] = ++_stamp;
        _dirty = true;
    }

    internal static void Remove(UICanvas c)
    {
        _canvases.Remove(c);
        _enableStamp.Remove(c);
        _dirty = true;
    }

    internal static void MarkOrderDirty() => _dirty = true;

    /// <summary>Canvases from back to front.</summary>
    public static IReadOnlyList<UICanvas> Sorted
    {
        get
        {
            if (_dirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_canvases);
                _sorted.Sort(static (a, b) =>
                {
                    int c = a.sortingOrder.CompareTo(b.sortingOrder);
                    return c != 0 ? c : _enableStamp[a].CompareTo(_enableStamp[b]);
                });
                _dirty = false;
            }
            return _sorted;
        }
    }
}
