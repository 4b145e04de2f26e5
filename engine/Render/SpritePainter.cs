using System.Numerics;

namespace Mox.Engine;

/// <summary>A colour source for painting: flat, or a linear or radial gradient in sprite pixels.</summary>
public readonly struct Brush
{
    enum Kind : byte { Flat, Linear, Radial }
    readonly Kind _kind;
    readonly Color _a, _b;
    /// <summary>
    /// A linear brush runs from _p0 to _p1. A radial one uses _p0 as its centre together with
    /// _radius and leaves _p1 at default.
    /// </summary>
    readonly Vector2 _p0, _p1;
    readonly float _radius;

    Brush(Kind kind, Color a, Color b, Vector2 p0, Vector2 p1, float radius)
    {
        _kind = kind; _a = a; _b = b; _p0 = p0; _p1 = p1; _radius = radius;
    }

    /// <summary>A flat brush of that colour.</summary>
    public static implicit operator Brush(Color c) => new(Kind.Flat, c, c, default, default, 0);

    /// <summary>Colour a at p0 turning into b at p1 (clamped beyond).</summary>
    public static Brush Linear(Vector2 p0, Color a, Vector2 p1, Color b) => new(Kind.Linear, a, b, p0, p1, 0);

    /// <summary>Top-to-bottom gradient between two heights.</summary>
    public static Brush Vertical(float y0, Color top, float y1, Color bottom) => Linear(new(0, y0), top, new(0, y1), bottom);

    /// <summary>Colour inner at the centre turning into outer at the radius.</summary>
    public static Brush Radial(Vector2 centre, float radius, Color inner, Color outer) => new(Kind.Radial, inner, outer, centre, default, radius);

    /// <summary>The brush's colour at a point in sprite pixels.</summary>
    public Color At(float x, float y)
    {
        switch (_kind)
        {
            case Kind.Linear:
            {
                var d = _p1 - _p0;
                float len2 = d.LengthSquared();
                // Projects the point onto the gradient line as a fraction of its length: from (0,
                // 0) to (0, 10), a point at y = 2.5 gives t = 0.25 whatever its x. When the two
                // ends coincide the division is skipped and the whole area takes the first colour.
                float t = len2 <= 1e-6f ? 0 : Vector2.Dot(new Vector2(x, y) - _p0, d) / len2;
                return Color.Lerp(_a, _b, Math.Clamp(t, 0, 1));
            }
            case Kind.Radial:
            {
                // A radius of practically zero puts every point beyond the edge, so the outer
                // colour is used and nothing is divided by zero.
                float t = _radius <= 1e-6f ? 1 : Vector2.Distance(new Vector2(x, y), _p0) / _radius;
                return Color.Lerp(_a, _b, Math.Clamp(t, 0, 1));
            }
            default: return _a;
        }
    }
}

/// <summary>
/// Anti-aliased painting into a <see cref="Sprite"/> on the CPU: every shape is a signed distance field
/// sampled at pixel centres, so edges get one pixel of smooth coverage. Coordinates are sprite pixels with
/// the origin at the top-left corner, y down. Used once at start-up to draw icons, flags and panels.
/// </summary>
public sealed class SpritePainter
{
    /// <summary>The picture painted into.</summary>
    public readonly Sprite sprite;
    readonly int _w, _h;

    /// <summary>A painter for an existing picture.</summary>
    public SpritePainter(Sprite sprite) { this.sprite = sprite; _w = sprite.width; _h = sprite.height; }

    /// <summary>A painter for a new transparent picture of that size in pixels.</summary>
    public static SpritePainter Create(string name, int width, int height) => new(new Sprite(name, width, height));

    /// <summary>The picture's width in pixels.</summary>
    public int width => _w;
    /// <summary>The picture's height in pixels.</summary>
    public int height => _h;

    /// <summary>
    /// Clip bounds in whole pixels, both ends inclusive. The int.MaxValue defaults mean no clip,
    /// because FillShape also limits each range to the sprite.
    /// </summary>
    int _cx0, _cy0, _cx1 = int.MaxValue, _cy1 = int.MaxValue;

    /// <summary>Limits painting to a pixel rectangle until <see cref="ResetClip"/>.</summary>
    public SpritePainter SetClip(float x, float y, float w, float h)
    {
        // Both edges are rounded and the far one is then reduced by one to make it inclusive: x =
        // 2, w = 3 covers pixels 2 to 4. Because x + w is rounded as a whole, two clips that share
        // an edge neither overlap nor leave a gap. A zero width ends before it starts, so nothing
        // is painted.
        _cx0 = (int)MathF.Round(x); _cy0 = (int)MathF.Round(y);
        _cx1 = (int)MathF.Round(x + w) - 1; _cy1 = (int)MathF.Round(y + h) - 1;
        return this;
    }

    /// <summary>Lets painting reach the whole picture again.</summary>
    public SpritePainter ResetClip() { _cx0 = _cy0 = 0; _cx1 = _cy1 = int.MaxValue; return this; }

    /// <summary>Signed distance (pixels, negative inside) of a point to a shape.</summary>
    public delegate float Sdf(float x, float y);

    /// <summary>Fills the whole picture (inside the clip) with the colour, replacing what was there.</summary>
    public SpritePainter Clear(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        var px = sprite.pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        sprite.version++;
        return this;
    }

    /// <summary>Paints any shape given by its distance function within a bounding box.</summary>
    public SpritePainter FillShape(Sdf sdf, float minX, float minY, float maxX, float maxY, Brush brush, float opacity = 1f)
    {
        // The box is widened by a pixel on each side because coverage reaches half a pixel beyond
        // the shape's edge. It is then cut to the clip and the sprite, which keeps Blend's index
        // inside the array. Anything the distance function describes outside this box is not
        // drawn, so callers must pass bounds that include stroke width.
        int x0 = Math.Max(_cx0, Math.Max(0, (int)MathF.Floor(minX - 1))), y0 = Math.Max(_cy0, Math.Max(0, (int)MathF.Floor(minY - 1)));
        int x1 = Math.Min(_cx1, Math.Min(_w - 1, (int)MathF.Ceiling(maxX + 1))), y1 = Math.Min(_cy1, Math.Min(_h - 1, (int)MathF.Ceiling(maxY + 1)));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                // Turns distance into coverage over a one-pixel band: -0.5 or less gives 1,
                // exactly on the edge gives 0.5, and 0.5 or more gives 0.
                float cov = Math.Clamp(0.5f - sdf(px, py), 0f, 1f);
                if (cov <= 0) continue;
                Blend(x, y, brush.At(px, py), cov * opacity);
            }
        }
        sprite.version++;
        return this;
    }

    /// <summary>
    /// Source-over blending with colours stored unmultiplied by alpha, hence the division by the
    /// resulting alpha. Opaque red at coverage 0.5 over a transparent pixel gives oa = 0.5 and red
    /// 0.5 / 0.5 = 1, stored as red 255 with alpha 128. Without the division, soft edges would
    /// darken. It does no bounds check and relies on FillShape for valid x and y.
    /// </summary>
    void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * _w + x) * 4;
        var p = sprite.pixels;
        float sa = c.a * coverage;
        if (sa <= 0) return;
        float da = p[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float k = da * (1 - sa);
        p[i] = ToByte((c.r * sa + p[i] / 255f * k) / oa);
        p[i + 1] = ToByte((c.g * sa + p[i + 1] / 255f * k) / oa);
        p[i + 2] = ToByte((c.b * sa + p[i + 2] / 255f * k) / oa);
        p[i + 3] = ToByte(oa);
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to the nearest byte, and the clamp stops values
    /// from wrapping round.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);

    // ------------------------------------------------------------------ distance functions

    /// <summary>Signed distance of a point to a circle.</summary>
    public static float SdCircle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Signed distance of a point to a rectangle (corner, size) with rounded corners of that radius.
    /// </summary>
    public static float SdRoundedRect(float x, float y, float rx, float ry, float w, float h, float radius)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f, hy = h * 0.5f;
        float qx = MathF.Abs(x - (rx + hx)) - (hx - radius);
        float qy = MathF.Abs(y - (ry + hy)) - (hy - radius);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Distance of a point to the segment from a to b.</summary>
    public static float SdSegment(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len2 = bax * bax + bay * bay;
        float h = len2 <= 1e-9f ? 0 : Math.Clamp((pax * bax + pay * bay) / len2, 0, 1);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Distance to a polygon (non-zero winding decides inside, so self-crossing stars fill whole).</summary>
    public static float SdPolygon(float x, float y, Vector2[] pts)
    {
        float best = float.MaxValue;
        int winding = 0;
        int n = pts.Length;
        // Starting j at the last point includes the closing edge, so callers need not repeat the
        // first point.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            float d = SdSegment(x, y, a.X, a.Y, b.X, b.Y);
            if (d < best) best = d;
            // Counts edges that cross the point's row to its right, plus one going down and minus
            // one going up. Treating one end as inclusive and the other as exclusive makes a
            // vertex lying exactly on the row count once, and horizontal edges not at all.
            if (a.Y <= y)
            {
                if (b.Y > y && Cross(a, b, x, y) > 0) winding++;
            }
            else if (b.Y <= y && Cross(a, b, x, y) < 0) winding--;
        }
        return winding != 0 ? -best : best;
    }

    /// <summary>
    /// The sign tells which side of the line from a to b the point is on: for a = (0, 0), b = (0,
    /// 10) and the point (-1, 5) it is +10.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (x - a.X) * (b.Y - a.Y);

    /// <summary>
    /// An empty array would leave the minimum above the maximum; callers check the point count
    /// first.
    /// </summary>
    static void Bounds(Vector2[] pts, out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue; maxX = maxY = float.MinValue;
        foreach (var p in pts)
        {
            if (p.X < minX) minX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.X > maxX) maxX = p.X;
            if (p.Y > maxY) maxY = p.Y;
        }
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>Fills a rectangle (corner, size) with the brush.</summary>
    public SpritePainter FillRect(float x, float y, float w, float h, Brush brush)
        => FillShape((px, py) => SdRoundedRect(px, py, x, y, w, h, 0), x, y, x + w, y + h, brush);

    /// <summary>Fills a rectangle (corner, size) with corners rounded to that radius.</summary>
    public SpritePainter FillRoundedRect(float x, float y, float w, float h, float radius, Brush brush)
        => FillShape((px, py) => SdRoundedRect(px, py, x, y, w, h, radius), x, y, x + w, y + h, brush);

    /// <summary>An outline of the given width drawn inside the rectangle's edge.</summary>
    public SpritePainter StrokeRoundedRect(float x, float y, float w, float h, float radius, float width, Brush brush)
        => FillShape((px, py) => { float d = SdRoundedRect(px, py, x, y, w, h, radius); return MathF.Max(d, -d - width); },
            x, y, x + w, y + h, brush);

    /// <summary>Fills a circle.</summary>
    public SpritePainter FillCircle(float cx, float cy, float r, Brush brush)
        => FillShape((px, py) => SdCircle(px, py, cx, cy, r), cx - r, cy - r, cx + r, cy + r, brush);

    /// <summary>A ring centred on the circle's radius.</summary>
    public SpritePainter StrokeCircle(float cx, float cy, float r, float width, Brush brush)
        => FillShape((px, py) => MathF.Abs(SdCircle(px, py, cx, cy, r)) - width * 0.5f,
            cx - r - width, cy - r - width, cx + r + width, cy + r + width, brush);

    /// <summary>Fills an ellipse of those radii, turned by the angle in degrees.</summary>
    public SpritePainter FillEllipse(float cx, float cy, float rx, float ry, Brush brush, float rotationDeg = 0)
    {
        // With y pointing down, a positive angle turns the ellipse clockwise on screen. The
        // function below rotates each point back into the ellipse's own axes.
        float rad = rotationDeg * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // The larger radius bounds the ellipse at any rotation, so it serves as the half-size of
        // the box.
        float m = MathF.Min(rx, ry), e = MathF.Max(rx, ry);
        return FillShape((px, py) =>
        {
            float dx = px - cx, dy = py - cy;
            float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
            float k = MathF.Sqrt(lx * lx / (rx * rx) + ly * ly / (ry * ry));
            return (k - 1) * m; // close to the true distance near the edge, which is all coverage needs
        }, cx - e, cy - e, cx + e, cy + e, brush);
    }

    /// <summary>Fills the polygon through the points at that opacity (0..1).</summary>
    public SpritePainter FillPolygon(Vector2[] pts, Brush brush, float opacity = 1f)
    {
        // Too few points leaves the sprite and its version untouched.
        if (pts.Length < 3) return this;
        Bounds(pts, out var x0, out var y0, out var x1, out var y1);
        return FillShape((px, py) => SdPolygon(px, py, pts), x0, y0, x1, y1, brush, opacity);
    }

    /// <summary>
    /// Strokes the line through the points at that width, closing it back to the first point when
    /// <paramref name="closed"/>.
    /// </summary>
    public SpritePainter StrokePolyline(Vector2[] pts, float width, Brush brush, bool closed = false)
    {
        if (pts.Length < 2) return this;
        Bounds(pts, out var x0, out var y0, out var x1, out var y1);
        float hw = width * 0.5f;
        return FillShape((px, py) =>
        {
            // The nearest segment is found before anything is blended, so a translucent brush does
            // not darken where segments meet, and the joints come out round.
            float best = float.MaxValue;
            // A closed line has one more segment, which the modulo below leads from the last point
            // back to the first.
            int n = closed ? pts.Length : pts.Length - 1;
            for (int i = 0; i < n; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                float d = SdSegment(px, py, a.X, a.Y, b.X, b.Y);
                if (d < best) best = d;
            }
            return best - hw;
        }, x0 - hw, y0 - hw, x1 + hw, y1 + hw, brush);
    }

    /// <summary>A line with round caps.</summary>
    public SpritePainter Line(float x0, float y0, float x1, float y1, float width, Brush brush)
    {
        float hw = width * 0.5f;
        return FillShape((px, py) => SdSegment(px, py, x0, y0, x1, y1) - hw,
            MathF.Min(x0, x1) - hw, MathF.Min(y0, y1) - hw, MathF.Max(x0, x1) + hw, MathF.Max(y0, y1) + hw, brush);
    }

    /// <summary>
    /// Fills a star of that many points between the outer and inner radius, turned by the angle in degrees.
    /// </summary>
    public SpritePainter FillStar(float cx, float cy, float rOuter, float rInner, int points, float rotationDeg, Brush brush)
        => FillPolygon(StarPoints(cx, cy, rOuter, rInner, points, rotationDeg), brush);

    /// <summary>A heart of the given width centred on (cx, cy).</summary>
    public SpritePainter FillHeart(float cx, float cy, float size, Brush brush) => FillPolygon(HeartPoints(cx, cy, size), brush);

    /// <summary>Multiplies the alpha outside a rounded rectangle away (round the corners of a finished picture).</summary>
    public SpritePainter ClipRoundedRect(float x, float y, float w, float h, float radius)
    {
        // Scans the whole picture, not just the rectangle, since everything outside must lose its
        // alpha. Colour bytes stay as they are.
        var p = sprite.pixels;
        for (int py = 0; py < _h; py++)
            for (int px = 0; px < _w; px++)
            {
                float cov = Math.Clamp(0.5f - SdRoundedRect(px + 0.5f, py + 0.5f, x, y, w, h, radius), 0, 1);
                if (cov >= 1) continue;
                int i = (py * _w + px) * 4 + 3;
                p[i] = (byte)(p[i] * cov + 0.5f);
            }
        sprite.version++;
        return this;
    }

    // ------------------------------------------------------------------ point sets

    /// <summary>
    /// The corners of a star of that many points between the outer and inner radius, turned by the angle in degrees,
    /// alternating outer and inner.
    /// </summary>
    public static Vector2[] StarPoints(float cx, float cy, float rOuter, float rInner, int points, float rotationDeg = -90)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Outer and inner points alternate every 180 / points degrees, which is 36 for a
            // five-pointed star. At -90 the first outer point is straight up.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? rOuter : rInner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>The classic heart curve, scaled to the width and pointing down.</summary>
    public static Vector2[] HeartPoints(float cx, float cy, float size, int steps = 72)
    {
        var pts = new Vector2[steps];
        // The curve is 32 units wide, so at size 34 the scale is 1 and one unit stays free on each
        // side.
        float s = size / 34f;
        for (int i = 0; i < steps; i++)
        {
            float t = i * MathF.PI * 2 / steps;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve has y pointing up, so it is flipped here. Adding 2.5 roughly centres it:
            // the tip, at y = -17, lands 14.5 units below cy.
            pts[i] = new Vector2(cx + x * s, cy - (y + 2.5f) * s);
        }
        return pts;
    }

    /// <summary>Points along a circular arc (angles in degrees, 0 = right, clockwise on screen).</summary>
    public static Vector2[] ArcPoints(float cx, float cy, float r, float fromDeg, float toDeg, int steps = 32, bool includeCentre = false)
    {
        // Both ends of the arc are included, hence steps + 1, and steps must be at least 1. The
        // centre goes last, so filling the points as a polygon gives a pie slice.
        var pts = new Vector2[steps + 1 + (includeCentre ? 1 : 0)];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        if (includeCentre) pts[^1] = new Vector2(cx, cy);
        return pts;
    }

    /// <summary>An upward arrow (a glyph shape) fitting the box.</summary>
    public static Vector2[] ArrowUpPoints(float x, float y, float w, float h)
    {
        // The shaft value is half its thickness, so the shaft takes 36% of the width and the head
        // the top half of the height.
        float cx = x + w * 0.5f, shaft = w * 0.18f, headH = h * 0.5f;
        return new[]
        {
            new Vector2(cx, y), new Vector2(x + w, y + headH), new Vector2(cx + shaft, y + headH),
            new Vector2(cx + shaft, y + h), new Vector2(cx - shaft, y + h), new Vector2(cx - shaft, y + headH),
            new Vector2(x, y + headH),
        };
    }

    /// <summary>A lightning bolt (a glyph shape) fitting the box.</summary>
    public static Vector2[] BoltPoints(float x, float y, float w, float h) => new[]
    {
        new Vector2(x + w * 0.62f, y), new Vector2(x + w * 0.12f, y + h * 0.56f), new Vector2(x + w * 0.46f, y + h * 0.56f),
        new Vector2(x + w * 0.3f, y + h), new Vector2(x + w * 0.9f, y + h * 0.38f), new Vector2(x + w * 0.54f, y + h * 0.38f),
    };

    /// <summary>Translates, scales and rotates (degrees) a point set about a pivot.</summary>
    public static Vector2[] Transform(Vector2[] pts, Vector2 pivot, float scale, float rotationDeg, Vector2 offset)
    {
        float a = rotationDeg * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // Scaling and rotation happen about the pivot and the offset is added unscaled
            // afterwards. With pivot and offset at zero, scale 2 and 90 degrees, (1, 0) becomes
            // (0, 2), a clockwise turn on screen. The input array is not changed.
            var d = (pts[i] - pivot) * scale;
            o[i] = pivot + offset + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return o;
    }
}
