using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>Pointer data passed to UI handlers; positions are in canvas reference units (origin bottom-left).</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 position;
    /// <summary>Where the press began, in canvas units.</summary>
    public Vector2 pressPosition;
    /// <summary>Movement since the last event, in canvas units.</summary>
    public Vector2 delta;
    /// <summary>Screen position in backend pixels (origin top-left), for rays into the world.</summary>
    public Vector2 screenPosition;
    /// <summary>The press has turned into a drag.</summary>
    public bool dragging;
    /// <summary>The element the press began on, or null.</summary>
    public UIElement? pressed;
}

/// <summary>
/// A rectangle of a UI canvas laid out by anchors, pivot and offsets (Unity-style rect transform),
/// with canvas-group behaviour built in: alpha multiplies down the tree, interactable and blocksRaycasts
/// switch input for the whole subtree. Coordinates are canvas reference units, y up.
/// </summary>
public class UIElement : ITweenHost
{
    /// <summary>The element's name, for lookups and logs.</summary>
    public string name;
    UIElement? _parent;
    internal readonly List<UIElement> children = new();
    int _hostedTweens;
    int ITweenHost.hostedTweens { get => _hostedTweens; set => _hostedTweens = value; }
    bool ITweenHost.keepsTweens => activeInHierarchy && (ownerCanvas == null || ownerCanvas.gameObject.alive);
    string ITweenHost.name => name;
    /// <summary>The canvas the element is drawn on; null while it hangs under no canvas.</summary>
    public UICanvas? ownerCanvas { get; internal set; }

    /// <summary>The element and its children are drawn and hit-tested.</summary>
    public bool active = true;
    /// <summary>The lower-left anchor, as a share of the parent's size.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>The upper-right anchor, as a share of the parent's size.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point the element is placed, scaled and turned about, as a share of its own size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors, in canvas units.</summary>
    public Vector2 anchoredPosition;
    /// <summary>
    /// The size beyond the anchors' span, in canvas units (the whole size when both anchors meet).
    /// </summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Scale about the pivot.</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float rotation;

    /// <summary>Group alpha: multiplies the alpha of this element and all below it.</summary>
    public float alpha = 1f;
    /// <summary>Pointer input reaches this element and its children.</summary>
    public bool interactable = true;
    /// <summary>The element and its children catch the pointer; off lets it through to what is below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Whether this element itself can be hit by the pointer.</summary>
    public bool raycastTarget;
    /// <summary>Clip children to this rectangle (scroll views, masks).</summary>
    public bool clipChildren;

    /// <summary>Pointer handlers: press, release, drag, and the start and end of a drag.</summary>
    public Action<PointerEventData>? onPointerDown, onPointerUp, onDrag, onBeginDrag, onEndDrag;
    /// <summary>Raised when a press is released over the element without a drag.</summary>
    public Action? onClick;
    /// <summary>Mouse wheel over this element (scroll lists).</summary>
    public Action<float>? onScroll;
    /// <summary>
    /// Left or right (-1 or +1) from the keyboard or a gamepad while this element has the focus (<see cref="UIFocus"/>):
    /// a slider steps its value instead of the focus moving on. Null for elements that have no such steps.
    /// </summary>
    public Action<int>? onNudge;
    /// <summary>The element the keyboard focus starts on when its screen comes up (the screen's main button).</summary>
    public bool focusFirst;
    /// <summary>Any value the owner keeps with the element.</summary>
    public object? userData;

    /// <summary>An active element of that name, centred, 100 units square.</summary>
    public UIElement(string name = "UIElement") { this.name = name; }

    /// <summary>The parent element, or null.</summary>
    public UIElement? parent => _parent;
    /// <summary>The children, in drawing order (later ones on top).</summary>
    public IReadOnlyList<UIElement> Children => children;
    /// <summary>The number of children.</summary>
    public int childCount => children.Count;

    /// <summary>Moves under a new parent (null detaches it), last in its drawing order.</summary>
    public void SetParent(UIElement? newParent)
    {
        if (newParent == _parent) return;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        SetCanvas(newParent?.ownerCanvas);
    }

    internal void SetCanvas(UICanvas? c)
    {
        ownerCanvas = c;
        for (int i = 0; i < children.Count; i++) children[i].SetCanvas(c);
    }

    /// <summary>Adds the child last in drawing order and answers it.</summary>
    public T Add<T>(T child) where T : UIElement { child.SetParent(this); return child; }

    /// <summary>Moves this element to the end of its parent's children (drawn last, hit first).</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    /// <summary>Moves the element first in its parent's drawing order (behind its siblings).</summary>
    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(0, this);
    }

    /// <summary>Its place in the parent's drawing order; 0 without a parent.</summary>
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;
    /// <summary>Moves it to that place in the parent's drawing order (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    /// <summary>Active, every parent active and its canvas enabled.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e._parent) if (!e.active) return false;
            return ownerCanvas == null || ownerCanvas.isActiveAndEnabled;
        }
    }

    /// <summary>Alpha after multiplying every group alpha up to the root.</summary>
    public float effectiveAlpha
    {
        get
        {
            float a = 1;
            for (var e = this; e != null; e = e._parent) a *= e.alpha;
            return a;
        }
    }

    /// <summary>Size of this rectangle given its parent's size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) =>
        new((anchorMax.X - anchorMin.X) * parentSize.X + sizeDelta.X, (anchorMax.Y - anchorMin.Y) * parentSize.Y + sizeDelta.Y);

    /// <summary>Local rectangle size, from the parent chain.</summary>
    public Vector2 size => SizeIn(_parent?.size ?? ownerCanvas?.referenceSize ?? sizeDelta);

    /// <summary>Pivot position in the parent's local space, measured from the parent's bottom-left corner.</summary>
    public Vector2 PivotInParent(Vector2 parentSize)
    {
        var anchorRef = new Vector2(
            (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X) * parentSize.X,
            (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) * parentSize.Y);
        return anchorRef + anchoredPosition;
    }

    /// <summary>Maps a point in this element's local space (from its bottom-left corner) to canvas space.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        var e = this;
        var p = local;
        while (e != null)
        {
            var parentSize = e._parent?.size ?? e.ownerCanvas?.referenceSize ?? Vector2.Zero;
            var sz = e.SizeIn(parentSize);
            var fromPivot = (p - sz * e.pivot) * e.scale;
            if (e.rotation != 0) fromPivot = Rotate(fromPivot, e.rotation);
            p = e.PivotInParent(parentSize) + fromPivot;
            e = e._parent;
        }
        return p;
    }

    /// <summary>Maps a canvas point into this element's local space (from its bottom-left corner).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        if (_parent != null) canvasPoint = _parent.CanvasToLocal(canvasPoint);
        var parentSize = _parent?.size ?? ownerCanvas?.referenceSize ?? Vector2.Zero;
        var sz = SizeIn(parentSize);
        var fromPivot = canvasPoint - PivotInParent(parentSize);
        if (rotation != 0) fromPivot = Rotate(fromPivot, -rotation);
        var sx = scale.X == 0 ? 1e-6f : scale.X;
        var sy = scale.Y == 0 ? 1e-6f : scale.Y;
        return fromPivot / new Vector2(sx, sy) + sz * pivot;
    }

    /// <summary>The canvas point lies inside the element's rectangle (its turn and scale counted).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        var l = CanvasToLocal(canvasPoint);
        var sz = size;
        return l.X >= 0 && l.Y >= 0 && l.X <= sz.X && l.Y <= sz.Y;
    }

    /// <summary>Centre of the rectangle in canvas space.</summary>
    public Vector2 canvasCenter => LocalToCanvas(size * 0.5f);

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // Layout helpers for code-built screens.
    /// <summary>
    /// Stretches the element over its parent, inset by the margins in canvas units; answers the element.
    /// </summary>
    public UIElement Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors at a normalised point of the parent with a fixed size.</summary>
    public UIElement At(float ax, float ay, float x, float y, float w, float h)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(w, h);
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}

/// <summary>What an image draws.</summary>
public enum ImageShape
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners.</summary>
    RoundedRect,
    /// <summary>A filled circle (an ellipse in a non-square rectangle).</summary>
    Circle,
    /// <summary>Its sprite, stretched (nine-sliced when the sprite has a border).</summary>
    Sprite
}
/// <summary>How an image's fill amount cuts it.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,
    /// <summary>Across, from the edge the fill origin names.</summary>
    Horizontal,
    /// <summary>Up or down, from the edge the fill origin names.</summary>
    Vertical,
    /// <summary>Round a full turn, from the fill origin clockwise.</summary>
    Radial360
}

/// <summary>A coloured shape or sprite, optionally partly filled.</summary>
public class UIImage : UIElement
{
    /// <summary>The tint: multiplies the sprite, or fills the shape.</summary>
    public Color color = Color.White;
    /// <summary>The picture drawn when <see cref="shape"/> is <see cref="ImageShape.Sprite"/>.</summary>
    public Sprite? sprite;
    /// <summary>What the image draws.</summary>
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float cornerRadius = 24f;
    /// <summary>The outline's colour; clear draws none.</summary>
    public Color outlineColor = Color.Clear;
    /// <summary>The outline's width in canvas units.</summary>
    public float outlineWidth;
    /// <summary>Colour at the bottom for a vertical gradient; Clear means a flat colour.</summary>
    public Color gradientBottom = Color.Clear;
    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool preserveAspect;
    /// <summary>How <see cref="fillAmount"/> cuts the image.</summary>
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>0..1; for Horizontal 0 = from the left, 1 = from the right; Vertical 0 = bottom; Radial 0 = from the top clockwise.</summary>
    public int fillOrigin;
    /// <summary>How much of the image is drawn, 0 to 1.</summary>
    public float fillAmount = 1f;
    /// <summary>Changes the vertex colours each time the graphic's mesh is built (see <see cref="UIMesh"/>).</summary>
    public IUIMeshEffect? meshEffect;

    /// <summary>An image of that name that catches the pointer.</summary>
    public UIImage(string name = "Image") : base(name) { raycastTarget = true; }

    /// <summary>The sprite; setting one switches the shape to <see cref="ImageShape.Sprite"/>.</summary>
    public Sprite? overrideSprite { get => sprite; set { sprite = value; if (value != null) shape = ImageShape.Sprite; } }
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight
}

/// <summary>A text label. Rich colour tags &lt;color=#RRGGBB&gt;…&lt;/color&gt; colour spans when richText is on.</summary>
public class UIText : UIElement
{
    string _text = "";
    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 40f;
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>The text's colour (colour tags override it in places).</summary>
    public Color color = Color.White;
    /// <summary>Colour tags in the text are applied; otherwise shown as written.</summary>
    public bool richText = true;
    /// <summary>Long lines wrap onto the next line.</summary>
    public bool wrap;
    /// <summary>Shrinks the font (down to half) so the text fits its rectangle.</summary>
    public bool bestFit = true;
    /// <summary>The outline's colour; clear draws none.</summary>
    public Color outlineColor = Color.Clear;
    /// <summary>The outline's width in canvas units.</summary>
    public float outlineWidth;
    /// <summary>The shadow's colour; clear draws none.</summary>
    public Color shadowColor = Color.Clear;
    /// <summary>The shadow's offset in canvas units.</summary>
    public Vector2 shadowOffset = new(0, -4);
    /// <summary>A font of its own (one that came in a bundle, say); null draws the UI font.</summary>
    public Mox.Engine.Content.FontAsset? font;
    /// <summary>Smallest share of <see cref="fontSize"/> that best fit shrinks to.</summary>
    public float minFitScale = 0.5f;
    /// <summary>
    /// One-line texts (names) that do not fit their width even at the smallest best-fit size are cut and end in "…",
    /// measured with <see cref="TextMetrics.current"/>. Plain text only: a text with rich tags is shown whole.
    /// </summary>
    public bool ellipsis;
    /// <summary>Bumped on every change of the text, so renderers cache their layout per version.</summary>
    public int version { get; private set; }

    string? _shown;
    int _shownVersion = -1;
    float _shownWidth, _shownSize, _shownScale;
    ITextMetrics? _shownMetrics;

    /// <summary>A text of that name that lets the pointer through.</summary>
    public UIText(string name = "Text") : base(name)
    {
        raycastTarget = false;
        // Made with the text (screens are built while a scene loads), not on its first draw in a frame of play.
        if (TextMetrics.current is ITextLayoutMaker maker) renderLayout = maker.NewLayout();
    }

    /// <summary>What the renderer keeps for this text between frames (its glyphs laid out); null until there is one.</summary>
    internal object? renderLayout;

    /// <summary>Draws with the font of a material and takes its outline and shadow; none goes back to the UI font, plain.</summary>
    public void ApplyFontMaterial(Mox.Engine.Content.FontAsset? material)
    {
        font = material;
        outlineColor = material?.outlineColor ?? Color.Clear;
        outlineWidth = material?.outlineWidth ?? 0;
        shadowColor = material?.shadowColor ?? Color.Clear;
        if (material != null) shadowOffset = material.shadowOffset;
        version++;
    }

    /// <summary>The text shown; setting it re-lays the text out.</summary>
    public string text
    {
        get
        {
            if (_charsNewer) { _text = new string(_chars!, 0, _charCount); _charsNewer = false; }
            return _text;
        }
        set
        {
            value ??= "";
            if (_charsNewer ? value.AsSpan().SequenceEqual(_chars.AsSpan(0, _charCount)) : ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            _charsNewer = false;
            version++;
            // Texts are mostly set where their screen is built: the layout grows there, not on the next draw.
            (renderLayout as ITextLayoutRoom)?.MakeRoom(value);
        }
    }

    /// <summary>The text's characters, read without building the string of a text set from characters.</summary>
    public ReadOnlySpan<char> chars => _charsNewer ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    // Texts set from characters (numbers that change often) are kept as characters until the string is asked for.
    char[]? _chars;
    int _charCount;
    bool _charsNewer;

    /// <summary>
    /// Sets the text from characters: nothing happens when they are the text already, and the string is built only
    /// when someone reads <see cref="text"/>, so counters written every kill allocate nothing until drawn.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(_charsNewer ? _chars.AsSpan(0, _charCount) : _text.AsSpan())) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(16, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _charsNewer = true;
        version++;
    }

    /// <summary>Makes room for texts of up to that many characters, so that setting them later with
    /// <see cref="SetText"/> allocates nothing.</summary>
    public void ReserveChars(int capacity)
    {
        if (_chars != null && _chars.Length >= capacity) return;
        var chars = new char[capacity];
        if (_charsNewer) _chars.AsSpan(0, _charCount).CopyTo(chars);
        _chars = chars;
    }

    /// <summary>The smallest size this text may be drawn at.</summary>
    public float minFontSize => bestFit ? fontSize * Math.Clamp(minFitScale, 0.05f, 1f) : fontSize;

    /// <summary>What is drawn in a rectangle of that width: the text, or with <see cref="ellipsis"/> its fitted cut.
    /// Cached, so asking every frame allocates nothing while nothing changes.</summary>
    public string Shown(float width)
    {
        if (!showsCut) return text;
        var m = TextMetrics.current;
        if (_shown == null || _shownVersion != version || _shownWidth != width || _shownSize != fontSize
            || _shownScale != minFitScale || !ReferenceEquals(_shownMetrics, m))
        {
            _shown = TextFit.Ellipsize(text, minFontSize, width, m);
            _shownVersion = version; _shownWidth = width; _shownSize = fontSize; _shownScale = minFitScale; _shownMetrics = m;
        }
        return _shown;
    }

    /// <summary>The text may be drawn cut (<see cref="Shown"/> differs from it); otherwise it is drawn whole, as <see cref="chars"/>.</summary>
    internal bool showsCut => ellipsis && !(richText && chars.Contains('<'));

    /// <summary>What is drawn in this text's own rectangle.</summary>
    public string shownText => Shown(size.X);
}

/// <summary>An image that raises onClick when pressed and released on it; can be switched off.</summary>
public class UIButton : UIImage
{
    /// <summary>Scale while held down: the press feedback.</summary>
    public float pressedScale = 0.94f;
    /// <summary>The pointer is held down on the button.</summary>
    public bool isPressed { get; internal set; }
    /// <summary>Multiplies the colour while the button is not interactable.</summary>
    public Color disabledTint = new(0.6f, 0.6f, 0.6f);

    /// <summary>A button of that name that catches the pointer.</summary>
    public UIButton(string name = "Button") : base(name) { raycastTarget = true; }
}
