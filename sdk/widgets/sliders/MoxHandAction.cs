using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using TimeSource = Mox.Sdk.Services.MoxClock;

namespace Mox.Sdk.Widgets;

public enum HandAction { Up = 0, Down = 1, Next = 2, Back = 3, Click = 4 }

/// <summary>
/// Turns pointer gestures on a UI element into swipes and clicks: a drag past <see cref="maxRange"/> is a swipe
/// (horizontal ones tested first), a press shorter than <see cref="maxTimeClick"/> without one is a click. Each
/// touch raises at most one gesture. A drag to the left reports <see cref="HandAction.Back"/>, to the right
/// <see cref="HandAction.Next"/>.
/// </summary>
public sealed class MoxHandAction : Behaviour
{
    public float maxRange = 60f;
    public float maxTimeClick = 0.3f;
    public bool allowNextBack = true;
    public bool allowUpDown;
    public HandAction handAction;
    public event Action? OnHandActionCallback;
    public Vector3 posDown;
    public DateTime timeDown;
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

    protected override void OnDestroy() => element = null;
}
