using System.Numerics;
using Tarsiel.Engine;
using Tarsiel.Engine.UI;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The overlay canvas on which world labels (levels, names, health bars, bonus icons) are drawn.
/// Each label belongs to a <see cref="UIWorldAnchor"/> in the arena that places it every frame.
/// </summary>
public sealed class WorldUICanvas : Behaviour
{
    public static WorldUICanvas? current { get; private set; }
    public UICanvas? canvas;
    public UIElement? root => canvas?.root;

    /// <summary>Gap kept between two labels that would touch, canvas units.</summary>
    public float labelGap = 4f;

    // Room for a crowded field's labels (about a hundred actors), so a busy moment does not grow them.
    readonly List<UIWorldAnchor> _anchors = new(256);
    readonly List<UIWorldAnchor> _labels = new(256), _across = new(256);

    protected override void Awake()
    {
        canvas = gameObject.GetComponent<UICanvas>() ?? gameObject.AddComponent<UICanvas>();
        canvas.sortingOrder = -100;
        current = this;
    }

    protected override void OnDestroy() { if (current == this) current = null; }

    internal void Add(UIWorldAnchor a) { if (!_anchors.Contains(a)) _anchors.Add(a); }
    internal void Remove(UIWorldAnchor a) => _anchors.Remove(a);

    // Every label is placed first, then labels that would overlap are stacked upward, so that close
    // dinosaurs never show their levels on top of each other.
    protected override void LateUpdate()
    {
        for (int i = 0; i < _anchors.Count; i++) _anchors[i].Place();
        Separate();
    }

    /// <summary>
    /// Stacks overlapping labels: a fixed label (the player's) keeps its place; the others, from the lowest on
    /// screen up, move up just enough to clear every label already placed.
    /// </summary>
    public void Separate()
    {
        _labels.Clear();
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (a.labelSize.X <= 0 || !a.element.active) continue;
            // Insertion by priority: fixed labels first, then by height on screen.
            int at = _labels.Count;
            while (at > 0 && Before(a, _labels[at - 1])) at--;
            _labels.Insert(at, a);
        }
        for (int i = 0; i < _labels.Count; i++)
        {
            var a = _labels[i];
            var p = a.element.anchoredPosition;
            // Only labels placed before that overlap this one across can push it up (moving up never changes
            // that), so the passes look at those alone.
            _across.Clear();
            for (int j = 0; j < i; j++)
            {
                var b = _labels[j];
                if (MathF.Abs(p.X - b.element.anchoredPosition.X) < (a.labelSize.X + b.labelSize.X) * 0.5f + labelGap) _across.Add(b);
            }
            bool moved = true;
            for (int pass = 0; moved && pass <= i; pass++)
            {
                moved = false;
                for (int j = 0; j < _across.Count; j++)
                {
                    var b = _across[j];
                    var q = b.element.anchoredPosition;
                    float w = (a.labelSize.X + b.labelSize.X) * 0.5f + labelGap;
                    float h = (a.labelSize.Y + b.labelSize.Y) * 0.5f + labelGap;
                    float ay = p.Y + a.labelCentre, by = q.Y + b.labelCentre;
                    if (MathF.Abs(p.X - q.X) >= w || MathF.Abs(ay - by) >= h) continue;
                    p.Y = by + h - a.labelCentre;
                    moved = true;
                }
            }
            a.element.anchoredPosition = p;
        }
        _labels.Clear();
        _across.Clear();
    }

    static bool Before(UIWorldAnchor a, UIWorldAnchor b)
    {
        if (a.labelFixed != b.labelFixed) return a.labelFixed;
        return a.element.anchoredPosition.Y < b.element.anchoredPosition.Y;
    }
}

/// <summary>
/// Pins an interface element over a point of the arena: the element is moved each frame to the
/// screen projection of this object, shown while this object is active and hidden otherwise.
/// </summary>
public sealed class UIWorldAnchor : Behaviour
{
    public readonly UIElement element;
    /// <summary>Extra offset on the canvas (reference units) from the projected point.</summary>
    public Vector2 canvasOffset;
    /// <summary>The label's box on the canvas, for keeping labels apart; zero takes no part.</summary>
    public Vector2 labelSize;
    /// <summary>Height of the label box's centre above the anchored point.</summary>
    public float labelCentre;
    /// <summary>Other labels make room for this one; it never moves aside.</summary>
    public bool labelFixed;

    public UIWorldAnchor() : this(new UIElement("WorldLabel") { raycastTarget = false }) { }

    public UIWorldAnchor(UIElement element)
    {
        this.element = element;
        element.anchorMin = element.anchorMax = Vector2.Zero;
        element.active = false;
    }

    WorldUICanvas? _canvas;

    protected override void OnEnable()
    {
        _canvas = WorldUICanvas.current;
        var root = _canvas?.root;
        if (root != null && element.parent != root) element.SetParent(root);
        _canvas?.Add(this);
        element.active = true;
        Place();
    }

    protected override void OnDisable()
    {
        _canvas?.Remove(this);
        _canvas = null;
        element.active = false;
    }

    protected override void OnDestroy() => element.SetParent(null);

    // Without a world canvas the anchor places itself; with one, the canvas places every label and keeps them apart.
    protected override void LateUpdate() { if (_canvas == null) Place(); }

    public void Place()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(transform.position);
        element.anchoredPosition = UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y)) + canvasOffset;
    }
}

/// <summary>Blinks an interface element's alpha while enabled (the bonus icon's ending-soon mark).</summary>
public sealed class UIBlink : Behaviour
{
    public UIElement? target;
    public float period = 0.4f;
    float _t;

    protected override void OnEnable() => _t = 0;
    protected override void OnDisable() { if (target != null) target.alpha = 1f; }

    protected override void Update()
    {
        if (target == null) return;
        _t += Time.deltaTime;
        float k = (_t % period) / period;
        target.alpha = k < 0.5f ? 1f : 0.25f;
    }
}
