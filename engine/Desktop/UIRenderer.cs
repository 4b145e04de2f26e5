using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Mox.Engine.UI;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Mox.Engine.Desktop;

/// <summary>
/// Draws the UI canvases over the world in sorting order. Every element is turned into triangles here, with its
/// anchors, pivot, scale and rotation folded into one matrix, so shapes, pictures and text rotate and scale alike.
/// Edges of rounded shapes get a one-pixel feather instead of multisampling. Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    /// <summary>
    /// Capacity of the scratch arrays. The largest outline Perimeter makes is a circle of 96 points
    /// (a rounded rectangle reaches 4 × 17 = 68), and a fill cut adds a few more. Raising the
    /// segment limits there means checking this number too.
    /// </summary>
    const int MaxPoly = 512;

    readonly Shader _shader;
    FontLoader.Loaded _font;
    bool _ownsFontTexture;
    readonly uint _white;
    readonly SpriteTextures _sprites = new(repeat: false);

    /// <summary>
    /// Outlines in the element's local space: _poly is the current shape, _polyB the second buffer
    /// for cutting it, _inner the inset outline of a ring.
    /// </summary>
    readonly Vector2[] _poly = new Vector2[MaxPoly], _polyB = new Vector2[MaxPoly], _inner = new Vector2[MaxPoly];
    /// <summary>
    /// The same vertices after the matrix, in view pixels. The feather is built from these, which
    /// is what makes it one pixel wide at whatever scale the element has.
    /// </summary>
    readonly Vector2[] _view = new Vector2[MaxPoly], _viewInner = new Vector2[MaxPoly], _feather = new Vector2[MaxPoly];
    readonly Vector2[] _uv = new Vector2[MaxPoly];
    readonly RlColor[] _cols = new RlColor[MaxPoly];

    // Scissor rectangles in view pixels (x, y, w, h from the top-left); nested clips intersect.
    readonly (int x, int y, int w, int h)[] _clips = new (int, int, int, int)[32];
    int _clipDepth;
    int _viewW, _viewH;

    /// <summary>Triangles drawn last frame (for the benchmark and debugging).</summary>
    public int trianglesLastFrame { get; private set; }

    /// <summary>Draw calls the UI pass made last frame: one per run of triangles sharing a texture and a scissor (the benchmark).</summary>
    public int drawsLastFrame => _batch.drawsLastFrame;

    /// <summary>Scissor changes last frame (the benchmark).</summary>
    public int clipChangesLastFrame { get; private set; }

    readonly UIBatch _batch;

    readonly string? _fallbackFontPath;

    public UIRenderer(FontLoader.Loaded font, bool ownsFontTexture, string? fallbackFontPath = null)
    {
        _font = font;
        _fallbackFontPath = fallbackFontPath;
        _ownsFontTexture = ownsFontTexture;
        _shader = RL.LoadShaderFromMemory(Shaders.UIVertex, Shaders.UIFragment);
        _white = Rlgl.GetTextureIdDefault();
        _batch = new UIBatch(_shader);
    }

    internal GlyphSet glyphs => _font.glyphs;

    /// <summary>Draws with another font from the next frame on (text layouts follow their glyph set and are rebuilt).</summary>
    internal void ReplaceFont(FontLoader.Loaded font, bool ownsFontTexture)
    {
        // The old texture has to go before _font is overwritten, since that field holds the handle
        // to it.
        if (_ownsFontTexture) RL.UnloadTexture(_font.texture);
        _font = font;
        _ownsFontTexture = ownsFontTexture;
    }

    public void Draw(int viewW, int viewH)
    {
        _viewW = viewW; _viewH = viewH;
        trianglesLastFrame = 0;
        clipChangesLastFrame = 0;
        _batch.Reset(viewH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.BeginShaderMode(_shader);
        try
        {
            _ring = UIFocus.visible ? UIFocus.focused : null;
            var canvases = UISystem.Sorted;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.isActiveAndEnabled) continue;
                var refSize = c.referenceSize;
                if (refSize.X <= 0 || refSize.Y <= 0) continue;
                var m = Matrix3x2.CreateScale(viewW / refSize.X, viewH / refSize.Y);
                DrawElement(c.root, m, refSize, 1f, false);
            }
        }
        finally
        {
            while (_clipDepth > 0) PopClip();
            _batch.Flush();
            RL.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void DrawElement(UIElement e, in Matrix3x2 parent, Vector2 parentSize, float parentAlpha, bool disabled)
    {
        if (!e.active) return;
        float alpha = parentAlpha * e.alpha;
        if (alpha <= 0.002f) return;
        var size = e.SizeIn(parentSize);
        bool off = disabled || !e.interactable;
        var scale = e.scale;
        if (e is UIButton pressedButton && pressedButton.isPressed && !off) scale *= pressedButton.pressedScale;
        var pip = e.PivotInParent(parentSize);
        // Local space runs y down from the rectangle's top-left; the parent's likewise.
        var m = Matrix3x2.CreateTranslation(-size.X * e.pivot.X, -size.Y * (1f - e.pivot.Y))
                * Matrix3x2.CreateScale(scale)
                * Matrix3x2.CreateRotation(-e.rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(pip.X, parentSize.Y - pip.Y)
                * parent;

        if (e is UIText text) DrawText(text, m, size, alpha);
        else if (e is UIImage image) DrawImage(image, m, size, alpha, off);

        var kids = e.children;
        if (kids.Count > 0)
        {
            bool clipped = false;
            if (e.clipChildren)
            {
                if (!PushClip(m, size)) { PopClip(); return; }
                clipped = true;
            }
            for (int i = 0; i < kids.Count; i++) DrawElement(kids[i], m, size, alpha, off);
            if (clipped) PopClip();
        }
        if (e == _ring) DrawFocusRing(e, m, size, alpha);
    }

    // ---- the keyboard focus ----

    UIElement? _ring;
    static readonly Color RingInk = Color.Hex("#1B2233"), RingGlow = Color.Hex("#FFE14D");

    /// <summary>
    /// The focus ring: a bright band with a dark edge on either side, a little outside the element's own shape, that
    /// breathes slowly so the eye finds it on any background.
    /// </summary>
    void DrawFocusRing(UIElement e, in Matrix3x2 m, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var img = e as UIImage;
        var shape = img?.shape == ImageShape.Circle ? ImageShape.Circle : ImageShape.RoundedRect;
        float radius = img?.shape == ImageShape.RoundedRect ? img.cornerRadius : 12f;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 5f);
        float gap = 10f + 3f * pulse, band = 9f, edge = 4f;
        float px = PixelsPerUnit(m);
        bool feather = true;
        float a = MathF.Max(alpha, 0.6f);
        // Outer dark edge, the bright band, the inner dark edge: outermost first.
        float grow = gap + band + 2 * edge;
        RingBand(shape, size, radius, grow, 0, edge, px, m, RingInk, a * 0.9f, feather);
        RingBand(shape, size, radius, grow, edge, band, px, m, RingGlow, a * (0.85f + 0.15f * pulse), feather);
        RingBand(shape, size, radius, grow, edge + band, edge, px, m, RingInk, a * 0.9f, feather);
    }

    void RingBand(ImageShape shape, Vector2 size, float radius, float grow, float inset, float width, float px, in Matrix3x2 m, Color c, float a, bool feather)
    {
        var rect = new Vector4(-grow, -grow, size.X + grow, size.Y + grow);
        float r = shape == ImageShape.RoundedRect ? radius + grow : 0;
        int n = Perimeter(shape, rect, r, inset, px, _poly);
        int ni = Perimeter(shape, rect, r, inset + width, px, _inner);
        if (n == ni) EmitRing(n, m, c, a, feather);
    }

    // ---- clipping ----

    /// <summary>Narrows the scissor to the element's screen bounds; false when nothing is left to draw.</summary>
    bool PushClip(in Matrix3x2 m, Vector2 size)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(size.X, 0), m);
        var c = Vector2.Transform(size, m);
        var d = Vector2.Transform(new Vector2(0, size.Y), m);
        // The scissor is axis-aligned, so a rotated element clips to the bounding box of its four
        // corners: a 100 × 100 square turned by 45° clips to about 142 × 142. Rounding goes
        // outwards so partly covered pixels stay: 10.4 to 20.2 becomes 10 to 21.
        int x0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        int y0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        int x1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        int y1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, _viewW); y1 = Math.Min(y1, _viewH);
        if (_clipDepth > 0)
        {
            var p = _clips[_clipDepth - 1];
            x0 = Math.Max(x0, p.x); y0 = Math.Max(y0, p.y);
            x1 = Math.Min(x1, p.x + p.w); y1 = Math.Min(y1, p.y + p.h);
        }
        // Rectangles that do not overlap give a negative extent, which becomes zero: 150 to 200
        // inside 0 to 100 ends as x0 = 150, x1 = 100, w = 0.
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = (x0, y0, w, h);
        _clipDepth++;
        ApplyClip();
        return w > 0 && h > 0;
    }

    void PopClip()
    {
        // Popping an empty stack does nothing.
        if (_clipDepth == 0) return;
        _clipDepth--;
        ApplyClip();
    }

    void ApplyClip()
    {
        clipChangesLastFrame++;
        if (_clipDepth == 0) { _batch.SetClip((0, 0, -1, 0)); return; }
        _batch.SetClip(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
    }

    // ---- images ----

    void DrawImage(UIImage img, in Matrix3x2 m, Vector2 size, float alpha, bool disabled)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var tint = img.color;
        if (disabled && img is UIButton button)
        {
            var d = button.disabledTint;
            tint = new Color(tint.r * d.r, tint.g * d.g, tint.b * d.b, tint.a * d.a);
        }
        // Color.Clear stands for "no gradient"; the bottom then equals the tint, which was already
        // dimmed for a disabled button. A real gradient bottom gets its own dimming below.
        bool gradient = img.gradientBottom != Color.Clear;
        var bottom = gradient ? img.gradientBottom : tint;
        if (gradient && disabled && img is UIButton b2)
        {
            var d = b2.disabledTint;
            bottom = new Color(bottom.r * d.r, bottom.g * d.g, bottom.b * d.b, bottom.a * d.a);
        }
        float topA = tint.a * alpha, botA = bottom.a * alpha;
        float px = PixelsPerUnit(m);
        var rect = new Vector4(0, 0, size.X, size.Y); // x0, y0, x1, y1

        // Covers the fill alone: an image with an invisible fill can still draw its outline
        // further down.
        bool visibleFill = topA > 0.002f || botA > 0.002f;
        var sprite = img.sprite;
        var shape = img.shape;
        if (visibleFill)
        {
            uint tex = _white;
            var uvRect = rect;
            if (sprite != null)
            {
                tex = _sprites.Get(sprite).Id;
                // The rectangle itself shrinks together with the uv rectangle, so the fill cut,
                // the gradient and the outline follow the fitted picture and not the element's
                // full box.
                if (img.preserveAspect) uvRect = rect = FitAspect(rect, sprite.width / (float)sprite.height);
            }
            float fill = img.fillMethod == FillMethod.None ? 1f : Math.Clamp(img.fillAmount, 0f, 1f);
            if (fill > 0f)
            {
                // NineSlice can cut its cells by a rectangle but not by a sector, so a radial fill
                // sends a bordered sprite down the polygon path, where the whole picture is
                // stretched.
                if (sprite != null && shape == ImageShape.Sprite && sprite.border > 0 && img.fillMethod != FillMethod.Radial360)
                {
                    NineSlice(tex, sprite, rect, FillRect(rect, img.fillMethod, img.fillOrigin, fill), m, tint, bottom, topA, botA, gradient);
                }
                else
                {
                    // A sprite has no outline of its own; its picture is mapped onto a plain
                    // rectangle.
                    var polyShape = shape == ImageShape.Sprite ? ImageShape.Rect : shape;
                    int n = Perimeter(polyShape, rect, img.cornerRadius, 0, px, _poly);
                    n = ApplyFill(n, rect, img.fillMethod, img.fillOrigin, fill);
                    // An upright rectangle has no slanted or curved edges to smooth. Sprites are
                    // left out as well, because the strip reuses the uvs of the edge and would
                    // drag its texels outwards.
                    bool feather = polyShape != ImageShape.Rect || img.rotation != 0 || HasRotation(m);
                    if (sprite != null && shape == ImageShape.Sprite) feather = false;
                    // Handed to EmitPolygon through a field and cleared right after, so that the
                    // effect does not colour the next shape.
                    _effect = img.meshEffect is { effectActive: true } fx ? fx : null;
                    EmitPolygon(_poly, n, m, tex, uvRect, tint, bottom, topA, botA, gradient, rect, feather);
                    _effect = null;
                }
            }
        }

        if (img.outlineWidth > 0 && img.outlineColor.a * alpha > 0.002f)
        {
            var outlineShape = shape == ImageShape.Sprite ? ImageShape.Rect : shape;
            // Beyond half the shorter side the inner outline would turn inside out: a width of 15
            // on a 100 × 20 image is cut to 10.
            float w = MathF.Min(img.outlineWidth, MathF.Min(size.X, size.Y) * 0.5f);
            int n = Perimeter(outlineShape, rect, img.cornerRadius, 0, px, _poly);
            // Same shape, rectangle, radius and scale as the call before, with just the inset
            // changed, so vertex i of both outlines belongs to the same corner or angle. EmitRing
            // depends on that pairing.
            int ni = Perimeter(outlineShape, rect, img.cornerRadius, w, px, _inner);
            if (n == ni) EmitRing(n, m, img.outlineColor, img.outlineColor.a * alpha, outlineShape != ImageShape.Rect || HasRotation(m));
        }
    }

    /// <summary>
    /// The off-diagonal terms stay zero under scaling and moving; the tolerance absorbs rounding
    /// from the sine.
    /// </summary>
    static bool HasRotation(in Matrix3x2 m) => MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f;

    /// <summary>
    /// The square root of the area scale. Rotation does not change it, and uneven scales are
    /// averaged: 2 × 0.5 counts as 1.
    /// </summary>
    static float PixelsPerUnit(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    static Vector4 FitAspect(Vector4 r, float aspect)
    {
        // Centres the largest rectangle of the wanted aspect inside r. A 200 × 100 box with aspect
        // 1 is too wide, so the width becomes 100 and x starts at 50. Empty boxes and non-positive
        // aspects come back unchanged.
        float w = r.Z - r.X, h = r.W - r.Y;
        if (aspect <= 0 || w <= 0 || h <= 0) return r;
        if (w / h > aspect) { float nw = h * aspect; float x = r.X + (w - nw) * 0.5f; return new Vector4(x, r.Y, x + nw, r.W); }
        float nh = w / aspect; float y = r.Y + (h - nh) * 0.5f;
        return new Vector4(r.X, y, r.Z, y + nh);
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill keeps (the whole rectangle otherwise).</summary>
    static Vector4 FillRect(Vector4 r, FillMethod method, int origin, float fill)
    {
        // Origin 1 starts from the right or the top; other values start from the left or the
        // bottom. With x from 0 to 200 and fill 0.25, origin 1 keeps 150 to 200 and origin 0 keeps
        // 0 to 50.
        float w = r.Z - r.X, h = r.W - r.Y;
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == 1 ? new Vector4(r.Z - w * fill, r.Y, r.Z, r.W) : new Vector4(r.X, r.Y, r.X + w * fill, r.W);
            case FillMethod.Vertical:
                // Origin 0 fills from the bottom (local y runs down).
                return origin == 1 ? new Vector4(r.X, r.Y, r.Z, r.Y + h * fill) : new Vector4(r.X, r.W - h * fill, r.Z, r.W);
            default:
                return r;
        }
    }

    /// <summary>Outline of a shape, clockwise on screen, shrunk inwards by inset. Same vertex count for any inset.</summary>
    static int Perimeter(ImageShape shape, Vector4 r, float cornerRadius, float inset, float px, Vector2[] o)
    {
        float w = r.Z - r.X, h = r.W - r.Y;
        switch (shape)
        {
            case ImageShape.RoundedRect:
            {
                // A radius above half the shorter side would make corners overlap; at the limit
                // the shape becomes a pill.
                float rad = Math.Clamp(cornerRadius, 0, MathF.Min(w, h) * 0.5f);
                // Decided by the radius and not by the inset, so the outer and inner outline of a
                // ring take the same branch and keep equal counts.
                if (rad <= 0.01f) goto default;
                // More segments for corners that are larger on screen. Radius 12 at 2 pixels per
                // unit gives 24 / 3 + 2 = 10 segments, so 11 points per corner and 44 in all. The
                // inset must stay out of this formula.
                int seg = Math.Clamp((int)(rad * px / 3f) + 2, 2, 16);
                float cr = MathF.Max(rad, inset);        // corner centres stay put until the inset passes the radius
                // Radius 10 with inset 4 leaves an arc of radius 6 around the same centre. With
                // inset 15 the arc is 0 and its points fall together on a square corner, still the
                // same number of them.
                float rr = MathF.Max(rad - inset, 0);
                int n = 0;
                Corner(o, ref n, r.X + cr, r.Y + cr, rr, MathF.PI, seg);           // top-left
                Corner(o, ref n, r.Z - cr, r.Y + cr, rr, MathF.PI * 1.5f, seg);    // top-right
                Corner(o, ref n, r.Z - cr, r.W - cr, rr, 0f, seg);                 // bottom-right
                Corner(o, ref n, r.X + cr, r.W - cr, rr, MathF.PI * 0.5f, seg);    // bottom-left
                return n;
            }
            case ImageShape.Circle:
            {
                float rx = MathF.Max(w * 0.5f - inset, 0), ry = MathF.Max(h * 0.5f - inset, 0);
                float cx = (r.X + r.Z) * 0.5f, cy = (r.Y + r.W) * 0.5f;
                // A circle 100 units wide at one pixel per unit gets 50 / 2.5 + 12 = 32 points.
                // Unequal sides give an ellipse.
                int seg = Math.Clamp((int)(MathF.Max(w, h) * 0.5f * px / 2.5f) + 12, 16, 96);
                for (int i = 0; i < seg; i++)
                {
                    float a = MathF.PI + i * (MathF.PI * 2f / seg);
                    o[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
                }
                return seg;
            }
            default:
                o[0] = new Vector2(r.X + inset, r.Y + inset);
                o[1] = new Vector2(r.Z - inset, r.Y + inset);
                o[2] = new Vector2(r.Z - inset, r.W - inset);
                o[3] = new Vector2(r.X + inset, r.W - inset);
                return 4;
        }
    }

    static void Corner(Vector2[] o, ref int n, float cx, float cy, float rad, float start, int seg)
    {
        // Writes seg + 1 points, both ends of the quarter turn included; the straight sides come
        // from joining one corner's last point to the next corner's first. In a pill these two
        // coincide, so later steps must cope with zero-length edges.
        for (int i = 0; i <= seg; i++)
        {
            float a = start + i * (MathF.PI * 0.5f / seg);
            o[n++] = new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
    }

    /// <summary>Cuts the polygon in <see cref="_poly"/> down to the filled part; answers the new vertex count.</summary>
    int ApplyFill(int n, Vector4 rect, FillMethod method, int origin, float fill)
    {
        // A full or absent fill leaves the outline untouched in _poly.
        if (method == FillMethod.None || fill >= 1f || n < 3) return n;
        if (fill <= 0f) return 0;
        if (method == FillMethod.Radial360) return RadialClip(n, rect, origin, fill);
        var f = FillRect(rect, method, origin, fill);
        int k = n;
        if (method == FillMethod.Horizontal)
        {
            // The two cuts pass the polygon to _polyB and back, so the result ends in _poly, where
            // the caller reads it.
            k = ClipHalfPlane(_poly, k, _polyB, 0, f.X, keepGreater: true);
            k = ClipHalfPlane(_polyB, k, _poly, 0, f.Z, keepGreater: false);
        }
        else
        {
            k = ClipHalfPlane(_poly, k, _polyB, 1, f.Y, keepGreater: true);
            k = ClipHalfPlane(_polyB, k, _poly, 1, f.W, keepGreater: false);
        }
        return k;
    }

    /// <summary>
    /// Keeps the part of a polygon on one side of an axis-aligned line. Source and destination must
    /// be different arrays, because a crossing adds a vertex and writing could overtake reading.
    /// </summary>
    static int ClipHalfPlane(Vector2[] src, int n, Vector2[] dst, int axis, float value, bool keepGreater)
    {
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = (axis == 0 ? a.X : a.Y) - value;
            float db = (axis == 0 ? b.X : b.Y) - value;
            if (!keepGreater) { da = -da; db = -db; }
            // Points exactly on the line count as inside.
            bool ina = da >= 0, inb = db >= 0;
            if (ina && k < MaxPoly) dst[k++] = a;
            if (ina != inb && k < MaxPoly)
            {
                // The ends lie on different sides, so the divisor is not zero. For an edge from x
                // = 0 to 100 cut at 25, da = -25 and db = 75, so t = 0.25 and the new point is at
                // x = 25.
                float t = da / (da - db);
                dst[k++] = a + (b - a) * t;
            }
        }
        return k;
    }

    /// <summary>
    /// The sector of the polygon swept clockwise from the origin side (0 top, 1 right, 2 bottom, 3 left) through
    /// fill × 360°: the centre, then the outline from the start ray to the end ray.
    /// </summary>
    int RadialClip(int n, Vector4 rect, int origin, float fill)
    {
        var c = new Vector2((rect.X + rect.Z) * 0.5f, (rect.Y + rect.W) * 0.5f);
        // With y running down, -90° points up and growing angles turn clockwise, so each origin
        // step adds a quarter turn.
        float start = -MathF.PI * 0.5f + (origin & 3) * MathF.PI * 0.5f;
        float sweep = fill * MathF.PI * 2f;
        const float Tau = MathF.PI * 2f;
        int first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float phi = Phase(_poly[i], c, start);
            // Finds the first vertex met when turning clockwise from the start ray; the edge
            // leading to it is the one that ray crosses.
            if (phi < best) { best = phi; first = i; }
        }
        int k = 0;
        // The centre must come first: EmitPolygon fans from vertex 0, and past half a turn the
        // sector is no longer convex, so a fan from another vertex would cover the missing part.
        _polyB[k++] = c;
        int last = (first - 1 + n) % n;
        _polyB[k++] = RayHit(c, start, _poly[last], _poly[first]);
        int prev = last;
        for (int s = 0; s < n; s++)
        {
            int i = (first + s) % n;
            float phi = Phase(_poly[i], c, start);
            // Stops at the end ray, or when the phase falls back, which means a full turn was
            // completed. The small tolerance lets coinciding vertices through.
            if (phi >= sweep || (s > 0 && phi < Phase(_poly[prev], c, start) - 1e-4f)) { break; }
            _polyB[k++] = _poly[i];
            prev = i;
        }
        int nextIdx = (prev + 1) % n;
        // The end ray crosses the edge after the last kept vertex. For a 100 × 100 square, origin
        // 0 and fill 0.25, the result is the centre, (50, 0), the corner (100, 0) and (100, 50).
        // If no vertex lies in the sweep, both rays hit the same edge and a triangle remains.
        _polyB[k++] = RayHit(c, start + sweep, _poly[prev], _poly[nextIdx]);
        for (int i = 0; i < k; i++) _poly[i] = _polyB[i];
        return k;

        static float Phase(Vector2 p, Vector2 centre, float start)
        {
            // Clockwise angle from the start ray, brought into 0 to 360°. The remainder keeps the
            // sign, so -45° needs a full turn added and becomes 315°.
            float a = MathF.Atan2(p.Y - centre.Y, p.X - centre.X) - start;
            a %= Tau;
            if (a < 0) a += Tau;
            return a;
        }
    }

    static Vector2 RayHit(Vector2 c, float angle, Vector2 a, Vector2 b)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var e = b - a;
        // Solves for where the ray meets the line through a and b using cross products. A parallel
        // or zero-length edge has no single answer and yields a; a hit behind the centre is pulled
        // back to the centre.
        float denom = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(denom) < 1e-6f) return a;
        var ac = a - c;
        float t = (ac.X * e.Y - ac.Y * e.X) / denom;
        return c + d * MathF.Max(t, 0);
    }

    /// <summary>
    /// Takes the alpha from a and ignores c.a, so callers pass the finished product. Adding 0.5
    /// rounds, and clamping before the cast stops values above 1 from wrapping.
    /// </summary>
    static RlColor Pack(Color c, float a) =>
        new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));

    static RlColor ColorAt(float y, Vector4 rect, Color top, Color bottom, float topA, float botA, bool gradient)
    {
        // The gradient follows local y, so it turns with the element. Alpha is blended apart from
        // the colour because topA and botA already contain the inherited alpha.
        if (!gradient) return Pack(top, topA);
        float h = rect.W - rect.Y;
        float t = h > 0 ? Math.Clamp((y - rect.Y) / h, 0, 1) : 0;
        return Pack(Color.Lerp(top, bottom, t), topA + (botA - topA) * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Vertex(Vector2 p, RlColor c, float u, float v) => _batch.Vertex(p, c, u, v);

    /// <summary>Starts triangles with a texture (gathered for the frame's batch, drawn when the pass ends).</summary>
    void Begin(uint texture)
    {
        _batch.SetTexture(texture);
    }

    /// <summary>Ends the element's triangles; the run stays open until the texture or scissor changes.</summary>
    static void End() { }

    /// <summary>A filled polygon (fan from its first vertex), optionally feathered by one pixel at its edge.</summary>
    void EmitPolygon(Vector2[] local, int n, in Matrix3x2 m, uint tex, Vector4 uvRect, Color top, Color bottom,
                     float topA, float botA, bool gradient, Vector4 colorRect, bool feather)
    {
        // A fill cut may have left nothing to draw.
        if (n < 3) return;
        float uw = uvRect.Z - uvRect.X, uh = uvRect.W - uvRect.Y;
        for (int i = 0; i < n; i++)
        {
            var p = local[i];
            _view[i] = Vector2.Transform(p, m);
            _cols[i] = ColorAt(p.Y, colorRect, top, bottom, topA, botA, gradient);
            // The uv is measured against the whole picture and not the cut polygon, so a partial
            // fill reveals the picture instead of squeezing it: x = 50 in a picture 200 wide gives
            // u = 0.25.
            _uv[i] = tex == _white ? Vector2.Zero
                : new Vector2(uw > 0 ? Math.Clamp((p.X - uvRect.X) / uw, 0, 1) : 0, uh > 0 ? Math.Clamp((p.Y - uvRect.Y) / uh, 0, 1) : 0);
        }
        if (_effect != null) ApplyMeshEffect(local, n, colorRect);
        Begin(tex);
        // n vertices make n - 2 triangles. The fan suits the convex outlines of Perimeter, and
        // radial sectors because their centre comes first.
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(_view[0], _cols[0], _uv[0].X, _uv[0].Y);
            Vertex(_view[i], _cols[i], _uv[i].X, _uv[i].Y);
            Vertex(_view[i + 1], _cols[i + 1], _uv[i + 1].X, _uv[i + 1].Y);
        }
        trianglesLastFrame += n - 2;
        // Must run before End, since it adds to the open batch and reads the _view, _cols and _uv
        // just filled.
        if (feather) EmitFeather(n);
        End();
    }

    IUIMeshEffect? _effect;
    readonly UIMesh _effectMesh = new();

    /// <summary>Lets the image's mesh effect colour the polygon's vertices (local y runs down here, up in the mesh).</summary>
    void ApplyMeshEffect(Vector2[] local, int n, Vector4 rect)
    {
        _effectMesh.Clear();
        // The vertices go in white, so what the effect returns acts as a multiplier. The origin
        // moves to the rectangle's bottom-left: local y = 30 in a height of 100 becomes 70.
        for (int i = 0; i < n; i++) _effectMesh.Add(new Vector2(local[i].X - rect.X, rect.W - local[i].Y), Color.White);
        _effect!.ModifyMesh(_effectMesh);
        var cols = _effectMesh.colors;
        // Colours are read back but positions are not, so an effect that moves vertices does not
        // change the shape. Vertices without a returned colour keep their own. A channel of 200
        // times 128 gives 25600 / 255 = 100.
        for (int i = 0; i < n && i < cols.Length; i++)
        {
            var c = _cols[i];
            var e = cols[i];
            _cols[i] = new RlColor((byte)(c.R * e.R8 / 255), (byte)(c.G * e.G8 / 255), (byte)(c.B * e.B8 / 255), (byte)(c.A * e.A8 / 255));
        }
    }

    /// <summary>A one-pixel strip outside the polygon in <see cref="_view"/>, fading to transparent.</summary>
    void EmitFeather(int n)
    {
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _view[i]; var b = _view[(i + 1) % n];
            // Sums to twice the signed area. Its sign tells the winding, which a mirroring scale
            // reverses, and with it the normals can be made to point outwards either way.
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-3f) return;
        float sgn = area > 0 ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var prev = _view[(i - 1 + n) % n];
            var cur = _view[i];
            var next = _view[(i + 1) % n];
            var n0 = EdgeNormal(prev, cur, sgn);
            var n1 = EdgeNormal(cur, next, sgn);
            // Coinciding points have no edge direction, so the neighbouring edge's normal is
            // borrowed.
            if (n0 == Vector2.Zero) n0 = n1;
            if (n1 == Vector2.Zero) n1 = n0;
            var dir = n0 + n1;
            float len = dir.Length();
            dir = len < 1e-4f ? n1 : dir / len;
            // Lengthens the corner offset so that both edges move out by one pixel: at a right
            // angle the dot product is 0.707 and k is 1.41. The floor of 0.4 keeps sharp tips from
            // shooting out more than 2.5 pixels.
            float k = 1f / MathF.Max(Vector2.Dot(dir, n1), 0.4f);
            _feather[i] = cur + dir * k;
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ci = _cols[i]; var cj = _cols[j];
            // Same colour with zero alpha, so the edge fades out without shifting towards black.
            var ti = new RlColor(ci.R, ci.G, ci.B, (byte)0);
            var tj = new RlColor(cj.R, cj.G, cj.B, (byte)0);
            Vertex(_view[i], ci, _uv[i].X, _uv[i].Y);
            Vertex(_view[j], cj, _uv[j].X, _uv[j].Y);
            Vertex(_feather[j], tj, _uv[j].X, _uv[j].Y);
            Vertex(_view[i], ci, _uv[i].X, _uv[i].Y);
            Vertex(_feather[j], tj, _uv[j].X, _uv[j].Y);
            Vertex(_feather[i], ti, _uv[i].X, _uv[i].Y);
        }
        trianglesLastFrame += n * 2;
    }

    static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sgn)
    {
        var d = b - a;
        float l = d.Length();
        if (l < 1e-5f) return Vector2.Zero;
        // The edge turned by a quarter and scaled to length 1; sgn flips it outwards.
        return new Vector2(d.Y, -d.X) * (sgn / l);
    }

    /// <summary>The band between <see cref="_poly"/> (outer) and <see cref="_inner"/>, feathered outside.</summary>
    void EmitRing(int n, in Matrix3x2 m, Color color, float a, bool feather)
    {
        var c = Pack(color, a);
        for (int i = 0; i < n; i++)
        {
            // _view takes the outer outline because EmitFeather works on that array; colours and
            // uvs are filled for the same reason. The inner edge gets no feather.
            _view[i] = Vector2.Transform(_poly[i], m);
            _viewInner[i] = Vector2.Transform(_inner[i], m);
            _cols[i] = c;
            _uv[i] = Vector2.Zero;
        }
        Begin(_white);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(_view[i], c, 0, 0); Vertex(_view[j], c, 0, 0); Vertex(_viewInner[j], c, 0, 0);
            Vertex(_view[i], c, 0, 0); Vertex(_viewInner[j], c, 0, 0); Vertex(_viewInner[i], c, 0, 0);
        }
        trianglesLastFrame += n * 2;
        if (feather) EmitFeather(n);
        End();
    }

    /// <summary>A picture with a fixed border: corners keep their size, edges and middle stretch; cut to the fill.</summary>
    void NineSlice(uint tex, Sprite s, Vector4 r, Vector4 clip, in Matrix3x2 m, Color top, Color bottom, float topA, float botA, bool gradient)
    {
        float w = r.Z - r.X, h = r.W - r.Y;
        // On a picture narrower than two borders the corners share the space: border 20 on a width
        // of 30 becomes 15 each and the middle column vanishes.
        float bx = MathF.Min(s.border, w * 0.5f), by = MathF.Min(s.border, h * 0.5f);
        float ub = Math.Clamp(s.border / s.width, 0, 0.5f), vb = Math.Clamp(s.border / s.height, 0, 0.5f);
        // Four grid lines per axis bound the three columns and rows; us and vs hold the matching
        // lines in the texture.
        Span<float> xs = stackalloc float[] { r.X, r.X + bx, r.Z - bx, r.Z };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + by, r.W - by, r.W };
        Span<float> us = stackalloc float[] { 0, ub, 1 - ub, 1 };
        Span<float> vs = stackalloc float[] { 0, vb, 1 - vb, 1 };
        Begin(tex);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float x0 = xs[i], x1 = xs[i + 1], y0 = ys[j], y1 = ys[j + 1];
            // Drops collapsed cells, which also keeps the divisions below away from zero.
            if (x1 - x0 <= 0.001f || y1 - y0 <= 0.001f) continue;
            float cx0 = MathF.Max(x0, clip.X), cx1 = MathF.Min(x1, clip.Z);
            float cy0 = MathF.Max(y0, clip.Y), cy1 = MathF.Min(y1, clip.W);
            if (cx1 <= cx0 || cy1 <= cy0) continue;
            float u0 = us[i] + (us[i + 1] - us[i]) * (cx0 - x0) / (x1 - x0);
            // The uv is cut in proportion to the cell. If a cell spans x 0 to 100 and u 0.2 to
            // 0.8, a clip at 25 gives u1 = 0.2 + 0.6 × 0.25 = 0.35.
            float u1 = us[i] + (us[i + 1] - us[i]) * (cx1 - x0) / (x1 - x0);
            float v0 = vs[j] + (vs[j + 1] - vs[j]) * (cy0 - y0) / (y1 - y0);
            float v1 = vs[j] + (vs[j + 1] - vs[j]) * (cy1 - y0) / (y1 - y0);
            var p00 = Vector2.Transform(new Vector2(cx0, cy0), m);
            var p10 = Vector2.Transform(new Vector2(cx1, cy0), m);
            var p11 = Vector2.Transform(new Vector2(cx1, cy1), m);
            var p01 = Vector2.Transform(new Vector2(cx0, cy1), m);
            // Coloured against the whole rectangle, so a gradient runs on across the cells instead
            // of restarting in each.
            var ct = ColorAt(cy0, r, top, bottom, topA, botA, gradient);
            var cb = ColorAt(cy1, r, top, bottom, topA, botA, gradient);
            Vertex(p00, ct, u0, v0); Vertex(p10, ct, u1, v0); Vertex(p11, cb, u1, v1);
            Vertex(p00, ct, u0, v0); Vertex(p11, cb, u1, v1); Vertex(p01, cb, u0, v1);
            trianglesLastFrame += 2;
        }
        End();
    }


    // ---- text ----

    internal TextLayout LayoutOf(UIText t, Vector2 size)
    {
        long traced = AllocTrace.Begin();
        // A text built while the window's font was up came with its layout; one built before draws it here.
        if (TextLayout.KeptBy(t) is not { } layout)
        {
            t.renderLayout = layout = new TextLayout();
            AllocTrace.End(traced, null, "text first drawn");
            traced = AllocTrace.Begin();
        }
        var font = FontOf(t);
        if (!layout.IsCurrent(t, size, font.glyphs))
        {
            layout.Build(t, size, font.glyphs);
            AllocTrace.End(traced, null, "text laid out");
        }
        return layout;
    }

    /// <summary>A content font's atlas: being made on a worker, then uploaded (null when it could not be made).</summary>
    sealed class ExtraFont
    {
        /// <summary>
        /// Holds the task until its result has been taken, then becomes null. If loaded is still
        /// null at that point, the font stays on the fallback and is not tried again.
        /// </summary>
        public Task<FontAtlasPixels?>? making;
        public FontLoader.Loaded? loaded;
    }

    /// <summary>Atlases of content fonts, one per font file: the materials of a font share it.</summary>
    readonly Dictionary<byte[], ExtraFont> _extraFonts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The text's own font. Its atlas (a few hundred glyphs with the scripts) is made on a worker the first time
    /// the font is drawn; until then, and when the font cannot be read, the text draws in the UI font (its layout
    /// follows the glyph set, so it is laid out again when the font arrives).
    /// </summary>
    FontLoader.Loaded FontOf(UIText t)
    {
        var f = t.font;
        if (f == null) return _font;
        if (!_extraFonts.TryGetValue(f.ttf, out var extra))
        {
            // Copied to locals so the worker's closure holds these values and not the font object
            // or the renderer.
            byte[] ttf = f.ttf;
            string name = f.name, fallback = _fallbackFontPath ?? "";
            extra = new ExtraFont
            {
                making = Task.Run(() => GlyphAtlasBuilder.Build(ttf, name, fallback.Length > 0 ? fallback : null, FontLoader.CodepointsWithScripts())),
            };
            _extraFonts[f.ttf] = extra;
        }
        // Polled while drawing and not awaited, because the texture upload has to happen on the
        // thread that owns the graphics context.
        if (extra.making is { IsCompleted: true } done)
        {
            extra.making = null;
            if (done.IsCompletedSuccessfully && done.Result is { } atlas) extra.loaded = FontLoader.Upload(atlas);
            else if (done.Exception is { } e) Log.Warn($"font {f.name} could not be made: {e.InnerException?.Message}");
        }
        return extra.loaded ?? _font;
    }

    void DrawText(UIText t, in Matrix3x2 m, Vector2 size, float alpha)
    {
        if (t.chars.Length == 0) return;   // the characters as set: no string made of them
        var layout = LayoutOf(t, size);
        if (layout.quadCount == 0) return;
        var font = FontOf(t);
        var g = font.glyphs;
        float glyphScale = layout.appliedFontSize * g.emToLine / g.lineHeight;   // local units per atlas pixel
        float onePixel = 1f / MathF.Max(PixelsPerUnit(m), 1e-4f);
        bool outline = t.outlineWidth > 0 && t.outlineColor.a * alpha > 0.002f;
        float dilate = outline ? t.outlineWidth : 0;
        Begin(font.texture.Id);
        if (t.shadowColor.a * alpha > 0.002f && t.shadowOffset != Vector2.Zero)
        {
            var off = new Vector2(t.shadowOffset.X, -t.shadowOffset.Y);
            Glyphs(g, layout, m, off, t.shadowColor, t.shadowColor.a * t.color.a * alpha, true, dilate, glyphScale, onePixel);
        }
        if (outline) Glyphs(g, layout, m, Vector2.Zero, t.outlineColor, t.outlineColor.a * t.color.a * alpha, true, dilate, glyphScale, onePixel);
        Glyphs(g, layout, m, Vector2.Zero, t.color, t.color.a * alpha, false, 0, glyphScale, onePixel);
        End();
    }

    /// <summary>
    /// How a dilated pass grows its letters: the edge pushed out through the distance field by
    /// <see cref="level"/> (see <see cref="Shaders.UIFragment"/>), and what the field cannot reach made up by
    /// drawing the letters around rings of offsets (<see cref="rings"/> of eight, the outer one
    /// <see cref="ringRadius"/> local units out, the inner one half that).
    /// </summary>
    internal readonly record struct Dilation(int level, int rings, float ringRadius)
    {
        /// <summary>Times the glyphs are submitted for this pass.</summary>
        public int passes => rings == 0 ? 1 : rings * Ring8.Length;
    }

    /// <summary>Field levels per atlas pixel of distance when the field reaches <paramref name="spreadPixels"/>: 128 levels span 0.5 of its range.</summary>
    static float LevelsPerPixel(float spreadPixels) => 128f * (128f / spreadPixels) / 255f;

    /// <summary>
    /// The dilation of letters by <paramref name="dilate"/> local units, at <paramref name="glyphScale"/> local
    /// units per atlas pixel, where one screen pixel is <paramref name="onePixel"/> local units.
    /// </summary>
    internal static Dilation PlanDilation(float dilate, float glyphScale, float onePixel, bool sdf, float spreadPixels)
    {
        int level = 0;
        float rest = dilate;
        if (dilate > 0 && sdf)
        {
            float perPixel = LevelsPerPixel(spreadPixels);
            // The shader's edge goes no lower than 60 levels (near the field's floor).
            float reachPx = MathF.Min(dilate / glyphScale, 60f / perPixel);
            level = Math.Clamp((int)MathF.Round(reachPx * perPixel), 0, 60);
            rest = dilate - level / perPixel * glyphScale;
        }
        if (rest <= onePixel * 0.6f) return new Dilation(level, 0, 0);
        return new Dilation(level, rest > onePixel * 2.5f ? 2 : 1, rest);
    }

    /// <summary>
    /// Unit directions 45° apart, scaled by the wanted distance in Glyphs.
    /// </summary>
    static readonly Vector2[] Ring8 =
    {
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f),
        new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    };

    /// <summary>
    /// One pass over the glyphs. A dilated pass (outline, shadow of an outlined text) grows each letter through
    /// the distance field, in one submission while the field reaches; only beyond it around rings of offsets.
    /// </summary>
    void Glyphs(GlyphSet g, TextLayout layout, in Matrix3x2 m, Vector2 offset, Color color, float a, bool fixedColor, float dilate, float glyphScale, float onePixel)
    {
        var d = PlanDilation(dilate, glyphScale, onePixel, g.sdf, g.sdfSpreadPixels);
        if (d.rings == 0) { GlyphPass(g, layout, m, offset, color, a, fixedColor, d.level); return; }
        for (int k = 0; k < Ring8.Length; k++) GlyphPass(g, layout, m, offset + Ring8[k] * d.ringRadius, color, a, fixedColor, d.level);
        if (d.rings > 1)
            for (int k = 0; k < Ring8.Length; k++) GlyphPass(g, layout, m, offset + Ring8[k] * (d.ringRadius * 0.5f), color, a, fixedColor, d.level);
    }

    void GlyphPass(GlyphSet g, TextLayout layout, in Matrix3x2 m, Vector2 offset, Color color, float a, bool fixedColor, int level)
    {
        // Atlas coordinates lie between 0 and 1, so a multiple of 4 added to u can carry the
        // distance-field level to the shader without breaking the batch. Level 32 adds 132, and u
        // = 0.3 travels as 132.3; zero marks a plain atlas.
        float mode = g.sdf ? 4f * (1 + level) : 0f;
        var own = Pack(color, a);
        var quads = layout.quads;
        for (int i = 0; i < layout.quadCount; i++)
        {
            ref readonly var q = ref quads[i];
            RlColor c = own;
            // Coloured runs apply to the letters themselves; shadow and outline passes keep their
            // one colour.
            if (!fixedColor && q.colorIndex >= 0)
            {
                var rc = layout.runColors[q.colorIndex];
                c = Pack(rc, rc.a * a);
            }
            float x0 = q.x + offset.X, y0 = q.y + offset.Y, x1 = x0 + q.w, y1 = y0 + q.h;
            var p00 = Vector2.Transform(new Vector2(x0, y0), m);
            var p10 = Vector2.Transform(new Vector2(x1, y0), m);
            var p11 = Vector2.Transform(new Vector2(x1, y1), m);
            var p01 = Vector2.Transform(new Vector2(x0, y1), m);
            float u0 = q.u0 + mode, u1 = q.u1 + mode;
            Vertex(p00, c, u0, q.v0); Vertex(p10, c, u1, q.v0); Vertex(p11, c, u1, q.v1);
            Vertex(p00, c, u0, q.v0); Vertex(p11, c, u1, q.v1); Vertex(p01, c, u0, q.v1);
        }
        trianglesLastFrame += layout.quadCount * 2;
    }

    /// <summary>Unloads the texture of a freed picture.</summary>
    public void ForgetSprite(int id) => _sprites.Forget(id);

    public void Dispose()
    {
        _sprites.Clear();
        if (_ownsFontTexture) RL.UnloadTexture(_font.texture);
        foreach (var f in _extraFonts.Values) if (f.loaded != null) RL.UnloadTexture(f.loaded.texture);
        _extraFonts.Clear();
        _batch.Dispose();
        RL.UnloadShader(_shader);
    }
}
