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

    protected override void Awake()
    {
        canvas = gameObject.GetComponent<UICanvas>() ?? gameObject.AddComponent<UICanvas>();
        canvas.sortingOrder = -100;
        current = this;
    }

    protected override void OnDestroy() { if (current == this) current = null; }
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

    public UIWorldAnchor() : this(new UIElement("WorldLabel") { raycastTarget = false }) { }

    public UIWorldAnchor(UIElement element)
    {
        this.element = element;
        element.anchorMin = element.anchorMax = Vector2.Zero;
        element.active = false;
    }

    protected override void OnEnable()
    {
        var root = WorldUICanvas.current?.root;
        if (root != null && element.parent != root) element.SetParent(root);
        element.active = true;
        Place();
    }

    protected override void OnDisable() => element.active = false;
    protected override void OnDestroy() => element.SetParent(null);
    protected override void LateUpdate() => Place();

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
