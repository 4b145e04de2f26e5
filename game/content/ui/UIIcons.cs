/*
 * Draws icons pixel by pixel the first time they are asked for and then hands out the stored
 * sprite. A property passes Get a key and a function that builds the layers; on a miss Draw
 * measures each pixel against each layer's distance function and blends the results with Over,
 * first layer at the bottom. Shapes are written in a square from -1 to 1 with Y up, and a distance
 * is negative inside. MathF.Min of two distances joins shapes, and MathF.Max with a negated one
 * cuts a hole.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.UI;

/// <summary>
/// The kit's icons, drawn in code once into sprites: chunky shapes with a dark rim, a vertical gradient and
/// a soft shine, anti-aliased from distance fields.
/// </summary>
public static class UIIcons
{
    /// <summary>
    /// Shapes scale with this, but the rim and shine widths in Draw are in pixels, so a larger Size
    /// makes them relatively thinner.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// Keyed by the name given to Get, so two icons sharing a key would both show whichever was
    /// drawn first. Callers share the stored sprite.
    /// </summary>
    static readonly Dictionary<string, Sprite> _cache = new();

    public static Sprite Close => Get("close", () => new[] { L(Cross, UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)) });
    public static Sprite Back => Get("back", () => new[] { L(Arrow, UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)) });
    public static Sprite Check => Get("check", () => new[] { L(CheckMark, Color.Hex("#9BF06A"), Color.Hex("#3DB23A")) });
    public static Sprite Plus => Get("plus", () => new[] { L(PlusShape, UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)) });
    public static Sprite Play => Get("play", () => new[] { L(PlayShape, UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)) });
    public static Sprite Star => Get("star", () => new[] { L(StarShape, Color.Hex("#FFE866"), Color.Hex("#FFA812")) });
    public static Sprite StarEmpty => Get("star_empty", () => new[] { L(StarShape, Color.Hex("#C8B89C"), Color.Hex("#A8957A")) });
    public static Sprite Heart => Get("heart", () => new[] { L(HeartShape, Color.Hex("#FF7A8A"), Color.Hex("#E02444")) });
    /// <summary>
    /// The inner ring and bar pass outline 0, so they lie on the coin as plain relief without an
    /// ink rim of their own.
    /// </summary>
    public static Sprite Coin => Get("coin", () => new[]
    {
        L(p => Circle(p, 0.78f), Color.Hex("#FFE45C"), Color.Hex("#F2A20C")),
        L(p => Ring(p, 0.52f, 0.07f), Color.Hex("#E89A0C"), Color.Hex("#D2820A"), outline: 0),
        L(p => Box(p - new Vector2(0, 0.02f), new Vector2(0.09f, 0.32f), 0.08f), Color.Hex("#FFF3B0"), Color.Hex("#FFE070"), outline: 0),
    });
    public static Sprite Gem => Get("gem", () => new[]
    {
        L(p => Polygon(p, GemPoints), Color.Hex("#7DF0FF"), Color.Hex("#2E8BFF")),
        L(p => Polygon(p, GemTop), Color.Hex("#D8FBFF"), Color.Hex("#9BE8FF"), outline: 0),
    });
    public static Sprite Gear => Get("gear", () => new[] { L(GearShape, Color.Hex("#E9EEF5"), Color.Hex("#A9B4C2")) });
    public static Sprite Home => Get("home", () => new[] { L(HomeShape, UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)) });
    /// <summary>
    /// The shackle comes first so that the body hides its legs: they run down to about 0.02, while
    /// the body's top edge is at 0.19.
    /// </summary>
    public static Sprite Lock => Get("lock", () => new[]
    {
        L(p => Arc(p - new Vector2(0, 0.22f), 0.36f, 0.11f), Color.Hex("#C8D0DA"), Color.Hex("#8E99A8")),
        L(p => Box(p - new Vector2(0, -0.25f), new Vector2(0.56f, 0.44f), 0.12f), Color.Hex("#FFD54D"), Color.Hex("#F08C10")),
        L(p => Circle(p - new Vector2(0, -0.2f), 0.11f), UIColors.Ink, UIColors.Ink, outline: 0),
    });
    /// <summary>
    /// Box and horn are joined in one layer, so no ink line appears between them; separate layers
    /// would each get a rim.
    /// </summary>
    public static Sprite Sound => Get("sound", () => new[]
    {
        L(p => MathF.Min(Box(p - new Vector2(-0.42f, 0), new Vector2(0.18f, 0.24f), 0.05f), Polygon(p, Horn)), UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)),
        L(p => MathF.Min(Arc(p, 0.42f, 0.075f, right: true), Arc(p, 0.7f, 0.075f, right: true)), UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)),
    });
    public static Sprite Music => Get("music", () => new[] { L(NoteShape, UIColors.TextLight, UIColors.TextLight.Scaled(0.9f)) });
    public static Sprite Gift => Get("gift", () => new[]
    {
        L(p => Box(p - new Vector2(0, -0.28f), new Vector2(0.7f, 0.5f), 0.08f), Color.Hex("#FF7A6E"), Color.Hex("#E2363A")),
        L(p => Box(p - new Vector2(0, 0.17f), new Vector2(0.82f, 0.2f), 0.08f), Color.Hex("#FF8F84"), Color.Hex("#F0484A")),
        L(p => Box(p - new Vector2(0, -0.1f), new Vector2(0.12f, 0.72f), 0.03f), Color.Hex("#FFE45C"), Color.Hex("#F2A20C"), outline: 0),
        L(p => MathF.Min(Circle(p - new Vector2(-0.22f, 0.5f), 0.17f), Circle(p - new Vector2(0.22f, 0.5f), 0.17f)), Color.Hex("#FFE45C"), Color.Hex("#F2A20C")),
    });
    /// <summary>
    /// The handles are drawn before the cup, which covers their inner halves and leaves only the
    /// outer loops showing.
    /// </summary>
    public static Sprite Trophy => Get("trophy", () => new[]
    {
        L(p => MathF.Min(Ring(p - new Vector2(-0.42f, 0.3f), 0.2f, 0.07f), Ring(p - new Vector2(0.42f, 0.3f), 0.2f, 0.07f)), Color.Hex("#FFE45C"), Color.Hex("#F2A20C")),
        L(p => Polygon(p, Cup), Color.Hex("#FFE866"), Color.Hex("#F2A20C")),
        L(p => Box(p - new Vector2(0, -0.72f), new Vector2(0.42f, 0.1f), 0.05f), Color.Hex("#B87333"), Color.Hex("#8A5020")),
    });

    // ---- drawing ----

    readonly record struct Layer(Func<Vector2, float> sdf, Color top, Color bottom, float outline);

    /// <summary>
    /// The default rim of 9 pixels lies outside the shape and adds about 0.14 units on each side (9
    /// / 64).
    /// </summary>
    static Layer L(Func<Vector2, float> sdf, Color top, Color bottom, float outline = 9f) => new(sdf, top, bottom, outline);

    /// <summary>
    /// The layers function runs only on a miss, so later reads of an icon cost one lookup and build
    /// no layers.
    /// </summary>
    static Sprite Get(string name, Func<Layer[]> layers)
    {
        if (_cache.TryGetValue(name, out var s)) return s;
        s = Draw("icon_" + name, layers());
        _cache[name] = s;
        return s;
    }

    static Sprite Draw(string name, Layer[] layers)
    {
        var sprite = new Sprite(name, Size, Size);
        float half = Size / 2f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Samples at the pixel's centre and flips Y: row 0 gives p.Y of about 0.992 and row
            // 127 about -0.992.
            var p = new Vector2((x + 0.5f) / half - 1f, 1f - (y + 0.5f) / half);
            Color c = Color.Clear;
            foreach (var l in layers)
            {
                float d = l.sdf(p) * half; // pixels, negative inside
                if (l.outline > 0)
                {
                    // Coverage falls from 1 to 0 across one pixel around the rim's outer edge:
                    // with outline 9 it is 1 at d = 8.5, 0.5 at 9 and 0 at 9.5. The ink also fills
                    // the shape's inside, so the fill's soft edge blends into ink and not into
                    // whatever lies below.
                    float covO = Math.Clamp(0.5f - (d - l.outline), 0, 1);
                    c = Over(c, UIColors.Ink, covO);
                }
                float cov = Math.Clamp(0.5f - d, 0, 1);
                // Must come after the ink step, since rim pixels have no fill coverage but still
                // need their ink.
                if (cov <= 0) continue;
                // The gradient runs over the whole icon, not the shape's own height, so a small
                // shape shows only a slice of it.
                float v = Math.Clamp(0.5f - p.Y * 0.5f, 0, 1);
                var fill = Color.Lerp(l.top, l.bottom, v);
                // A soft shine on the upper part, away from the rim.
                float shine = Math.Clamp((-d - l.outline * 0.3f) / 10f, 0, 1) * Math.Clamp((p.Y - 0.05f) * 2.5f, 0, 1) * 0.28f;
                fill = Color.Lerp(fill, Color.White, shine);
                c = Over(c, fill, cov);
            }
            sprite.SetPixel(x, y, c);
        }
        return sprite;
    }

    /// <summary>
    /// Source-over blending with colours not multiplied by alpha, hence the division by outA. Half
    /// coverage of an opaque colour over clear gives that colour at alpha 0.5, with no dark fringe.
    /// The early return avoids dividing by zero.
    /// </summary>
    static Color Over(Color under, Color over, float coverage)
    {
        float a = over.a * coverage;
        float outA = a + under.a * (1 - a);
        if (outA <= 1e-5f) return Color.Clear;
        return new Color(
            (over.r * a + under.r * under.a * (1 - a)) / outA,
            (over.g * a + under.g * under.a * (1 - a)) / outA,
            (over.b * a + under.b * under.a * (1 - a)) / outA,
            outA);
    }

    // ---- distance fields (units of half the icon, negative inside) ----

    static float Circle(Vector2 p, float r) => p.Length() - r;
    /// <summary>
    /// w is half the band's thickness, so the ring spans r - w to r + w.
    /// </summary>
    static float Ring(Vector2 p, float r, float w) => MathF.Abs(p.Length() - r) - w;

    /// <summary>Upper half of a ring (a padlock shackle), or the right half (sound waves).</summary>
    static float Arc(Vector2 p, float r, float w, bool right = false)
    {
        // For the right-hand form this keeps a wedge of about 61 degrees above and below the X
        // axis; dir1 and dir2 below use the same 0.55 slope, so the end caps sit exactly on its
        // borders.
        bool inside = right ? p.X >= MathF.Abs(p.Y) * 0.55f : p.Y >= 0;
        if (inside) return MathF.Abs(p.Length() - r) - w;
        // Rounded ends.
        Vector2 e1, e2;
        if (right)
        {
            var dir1 = Vector2.Normalize(new Vector2(0.55f, 1f));
            var dir2 = Vector2.Normalize(new Vector2(0.55f, -1f));
            e1 = dir1 * r; e2 = dir2 * r;
        }
        else { e1 = new Vector2(-r, 0); e2 = new Vector2(r, 0); }
        // The shackle's ends continue as straight legs 0.2 long, so they reach down into the
        // padlock's body.
        if (!right && p.Y < 0) return MathF.Min(Segment(p, e1, e1 - new Vector2(0, 0.2f), w), Segment(p, e2, e2 - new Vector2(0, 0.2f), w));
        return MathF.Min((p - e1).Length(), (p - e2).Length()) - w;
    }

    /// <summary>
    /// halfSize includes the rounded corners, so r should not exceed its smaller side. On the right
    /// edge at mid-height q.X equals r, and r - r gives 0.
    /// </summary>
    static float Box(Vector2 p, Vector2 halfSize, float r)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>
    /// Distance to the nearest point of the line from a to b, less r, which gives round ends. a and
    /// b must differ, or the division is 0 / 0.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Takes the smallest squared distance to an edge and flips the sign at each edge crossed by a
    /// horizontal ray, so an odd count means inside. Either vertex order and concave outlines such
    /// as Cup work; the outline closes itself. For PlayPoints at (0, 0) only the edge between the
    /// last and first points flips s, giving about -0.33.
    /// </summary>
    static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    static float Cross(Vector2 p) => MathF.Min(Segment(p, new(-0.5f, -0.5f), new(0.5f, 0.5f), 0.17f), Segment(p, new(-0.5f, 0.5f), new(0.5f, -0.5f), 0.17f));
    static float PlusShape(Vector2 p) => MathF.Min(Segment(p, new(-0.55f, 0), new(0.55f, 0), 0.17f), Segment(p, new(0, -0.55f), new(0, 0.55f), 0.17f));
    static float CheckMark(Vector2 p) => MathF.Min(Segment(p, new(-0.55f, 0.02f), new(-0.15f, -0.42f), 0.16f), Segment(p, new(-0.15f, -0.42f), new(0.6f, 0.45f), 0.16f));

    static float Arrow(Vector2 p) =>
        MathF.Min(Segment(p, new(-0.5f, 0), new(0.55f, 0), 0.16f),
                  MathF.Min(Segment(p, new(-0.52f, 0), new(-0.08f, 0.44f), 0.16f), Segment(p, new(-0.52f, 0), new(-0.08f, -0.44f), 0.16f)));

    static readonly Vector2[] PlayPoints = { new(-0.38f, 0.62f), new(-0.38f, -0.62f), new(0.62f, 0) };
    static readonly Vector2[] RoofPoints = { new(-0.78f, 0.05f), new(0f, 0.72f), new(0.78f, 0.05f) };

    /// <summary>A little house: a roof over a body with a door cut out.</summary>
    static float HomeShape(Vector2 p)
    {
        float roof = Polygon(p, RoofPoints) - 0.06f;
        float body = Box(p - new Vector2(0, -0.3f), new Vector2(0.5f, 0.38f), 0.06f);
        float door = Box(p - new Vector2(0, -0.46f), new Vector2(0.15f, 0.24f), 0.05f);
        // Negating door makes its inside count as outside. The door reaches -0.70, just below the
        // body's -0.68, so it cuts through the bottom edge; the rim grows into the opening too and
        // nearly fills it.
        return MathF.Max(MathF.Min(roof, body), -door);
    }

    /// <summary>
    /// Subtracting a constant grows the shape by that much and rounds its corners; the roof and
    /// star do the same.
    /// </summary>
    static float PlayShape(Vector2 p) => Polygon(p, PlayPoints) - 0.1f;

    static readonly Vector2[] StarPoints = BuildStar();
    static Vector2[] BuildStar()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, with even points at the tips and odd ones in
            // the notches. The first point is (0, 0.78) after the 0.06 shift down.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.84f : 0.4f;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        return pts;
    }
    static float StarShape(Vector2 p) => Polygon(p, StarPoints) - 0.04f;

    /// <summary>
    /// Works on the right half only, mirrored by Abs, with the tip at q = (0, 0). Above the line X
    /// + Y = 1 the lobe is a circle; below it the nearer of the top notch and the diagonal side
    /// counts, negative where Y exceeds X. At p = (0, 0), q.Y is about 0.52 and the result about
    /// -0.50. Multiplying by scale turns the distance back into icon units, which keeps the rim's
    /// width right.
    /// </summary>
    static float HeartShape(Vector2 p)
    {
        const float scale = 1.35f;
        var q = (p - new Vector2(0, -0.7f)) / scale;
        q.X = MathF.Abs(q.X);
        float d;
        if (q.Y + q.X > 1f) d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        else
        {
            float a = (q - new Vector2(0, 1f)).LengthSquared();
            float m = 0.5f * MathF.Max(q.X + q.Y, 0f);
            float b = (q - new Vector2(m, m)).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d * scale;
    }

    static float GearShape(Vector2 p)
    {
        float body = Circle(p, 0.6f);
        float a = MathF.Atan2(p.Y, p.X);
        float sector = MathF.Tau / 8f;
        // Turns p back by the nearest multiple of 45 degrees, so one tooth on the +X axis stands
        // for eight. A point at 50 degrees gets k = 45 and is tested at 5.
        float k = MathF.Round(a / sector) * sector;
        var q = new Vector2(p.X * MathF.Cos(-k) - p.Y * MathF.Sin(-k), p.X * MathF.Sin(-k) + p.Y * MathF.Cos(-k));
        float tooth = Box(q - new Vector2(0.68f, 0), new Vector2(0.2f, 0.15f), 0.05f);
        return MathF.Max(MathF.Min(body, tooth), -Circle(p, 0.24f));
    }

    static float NoteShape(Vector2 p)
    {
        // Scaling X by 0.85 widens the head to about 0.235 sideways against 0.2 upwards. Distances
        // sideways shrink as well, so the rim is a little wider there.
        float head1 = Circle(new Vector2((p.X + 0.32f) * 0.85f, p.Y + 0.5f), 0.2f);
        float head2 = Circle(new Vector2((p.X - 0.42f) * 0.85f, p.Y + 0.36f), 0.2f);
        float stem1 = Segment(p, new(-0.17f, -0.5f), new(-0.17f, 0.62f), 0.07f);
        float stem2 = Segment(p, new(0.57f, -0.36f), new(0.57f, 0.76f), 0.07f);
        float beam = Segment(p, new(-0.17f, 0.6f), new(0.57f, 0.74f), 0.11f);
        return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
    }

    static readonly Vector2[] Horn = { new(-0.3f, 0.22f), new(0.05f, 0.58f), new(0.05f, -0.58f), new(-0.3f, -0.22f) };
    static readonly Vector2[] GemPoints = { new(-0.78f, 0.28f), new(-0.4f, 0.7f), new(0.4f, 0.7f), new(0.78f, 0.28f), new(0f, -0.8f) };
    static readonly Vector2[] GemTop = { new(-0.52f, 0.3f), new(-0.3f, 0.55f), new(0.3f, 0.55f), new(0.52f, 0.3f) };
    static readonly Vector2[] Cup = { new(-0.5f, 0.68f), new(0.5f, 0.68f), new(0.42f, 0.05f), new(0.12f, -0.22f), new(0.12f, -0.58f),
                                      new(-0.12f, -0.58f), new(-0.12f, -0.22f), new(-0.42f, 0.05f) };
}
