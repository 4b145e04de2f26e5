using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// Sends the pointer to the top-most UI element under it: canvases from the highest sorting order down,
/// children from the last drawn to the first. Canvas groups with blocksRaycasts off are transparent to
/// the pointer; with interactable off they still catch it but deliver nothing.
/// </summary>
public static class UIEventSystem
{
    internal sealed class State
    {
        public readonly PointerEventData _data = new();
        public UIElement? _pressTarget;
        public UIElement? _downHandler;
        public UIElement? _dragHandler;
        public UIElement? _clickHandler;
        public bool _dragging;
        public Vector2 _lastPos;
        public bool pointerOverUI;
        public UIElement? _calling;
        public string? _callingEvent;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>Pointer travel (canvas units) before a press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    static PointerEventData _data => S._data;
    static UIElement? _pressTarget { get => S._pressTarget; set => S._pressTarget = value; }
    static UIElement? _downHandler { get => S._downHandler; set => S._downHandler = value; }
    static UIElement? _dragHandler { get => S._dragHandler; set => S._dragHandler = value; }
    static UIElement? _clickHandler { get => S._clickHandler; set => S._clickHandler = value; }
    static bool _dragging { get => S._dragging; set => S._dragging = value; }
    static Vector2 _lastPos { get => S._lastPos; set => S._lastPos = value; }

    /// <summary>True while the pointer went down on UI (so world input under it should ignore it).</summary>
    public static bool pointerOverUI { get => S.pointerOverUI; private set => S.pointerOverUI = value; }
    /// <summary>The element a held press began on, or null.</summary>
    public static UIElement? pressed => _pressTarget;
    /// <summary>True once the held pointer has travelled past <see cref="DragThreshold"/> and drags an element.</summary>
    public static bool dragging => _dragging;

    /// <summary>A screen point in pixels as a canvas point in canvas units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen) =>
        new(screen.X * UICanvas.ReferenceResolution.X / Screen.width, screen.Y * UICanvas.ReferenceResolution.Y / Screen.height);

    /// <summary>A canvas point in canvas units as a screen point in pixels.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas) =>
        new(canvas.X * Screen.width / UICanvas.ReferenceResolution.X, canvas.Y * Screen.height / UICanvas.ReferenceResolution.Y);

    // The handler being called and its event, so a throw can say where it ran.
    static UIElement? _calling { get => S._calling; set => S._calling = value; }
    static string? _callingEvent { get => S._callingEvent; set => S._callingEvent = value; }

    static UIElement? Calling(UIElement? e, string evt) { _calling = e; _callingEvent = evt; return e; }

    /// <summary>Delivers this frame's pointer; a handler that throws drops the gesture, and the frame goes on.</summary>
    internal static void Process()
    {
        try { Deliver(); }
        catch (Exception e)
        {
            string where = _calling?.name ?? "pointer", evt = _callingEvent ?? "pointer";
            if (_clickHandler is UIButton b) b.isPressed = false;
            DropGesture();
            Faults.Report(evt, where, "gesture dropped", e);
        }
        _calling = null;
        _callingEvent = null;
    }

    static void DropGesture()
    {
        _pressTarget = _downHandler = _dragHandler = _clickHandler = null;
        _dragging = false; pointerOverUI = false;
    }

    static void Deliver()
    {
        var pos = ScreenToCanvas(Input.mousePosition);
        _data.position = pos;
        _data.screenPosition = Input.mousePosition;
        if (Input.pointerDown && Input.pointerInView)
        {
            var hit = HitTest(pos, out bool blockedByGroup);
            pointerOverUI = hit != null || blockedByGroup;
            _pressTarget = hit;
            _dragging = false;
            _lastPos = pos;
            _data.pressPosition = pos;
            _data.delta = Vector2.Zero;
            _data.dragging = false;
            _data.pressed = hit;
            _downHandler = Bubble(hit, static e => e.onPointerDown != null);
            _dragHandler = Bubble(hit, static e => e.onDrag != null || e.onBeginDrag != null);
            _clickHandler = Bubble(hit, static e => e.onClick != null || e is UIButton);
            if (_clickHandler is UIButton b) b.isPressed = true;
            Calling(_downHandler, "onPointerDown")?.onPointerDown?.Invoke(_data);
        }
        else if (Input.pointerHeld && _pressTarget != null)
        {
            _data.delta = pos - _lastPos;
            if (!_dragging && Vector2.Distance(pos, _data.pressPosition) > DragThreshold && _dragHandler != null)
            {
                _dragging = true;
                _data.dragging = true;
                Calling(_dragHandler, "onBeginDrag")?.onBeginDrag?.Invoke(_data);
            }
            if (_dragging && _data.delta != Vector2.Zero) Calling(_dragHandler, "onDrag")?.onDrag?.Invoke(_data);
            // Once another element (a scroll list) drags, the button under the pointer is no longer pressed.
            if (_clickHandler is UIButton b) b.isPressed = !(_dragging && _dragHandler != b) && b.ContainsCanvasPoint(pos);
            _lastPos = pos;
        }
        if (Input.pointerUp)
        {
            if (_pressTarget != null)
            {
                _data.delta = pos - _lastPos;
                if (_dragging) Calling(_dragHandler, "onEndDrag")?.onEndDrag?.Invoke(_data);
                Calling(_downHandler, "onPointerUp")?.onPointerUp?.Invoke(_data);
                var click = _clickHandler;
                if (click is UIButton b) b.isPressed = false;
                bool stillOver = click != null && click.ContainsCanvasPoint(pos) && IsLive(click);
                bool dragHandledIt = _dragging && _dragHandler != null && _dragHandler != click;
                if (stillOver && !dragHandledIt && Calling(click, "onClick")!.onClick is { } onClick)
                {
                    long traced = AllocTrace.Begin();
                    onClick();
                    AllocTrace.EndCallback(traced, onClick, "click");
                }
            }
            _pressTarget = _downHandler = _dragHandler = _clickHandler = null;
            _dragging = false;
            pointerOverUI = false;
        }
        if (Input.scrollDelta != 0)
        {
            var hit = HitTest(pos, out _);
            Calling(Bubble(hit, static e => e.onScroll != null), "onScroll")?.onScroll?.Invoke(Input.scrollDelta);
        }
    }

    /// <summary>An element that can still take input: in an active canvas and every group interactable.</summary>
    static bool IsLive(UIElement e)
    {
        if (!e.activeInHierarchy) return false;
        for (var p = e; p != null; p = p.parent) if (!p.interactable || !p.blocksRaycasts) return false;
        return true;
    }

    static UIElement? Bubble(UIElement? from, Func<UIElement, bool> has)
    {
        for (var e = from; e != null; e = e.parent)
        {
            if (!e.interactable) return null;
            if (has(e)) return e;
        }
        return null;
    }

    /// <summary>The top-most raycast target under the canvas point, or null.</summary>
    public static UIElement? HitTest(Vector2 canvasPoint) => HitTest(canvasPoint, out _);

    static UIElement? HitTest(Vector2 canvasPoint, out bool blocked)
    {
        blocked = false;
        var canvases = UISystem.Sorted;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = HitElement(c.root, canvasPoint);
            if (hit != null)
            {
                // A target inside a non-interactable group still stops the pointer, but delivers nothing.
                for (var p = hit; p != null; p = p.parent) if (!p.interactable) { blocked = true; return null; }
                return hit;
            }
        }
        return null;
    }

    static UIElement? HitElement(UIElement e, Vector2 point)
    {
        if (!e.active || !e.blocksRaycasts) return null;
        bool inside = e.ContainsCanvasPoint(point);
        if (e.clipChildren && !inside) return null;
        for (int i = e.children.Count - 1; i >= 0; i--)
        {
            var h = HitElement(e.children[i], point);
            if (h != null) return h;
        }
        return e.raycastTarget && inside ? e : null;
    }
}
