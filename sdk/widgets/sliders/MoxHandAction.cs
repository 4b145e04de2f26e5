using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using TimeSource = Mox.Sdk.Services.MoxClock;

namespace Mox.Sdk.Widgets;

/// <summary>A gesture the hand reader recognised.</summary>
public enum HandAction
{
    /// <summary>A swipe upwards.</summary>
    Up = 0,
    /// <summary>A swipe downwards.</summary>
    Down = 1,
    /// <summary>A swipe to the right.</summary>
    Next = 2,
    /// <summary>A swipe to the left.</summary>
    Back = 3,
    /// <summary>A short press without a swipe.</summary>
    Click = 4
}

/// <summary>
/// Turns pointer gestures on a UI element into swipes and clicks: a drag past <see cref="maxRange"/> is a swipe
/// (horizontal ones tested first), a press shorter than <see cref="maxTimeClick"/> without one is a click. Each
/// touch raises at most one gesture. A drag to the left reports <see cref="HandAction.Back"/>, to the right
/// <see cref="HandAction.Next"/>.
/// </summary>
public sealed class MoxHandAction : Behaviour
{
    /// <summary>The drag distance in canvas units that makes a swipe.</summary>
    public float maxRange = 60f;
    /// <summary>Seconds a press may last and still be a click.</summary>
    public float maxTimeClick = 0.3f;
    /// <summary>Horizontal swipes are reported.</summary>
    public bool allowNextBack = true;
    /// <summary>Vertical swipes are reported.</summary>
    public bool allowUpDown;
    /// <summary>The last gesture recognised.</summary>
    public HandAction handAction;
    /// <summary>Raised once per recognised gesture (<see cref="handAction"/> tells which).</summary>
    public event Action? OnHandActionCallback;
    /// <summary>Where the press began.</summary>
    public Vector3 posDown;
    /// <summary>When the press began.</summary>
    public DateTime timeDown;
    /// <summary>This touch has already raised its gesture.</summary>
    public bool isCallback;

    UIElement? _element;

    /// <summary>The element whose pointer events are read; setting it wires them.</summary>
    public UIElement? element
    {
        get => _element;
        set
        {
            if (_element == value) return;
            if (_element != null) { _element.onPointerDown -= Down; _element.onDrag -= Drag; _element.onPointerUp -= Up; }
            _element = value;
            if (value == null) return;
            value.raycastTarget = true;
            value.onPointerDown += Down;
            value.onDrag += Drag;
            value.onPointerUp += Up;
        }
    }

    void Down(PointerEventData e) { if (isActiveAndEnabled) OnPointerDown(e.position); }
    void Drag(PointerEventData e) { if (isActiveAndEnabled) OnDrag(e.position); }
    void Up(PointerEventData e) { if (isActiveAndEnabled) OnPointerUp(e.position); }

    Vector3 Local(Vector2 canvasPoint)
    {
        var p = _element != null ? _element.CanvasToLocal(canvasPoint) : canvasPoint;
        return new Vector3(p, 0);
    }

    /// <summary>Touch-down at a canvas point.</summary>
    public void OnPointerDown(Vector2 canvasPoint)
    {
        posDown = Local(canvasPoint);
        timeDown = TimeSource.Now;
        isCallback = false;
    }

    /// <summary>Reads a drag to a canvas point: a swipe once it passes <see cref="maxRange"/>.</summary>
    public void OnDrag(Vector2 canvasPoint)
    {
        if (isCallback) return;
        var p = Local(canvasPoint);
        float dx = p.X - posDown.X, dy = p.Y - posDown.Y;
        if (allowNextBack && MathF.Abs(dx) > maxRange)
        {
            Raise(dx < -maxRange ? HandAction.Back : HandAction.Next);
            return;
        }
        if (!allowUpDown) return;
        if (dy < -maxRange) Raise(HandAction.Down);
        else if (dy > maxRange) Raise(HandAction.Up);
    }

    /// <summary>
    /// Reads the end of a press at a canvas point: a click when it was short and no swipe was raised.
    /// </summary>
    public void OnPointerUp(Vector2 canvasPoint)
    {
        if (isCallback) return;
        if ((TimeSource.Now - timeDown).TotalSeconds < maxTimeClick) Raise(HandAction.Click);
    }

    void Raise(HandAction action)
    {
        handAction = action;
        isCallback = true;
        OnHandActionCallback?.Invoke();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => element = null;
}
