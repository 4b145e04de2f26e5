/*
 * Rasterizes shapes on the CPU into float buffers and converts them to a sprite at the end. The
 * shape methods turn picture shares into pixels and pass a distance function to Fill, which blends
 * the shape over what is already there. They return the painter itself, so calls chain and their
 * order sets the layering. ToSprite copies the result out and leaves the buffers unchanged.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Run.Hud;

/// <summary>
/// Paints small anti-aliased icons into sprites at start-up: filled shapes given as signed distances in
/// pixels, composited front over back, with an optional vertical gradient. Coordinates are shares of
/// the picture (0..1), x to the right and y downwards.
/// </summary>
public sealed class IconPainter
{
    readonly int _w, _h;
    /// <summary>
    /// Row by row, index y * _w + x. Colours are stored already multiplied by alpha; the initial
    /// zeros mean a fully transparent picture.
    /// </summary>
    readonly float[] _r, _g, _b, _a;

    public IconPainter(int width, int height)
    {
        _w = width; _h = height;
        int n = width * height;
        _r = new float[n]; _g = new float[n]; _b = new float[n]; _a = new float[n];
    }

    public IconPainter(int size) : this(size, size) { }

    /// <summary>
    /// Radii and widths are shares of the shorter side, so circles stay round in a picture that is
    /// not square: a radius of 0.5 at 200 by 100 is 50 pixels.
    /// </summary>
    float S => MathF.Min(_w, _h);

    /// <summary>Fills the shape whose signed distance (in pixels, negative inside) the function gives.</summary>
    public IconPainter Fill(Func<Vector2, float> sdf, Color top, Color? bottom = null)
    {
        var bot = bottom ?? top;
        for (int y = 0; y < _h; y++)
        {
            // The gradient spans the whole picture, not the shape, so a small shape shows only a
            // slice of it. A picture one row high would divide by zero, hence the check.
            float t = _h <= 1 ? 0 : y / (float)(_h - 1);
            var c = Color.Lerp(top, bot, t);
            for (int x = 0; x < _w; x++)
            {
                // Distances are measured at the pixel's centre.
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                // Turns distance into coverage across a one-pixel edge: -0.5 or less is full, 0 is
                // half, 0.5 or more is nothing.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                float sa = c.a * cover;
                int i = y * _w + x;
                // The share of the old content that remains. Half-transparent over
                // half-transparent gives an alpha of 0.5 + 0.5 * 0.5 = 0.75.
                float k = 1 - sa;
                _r[i] = c.r * sa + _r[i] * k;
                _g[i] = c.g * sa + _g[i] * k;
                _b[i] = c.b * sa + _b[i] * k;
                _a[i] = sa + _a[i] * k;
            }
        }
        return this;
    }

    Vector2 P(float x, float y) => new(x * _w, y * _h);

    public IconPainter Circle(float cx, float cy, float radius, Color c, Color? bottom = null)
    {
        var o = P(cx, cy); float r = radius * S;
        return Fill(p => Vector2.Distance(p, o) - r, c, bottom);
    }

    public IconPainter Ring(float cx, float cy, float radius, float width, Color c)
    {
        // The width is centred on the radius. At size 160, radius 0.43 and width 0.1 cover 60.8 to
        // 76.8 pixels from the centre.
        var o = P(cx, cy); float r = radius * S, hw = width * S * 0.5f;
        return Fill(p => MathF.Abs(Vector2.Distance(p, o) - r) - hw, c);
    }

    public IconPainter Ellipse(float cx, float cy, float rx, float ry, Color c, Color? bottom = null)
    {
        var o = P(cx, cy); float ax = rx * _w, ay = ry * _h;
        return Fill(p =>
        {
            // Measures in a space where the ellipse is a unit circle, then scales back by the
            // shorter radius. This is exact for a circle and an estimate otherwise, with a softer
            // edge towards the long ends.
            var q = (p - o) / new Vector2(ax, ay);
            float l = q.Length();
            return (l - 1f) * MathF.Min(ax, ay);
        }, c, bottom);
    }

    public IconPainter RoundRect(float x0, float y0, float x1, float y1, float radius, Color c, Color? bottom = null)
    {
        var lo = P(x0, y0); var hi = P(x1, y1); float r = radius * S;
        // The half size is reduced by the corner radius, which the distance below adds back as
        // rounding. The first corner must be the upper left one.
        var centre = (lo + hi) * 0.5f; var half = (hi - lo) * 0.5f - new Vector2(r, r);
        return Fill(p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            // The first term is the distance outside the inner box, the second the negative depth
            // inside it; at most one of them is not zero.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, c, bottom);
    }

    /// <summary>A line from a to b with round ends.</summary>
    public IconPainter Capsule(float ax, float ay, float bx, float by, float radius, Color c)
    {
        var a = P(ax, ay); var b = P(bx, by); float r = radius * S;
        return Fill(p => SegmentDistance(p, a, b) - r, c);
    }

    /// <summary>A polygon given as x, y pairs in picture shares (any winding, may be concave).</summary>
    public IconPainter Polygon(float[] xy, Color c, Color? bottom = null, float grow = 0)
    {
        // Needs at least one pair, since the distance function reads the first point at once.
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = P(xy[2 * i], xy[2 * i + 1]);
        // Subtracting this from the distance moves the outline outwards and rounds its outer
        // corners.
        float g = grow * S;
        return Fill(p => PolygonDistance(p, pts) - g, c, bottom);
    }

    /// <summary>A star of n points around a centre.</summary>
    public IconPainter Star(float cx, float cy, float outer, float inner, int points, Color c, Color? bottom = null, float grow = 0)
    {
        // A tip and a notch per point, two numbers each: five points make 10 corners and 20
        // numbers.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards. Even corners
            // are tips, odd ones notches.
            float ang = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            // Polygon will multiply by the picture's width, so dividing by it here leaves the
            // radius in units of the shorter side and the star undistorted.
            xy[2 * i] = cx + MathF.Cos(ang) * r * S / _w;
            xy[2 * i + 1] = cy + MathF.Sin(ang) * r * S / _h;
        }
        return Polygon(xy, c, bottom, grow);
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // The nearest point's position along the segment, held between its ends. The small minimum
        // avoids dividing by zero when both ends coincide; the result is then the distance to that
        // point.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Keeps the smallest squared distance to an edge and takes one root at the end. The sign
    /// starts positive and flips at edge crossings, so an odd number means inside, whatever the
    /// winding.
    /// </summary>
    static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, Vector2.Dot(e, e)), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // c1 and c2 tell whether the edge crosses the point's row, c3 on which side the point
            // lies. One comparison includes equality and the other does not, so a corner shared by
            // two edges is not counted twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public Sprite ToSprite(string name)
    {
        var spr = new Sprite(name, _w, _h);
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                int i = y * _w + x;
                float a = _a[i];
                // Skips the division by alpha below, which would be by zero here.
                if (a <= 0) { spr.SetPixel(x, y, Color.Clear); continue; }
                // Divides the alpha back out, since the sprite receives plain colour: a stored 0.5
                // at alpha 0.5 becomes 1.
                spr.SetPixel(x, y, new Color(_r[i] / a, _g[i] / a, _b[i] / a, a));
            }
        return spr;
    }
}
