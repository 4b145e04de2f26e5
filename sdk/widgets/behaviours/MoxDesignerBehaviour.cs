using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets.Behaviours;

/// <summary>
/// The object a designer behaviour works on: its own scene object, or, when <see cref="element"/> is set, that
/// UI element (whose scale, position and rotation are its rect's; Z is ignored there).
/// </summary>
public abstract class MoxDesignerBehaviour : Behaviour
{
    /// <summary>The UI element worked on instead of the object's transform; null for the transform.</summary>
    public UIElement? element;

    /// <summary>The scale of the element (X, Y; Z is 1) or of the transform.</summary>
    protected Vector3 localScale
    {
        get => element != null ? new Vector3(element.scale, 1) : transform.localScale;
        set { if (element != null) element.scale = new Vector2(value.X, value.Y); else transform.localScale = value; }
    }

    /// <summary>The anchored position of the element (X, Y; Z is 0) or the transform's local position.</summary>
    protected Vector3 localPosition
    {
        get => element != null ? new Vector3(element.anchoredPosition, 0) : transform.localPosition;
        set { if (element != null) element.anchoredPosition = new Vector2(value.X, value.Y); else transform.localPosition = value; }
    }

    /// <summary>Switches the object off (or on): the element too, when there is one.</summary>
    protected void SetObjectActive(bool on)
    {
        if (element != null) element.active = on;
        gameObject.SetActive(on);
    }

    /// <summary>Turns the object off and on again, so its behaviours start over (the showcase's replay).</summary>
    public void Replay()
    {
        SetObjectActive(false);
        SetObjectActive(true);
    }

    /// <summary>Sets a rectangle's size whatever its anchors: the size delta takes the difference.</summary>
    public static void SetSize(UIElement rect, Vector2 size) => rect.sizeDelta += size - rect.size;

    /// <summary>The offsets of a rectangle's corners from its anchors, as in the editor: lower-left and upper-right.</summary>
    public static Vector2 OffsetMin(UIElement r) => r.anchoredPosition - r.sizeDelta * r.pivot;
    /// <summary>The offset of the upper-right corner from its anchor.</summary>
    public static Vector2 OffsetMax(UIElement r) => r.anchoredPosition + r.sizeDelta * (Vector2.One - r.pivot);
}
