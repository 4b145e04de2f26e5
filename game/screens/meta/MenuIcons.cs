/*
 * Paints the menu icons in code and hands them out as sprites. An icon property passes Get a name
 * and a paint routine; Get runs the routine on first use and returns the stored sprite afterwards.
 * The routines combine signed distance functions, which are negative inside a shape and positive
 * outside, and mostly draw them through Shape, which adds the dark rim and the gradient. Y grows
 * downwards, and later strokes cover earlier ones, so the order of calls within a routine matters.
 */
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>
/// The menus' own icons, drawn once in code on a 128-pixel grid in the kit's style: a dark rim, a vertical
/// gradient and a soft shine.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The icons use literal coordinates on this grid, so changing the size alone would not scale
    /// them.
    /// </summary>
    public const int Size = 128;
    static readonly Dictionary<string, Sprite> _cache = new();
    static Color C(string hex) => Color.Hex(hex);
    static readonly Color Ink = UIColors.Ink;
    /// <summary>
    /// Room the outline needs around a shape. The pointer's tip at y 118 ends at 125 with its rim,
    /// still inside the 128 grid.
    /// </summary>
    const float Rim = 7f;

    static Sprite Get(string name, Action<SpritePainter> paint)
    {
        // The name alone is the cache key, so two icons with the same name would share the picture
        // painted first. The entry is stored only after paint returns, so a routine that throws
        // leaves nothing behind and runs again next time.
        if (_cache.TryGetValue(name, out var s)) return s;
        var p = SpritePainter.Create("menu_" + name, Size, Size);
        paint(p);
        _cache[name] = p.sprite;
        return p.sprite;
    }

    /// <summary>A shape with the kit's rim: the outline first (the shape grown by the rim), then the gradient fill.</summary>
    static void Shape(SpritePainter p, SpritePainter.Sdf sdf, float x0, float y0, float x1, float y1, Color top, Color bottom, float rim = Rim)
    {
        // Subtracting the rim from the distance moves the edge outwards by that much, so the fill
        // drawn next leaves a dark border. The box x0..y1 should enclose the shape without its
        // rim; it is widened here for the outline, and y0 and y1 also set the ends of the
        // gradient.
        if (rim > 0) p.FillShape((x, y) => sdf(x, y) - rim, x0 - rim, y0 - rim, x1 + rim, y1 + rim, Ink);
        p.FillShape(sdf, x0, y0, x1, y1, Brush.Vertical(y0, top, y1, bottom));
    }

    static void Shine(SpritePainter p, float cx, float cy, float rx, float ry, float rot = -30) =>
        p.FillEllipse(cx, cy, rx, ry, new Color(1, 1, 1, 0.45f), rot);

    static SpritePainter.Sdf Circle(float cx, float cy, float r) => (x, y) => SpritePainter.SdCircle(x, y, cx, cy, r);
    static SpritePainter.Sdf Box(float x, float y, float w, float h, float r) => (px, py) => SpritePainter.SdRoundedRect(px, py, x, y, w, h, r);
    static SpritePainter.Sdf Poly(Vector2[] pts) => (x, y) => SpritePainter.SdPolygon(x, y, pts);
    /// <summary>
    /// The smaller distance wins, so a point inside either shape is inside the result. Shapes
    /// joined this way before outlining get one common rim, with no dark line where they meet.
    /// </summary>
    static SpritePainter.Sdf Union(SpritePainter.Sdf a, SpritePainter.Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    static SpritePainter.Sdf Cut(SpritePainter.Sdf a, SpritePainter.Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    /// <summary>
    /// The distance to the segment less half the width gives a bar of width w with round ends.
    /// </summary>
    static SpritePainter.Sdf Line(float ax, float ay, float bx, float by, float w) => (x, y) => SpritePainter.SdSegment(x, y, ax, ay, bx, by) - w / 2f;

    /// <summary>A skull: the lifetime kill count.</summary>
    public static Sprite Skull => Get("skull", p =>
    {
        var head = Union(Circle(64, 54, 40), Box(36, 60, 56, 40, 14));
        Shape(p, head, 24, 14, 104, 100, C("#FFFFFF"), C("#D9D2C5"));
        p.FillEllipse(48, 60, 11, 13, Ink);
        p.FillEllipse(80, 60, 11, 13, Ink);
        p.FillPolygon(new[] { new Vector2(64, 70), new Vector2(57, 84), new Vector2(71, 84) }, Ink);
        // Dark gaps between the teeth, at x 46, 59 and 72. They run to y 106, past the jaw's edge
        // at 100, so that they merge with the rim.
        for (int i = 0; i < 3; i++) p.FillRoundedRect(46 + i * 13, 90, 9, 16, 3, Ink);
        Shine(p, 46, 32, 14, 7);
    });

    /// <summary>A little tree hung with coins: the gold tree.</summary>
    public static Sprite Tree => Get("tree", p =>
    {
        // The trunk comes first so that the crown covers its top end.
        Shape(p, Box(55, 70, 18, 44, 5), 55, 70, 73, 114, C("#B57A45"), C("#7A4A22"));
        var crown = Union(Union(Circle(64, 48, 30), Circle(38, 64, 22)), Circle(90, 64, 22));
        Shape(p, crown, 16, 18, 112, 86, C("#8BE65B"), C("#2F9B38"));
        Shine(p, 52, 30, 13, 7);
        foreach (var c in new[] { new Vector2(44, 62), new Vector2(80, 46), new Vector2(86, 72), new Vector2(60, 74) })
        {
            p.FillCircle(c.X, c.Y, 10, Ink);
            p.FillCircle(c.X, c.Y, 7, Brush.Vertical(c.Y - 7, C("#FFF07A"), c.Y + 7, C("#F2A20C")));
        }
    });

    /// <summary>A ghost: the shadow collection.</summary>
    public static Sprite Ghost => Get("ghost", p =>
    {
        var pts = new List<Vector2>();
        // The upper half circle, from the left side over the top to the right, forms the head.
        foreach (var a in SpritePainter.ArcPoints(64, 54, 38, 180, 360, 24)) pts.Add(a);
        pts.Add(new Vector2(102, 108));
        // Walks the hem from right to left in five steps of 15.2, which together span the body's
        // width of 76. Odd steps add a point at 94 and then one at 108, even steps the reverse:
        // step 1 gives (94.4, 94) and (86.8, 108), step 2 gives (79.2, 108) and (71.6, 94).
        for (int i = 1; i <= 5; i++)
        {
            float x = 102 - i * 15.2f;
            pts.Add(new Vector2(x + 7.6f, i % 2 == 1 ? 94 : 108));
            pts.Add(new Vector2(x, i % 2 == 1 ? 108 : 94));
        }
        pts.Add(new Vector2(26, 108));
        Shape(p, Poly(pts.ToArray()), 26, 16, 102, 108, C("#D6B8FF"), C("#7E49D6"));
        p.FillEllipse(50, 56, 8, 11, Ink);
        p.FillEllipse(78, 56, 8, 11, Ink);
        p.FillCircle(52, 52, 3, Color.White);
        p.FillCircle(80, 52, 3, Color.White);
        p.FillEllipse(64, 78, 7, 5, Ink);
        Shine(p, 46, 30, 12, 6);
    });

    /// <summary>A shopping bag: the shop.</summary>
    public static Sprite Bag => Get("bag", p =>
    {
        // The absolute distance to a circle less 5 is a ring 10 thick; taking off Rim as well
        // widens it for the outline.
        p.FillShape((x, y) => MathF.Abs(SpritePainter.SdCircle(x, y, 64, 44, 20)) - 5 - Rim, 30, 10, 98, 50, Ink);
        // The maximum with y - 44 keeps only the part above y 44, so the handle is an arch. The
        // bag drawn next starts at 42 and hides its ends.
        p.FillShape((x, y) => MathF.Max(MathF.Abs(SpritePainter.SdCircle(x, y, 64, 44, 20)) - 5, y - 44), 36, 16, 92, 48, C("#F7E3C6"));
        Shape(p, Box(22, 42, 84, 72, 14), 22, 42, 106, 114, C("#FF8FB1"), C("#D6336C"));
        p.FillStar(64, 80, 20, 9, 5, -90, Ink);
        p.FillStar(64, 80, 15, 6.5f, 5, -90, Brush.Vertical(64, C("#FFF3A0"), 96, C("#FFB020")));
        Shine(p, 40, 56, 12, 6);
    });

    /// <summary>A video tile struck through: remove ads.</summary>
    public static Sprite NoAds => Get("noads", p =>
    {
        Shape(p, Box(18, 30, 92, 68, 16), 18, 30, 110, 98, C("#7FD3FF"), C("#2A8BE8"));
        p.FillPolygon(new[] { new Vector2(54, 46), new Vector2(54, 82), new Vector2(84, 64) }, Color.White);
        // The dark outlines of the ring and the bar are both drawn before either red part.
        // Otherwise the bar's outline would cut across the red ring where they join.
        p.FillShape((x, y) => MathF.Abs(SpritePainter.SdCircle(x, y, 64, 64, 50)) - 8 - 4, 2, 2, 126, 126, Ink);
        p.FillShape(Line(30, 98, 98, 30, 14 + 8), 14, 14, 114, 114, Ink);
        p.FillShape((x, y) => MathF.Abs(SpritePainter.SdCircle(x, y, 64, 64, 50)) - 8, 6, 6, 122, 122, C("#FF4A4A"));
        p.FillShape(Line(30, 98, 98, 30, 14), 14, 14, 114, 114, C("#FF4A4A"));
    });

    /// <summary>A clipboard with ticks: the daily quests.</summary>
    public static Sprite Quest => Get("quest", p =>
    {
        Shape(p, Box(24, 18, 80, 98, 12), 24, 18, 104, 116, C("#F3C58B"), C("#C98B4A"));
        p.FillRoundedRect(32, 30, 64, 78, 6, Brush.Vertical(30, C("#FFFFFF"), 108, C("#EDE6DA")));
        Shape(p, Box(46, 10, 36, 18, 6), 46, 10, 82, 28, C("#B8C2CE"), C("#7D8896"), 5);
        for (int i = 0; i < 3; i++)
        {
            float y = 48 + i * 20;
            // A tick in two strokes: down to (46, y + 6), then up to (56, y - 6). The grey line
            // beside it stands for the quest's text.
            p.Line(40, y, 46, y + 6, 6, C("#3DB23A"));
            p.Line(46, y + 6, 56, y - 6, 6, C("#3DB23A"));
            p.Line(62, y, 88, y, 6, C("#B9AE9C"));
        }
    });

    /// <summary>A phone shaking: vibration.</summary>
    /// <summary>Four corner brackets around a small screen: the full-screen switch.</summary>
    public static Sprite FullScreen => Get("fullscreen", p =>
    {
        Shape(p, Box(44, 46, 40, 36, 6), 44, 46, 84, 82, C("#8FD8FF"), C("#3C8FE0"), 5);
        // Starts with the top-left corner's horizontal arm, because Union needs a first shape. The
        // loop adds that arm again, which changes nothing.
        SpritePainter.Sdf corners = Line(20, 20, 48, 20, 14);
        // A corner point with the directions of its arms, which run 28 towards the middle: from 20
        // to 48, or from 108 to 80.
        foreach (var (x, y, dx, dy) in new[] { (20f, 20f, 1f, 1f), (108f, 20f, -1f, 1f), (20f, 108f, 1f, -1f), (108f, 108f, -1f, -1f) })
        {
            var a = Line(x, y, x + dx * 28, y, 14);
            var b = Line(x, y, x, y + dy * 28, 14);
            var prev = corners;
            corners = Union(prev, Union(a, b));
        }
        // Outlined as one joined shape; the box is the corner points widened by half the bar's
        // width, 20 - 7 = 13 and 108 + 7 = 115.
        Shape(p, corners, 13, 13, 115, 115, C("#FFFFFF"), C("#D5DCE6"));
    });

    /// <summary>
    /// A phone with a white zigzag on either side: vibration.
    /// </summary>
    public static Sprite Vibrate => Get("vibrate", p =>
    {
        Shape(p, Box(40, 18, 48, 92, 12), 40, 18, 88, 110, C("#FFFFFF"), C("#D5DCE6"));
        p.FillRoundedRect(46, 28, 36, 64, 5, C("#4B5B78"));
        p.FillCircle(64, 100, 4, Ink);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = 64 + side * 38;
            // The same zigzag is stroked 12 wide in dark and then 6 wide in white, which leaves a
            // rim of 3. At x 102 the dark stroke begins at 96, just clear of the phone's rim,
            // which ends at 95.
            p.StrokePolyline(new[] { new Vector2(x, 40), new Vector2(x + side * 8, 52), new Vector2(x, 64), new Vector2(x + side * 8, 76), new Vector2(x, 88) }, 12, Ink);
            p.StrokePolyline(new[] { new Vector2(x, 40), new Vector2(x + side * 8, 52), new Vector2(x, 64), new Vector2(x + side * 8, 76), new Vector2(x, 88) }, 6, Color.White);
        }
    });

    /// <summary>A thick arrow up: upgrades.</summary>
    public static Sprite ArrowUp => Get("arrow_up", p =>
    {
        var pts = SpritePainter.ArrowUpPoints(22, 12, 84, 104);
        Shape(p, Poly(pts), 22, 12, 106, 116, C("#9BF06A"), C("#2F9B38"));
        Shine(p, 56, 40, 10, 6, -45);
    });

    /// <summary>A down arrow for the first-run hint.</summary>
    public static Sprite ArrowDown => Get("arrow_down", p =>
    {
        // Half a turn about (64, 64), the centre of the arrow's box, maps that box onto itself, so
        // the bounds used for the up arrow hold here too.
        var pts = SpritePainter.Transform(SpritePainter.ArrowUpPoints(22, 12, 84, 104), new Vector2(64, 64), 1f, 180, Vector2.Zero);
        Shape(p, Poly(pts), 22, 12, 106, 116, C("#FFF07A"), C("#FFA812"));
    });

    /// <summary>A stack of coins: buying gold.</summary>
    public static Sprite CoinStack => Get("coin_stack", p =>
    {
        // Drawn from the bottom coin up, at y 96, 80, 64 and 48. Coins are 24 high and 16 apart,
        // so each next one covers 8 of the coin below.
        for (int i = 0; i < 4; i++)
        {
            float y = 96 - i * 16;
            Shape(p, Box(26, y - 12, 64, 24, 12), 26, y - 12, 90, y + 12, C("#FFE45C"), C("#E8920C"), 6);
        }
        Shape(p, Circle(86, 74, 28), 58, 46, 114, 102, C("#FFE45C"), C("#F2A20C"), 6);
        p.FillShape((x, y) => MathF.Abs(SpritePainter.SdCircle(x, y, 86, 74, 18)) - 2.5f, 64, 52, 108, 96, C("#E89A0C"));
        p.FillRoundedRect(82, 62, 8, 24, 3, C("#FFF3B0"));
        Shine(p, 76, 58, 8, 4);
    });

    /// <summary>An eye: the developer panel's hide switch.</summary>
    public static Sprite Eye => Get("eye", p =>
    {
        // The larger of two distances keeps only what lies in both circles. They overlap between y
        // 44 and 84, with pointed ends near x 21 and 107, which gives the lid shape.
        SpritePainter.Sdf almond = (x, y) => MathF.Max(SpritePainter.SdCircle(x, y, 64, 100, 56), SpritePainter.SdCircle(x, y, 64, 28, 56));
        Shape(p, almond, 14, 36, 114, 92, C("#FFFFFF"), C("#DDE3EA"));
        p.FillCircle(64, 64, 22, Ink);
        p.FillCircle(64, 64, 17, Brush.Vertical(47, C("#6ED3FF"), 81, C("#2A6BC8")));
        p.FillCircle(64, 64, 8, Ink);
        p.FillCircle(58, 58, 4, Color.White);
    });

    /// <summary>The lucky wheel's pointer: a red pin pointing down.</summary>
    public static Sprite Pointer => Get("pointer", p =>
    {
        var pts = new[] { new Vector2(28, 40), new Vector2(100, 40), new Vector2(64, 118) };
        // The triangle is as wide as the circle at y 40, so the round head passes into the point
        // without a step.
        var pin = Union(Poly(pts), Circle(64, 40, 36));
        Shape(p, pin, 28, 4, 100, 118, C("#FF7A6E"), C("#C81E28"));
        p.FillCircle(64, 40, 14, Ink);
        p.FillCircle(64, 40, 10, Brush.Vertical(30, C("#FFF3A0"), 50, C("#FFB020")));
        Shine(p, 50, 22, 10, 5);
    });

    /// <summary>A treasure chest: a character day of the calendar.</summary>
    public static Sprite Calendar => Get("calendar", p =>
    {
        // Draws a calendar page with a red header, two binding rings and eight day squares.
        Shape(p, Box(18, 26, 92, 88, 14), 18, 26, 110, 114, C("#FFFFFF"), C("#E6DED0"));
        p.FillRoundedRect(18, 26, 92, 28, 12, Brush.Vertical(26, C("#FF7A6E"), 54, C("#E2363A")));
        // Squares off the header's rounded lower corners, in the colour its gradient ends with, so
        // that no seam shows.
        p.FillRect(18, 44, 92, 10, C("#E2363A"));
        foreach (float x in new[] { 40f, 88f })
        {
            p.FillRoundedRect(x - 7, 12, 14, 28, 6, Ink);
            p.FillRoundedRect(x - 4, 15, 8, 22, 4, C("#C8D0DA"));
        }
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 4; c++)
                p.FillRoundedRect(30 + c * 18, 64 + r * 20, 12, 12, 3, r == 1 && c == 2 ? C("#3DB23A") : C("#C9B89C"));
    });
}
