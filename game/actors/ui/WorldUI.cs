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
    /// <summary>
    /// Labels are stacked up to this height (canvas units, above the top of the view by a margin): a label pushed
    /// past it is out of sight, so it stops there and stacks nothing on itself. This keeps a huge crowd's cost
    /// linear, since no stack grows taller than the view.
    /// </summary>
    public float stackCeiling = UICanvas.ReferenceResolution.Y + 200f;

    // Room for a crowded field's labels (about a hundred actors), so a busy moment does not grow them.
    readonly List<UIWorldAnchor> _anchors = new(256);

    /// <summary>
    /// A label taking part in the stacking, ordered as it is placed: fixed labels first, then from the lowest on
    /// screen up, labels at the same height in their list order. (Comparable itself, so sorting needs no comparer
    /// object and allocates nothing.)
    /// </summary>
    struct Placed : IComparable<Placed>
    {
        public UIWorldAnchor anchor;
        public int order;

        public int CompareTo(Placed other)
        {
            bool fa = anchor.labelFixed, fb = other.anchor.labelFixed;
            if (fa != fb) return fa ? -1 : 1;
            int c = anchor.element.anchoredPosition.Y.CompareTo(other.anchor.element.anchoredPosition.Y);
            return c != 0 ? c : order.CompareTo(other.order);
        }
    }

    const int Columns = 128;
    Placed[] _placed = new Placed[256];
    /// <summary>The placed labels that could push the one being placed up, and the bottom of the band each blocks.</summary>
    float[] _blockLow = new float[64];
    int[] _blockBy = new int[64];
    /// <summary>Placed labels by column across the canvas, so a label looks only at the ones it can overlap.</summary>
    readonly List<int>[] _columns = NewColumns();

    static List<int>[] NewColumns()
    {
        var columns = new List<int>[Columns];
        for (int i = 0; i < Columns; i++) columns[i] = new List<int>(32);
        return columns;
    }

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
    /// screen up, move up just enough to clear every label already placed (to the lowest height at or above
    /// their own where none of those overlaps them). Placed labels are kept by column, so a crowd costs about
    /// n log n, not n².
    /// </summary>
    public void Separate()
    {
        int n = 0;
        float minX = float.MaxValue, maxX = float.MinValue, widest = 0, tallest = 0;
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (a.labelSize.X <= 0 || !a.element.active) continue;
            if (n == _placed.Length) Array.Resize(ref _placed, n * 2);
            _placed[n++] = new Placed { anchor = a, order = i };
            float x = a.element.anchoredPosition.X;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (a.labelSize.X > widest) widest = a.labelSize.X;
            if (a.labelSize.Y > tallest) tallest = a.labelSize.Y;
        }
        if (n == 0) return;
        _placed.AsSpan(0, n).Sort();
        // A column is as wide as the widest label plus the gap: a label can only overlap labels in its own
        // column or the next one on each side (far labels share the edge columns; the exact test still applies).
        float columnWidth = MathF.Max(widest + labelGap, 1f);
        for (int i = 0; i < n; i++)
        {
            var a = _placed[i].anchor;
            var p = a.element.anchoredPosition;
            float reach = (a.labelSize.X + widest) * 0.5f + labelGap;
            int c0 = ColumnOf(p.X - reach, minX, columnWidth), c1 = ColumnOf(p.X + reach, minX, columnWidth);
            int blockers = 0;
            if (p.Y + a.labelCentre >= stackCeiling) c1 = c0 - 1;   // already out of sight: left where it is
            for (int c = c0; c <= c1; c++)
            {
                var column = _columns[c];
                for (int k = 0; k < column.Count; k++)
                {
                    int j = column[k];
                    var b = _placed[j].anchor;
                    var q = b.element.anchoredPosition;
                    if (MathF.Abs(p.X - q.X) >= (a.labelSize.X + b.labelSize.X) * 0.5f + labelGap) continue;
                    float h = (a.labelSize.Y + b.labelSize.Y) * 0.5f + labelGap;
                    float by = q.Y + b.labelCentre;
                    // A band wholly below the label's start never stops it (it only moves up), and one above the
                    // ceiling is out of sight.
                    if (p.Y + a.labelCentre - by >= h || by - h >= stackCeiling) continue;
                    if (blockers == _blockLow.Length)
                    {
                        Array.Resize(ref _blockLow, blockers * 2);
                        Array.Resize(ref _blockBy, blockers * 2);
                    }
                    _blockLow[blockers] = by - h;
                    _blockBy[blockers++] = j;
                }
            }
            if (blockers > 0)
            {
                // Moving up past the band of one label can only run into bands that start higher: one sweep
                // from the lowest band up finds the lowest free height.
                Array.Sort(_blockLow, _blockBy, 0, blockers);
                for (int k = 0; k < blockers; k++)
                {
                    var b = _placed[_blockBy[k]].anchor;
                    var q = b.element.anchoredPosition;
                    float h = (a.labelSize.Y + b.labelSize.Y) * 0.5f + labelGap;
                    float ay = p.Y + a.labelCentre, by = q.Y + b.labelCentre;
                    if (ay - by <= -h) break;          // this band and every later one start above the label
                    if (MathF.Abs(ay - by) >= h) continue;
                    p.Y = by + h - a.labelCentre;
                    if (p.Y + a.labelCentre >= stackCeiling) break;
                }
                a.element.anchoredPosition = p;
            }
            // A label whose band cannot reach below the ceiling can stop nothing still in sight.
            if (p.Y + a.labelCentre - (a.labelSize.Y + tallest) * 0.5f - labelGap < stackCeiling)
                _columns[ColumnOf(p.X, minX, columnWidth)].Add(i);
        }
        for (int c = 0; c < Columns; c++) _columns[c].Clear();
        Array.Clear(_placed, 0, n);
    }

    static int ColumnOf(float x, float minX, float width) =>
        Math.Clamp((int)MathF.Floor((x - minX) / width) + 1, 0, Columns - 1);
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
