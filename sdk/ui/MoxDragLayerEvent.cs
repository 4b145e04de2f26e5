using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// Makes a mini window inside a <c>Middle</c> layer draggable by a handle. The window is anchored at the centre
/// of <see cref="rectScreen"/> and never leaves it: its centre stays inside the screen rectangle shrunk by the
/// margins (<see cref="paddingLR"/> = left, right; <see cref="paddingTB"/> = bottom, top).
/// </summary>
public sealed class MoxDragLayerEvent : Behaviour
{
    /// <summary>The element the pointer grabs.</summary>
    public UIElement? trigger;
    /// <summary>The window that moves (a child of <see cref="rectScreen"/>, anchored at its centre).</summary>
    public UIElement? window;
    /// <summary>
    /// The margins the window's centre keeps from the screen's edges, in canvas units: bottom and top (X, Y), left
    /// and right (X, Y).
    /// </summary>
    public Vector2 paddingTB, paddingLR;
    /// <summary>The rectangle the window stays inside; the layer's canvas root when unset.</summary>
    public UIElement? rectScreen;
    /// <summary>
    /// A press brings the window to the front of its own layer's windows (local) or of every mini window on screen
    /// (global).
    /// </summary>
    public bool allowLocalSort, allowGlobalSort;
    /// <summary>The group the manager dims when no mini window has the focus.</summary>
    public UIElement? canvasGroup;

    /// <summary>
    /// The largest and smallest centre positions the window may take, worked out from the margins when a drag starts.
    /// </summary>
    public Vector2 maxPos, minPos;
    /// <summary>Where the pointer grabbed the window, relative to its centre.</summary>
    public Vector3 offset;
    /// <summary>While set, drags are ignored.</summary>
    public bool isStop;

    Action<PointerEventData>? _onDown, _onDrag;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (trigger != null)
        {
            _onDown ??= OnInitializePotentialDrag;
            _onDrag ??= OnDrag;
            trigger.onPointerDown += _onDown;
            trigger.onDrag += _onDrag;
        }
        var screen = rectScreen?.size ?? UICanvas.ReferenceResolution;
        minPos = new Vector2(paddingLR.X - screen.X / 2f, paddingTB.X - screen.Y / 2f);
        maxPos = new Vector2(screen.X / 2f - paddingLR.Y, screen.Y / 2f - paddingTB.Y);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (trigger == null) return;
        if (_onDown != null) trigger.onPointerDown -= _onDown;
        if (_onDrag != null) trigger.onDrag -= _onDrag;
    }

    static Vector2 PointerOnUI()
    {
        var m = MoxLayerController.Instance;
        if (m != null) { var p = m.GetMousePoint(); return new Vector2(p.X, p.Y); }
        return UIEventSystem.ScreenToCanvas(Input.mousePosition);
    }

    /// <summary>
    /// Starts a drag: notes where the pointer grabbed the window and brings it to the front when sorting is allowed.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData _)
    {
        if (window == null) return;
        if (allowLocalSort) window.SetAsLastSibling();
        if (allowGlobalSort) MoxLayerController.Instance?.FocusMiniGame(this);
        var centre = window.canvasCenter;
        var p = PointerOnUI();
        offset = new Vector3(centre.X - p.X, centre.Y - p.Y, 0);
    }

    /// <summary>Moves the window with the pointer, kept inside the screen rectangle less the margins.</summary>
    public void OnDrag(PointerEventData _)
    {
        if (isStop || window == null) return;
        var p = PointerOnUI();
        var target = new Vector2(p.X + offset.X, p.Y + offset.Y);
        var parent = window.parent;
        Vector2 local;
        if (parent != null) local = parent.CanvasToLocal(target) - parent.size * 0.5f;
        else local = target - UICanvas.ReferenceResolution * 0.5f;
        window.anchoredPosition = new Vector2(Math.Clamp(local.X, minPos.X, MathF.Max(minPos.X, maxPos.X)),
                                              Math.Clamp(local.Y, minPos.Y, MathF.Max(minPos.Y, maxPos.Y)));
    }
}
