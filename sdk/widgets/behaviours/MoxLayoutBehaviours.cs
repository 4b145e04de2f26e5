using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets.Behaviours;

/// <summary>Keeps the object at position <see cref="order"/> among its siblings (clamped to their range), checked at the end of every frame.</summary>
public sealed class MoxAlwayChildOrder : MoxDesignerBehaviour
{
    /// <summary>The sibling index the object keeps.</summary>
    public int order;

    /// <inheritdoc/>
    protected override void OnEnable() => StartCoroutine(Keep());

    IEnumerator Keep()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Apply();
        }
    }

    /// <summary>Moves the object to its sibling index now.</summary>
    public void Apply()
    {
        if (element != null)
        {
            int last = element.parent == null ? 0 : element.parent.childCount - 1;
            int want = Math.Clamp(order, 0, Math.Max(0, last));
            if (element.GetSiblingIndex() != want) element.SetSiblingIndex(want);
            return;
        }
        var t = transform;
        if (t.parent == null) return;
        int wanted = Math.Clamp(order, 0, t.parent.childCount - 1);
        if (t.GetSiblingIndex() != wanted) t.SetSiblingIndex(wanted);
    }
}

/// <summary>When enabled, puts the object's canvas <see cref="orderAdd"/> above <see cref="followCanvas"/>.</summary>
public sealed class MoxFollowOrder : MoxDesignerBehaviour
{
    /// <summary>The canvas this one stays above.</summary>
    public UICanvas? followCanvas;
    /// <summary>Sorting orders above <see cref="followCanvas"/>.</summary>
    public int orderAdd = 1;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var own = GetComponent<UICanvas>();
        if (own != null && followCanvas != null) own.sortingOrder = followCanvas.sortingOrder + orderAdd;
    }
}

/// <summary>Copies the width and/or height of <see cref="rectTarget"/> onto the element, plus offsets.</summary>
public sealed class MoxSizeFollow : MoxDesignerBehaviour
{
    /// <summary>The element whose size is copied.</summary>
    public UIElement? rectTarget;
    /// <summary>Which sides are copied.</summary>
    public bool followWidth = true, followHeight = true;
    /// <summary>Added to the copied width and height, in canvas units.</summary>
    public float offsetWidth, offsetHeight;
    /// <summary>Copies the size again whenever it changes (checked each frame); otherwise once at start.</summary>
    public bool autoDetect = true;
    /// <summary>Seconds before the first copy.</summary>
    public float secondDelay;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!autoDetect) return;
        Change();
        StartCoroutine(Again(secondDelay, Change));
    }

    /// <summary>Copies the size now.</summary>
    public void Change()
    {
        if (element == null || rectTarget == null) return;
        var own = element.size;
        var target = rectTarget.size;
        SetSize(element, new Vector2((followWidth ? target.X : own.X) + offsetWidth, (followHeight ? target.Y : own.Y) + offsetHeight));
    }

    internal static IEnumerator Again(float delay, Action change)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return WaitForEndOfFrame.Instance;
        change();
    }
}

/// <summary>Fits a box collider (3D, 2D or both) to the size of <see cref="rectTarget"/>.</summary>
public sealed class MoxBoxColliderSizeFollow : MoxDesignerBehaviour
{
    /// <summary>The element whose size the collider takes.</summary>
    public UIElement? rectTarget;
    /// <summary>The 3D box collider fitted; null for none.</summary>
    public Collider? boxCollider;
    /// <summary>The 2D box collider fitted; null for none.</summary>
    public BoxCollider2D? boxCollider2d;
    /// <summary>Fits again whenever the size changes (checked each frame); otherwise once at start.</summary>
    public bool autoDetect = true;
    /// <summary>Seconds before the first fit.</summary>
    public float secondDelay;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!autoDetect) return;
        Change();
        StartCoroutine(MoxSizeFollow.Again(secondDelay, Change));
    }

    /// <summary>Fits the colliders now.</summary>
    public void Change()
    {
        if (rectTarget == null) return;
        var s = rectTarget.size;
        if (boxCollider != null) { boxCollider.shape = ColliderShape.Box; boxCollider.size = new Vector3(s.X, s.Y, 1); }
        if (boxCollider2d != null) boxCollider2d.size = s;
    }
}

/// <summary>
/// Grows or shrinks <see cref="rectFollow"/> by however much <see cref="rectTarget"/>'s corner offsets move
/// from what they were at start; with <see cref="autoDetect"/> it watches them every <see cref="secondDetect"/>
/// seconds (every frame at 0 or less).
/// </summary>
public sealed class MoxFollowOffset : MoxDesignerBehaviour
{
    /// <summary>The element resized, and the element whose corner offsets are watched.</summary>
    public UIElement? rectFollow, rectTarget;
    /// <summary>Seconds between two checks; every frame at 0 or less.</summary>
    public int secondDetect = 1;
    /// <summary>Watches the offsets; otherwise applies once at start.</summary>
    public bool autoDetect = true;
    /// <summary>The watched element's corner offsets when it was last applied.</summary>
    public Vector2 offsetMax, offsetMin;
    /// <summary>The resized element's size at start, in canvas units.</summary>
    public float defaultSizeX, defaultSizeY;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (rectFollow == null || rectTarget == null) return;
        var size = rectFollow.size;
        var max = OffsetMax(rectTarget);
        var min = OffsetMin(rectTarget);
        defaultSizeX = size.X - max.X - min.X;
        defaultSizeY = size.Y - max.Y - min.Y;
        Change();
        if (autoDetect) StartCoroutine(Watch());
    }

    /// <summary>Applies the change of the watched offsets now.</summary>
    public void Change()
    {
        if (rectFollow == null || rectTarget == null) return;
        offsetMax = OffsetMax(rectTarget);
        offsetMin = OffsetMin(rectTarget);
        SetSize(rectFollow, new Vector2(defaultSizeX + offsetMax.X + offsetMin.X, defaultSizeY + offsetMax.Y + offsetMin.Y));
    }

    IEnumerator Watch()
    {
        WaitForSeconds? wait = null;
        while (true)
        {
            if (rectTarget != null && (Vector2.DistanceSquared(OffsetMax(rectTarget), offsetMax) >= 1e-10f
                                       || Vector2.DistanceSquared(OffsetMin(rectTarget), offsetMin) >= 1e-10f))
                Change();
            if (secondDetect > 0)
            {
                if (wait == null || wait.seconds != secondDetect) wait = new WaitForSeconds(secondDetect);
                yield return wait;
            }
            else yield return null;
        }
    }
}

/// <summary>Tiles the renderer's texture by the object's scale, every frame: X by the larger of X and Z, Y by Y.</summary>
public sealed class MoxMaterialAutoTiling : MoxDesignerBehaviour
{
    /// <summary>Multiplies the tiling across (X) and down (Y).</summary>
    public float xScaleMult = 1f, yScaleMult = 1f;
    /// <summary>The renderer whose texture is tiled.</summary>
    public MeshRenderer? material;

    /// <inheritdoc/>
    protected override void Update()
    {
        material ??= GetComponent<MeshRenderer>();
        if (material == null) return;
        var s = transform.localScale;
        material.uvScale = new Vector2(xScaleMult * MathF.Max(s.X, s.Z), yScaleMult * s.Y);
    }
}

/// <summary>The direction a gradient runs.</summary>
public enum GradientType
{
    /// <summary>From the bottom (end colour) to the top (start colour).</summary>
    Vertical = 0,
    /// <summary>From the left (end colour) to the right (start colour).</summary>
    Horizontal = 1
}

/// <summary>
/// Colours a UI graphic's vertices from <see cref="EndColor"/> at the bottom (or left) to
/// <see cref="StartColor"/> at the top (or right); a positive <see cref="Offset"/> pulls the end colour in.
/// </summary>
public sealed class MoxGradient : MoxDesignerBehaviour, IUIMeshEffect
{
    /// <summary>Vertical runs bottom to top, horizontal left to right.</summary>
    public GradientType GradientType = GradientType.Vertical;
    /// <summary>How far the end colour is pulled in, 0 to 1 of the graphic's size.</summary>
    public float Offset;
    /// <summary>The colour at the top (or right).</summary>
    public Color StartColor = Color.White;
    /// <summary>The colour at the bottom (or left).</summary>
    public Color EndColor = Color.Black;
    UIImage? _graphic;

    /// <summary>The graphic coloured; setting it installs the effect on it.</summary>
    public UIImage? graphic
    {
        get => _graphic;
        set
        {
            if (_graphic != null && ReferenceEquals(_graphic.meshEffect, this)) _graphic.meshEffect = null;
            _graphic = value;
            if (value != null) value.meshEffect = this;
        }
    }

    /// <summary>The effect applies while the behaviour is enabled.</summary>
    public bool effectActive => isActiveAndEnabled;

    /// <summary>Colours the mesh's vertices by their place between the graphic's edges.</summary>
    public void ModifyMesh(UIMesh mesh)
    {
        if (!effectActive || mesh.count == 0) return;
        var pos = mesh.positions;
        var cols = mesh.colors;
        bool vertical = GradientType == GradientType.Vertical;
        float a = float.MaxValue, b = float.MinValue;
        foreach (var p in pos)
        {
            float v = vertical ? p.Y : p.X;
            if (v < a) a = v;
            if (v > b) b = v;
        }
        float span = b - a;
        for (int i = 0; i < pos.Length; i++)
        {
            float v = vertical ? pos[i].Y : pos[i].X;
            // All vertices on one line: the end colour, rather than a division by zero.
            float t = span > 0 ? Math.Clamp((v - a) / span - Offset, 0f, 1f) : 0f;
            cols[i] = Lerp32(EndColor, StartColor, t);
        }
    }

    /// <summary>Per channel on 0..255 integers, truncated, as 32-bit colours blend.</summary>
    static Color Lerp32(Color from, Color to, float t)
    {
        static byte Ch(byte x, byte y, float t) => (byte)(x + (y - x) * t);
        return Color.FromBytes(Ch(from.R8, to.R8, t), Ch(from.G8, to.G8, t), Ch(from.B8, to.B8, t), Ch(from.A8, to.A8, t));
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => graphic = null;
}
