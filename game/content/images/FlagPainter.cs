/*
 * Paints small flags on a 120 by 80 canvas. Paint picks the recipe by country code: plain striped
 * flags go through Bands or Nordic, others have a method of their own, and some mix the two by
 * laying an emblem over the stripes. Colours are laid from back to front, so background, stripes
 * and emblem have to stay in that order. Both entry points, Paint and PaintDefault, end with
 * Finish, which gives the result its shading, edge and rounded corners. Each call creates its own
 * painter, and the methods share no changing state.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>Country flags drawn in code, each sprite named by its two-letter country code.</summary>
public static class FlagPainter
{
    public const int W = 120, H = 80;
    public const string DefaultName = "DEFAULT";

    /// <summary>Every country the ladder and the language table use.</summary>
    public static readonly string[] Codes =
    {
        "US", "GB", "DE", "FR", "ES", "IT", "PT", "NL", "BE", "IE", "SE", "NO", "DK", "FI", "IS", "PL", "CZ", "SK", "HU", "RO",
        "BG", "GR", "RU", "UA", "BY", "EE", "LV", "LT", "RS", "SI", "TR", "IL", "SA", "ZA", "CN", "JP", "KR", "VN", "TH", "ID",
        "IN", "PH", "AU", "CA", "MX", "BR", "AR",
    };

    static Color C(string hex) => Color.Hex(hex);
    static readonly Color White = C("#FFFFFF");

    /// <summary>
    /// Codes are compared exactly, so "us" or an unknown code gets the globe, but its sprite still
    /// bears the code that was passed in. An entry added to Codes needs a case here as well, or it
    /// is painted as the globe.
    /// </summary>
    public static Sprite Paint(string code)
    {
        var p = SpritePainter.Create(code, W, H);
        switch (code)
        {
            case "US": US(p); break;
            case "GB": UnionJack(p, 0, 0, W, H); break;
            case "DE": HBands(p, "#000000", "#DD0000", "#FFCE00"); break;
            case "FR": VBands(p, "#0055A4", "#FFFFFF", "#EF4135"); break;
            case "ES": ES(p); break;
            case "IT": VBands(p, "#009246", "#FFFFFF", "#CE2B37"); break;
            case "PT": PT(p); break;
            case "NL": HBands(p, "#AE1C28", "#FFFFFF", "#21468B"); break;
            case "BE": VBands(p, "#000000", "#FDDA24", "#EF3340"); break;
            case "IE": VBands(p, "#169B62", "#FFFFFF", "#FF883E"); break;
            case "SE": Nordic(p, "#006AA7", "#FECC02", null); break;
            case "NO": Nordic(p, "#BA0C2F", "#FFFFFF", "#00205B"); break;
            case "DK": Nordic(p, "#C8102E", "#FFFFFF", null); break;
            case "FI": Nordic(p, "#FFFFFF", "#002F6C", null); break;
            case "IS": Nordic(p, "#02529C", "#FFFFFF", "#DC1E35"); break;
            case "PL": HBands(p, "#FFFFFF", "#DC143C"); break;
            case "CZ": CZ(p); break;
            case "SK": HBands(p, "#FFFFFF", "#0B4EA2", "#EE1C25"); SlovakShield(p); break;
            case "HU": HBands(p, "#CE2939", "#FFFFFF", "#477050"); break;
            case "RO": VBands(p, "#002B7F", "#FCD116", "#CE1126"); break;
            case "BG": HBands(p, "#FFFFFF", "#00966E", "#D62612"); break;
            case "GR": GR(p); break;
            case "RU": HBands(p, "#FFFFFF", "#0039A6", "#D52B1E"); break;
            case "UA": HBands(p, "#0057B7", "#FFD700"); break;
            case "BY": BY(p); break;
            case "EE": HBands(p, "#0072CE", "#000000", "#FFFFFF"); break;
            case "LV": Bands(p, true, new[] { "#9E3039", "#FFFFFF", "#9E3039" }, new[] { 2f, 1f, 2f }); break;
            case "LT": HBands(p, "#FDB913", "#006A44", "#C1272D"); break;
            case "RS": HBands(p, "#C6363C", "#0C4076", "#FFFFFF"); SerbianShield(p); break;
            case "SI": HBands(p, "#FFFFFF", "#005DA4", "#ED1C24"); SloveneShield(p); break;
            case "TR": TR(p); break;
            case "IL": IL(p); break;
            case "SA": SA(p); break;
            case "ZA": ZA(p); break;
            case "CN": CN(p); break;
            case "JP": p.Clear(White); p.FillCircle(W / 2f, H / 2f, H * 0.3f, C("#BC002D")); break;
            case "KR": KR(p); break;
            // A five-pointed star with radius 24 reaches 24 up but only about 19 down, so moving
            // it down by 1 brings it nearer the visual middle.
            case "VN": p.Clear(C("#DA251D")); p.FillStar(W / 2f, H / 2f + 1, H * 0.3f, H * 0.12f, 5, -90, C("#FFFF00")); break;
            case "TH": Bands(p, true, new[] { "#A51931", "#F4F5F8", "#2D2A4A", "#F4F5F8", "#A51931" }, new[] { 1f, 1f, 2f, 1f, 1f }); break;
            case "ID": HBands(p, "#FF0000", "#FFFFFF"); break;
            case "IN": IN(p); break;
            case "PH": PH(p); break;
            case "AU": AU(p); break;
            case "CA": CA(p); break;
            case "MX": MX(p); break;
            case "BR": BR(p); break;
            case "AR": AR(p); break;
            default: DefaultFace(p); break;
        }
        Finish(p);
        return p.sprite;
    }

    /// <summary>The flag for an unknown country: a globe on slate.</summary>
    public static Sprite PaintDefault()
    {
        var p = SpritePainter.Create(DefaultName, W, H);
        DefaultFace(p);
        Finish(p);
        return p.sprite;
    }

    static void DefaultFace(SpritePainter p)
    {
        p.Clear(C("#5B6B82"));
        p.FillRect(0, 0, W, H, Brush.Vertical(0, C("#6F819B"), H, C("#46546A")));
        float cx = W / 2f, cy = H / 2f, r = H * 0.32f;
        var line = new Color(1, 1, 1, 0.95f);
        p.FillCircle(cx, cy, r, new Color(1, 1, 1, 0.18f));
        p.StrokeCircle(cx, cy, r, 3.5f, line);
        // Dividing x by 0.45 turns the circle into an ellipse 0.45 r wide on each side, the
        // globe's meridian; the absolute value less 1.5 keeps just a line along its edge. Because
        // x is stretched, the line is about 0.7 pixels to each side of the edge at the flanks and
        // 1.5 at the poles.
        p.FillShape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) / (0.45f * 0.45f) + (y - cy) * (y - cy)) - r) - 1.5f,
            cx - r, cy - r, cx + r, cy + r, line);
        p.Line(cx, cy - r, cx, cy + r, 3, line);
        p.Line(cx - r, cy, cx + r, cy, 3, line);
        p.SetClip(cx - r, cy - r, 2 * r, 2 * r);
        // The larger of two distances is the overlap of both shapes, here a level stripe and the
        // globe's disc, so the line of latitude ends at the rim: at half of r = 25.6 above the
        // centre it is about 44 pixels long.
        p.FillShape((x, y) => MathF.Max(MathF.Abs(y - (cy - r * 0.5f)) - 1.4f, SpritePainter.SdCircle(x, y, cx, cy, r)), cx - r, cy - r, cx + r, cy, line);
        p.FillShape((x, y) => MathF.Max(MathF.Abs(y - (cy + r * 0.5f)) - 1.4f, SpritePainter.SdCircle(x, y, cx, cy, r)), cx - r, cy, cx + r, cy + r, line);
        p.ResetClip();
    }

    /// <summary>Rounded corners, a soft top light and a thin edge, the same on every flag.</summary>
    static void Finish(SpritePainter p)
    {
        p.FillRect(0, 0, W, H * 0.5f, Brush.Vertical(0, new Color(1, 1, 1, 0.22f), H * 0.5f, new Color(1, 1, 1, 0)));
        p.FillRect(0, H * 0.55f, W, H * 0.45f, Brush.Vertical(H * 0.55f, new Color(0, 0, 0, 0), H, new Color(0, 0, 0, 0.12f)));
        p.StrokeRoundedRect(0, 0, W, H, 9, 2f, new Color(0, 0, 0, 0.28f));
        // The cut comes last because the artwork and both gradients fill the square corners; its
        // radius matches the edge line's 9.
        p.ClipRoundedRect(0, 0, W, H, 9);
    }

    static void HBands(SpritePainter p, params string[] colors) => Bands(p, true, colors, null);
    static void VBands(SpritePainter p, params string[] colors) => Bands(p, false, colors, null);

    /// <summary>
    /// Splits the canvas by weight, or equally when weights is null. A weights array needs an entry
    /// for each colour; a shorter one throws.
    /// </summary>
    static void Bands(SpritePainter p, bool horizontal, string[] colors, float[]? weights)
    {
        float total = 0;
        for (int i = 0; i < colors.Length; i++) total += weights?[i] ?? 1;
        float at = 0;
        for (int i = 0; i < colors.Length; i++)
        {
            float share = (weights?[i] ?? 1) / total;
            // Both edges are rounded to whole pixels and the size is their difference, so each
            // band starts where the last one ended: three equal bands on 80 pixels have edges at
            // 0, 27, 53 and 80 and heights 27, 26 and 27.
            if (horizontal) p.FillRect(0, MathF.Round(at * H), W, MathF.Round((at + share) * H) - MathF.Round(at * H), C(colors[i]));
            else p.FillRect(MathF.Round(at * W), 0, MathF.Round((at + share) * W) - MathF.Round(at * W), H, C(colors[i]));
            at += share;
        }
    }

    static void Nordic(SpritePainter p, string bg, string cross, string? inner)
    {
        p.Clear(C(bg));
        // The upright stands left of the middle, at x = 43.2. The arms are 16 pixels thick, or 20
        // when an inner cross of half that width must fit inside them.
        float cx = W * 0.36f, t = H * (inner != null ? 0.25f : 0.2f);
        p.FillRect(cx - t / 2, 0, t, H, C(cross));
        p.FillRect(0, H / 2f - t / 2, W, t, C(cross));
        if (inner != null)
        {
            float ti = t * 0.5f;
            p.FillRect(cx - ti / 2, 0, ti, H, C(inner));
            p.FillRect(0, H / 2f - ti / 2, W, ti, C(inner));
        }
    }

    static void US(SpritePainter p)
    {
        for (int i = 0; i < 13; i++)
        {
            // Rounding shared edges gives stripes of 6 or 7 pixels without gaps. Even numbers are
            // red, so the first and the thirteenth both are.
            float y0 = MathF.Round(i * H / 13f), y1 = MathF.Round((i + 1) * H / 13f);
            p.FillRect(0, y0, W, y1 - y0, i % 2 == 0 ? C("#B22234") : White);
        }
        // Uses the same rounding as the seventh stripe's lower edge (both 43), so the canton ends
        // exactly on it.
        float cw = W * 0.42f, ch = MathF.Round(7 * H / 13f);
        p.FillRect(0, 0, cw, ch, C("#3C3B6E"));
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
            {
                // Odd rows hold five stars set half a step to the right, even rows six: 3 * 6 + 2
                // * 5 = 28 in all.
                bool odd = row % 2 == 1;
                if (odd && col == 5) continue;
                float x = cw * (col + (odd ? 1f : 0.5f)) / 6.2f + 2, y = ch * (row + 0.6f) / 5.2f;
                p.FillStar(x, y, 2.6f, 1.1f, 5, -90, White);
            }
    }

    /// <summary>
    /// Works in a given rectangle because it also serves as the quarter of the AU flag. It sets the
    /// clip and resets it at the end, so a caller must set its own clip again afterwards.
    /// </summary>
    static void UnionJack(SpritePainter p, float x, float y, float w, float h)
    {
        p.SetClip(x, y, w, h);
        p.FillRect(x, y, w, h, C("#012169"));
        float d = h * 0.2f;
        p.Line(x - 4, y - 3, x + w + 4, y + h + 3, d, White);
        p.Line(x - 4, y + h + 3, x + w + 4, y - 3, d, White);
        // The red saltire sits off-centre in each arm (counter-changed).
        float r = h * 0.067f;
        float nx = h / MathF.Sqrt(w * w + h * h), ny = w / MathF.Sqrt(w * w + h * h);
        float o = r * 0.8f;
        var red = C("#C8102E");
        // Each red arm is a line of its own from near the centre to its corner, so each can have
        // its own shift. The inner ends disappear under the upright cross drawn next.
        p.Line(x + w / 2 + nx * o, y + h / 2 - ny * o, x + w + 4 + nx * o, y - 3 - ny * o, r, red);
        p.Line(x + w / 2 - nx * o, y + h / 2 + ny * o, x - 4 - nx * o, y + h + 3 + ny * o, r, red);
        p.Line(x + w / 2 - nx * o, y + h / 2 - ny * o, x - 4 - nx * o, y - 3 - ny * o, r, red);
        p.Line(x + w / 2 + nx * o, y + h / 2 + ny * o, x + w + 4 + nx * o, y + h + 3 + ny * o, r, red);
        // The white cross is h / 3 wide and the red one h / 5, which leaves about 5 pixels of
        // white on each side on a full flag.
        float cw = h / 3f;
        p.FillRect(x + w / 2 - cw / 2, y, cw, h, White);
        p.FillRect(x, y + h / 2 - cw / 2, w, cw, White);
        float rw = h / 5f;
        p.FillRect(x + w / 2 - rw / 2, y, rw, h, red);
        p.FillRect(x, y + h / 2 - rw / 2, w, rw, red);
        p.ResetClip();
    }

    static void ES(SpritePainter p)
    {
        Bands(p, true, new[] { "#AA151B", "#F1BF00", "#AA151B" }, new[] { 1f, 2f, 1f });
        float sx = W * 0.3f, sy = H * 0.5f;
        p.FillRoundedRect(sx - 8, sy - 10, 16, 19, 6, C("#AA151B"));
        p.FillRect(sx - 8, sy - 10, 8, 9, C("#C7B37F"));
        p.FillRect(sx, sy - 1, 8, 10, C("#F1BF00"));
        p.FillRoundedRect(sx - 11, sy - 15, 22, 5, 2, C("#C7B37F"));
        p.FillRect(sx - 13, sy - 9, 3, 18, C("#C7B37F"));
        p.FillRect(sx + 10, sy - 9, 3, 18, C("#C7B37F"));
    }

    static void PT(SpritePainter p)
    {
        p.Clear(C("#FF0000"));
        p.FillRect(0, 0, W * 0.4f, H, C("#006600"));
        float cx = W * 0.4f, cy = H / 2f;
        p.StrokeCircle(cx, cy, H * 0.21f, 4, C("#FFE000"));
        // Dividing the squared height by 0.16 squeezes the circle to 0.4 of its height: a flat
        // ring about 16.8 pixels to each side and 6.7 up and down, drawn within the round one.
        p.FillShape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy) / 0.16f) - H * 0.21f) - 1.2f, cx - 20, cy - 20, cx + 20, cy + 20, C("#FFE000"));
        p.FillRoundedRect(cx - 8, cy - 9, 16, 18, 6, White);
        p.FillRoundedRect(cx - 6, cy - 7, 12, 14, 5, C("#FF0000"));
        p.FillRoundedRect(cx - 3, cy - 4, 6, 8, 2, White);
        p.FillRoundedRect(cx - 1.5f, cy - 2.5f, 3, 5, 1, C("#003399"));
    }

    static void CZ(SpritePainter p)
    {
        HBands(p, "#FFFFFF", "#D7141A");
        p.FillPolygon(new[] { new Vector2(0, 0), new Vector2(W * 0.5f, H / 2f), new Vector2(0, H) }, C("#11457E"));
    }

    static void GR(SpritePainter p)
    {
        for (int i = 0; i < 9; i++)
        {
            float y0 = MathF.Round(i * H / 9f), y1 = MathF.Round((i + 1) * H / 9f);
            p.FillRect(0, y0, W, y1 - y0, i % 2 == 0 ? C("#0D5EAF") : White);
        }
        float s = MathF.Round(5 * H / 9f);
        p.FillRect(0, 0, s, s, C("#0D5EAF"));
        float t = H / 9f;
        p.FillRect(s / 2 - t / 2, 0, t, s, White);
        p.FillRect(0, s / 2 - t / 2, s, t, White);
    }

    static void BY(SpritePainter p)
    {
        Bands(p, true, new[] { "#C8313E", "#4AA657" }, new[] { 2f, 1f });
        float sw = W * 0.13f;
        p.FillRect(0, 0, sw, H, White);
        var red = C("#C8313E");
        for (int i = 0; i < 6; i++)
        {
            float cy = (i + 0.5f) * H / 6f;
            p.FillPolygon(new[] { new Vector2(sw / 2, cy - 6), new Vector2(sw - 3, cy), new Vector2(sw / 2, cy + 6), new Vector2(3, cy) }, red);
            p.FillRect(sw / 2 - 1, cy - 1, 2, 2, White);
        }
    }

    static void SlovakShield(SpritePainter p)
    {
        float cx = W * 0.34f, top = H * 0.22f, w = 26, h = 32;
        var shield = ShieldPoints(cx, top, w, h);
        // The border is the shield's own outline enlarged by 1.12 and filled first; the pivot lies
        // 45% down, so the edge shows around the shield and not just below it.
        p.FillPolygon(Inflate(shield, new Vector2(cx, top + h * 0.45f), 1.12f), White);
        p.FillPolygon(shield, C("#EE1C25"));
        var white = White;
        p.FillRect(cx - 2, top + 4, 4, h * 0.62f, white);
        p.FillRect(cx - 8, top + 9, 16, 3.5f, white);
        p.FillRect(cx - 6, top + 15, 12, 3.5f, white);
        p.SetClip(cx - w / 2, top, w, h);
        p.FillCircle(cx, top + h + 6, 14, C("#0B4EA2"));
        p.ResetClip();
    }

    static void SloveneShield(SpritePainter p)
    {
        float cx = W * 0.3f, top = H * 0.14f, w = 20, h = 26;
        var shield = ShieldPoints(cx, top, w, h);
        p.FillPolygon(Inflate(shield, new Vector2(cx, top + h * 0.45f), 1.14f), C("#ED1C24"));
        p.FillPolygon(shield, C("#005DA4"));
        p.FillPolygon(new[] { new Vector2(cx - 8, top + h * 0.72f), new Vector2(cx - 3, top + h * 0.4f), new Vector2(cx, top + h * 0.55f),
            new Vector2(cx + 3, top + h * 0.3f), new Vector2(cx + 8, top + h * 0.72f) }, White);
        p.FillStar(cx, top + 5, 2.2f, 1, 6, -90, C("#FFDD00"));
    }

    static void SerbianShield(SpritePainter p)
    {
        float cx = W * 0.3f, top = H * 0.2f, w = 22, h = 28;
        var shield = ShieldPoints(cx, top, w, h);
        p.FillPolygon(Inflate(shield, new Vector2(cx, top + h * 0.45f), 1.14f), C("#EDB92E"));
        p.FillPolygon(shield, C("#C6363C"));
        p.FillRect(cx - 1.8f, top + 3, 3.6f, h * 0.72f, White);
        p.FillRect(cx - 8, top + h * 0.35f, 16, 3.6f, White);
        p.FillRoundedRect(cx - 9, top - 6, 18, 6, 3, C("#EDB92E"));
    }

    /// <summary>
    /// Seven points in order round the edge, starting at the top left: straight sides down to 55%
    /// of the height, then a taper to a point at top + h. The callers fill them once enlarged and
    /// once as they are.
    /// </summary>
    static Vector2[] ShieldPoints(float cx, float top, float w, float h) => new[]
    {
        new Vector2(cx - w / 2, top), new Vector2(cx + w / 2, top), new Vector2(cx + w / 2, top + h * 0.55f),
        new Vector2(cx + w * 0.3f, top + h * 0.85f), new Vector2(cx, top + h), new Vector2(cx - w * 0.3f, top + h * 0.85f),
        new Vector2(cx - w / 2, top + h * 0.55f),
    };

    /// <summary>
    /// Scales the points away from centre into a new array, so the caller's shield keeps its size
    /// for the second fill. With k = 1.12 a point 13 pixels away ends up 14.56 away.
    /// </summary>
    static Vector2[] Inflate(Vector2[] pts, Vector2 centre, float k)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = centre + (pts[i] - centre) * k;
        return o;
    }

    static void TR(SpritePainter p)
    {
        p.Clear(C("#E30A17"));
        float cx = W * 0.38f, cy = H / 2f, r = H * 0.25f;
        p.FillCircle(cx, cy, r, White);
        // The crescent is what a background-coloured disc leaves of the white one. With r = 20 it
        // has radius 16 and sits 5 to the right: 9 pixels of white remain on the left, and the
        // right side is open.
        p.FillCircle(cx + r * 0.25f, cy, r * 0.8f, C("#E30A17"));
        // Starting at 180 degrees turns one point to the left, towards the crescent.
        p.FillStar(cx + r * 1.05f, cy, r * 0.45f, r * 0.18f, 5, 180, White);
    }

    static void IL(SpritePainter p)
    {
        p.Clear(White);
        var blue = C("#0038B8");
        p.FillRect(0, H * 0.1f, W, H * 0.15f, blue);
        p.FillRect(0, H * 0.75f, W, H * 0.15f, blue);
        float cx = W / 2f, cy = H / 2f, r = H * 0.2f;
        p.StrokePolyline(Triangle(cx, cy, r, -90), 3, blue, closed: true);
        p.StrokePolyline(Triangle(cx, cy, r, 90), 3, blue, closed: true);
    }

    static Vector2[] Triangle(float cx, float cy, float r, float startDeg)
    {
        var pts = new Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            // Y grows downwards on the canvas, so -90 degrees is the top. The corners follow at
            // steps of 120.
            float a = (startDeg + i * 120) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    static void SA(SpritePainter p)
    {
        p.Clear(C("#006C35"));
        var w = White;
        // A band of calligraphy-like strokes and the sword beneath it.
        for (int i = 0; i < 5; i++)
        {
            float x0 = W * 0.2f + i * W * 0.13f;
            var stroke = new[] { new Vector2(x0, H * 0.42f), new Vector2(x0 + 4, H * 0.3f), new Vector2(x0 + 8, H * 0.42f), new Vector2(x0 + 13, H * 0.38f) };
            p.StrokePolyline(stroke, 2.4f, w);
            p.Line(x0 + 4, H * 0.22f, x0 + 4, H * 0.3f, 2.2f, w);
        }
        p.Line(W * 0.18f, H * 0.45f, W * 0.82f, H * 0.45f, 2.2f, w);
        p.FillPolygon(new[] { new Vector2(W * 0.22f, H * 0.64f), new Vector2(W * 0.76f, H * 0.6f), new Vector2(W * 0.8f, H * 0.64f), new Vector2(W * 0.76f, H * 0.68f) }, w);
        p.FillRoundedRect(W * 0.74f, H * 0.56f, 3, H * 0.16f, 1.5f, w);
        p.FillRoundedRect(W * 0.78f, H * 0.615f, 8, 5, 2, w);
    }

    static void ZA(SpritePainter p)
    {
        HBands(p, "#E03C31", "#001489");
        float jx = W * 0.42f, cy = H / 2f;
        // Draws the lying Y once in the given width. The arms start 6 pixels outside the canvas so
        // that their ends stay out of sight.
        void Y(float width, Color c)
        {
            p.Line(-6, -6, jx, cy, width, c);
            p.Line(-6, H + 6, jx, cy, width, c);
            p.Line(jx, cy, W + 6, cy, width, c);
        }
        // White first at 27.2 pixels, then green at 16 over it: the 5.6 left on each side become
        // the borders.
        Y(H * 0.34f, White);
        Y(H * 0.2f, C("#007749"));
        p.FillPolygon(new[] { new Vector2(0, H * 0.14f), new Vector2(W * 0.34f, cy), new Vector2(0, H * 0.86f) }, C("#FFB81C"));
        p.FillPolygon(new[] { new Vector2(0, H * 0.24f), new Vector2(W * 0.25f, cy), new Vector2(0, H * 0.76f) }, C("#000000"));
    }

    static void CN(SpritePainter p)
    {
        p.Clear(C("#DE2910"));
        var y = C("#FFDE00");
        // The flag is laid out as 30 by 20 units of 4 pixels; the large star, for instance, is
        // centred at 5 units, pixel 20, with radius 12.
        float u = H / 20f;
        p.FillStar(5 * u, 5 * u, 3 * u, 1.2f * u, 5, -90, y);
        p.FillStar(10 * u, 2 * u, u, 0.4f * u, 5, -60, y);
        p.FillStar(12 * u, 4 * u, u, 0.4f * u, 5, -80, y);
        p.FillStar(12 * u, 7 * u, u, 0.4f * u, 5, -100, y);
        p.FillStar(10 * u, 9 * u, u, 0.4f * u, 5, -120, y);
    }

    static void KR(SpritePainter p)
    {
        p.Clear(White);
        float cx = W / 2f, cy = H / 2f, r = H * 0.25f;
        var red = C("#CD2E3A");
        var blue = C("#0047A0");
        p.FillCircle(cx, cy, r, blue);
        // With y growing downwards, 180 to 360 degrees is the upper half. The two half-size discs
        // then make the wave: the red one bulges down into the blue, the blue one up into the red,
        // so they must come after both halves.
        p.FillPolygon(SpritePainter.ArcPoints(cx, cy, r, 180, 360, 40), red);
        p.FillCircle(cx - r / 2, cy, r / 2, red);
        p.FillCircle(cx + r / 2, cy, r / 2, blue);
        // The four trigrams on the diagonals.
        float d = r * 1.55f, bw = r * 0.9f, bh = 2.6f, gap = 1.8f;
        // 33.7 degrees is the slope of the flag's diagonal, atan(80 / 120). The order is upper
        // left, upper right, lower right, lower left, and the rows of broken follow it.
        float[] angles = { -146.3f, -33.7f, 33.7f, 146.3f };
        // A 1 is a bar split in two, a 0 a whole one. Each row reads the same in both directions,
        // so it does not matter which bar is the outermost.
        int[][] broken = { new[] { 0, 0, 0 }, new[] { 1, 0, 1 }, new[] { 0, 1, 0 }, new[] { 1, 1, 1 } };
        var black = C("#000000");
        for (int k = 0; k < 4; k++)
        {
            float a = angles[k] * MathF.PI / 180f;
            var c = new Vector2(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a));
            float rot = angles[k] + 90;
            for (int b = 0; b < 3; b++)
            {
                float off = (b - 1) * (bh + gap);
                if (broken[k][b] == 0) Bar(p, c, rot, off, -bw / 2, bw / 2, bh, black);
                else
                {
                    Bar(p, c, rot, off, -bw / 2, -1.6f, bh, black);
                    Bar(p, c, rot, off, 1.6f, bw / 2, bh, black);
                }
            }
        }
    }

    /// <summary>
    /// Builds the bar around the origin, x along it and off across it, and only then turns and
    /// moves it to c, so the bars of a trigram turn as a block.
    /// </summary>
    static void Bar(SpritePainter p, Vector2 c, float rotDeg, float off, float x0, float x1, float h, Color col)
    {
        var pts = new[] { new Vector2(x0, off - h / 2), new Vector2(x1, off - h / 2), new Vector2(x1, off + h / 2), new Vector2(x0, off + h / 2) };
        p.FillPolygon(SpritePainter.Transform(pts, Vector2.Zero, 1, rotDeg, c), col);
    }

    static void IN(SpritePainter p)
    {
        HBands(p, "#FF9933", "#FFFFFF", "#138808");
        float cx = W / 2f, cy = H / 2f, r = H / 6f - 1;
        var navy = C("#000080");
        p.StrokeCircle(cx, cy, r, 1.6f, navy);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2 / 24;
            p.Line(cx, cy, cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), 0.8f, navy);
        }
        p.FillCircle(cx, cy, 2, navy);
    }

    static void PH(SpritePainter p)
    {
        HBands(p, "#0038A8", "#CE1126");
        // 0.866 is the height of an equilateral triangle with side 1, so with H as the side the
        // tip lands at x = 69.3.
        p.FillPolygon(new[] { new Vector2(0, 0), new Vector2(H * 0.866f, H / 2f), new Vector2(0, H) }, White);
        var gold = C("#FCD116");
        float cx = H * 0.3f, cy = H / 2f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(cx, cy, cx + 12 * MathF.Cos(a), cy + 12 * MathF.Sin(a), 3, gold);
        }
        p.FillCircle(cx, cy, 6.5f, gold);
        p.FillStar(6, 8, 3.2f, 1.3f, 5, -90, gold);
        p.FillStar(6, H - 8, 3.2f, 1.3f, 5, -90, gold);
        p.FillStar(H * 0.74f, H / 2f, 3.2f, 1.3f, 5, -90, gold);
    }

    static void AU(SpritePainter p)
    {
        p.Clear(C("#00008B"));
        UnionJack(p, 0, 0, W / 2f, H / 2f);
        p.FillStar(W * 0.25f, H * 0.75f, 9, 4, 7, -90, White);
        p.FillStar(W * 0.75f, H * 0.85f, 4.6f, 2, 7, -90, White);
        p.FillStar(W * 0.62f, H * 0.45f, 4.6f, 2, 7, -90, White);
        p.FillStar(W * 0.75f, H * 0.18f, 4.6f, 2, 7, -90, White);
        p.FillStar(W * 0.88f, H * 0.4f, 4.6f, 2, 7, -90, White);
        p.FillStar(W * 0.82f, H * 0.56f, 2.6f, 1.1f, 5, -90, White);
    }

    static void CA(SpritePainter p)
    {
        p.Clear(White);
        var red = C("#D80621");
        p.FillRect(0, 0, W / 4f, H, red);
        p.FillRect(W * 0.75f, 0, W / 4f, H, red);
        // One leaf unit is 1.67 pixels. The leaf runs from -20 to 16 units, so it is 60 pixels
        // tall.
        float cx = W / 2f, cy = H / 2f, s = H / 48f;
        // A maple leaf, traced on a 48-unit grid.
        var leaf = new Vector2[]
        {
            new(0, -20), new(3.5f, -13), new(7, -15), new(5.5f, -5), new(11, -11), new(12.5f, -8), new(18, -9), new(16, -3),
            new(18.5f, -2), new(10, 5), new(11, 8.5f), new(1.2f, 7.2f), new(1.2f, 16), new(-1.2f, 16), new(-1.2f, 7.2f),
            new(-11, 8.5f), new(-10, 5), new(-18.5f, -2), new(-16, -3), new(-18, -9), new(-12.5f, -8), new(-11, -11),
            new(-5.5f, -5), new(-7, -15), new(-3.5f, -13),
        };
        p.FillPolygon(SpritePainter.Transform(leaf, Vector2.Zero, s, 0, new Vector2(cx, cy)), red);
    }

    static void MX(SpritePainter p)
    {
        VBands(p, "#006847", "#FFFFFF", "#CE1126");
        float cx = W / 2f, cy = H / 2f;
        // From 20 to 160 degrees is the lower side, because y grows downwards, so the green arc
        // lies below the figure.
        p.StrokePolyline(SpritePainter.ArcPoints(cx, cy, 11, 20, 160, 16), 2.5f, C("#2E7D32"));
        p.FillEllipse(cx, cy - 2, 7.5f, 8.5f, C("#7B4A1E"));
        p.FillEllipse(cx + 4, cy - 8, 3.5f, 3, C("#5D3614"));
        p.FillPolygon(new[] { new Vector2(cx - 7, cy - 1), new Vector2(cx - 14, cy - 9), new Vector2(cx - 5, cy - 6) }, C("#5D3614"));
        p.FillPolygon(new[] { new Vector2(cx + 7, cy - 1), new Vector2(cx + 14, cy - 9), new Vector2(cx + 5, cy - 6) }, C("#5D3614"));
        p.FillEllipse(cx, cy + 8, 8, 2.2f, C("#4CAF50"));
    }

    static void BR(SpritePainter p)
    {
        p.Clear(C("#009C3B"));
        float cx = W / 2f, cy = H / 2f;
        p.FillPolygon(new[] { new Vector2(cx, 7), new Vector2(W - 9, cy), new Vector2(cx, H - 7), new Vector2(9, cy) }, C("#FFDF00"));
        float r = H * 0.22f;
        p.FillCircle(cx, cy, r, C("#002776"));
        p.SetClip(cx - r, cy - r, 2 * r, 2 * r);
        // The larger value keeps only where the ring of a big circle, centred below the disc,
        // overlaps the disc: a curved band about 3.6 pixels thick that ends at the rim.
        p.FillShape((x, y) => MathF.Max(MathF.Abs(SpritePainter.SdCircle(x, y, cx - r * 0.4f, cy + r * 1.9f, r * 2.3f)) - 1.8f,
            SpritePainter.SdCircle(x, y, cx, cy, r)), cx - r, cy - r, cx + r, cy + r, White);
        p.ResetClip();
        for (int i = 0; i < 9; i++)
        {
            // Steps of 2.399 radians, about 137 degrees, and three alternating distances scatter
            // the dots without a table of positions; multiplying by 0.6 flattens the cloud.
            float a = i * 2.399f;
            float rr = r * 0.35f + (i % 3) * r * 0.18f;
            p.FillCircle(cx + rr * MathF.Cos(a), cy + r * 0.25f + rr * 0.6f * MathF.Sin(a), 0.9f, White);
        }
    }

    static void AR(SpritePainter p)
    {
        HBands(p, "#74ACDF", "#FFFFFF", "#74ACDF");
        float cx = W / 2f, cy = H / 2f;
        p.FillStar(cx, cy, 10, 6, 16, -90, C("#F6B40E"));
        // The disc has the star's own colour; the brown ring around it is what separates the face
        // from the sixteen rays.
        p.FillCircle(cx, cy, 5.5f, C("#F6B40E"));
        p.StrokeCircle(cx, cy, 5.5f, 1, C("#85340A"));
    }
}
