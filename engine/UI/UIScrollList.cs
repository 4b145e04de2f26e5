using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// A scrolling viewport: it clips its <see cref="content"/> and moves it when dragged or wheeled, with
/// inertia that slows on unscaled time (so lists scroll in paused popups) and an elastic pull back when
/// dragged past an end. Vertical content hangs from the top; horizontal content starts at the left.
/// A press on a button inside the list that turns into a drag scrolls the list and does not click.
/// </summary>
public class UIScrollList : UIElement
{
    internal sealed class State
    {
        public readonly List<UIScrollList> _moving = new(16);
    }

    static State S => Engine.current.Get<State>();

    static List<UIScrollList> _moving => S._moving;

    /// <summary>The element that scrolls; the list's items go under it.</summary>
    public readonly UIElement content;
    bool _vertical, _horizontal;
    /// <summary>Off: the list ignores the pointer and stops moving.</summary>
    public bool enabled = true;
    /// <summary>The list coasts on after a fling, slowing down.</summary>
    public bool inertia = true;
    /// <summary>Share of the coasting speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Pull past the ends with resistance and spring back; off clamps hard.</summary>
    public bool elastic = true;
    /// <summary>Seconds the spring takes (roughly) to bring the content back inside.</summary>
    public float elasticity = 0.1f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 120f;
    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public Action<Vector2>? onValueChanged;

    Vector2 _velocity, _pointerStart, _contentStart, _previous;
    bool _dragging, _listed;

    /// <summary>A scroll list of that name, scrolling vertically, horizontally or both.</summary>
    public UIScrollList(string name = "ScrollList", bool vertical = true, bool horizontal = false) : base(name)
    {
        raycastTarget = true;
        clipChildren = true;
        _vertical = vertical;
        _horizontal = horizontal;
        content = new UIElement(name + "Content") { raycastTarget = false };
        Add(content);
        ArrangeContent();
        onPointerDown = PointerDown;
        onBeginDrag = BeginDrag;
        onDrag = Drag;
        onEndDrag = EndDrag;
        onScroll = Wheel;
    }

    /// <summary>Scrolls up and down.</summary>
    public bool vertical { get => _vertical; set { if (_vertical != value) { _vertical = value; ArrangeContent(); } } }
    /// <summary>Scrolls left and right.</summary>
    public bool horizontal { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; ArrangeContent(); } } }
    /// <summary>The pointer is dragging the list.</summary>
    public bool dragging => _dragging;
    /// <summary>The coasting speed in canvas units a second.</summary>
    public Vector2 velocity => _velocity;
    /// <summary>Whether the list is coasting, springing back or being dragged.</summary>
    public bool isMoving => _listed;

    /// <summary>Size of the scrolled content in canvas units.</summary>
    public Vector2 contentSize
    {
        get => content.size;
        set
        {
            var now = content.size;
            content.sizeDelta += value - now;
            ClampNow();
        }
    }

    /// <summary>Content offset: y grows as the list scrolls down, x falls as it scrolls right.</summary>
    public Vector2 contentPosition => content.anchoredPosition;

    void ArrangeContent()
    {
        var size = content.size;
        content.pivot = new Vector2(0, 1);
        if (_vertical && !_horizontal)
        {
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1);
            content.sizeDelta = new Vector2(0, size.Y);
        }
        else if (_horizontal && !_vertical)
        {
            content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1);
            content.sizeDelta = new Vector2(size.X, 0);
        }
        else
        {
            content.anchorMin = content.anchorMax = new Vector2(0, 1);
            content.sizeDelta = size;
        }
        content.anchoredPosition = Vector2.Zero;
    }

    // ---- Bounds ----

    float MaxY(Vector2 view, Vector2 cs) => MathF.Max(0, cs.Y - view.Y);
    float MinX(Vector2 view, Vector2 cs) => -MathF.Max(0, cs.X - view.X);

    /// <summary>How far the position lies outside the scrollable range on each axis (0 inside).</summary>
    Vector2 Overflow(Vector2 pos)
    {
        var view = size; var cs = content.size;
        float maxY = MaxY(view, cs), minX = MinX(view, cs);
        float oy = pos.Y < 0 ? pos.Y : pos.Y > maxY ? pos.Y - maxY : 0;
        float ox = pos.X > 0 ? pos.X : pos.X < minX ? pos.X - minX : 0;
        return new Vector2(_horizontal ? ox : 0, _vertical ? oy : 0);
    }

    static float Rubber(float over, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);
    }

    void SetContentPosition(Vector2 pos)
    {
        if (!_horizontal) pos.X = content.anchoredPosition.X;
        if (!_vertical) pos.Y = content.anchoredPosition.Y;
        if (pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        onValueChanged?.Invoke(normalizedPosition);
    }

    void ClampNow()
    {
        var pos = content.anchoredPosition;
        SetContentPosition(pos - Overflow(pos));
    }

    // ---- Position ----

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            float range = content.size.X - size.X;
            return range <= 0 ? 0 : Math.Clamp(-content.anchoredPosition.X / range, 0, 1);
        }
        set
        {
            float range = MathF.Max(0, content.size.X - size.X);
            StopMovement();
            SetContentPosition(new Vector2(-Math.Clamp(value, 0, 1) * range, content.anchoredPosition.Y));
        }
    }

    /// <summary>1 = top shown, 0 = bottom shown.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = content.size.Y - size.Y;
            return range <= 0 ? 1 : Math.Clamp(1 - content.anchoredPosition.Y / range, 0, 1);
        }
        set
        {
            float range = MathF.Max(0, content.size.Y - size.Y);
            StopMovement();
            SetContentPosition(new Vector2(content.anchoredPosition.X, (1 - Math.Clamp(value, 0, 1)) * range));
        }
    }

    /// <summary>(horizontal, vertical) normalised positions.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    /// <summary>Brings the content child at the index to the top (vertical) or left edge (horizontal), as far as the ends allow.</summary>
    public void ScrollTo(int index)
    {
        var items = content.Children;
        if (items.Count == 0) return;
        var item = items[Math.Clamp(index, 0, items.Count - 1)];
        var cs = content.size;
        var pivotAt = item.PivotInParent(cs);
        var itemSize = item.SizeIn(cs);
        float top = pivotAt.Y + (1 - item.pivot.Y) * itemSize.Y;
        float left = pivotAt.X - item.pivot.X * itemSize.X;
        var view = size;
        StopMovement();
        SetContentPosition(new Vector2(Math.Clamp(-left, MinX(view, cs), 0), Math.Clamp(cs.Y - top, 0, MaxY(view, cs))));
    }

    /// <summary>Stops coasting and springing (a position past an end is clamped).</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        if (!_dragging) ClampNow();
    }

    /// <summary>Stacks the content's active children top to bottom and sizes the content to fit.</summary>
    public float LayoutVertical(float spacing, float paddingTop = 0, float paddingBottom = 0)
    {
        float h = UILayout.StackVertical(content, spacing, paddingTop, paddingBottom);
        ClampNow();
        return h;
    }

    /// <summary>Lines the content's active children up left to right and sizes the content to fit.</summary>
    public float LayoutHorizontal(float spacing, float paddingLeft = 0, float paddingRight = 0)
    {
        float w = UILayout.StackHorizontal(content, spacing, paddingLeft, paddingRight);
        ClampNow();
        return w;
    }

    // ---- Pointer ----

    void PointerDown(PointerEventData e)
    {
        if (!enabled) return;
        _velocity = Vector2.Zero;
    }

    void BeginDrag(PointerEventData e)
    {
        if (!enabled) return;
        _dragging = true;
        _pointerStart = CanvasToLocal(e.position);
        _contentStart = content.anchoredPosition;
        _previous = _contentStart;
        _velocity = Vector2.Zero;
        List();
    }

    void Drag(PointerEventData e)
    {
        if (!_dragging || !enabled) return;
        var target = _contentStart + (CanvasToLocal(e.position) - _pointerStart);
        var over = Overflow(target);
        if (elastic)
        {
            var view = size;
            if (over.X != 0) target.X = target.X - over.X + Rubber(over.X, view.X);
            if (over.Y != 0) target.Y = target.Y - over.Y + Rubber(over.Y, view.Y);
        }
        else target -= over;
        SetContentPosition(target);
    }

    void EndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!enabled) return;
        List();
    }

    void Wheel(float notches)
    {
        if (!enabled || _dragging) return;
        _velocity = Vector2.Zero;
        var pos = content.anchoredPosition;
        if (_vertical) pos.Y -= notches * scrollSensitivity;
        else if (_horizontal) pos.X += notches * scrollSensitivity;
        SetContentPosition(pos - Overflow(pos));
    }

    void List()
    {
        if (_listed) return;
        _listed = true;
        _moving.Add(this);
    }

    /// <summary>One step of coasting or springing; false once the list is at rest.</summary>
    bool Step(float dt)
    {
        if (!enabled || !activeInHierarchy)
        {
            _dragging = false;
            _velocity = Vector2.Zero;
            ClampNow();
            return false;
        }
        if (dt <= 0) return true;
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            var now = (pos - _previous) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
            _previous = pos;
            return true;
        }
        var over = Overflow(pos);
        float vx = _velocity.X, vy = _velocity.Y;
        pos.X = StepAxis(pos.X, over.X, ref vx, dt);
        pos.Y = StepAxis(pos.Y, over.Y, ref vy, dt);
        _velocity = new Vector2(_horizontal ? vx : 0, _vertical ? vy : 0);
        if (!elastic)
        {
            var o = Overflow(pos);
            if (o.X != 0) { pos.X -= o.X; _velocity.X = 0; }
            if (o.Y != 0) { pos.Y -= o.Y; _velocity.Y = 0; }
        }
        SetContentPosition(pos);
        _previous = content.anchoredPosition;
        return _velocity != Vector2.Zero || Overflow(content.anchoredPosition) != Vector2.Zero;
    }

    float StepAxis(float p, float over, ref float v, float dt)
    {
        if (over != 0 && elastic)
        {
            float target = p - over;
            float next = SmoothDamp(p, target, ref v, elasticity, dt);
            if (MathF.Abs(next - target) < 0.5f) { v = 0; return target; }
            return next;
        }
        if (!inertia || v == 0) { v = 0; return p; }
        v *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(v) < 1f) { v = 0; return p; }
        return p + v * dt;
    }

    /// <summary>A critically damped spring towards the target.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>Advances every list that is coasting, springing or dragged; lists at rest cost nothing.</summary>
    internal static void TickMoving(float unscaledDt)
    {
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            if (i >= _moving.Count) continue;
            var list = _moving[i];
            bool moving;
            try { moving = list.Step(unscaledDt); }
            catch (Exception e)
            {
                // The list stops where it is; its next drag starts it again.
                list._listed = false;
                list._dragging = false;
                _moving.RemoveAt(i);
                Faults.Report("scroll list", list.name, "list stopped", e);
                continue;
            }
            if (moving) continue;
            list._listed = false;
            _moving.RemoveAt(i);
        }
    }

    internal static int MovingCount => _moving.Count;

    internal static void ResetAll()
    {
        foreach (var l in _moving) { l._listed = false; l._dragging = false; }
        _moving.Clear();
    }
}

/// <summary>Simple stacking layouts for code-built lists.</summary>
public static class UILayout
{
    /// <summary>
    /// Stacks the active children top to bottom with spacing and padding and sets the parent's height to
    /// fit. Children keep their width and horizontal anchoring. Answers the height.
    /// </summary>
    public static float StackVertical(UIElement parent, float spacing, float paddingTop = 0, float paddingBottom = 0)
    {
        float cursor = paddingTop;
        int placed = 0;
        var kids = parent.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.active) continue;
            float h = c.size.Y;
            if (placed > 0) cursor += spacing;
            c.anchorMin = new Vector2(c.anchorMin.X, 1);
            c.anchorMax = new Vector2(c.anchorMax.X, 1);
            c.sizeDelta = new Vector2(c.sizeDelta.X, h);
            c.anchoredPosition = new Vector2(c.anchoredPosition.X, -cursor - (1 - c.pivot.Y) * h);
            cursor += h;
            placed++;
        }
        float total = cursor + paddingBottom;
        parent.sizeDelta = new Vector2(parent.sizeDelta.X, parent.sizeDelta.Y + total - parent.size.Y);
        return total;
    }

    /// <summary>Lines the active children up left to right and sets the parent's width to fit. Answers the width.</summary>
    public static float StackHorizontal(UIElement parent, float spacing, float paddingLeft = 0, float paddingRight = 0)
    {
        float cursor = paddingLeft;
        int placed = 0;
        var kids = parent.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.active) continue;
            float w = c.size.X;
            if (placed > 0) cursor += spacing;
            c.anchorMin = new Vector2(0, c.anchorMin.Y);
            c.anchorMax = new Vector2(0, c.anchorMax.Y);
            c.sizeDelta = new Vector2(w, c.sizeDelta.Y);
            c.anchoredPosition = new Vector2(cursor + c.pivot.X * w, c.anchoredPosition.Y);
            cursor += w;
            placed++;
        }
        float total = cursor + paddingRight;
        parent.sizeDelta = new Vector2(parent.sizeDelta.X + total - parent.size.X, parent.sizeDelta.Y);
        return total;
    }
}
