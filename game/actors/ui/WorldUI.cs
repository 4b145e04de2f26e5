using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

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

    /// <summary>A placed label in a column: the bottom edge of its box, and where it is in the placing order.</summary>
    struct Slot
    {
        public float bottom;
        public int index;
    }

    /// <summary>
    /// Placed labels by column across the canvas, each column kept in order of the labels' bottom edges, so a
    /// label looks only at the ones it can overlap, from the lowest that can reach it up.
    /// </summary>
    readonly Slot[][] _slots = NewColumns();
    readonly int[] _slotCount = new int[Columns];
    /// <summary>The next slot to look at in each of the (at most three) columns a label spans.</summary>
    readonly int[] _cursor = new int[Columns];

    static Slot[][] NewColumns()
    {
        var columns = new Slot[Columns][];
        for (int i = 0; i < Columns; i++) columns[i] = new Slot[32];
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
        KeepClearOfCovers();
    }

    // ---------------------------------------------------------------- covers

    /// <summary>Gap kept between a label and the edge of a cover it was moved off, canvas units.</summary>
    public float coverGap = 6f;
    /// <summary>A cover counts while it is this opaque or more (a fading HUD lets the labels back).</summary>
    public const float COVER_ALPHA = 0.5f;

    readonly List<UIElement> _covers = new(16);

    /// <summary>
    /// Registers an opaque interface element drawn over the arena (a HUD counter, a button): no label is left
    /// under it while it shows. Covers in the upper half of the view push labels down to their lower edge,
    /// the others push them up.
    /// </summary>
    public void AddCover(UIElement cover) { if (!_covers.Contains(cover)) _covers.Add(cover); }

    public void RemoveCover(UIElement cover) => _covers.Remove(cover);

    /// <summary>
    /// Moves every label off the covers it lies under, to the cover's edge toward the middle of the view, and
    /// shows its pointer toward its dinosaur. A few passes let a label pushed off one cover clear the next.
    /// </summary>
    public void KeepClearOfCovers()
    {
        // The covers' rectangles, once per frame: a crowd's labels all test against the same few.
        int n = 0;
        if (_coverBoxes.Length < _covers.Count) _coverBoxes = new (Vector2, Vector2)[_covers.Count * 2];
        for (int c = 0; c < _covers.Count; c++)
        {
            var cover = _covers[c];
            if (cover.activeInHierarchy && cover.effectiveAlpha >= COVER_ALPHA) _coverBoxes[n++] = CanvasBounds(cover);
        }
        _held.Clear();
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (a.labelSize.X <= 0 || !a.element.active) continue;
            var p = a.element.anchoredPosition;
            int pushed = n > 0 ? OffCovers(a, ref p, n) : 0;
            if (pushed != 0)
            {
                a.element.anchoredPosition = p;
                _held.Add(a);
            }
            a.ShowPointer(pushed, a.labelCentre + (pushed > 0 ? a.labelSize.Y * 0.5f : -a.labelSize.Y * 0.5f));
        }
        // Labels held at a cover's edge may meet there: each moves on, away from the cover, past the labels
        // already in place (every label not held, and the held ones before it).
        for (int i = 0; i < _held.Count; i++)
        {
            var a = _held[i];
            var p = a.element.anchoredPosition;
            for (int pass = 0; pass < 8; pass++)
            {
                var other = Meeting(a, p, i);
                if (other == null) break;
                var q = other.element.anchoredPosition;
                float h = (a.labelSize.Y + other.labelSize.Y) * 0.5f + labelGap;
                p.Y = q.Y + other.labelCentre + a.pushed * -h - a.labelCentre;
                OffCovers(a, ref p, n);
            }
            a.element.anchoredPosition = p;
        }
    }

    readonly List<UIWorldAnchor> _held = new(32);

    /// <summary>Moves a label at <paramref name="p"/> off the first <paramref name="n"/> covers; answers 1 when it went down, -1 up, 0 not at all.</summary>
    int OffCovers(UIWorldAnchor a, ref Vector2 p, int n)
    {
        float middle = UICanvas.ReferenceResolution.Y * 0.5f;
        float half = a.labelSize.X * 0.5f, hh = a.labelSize.Y * 0.5f;
        float room = coverGap + a.pointer.sizeDelta.Y; // the pointer goes between the label and the cover
        int pushed = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int c = 0; c < n; c++)
            {
                var (min, max) = _coverBoxes[c];
                float cy = p.Y + a.labelCentre;
                if (p.X + half <= min.X || p.X - half >= max.X || cy + hh <= min.Y || cy - hh >= max.Y) continue;
                if ((min.Y + max.Y) * 0.5f > middle)
                {
                    p.Y = min.Y - room - hh - a.labelCentre;
                    pushed = 1;
                }
                else
                {
                    p.Y = max.Y + room + hh - a.labelCentre;
                    pushed = -1;
                }
                moved = true;
            }
            if (!moved) break;
        }
        return pushed;
    }

    /// <summary>A label in place that the held label <paramref name="a"/> at <paramref name="p"/> overlaps, or null.</summary>
    UIWorldAnchor? Meeting(UIWorldAnchor a, Vector2 p, int heldIndex)
    {
        float ay = p.Y + a.labelCentre;
        for (int j = 0; j < _anchors.Count; j++)
        {
            var b = _anchors[j];
            if (b == a || b.labelSize.X <= 0 || !b.element.active) continue;
            if (b.pushed != 0 && _held.IndexOf(b) > heldIndex) continue;  // still to be placed
            var q = b.element.anchoredPosition;
            if (MathF.Abs(p.X - q.X) >= (a.labelSize.X + b.labelSize.X) * 0.5f + labelGap) continue;
            if (MathF.Abs(ay - (q.Y + b.labelCentre)) >= (a.labelSize.Y + b.labelSize.Y) * 0.5f + labelGap) continue;
            return b;
        }
        return null;
    }

    (Vector2 min, Vector2 max)[] _coverBoxes = new (Vector2, Vector2)[16];

    /// <summary>The rectangle an element covers on the canvas (its four corners, for turned or scaled parents).</summary>
    static (Vector2 min, Vector2 max) CanvasBounds(UIElement e)
    {
        var s = e.size;
        var a = e.LocalToCanvas(Vector2.Zero);
        var b = e.LocalToCanvas(new Vector2(s.X, 0));
        var c = e.LocalToCanvas(s);
        var d = e.LocalToCanvas(new Vector2(0, s.Y));
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// Stacks overlapping labels: a fixed label (the player's) keeps its place; the others, from the lowest on
    /// screen up, move up just enough to clear every label already placed (to the lowest height at or above
    /// their own where none of those overlaps them). Placed labels are kept by column in order of their bottom
    /// edges, and stacks end past the top of the view, so a crowd costs about n log n, not n².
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
            float ay = p.Y + a.labelCentre;
            if (ay < stackCeiling)   // a label already out of sight is left where it is
            {
                // A label whose bottom edge is this far below the start cannot reach up to it.
                float from = ay - a.labelSize.Y * 0.5f - tallest - labelGap;
                for (int c = c0; c <= c1; c++) _cursor[c] = LowerBound(_slots[c], _slotCount[c], from);
                bool moved = false;
                // Moving up past the band of one label can only run into bands that start higher: one sweep
                // up the columns, lowest bottom edge first, finds the lowest free height.
                while (true)
                {
                    int best = -1;
                    float lowest = float.MaxValue;
                    for (int c = c0; c <= c1; c++)
                    {
                        if (_cursor[c] >= _slotCount[c]) continue;
                        float bottom = _slots[c][_cursor[c]].bottom;
                        if (bottom < lowest) { lowest = bottom; best = c; }
                    }
                    if (best < 0) break;
                    var b = _placed[_slots[best][_cursor[best]++].index].anchor;
                    var q = b.element.anchoredPosition;
                    if (MathF.Abs(p.X - q.X) >= (a.labelSize.X + b.labelSize.X) * 0.5f + labelGap) continue;
                    float h = (a.labelSize.Y + b.labelSize.Y) * 0.5f + labelGap;
                    float by = q.Y + b.labelCentre;
                    if (ay - by <= -h) break;          // this band and every later one start above the label
                    if (MathF.Abs(ay - by) >= h) continue;
                    p.Y = by + h - a.labelCentre;
                    ay = p.Y + a.labelCentre;
                    moved = true;
                    if (ay >= stackCeiling) break;     // out of sight: it stops here
                }
                if (moved) a.element.anchoredPosition = p;
            }
            // A label whose band cannot reach below the ceiling can stop nothing still in sight.
            float ownBottom = ay - a.labelSize.Y * 0.5f;
            if (ownBottom - tallest * 0.5f - labelGap < stackCeiling) Insert(ColumnOf(p.X, minX, columnWidth), ownBottom, i);
        }
        Array.Clear(_slotCount);
        Array.Clear(_placed, 0, n);
    }

    /// <summary>The first slot whose bottom edge is at or above <paramref name="bottom"/>.</summary>
    static int LowerBound(Slot[] slots, int count, float bottom)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (slots[mid].bottom < bottom) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void Insert(int column, float bottom, int index)
    {
        ref var slots = ref _slots[column];
        int count = _slotCount[column];
        if (count == slots.Length) Array.Resize(ref slots, count * 2);
        int at = LowerBound(slots, count, bottom);
        // After the others with the same bottom edge, so equal ones keep their placing order.
        while (at < count && slots[at].bottom == bottom) at++;
        Array.Copy(slots, at, slots, at + 1, count - at);
        slots[at] = new Slot { bottom = bottom, index = index };
        _slotCount[column] = count + 1;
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

    /// <summary>
    /// The small triangle on a label that a cover of the interface pushed away from its dinosaur, pointing
    /// toward it; hidden while the label sits over its dinosaur.
    /// </summary>
    public readonly UIImage pointer;
    /// <summary>Where the label was pushed: 1 down from a cover above (the pointer points up), -1 up, 0 not at all.</summary>
    public int pushed { get; private set; }

    public UIWorldAnchor() : this(new UIElement("WorldLabel") { raycastTarget = false }) { }

    public UIWorldAnchor(UIElement element)
    {
        this.element = element;
        element.anchorMin = element.anchorMax = Vector2.Zero;
        element.active = false;
        pointer = new UIImage("Pointer") { sprite = LabelArt.Pointer, shape = ImageShape.Sprite, raycastTarget = false, active = false };
        pointer.sizeDelta = new Vector2(24, 20);
        element.Add(pointer);
    }

    /// <summary>Shows the pointer on the label's edge at height <paramref name="edge"/> (from the anchored point), or hides it for 0.</summary>
    internal void ShowPointer(int direction, float edge)
    {
        pushed = direction;
        if (direction == 0)
        {
            if (pointer.active) pointer.active = false;
            return;
        }
        pointer.active = true;
        pointer.rotation = direction > 0 ? 0 : 180;
        pointer.anchoredPosition = new Vector2(0, edge + direction * pointer.sizeDelta.Y * 0.5f);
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
