/*
 * Paints a dinosaur head in profile from a SpeciesPalette, either alone (Icon) or inside a round
 * badge (Avatar). Both ask Fit for a scale that keeps the snout on the canvas and then call Head,
 * which does the drawing on a 160-unit grid. Head first collects the silhouette parts in a Layer,
 * from back to front, and paints them together so they share one outline; mouth, markings, nostril
 * and eye then go straight onto the picture. The species' feature picks the crests, horns,
 * proportions and markings, while snout and size stretch the head.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>Species icons (a cartoon head in profile) and avatars (the head in a round badge), drawn in code.</summary>
public static class DinoPainter
{
    public const int Size = 160;

    /// <summary>Shapes gathered first, so the whole silhouette gets one outline before the fills go on.</summary>
    sealed class Layer
    {
        /// <summary>
        /// The order of the list is the order of painting, so later shapes cover earlier ones. A
        /// box holds left, top, right and bottom, not a width and height.
        /// </summary>
        readonly List<(SpritePainter.Sdf sdf, Vector4 box, Brush brush)> _shapes = new();
        public void Add(SpritePainter.Sdf sdf, Vector4 box, Brush brush) => _shapes.Add((sdf, box, brush));

        /// <summary>
        /// A distance field is negative inside its shape, so subtracting the outline grows the
        /// shape by that much; the box has to grow with it or the edge would be cut. All the
        /// outlines go down before the first fill, which hides the lines where parts overlap. The
        /// list is emptied at the end.
        /// </summary>
        public void Paint(SpritePainter p, float outline, Color outlineColor)
        {
            foreach (var (sdf, b, _) in _shapes)
                p.FillShape((x, y) => sdf(x, y) - outline, b.X - outline, b.Y - outline, b.Z + outline, b.W + outline, outlineColor);
            foreach (var (sdf, b, brush) in _shapes) p.FillShape(sdf, b.X, b.Y, b.Z, b.W, brush);
            _shapes.Clear();
        }
    }

    public static string IconName(SpeciesPalette s) => "dino_icon_" + s.id;
    public static string AvatarName(SpeciesPalette s) => "dino_avatar_" + s.id;

    public static Sprite Icon(SpeciesPalette s)
    {
        var p = SpritePainter.Create(IconName(s), Size, Size);
        // The same left margin goes to Fit and to Head, so the scale is worked out for the place
        // where the head really lands.
        float left = LeftRoom(s);
        float k = Fit(s, left);
        // The vertical offset centres the shrunken grid: with k = 0.8 it is 16, and 16 + 128 + 16
        // = 160.
        Head(p, s, left, (1 - k) * Size * 0.5f, k);
        return p.sprite;
    }

    public static Sprite Avatar(SpeciesPalette s) => Avatar(s, Size);

    /// <summary>The round badge at any size (the registry's avatars are 160 pixels; the boot screen draws a larger one).</summary>
    public static Sprite Avatar(SpeciesPalette s, int size)
    {
        var p = SpritePainter.Create(AvatarName(s), size, size);
        float f = size / (float)Size;
        float c = size / 2f, r = size / 2f - 4 * f;
        p.FillCircle(c, c, r, Brush.Radial(new Vector2(c * 0.8f, c * 0.7f), r * 1.3f, Lighten(s.accent, 0.45f), s.accent.Scaled(0.7f)));
        p.FillCircle(c, c + r * 0.55f, r * 0.75f, new Color(0, 0, 0, 0.12f));
        float k = Fit(s, 2) * 0.84f;
        // A head that Fit has shrunk is also lowered: at Fit 1, k is 0.84 and the offset 20; at
        // Fit 0.8, k is 0.672 and the offset about 30. The factor f comes last, so these numbers
        // stay in grid units.
        Head(p, s, 16 * f, (20 + (0.84f - k) * 60) * f, k * f);
        // Cuts off the neck and whatever else reaches past the badge. The rings follow the cut
        // because the outer one is centred just beyond r.
        p.ClipRoundedRect(c - r, c - r, 2 * r, 2 * r, r);
        p.StrokeCircle(c, c, r - 3 * f, 6 * f, Color.White);
        p.StrokeCircle(c, c, r + 0.5f * f, 2.5f * f, s.outline);
        return p.sprite;
    }

    /// <summary>A scale that keeps long snouts inside the picture.</summary>
    static float Fit(SpeciesPalette s, float left)
    {
        // The snout's centre lies 44 and its radius is 38 units on from the head anchor (x = 62,
        // or 86 for a long neck), both times snout and size, hence 82. With snout 1.2, size 1 and
        // left = 2, right is 160.4 and the scale is 152 / 166.4, about 0.91. Min keeps short heads
        // at 1 instead of enlarging them.
        float right = s.feature == DinoFeature.LongNeck ? 86 + 82 * s.snout * s.size : 62 + 82 * s.snout * s.size;
        return MathF.Min(1f, (Size - 6 - left) / (right + 6));
    }

    /// <summary>Room kept on the left for features that reach behind the head.</summary>
    static float LeftRoom(SpeciesPalette s) => s.feature is DinoFeature.Frill or DinoFeature.TubeCrest or DinoFeature.Sail ? 10 : 2;

    static Color Lighten(Color c, float k) => Color.Lerp(c, Color.White, k);

    /// <summary>Paints a head facing right, designed on a 160-pixel grid, placed at (ox, oy) and scaled by k.</summary>
    static void Head(SpritePainter p, SpeciesPalette s, float ox, float oy, float k)
    {
        // P places a grid point on the canvas; L only scales a length. Offsets added to a point
        // that has already been through P must use L, or ox and oy would be counted twice.
        Vector2 P(float x, float y) => new(ox + x * k, oy + y * k);
        float L(float v) => v * k;
        var layer = new Layer();
        var bodyDark = s.body.Scaled(0.82f);
        // The gradient is fixed to canvas heights, not to a shape, so cranium and snout shade as
        // one surface.
        var bodyBrush = Brush.Vertical(oy + L(30), Lighten(s.body, 0.18f), oy + L(120), s.body.Scaled(0.9f));

        // Size scales the cranium, snout, jaw, mouth and eye around the head anchor. The neck and
        // the pieces behind the head use fixed grid points and do not follow it.
        float sz = s.size, sn = s.snout;
        bool longNeck = s.feature == DinoFeature.LongNeck;
        // Head anchor: the cranium centre.
        var cr = longNeck ? P(86, 44) : P(62, 74);
        float crR = L(32 * sz);

        void Ellipse(Vector2 c, float rx, float ry, float rotDeg, Brush b)
        {
            float a = rotDeg * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a), m = MathF.Min(rx, ry), e = MathF.Max(rx, ry);
            layer.Add((x, y) =>
            {
                // The point is turned into the ellipse's own axes, and its relative radius minus 1
                // is scaled by the shorter half-axis. That is exact along the short axis and less
                // than the true distance along the long one: with half-axes 16 and 5, a point 3.2
                // beyond the long end gives 1, so outlines widen there.
                float dx = x - c.X, dy = y - c.Y, lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
                return (MathF.Sqrt(lx * lx / (rx * rx) + ly * ly / (ry * ry)) - 1) * m;
            }, new Vector4(c.X - e, c.Y - e, c.X + e, c.Y + e), b);
        }
        void Poly(Vector2[] pts, Brush b)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var q in pts) { x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y); }
            // The field keeps the array itself, so the points must not change until Paint has run.
            layer.Add((x, y) => SpritePainter.SdPolygon(x, y, pts), new Vector4(x0, y0, x1, y1), b);
        }
        void Capsule(Vector2 a, Vector2 b, float w, Brush br)
        {
            float h = w / 2;
            layer.Add((x, y) => SpritePainter.SdSegment(x, y, a.X, a.Y, b.X, b.Y) - h,
                new Vector4(MathF.Min(a.X, b.X) - h, MathF.Min(a.Y, b.Y) - h, MathF.Max(a.X, b.X) + h, MathF.Max(a.Y, b.Y) + h), br);
        }

        // Behind the head.
        switch (s.feature)
        {
            case DinoFeature.Sail:
                Poly(new[] { P(6, 150), P(4, 70), P(20, 26), P(44, 14), P(62, 40), P(50, 150) }, Brush.Vertical(oy + L(14), Lighten(s.accent, 0.25f), oy + L(140), s.accent.Scaled(0.8f)));
                break;
            case DinoFeature.Plates:
                Poly(new[] { P(10, 112), P(2, 84), P(24, 100) }, s.accent);
                Poly(new[] { P(20, 92), P(18, 58), P(40, 84) }, s.accent);
                Poly(new[] { P(34, 76), P(40, 42), P(56, 72) }, s.accent);
                break;
            case DinoFeature.Frill:
                Ellipse(P(44, 64), L(44), L(50), -15, Brush.Radial(P(44, 64), L(50), Lighten(s.accent, 0.3f), s.accent.Scaled(0.85f)));
                break;
            case DinoFeature.TubeCrest:
                Capsule(P(56, 52), P(8, 26), L(17), Brush.Linear(P(56, 52), Lighten(s.accent, 0.2f), P(8, 26), s.accent.Scaled(0.85f)));
                break;
            case DinoFeature.Spikes:
                Poly(new[] { P(34, 46), P(8, 36), P(30, 62) }, s.accent);
                Poly(new[] { P(30, 72), P(2, 74), P(30, 88) }, s.accent);
                Poly(new[] { P(38, 96), P(14, 110), P(44, 106) }, s.accent);
                break;
            case DinoFeature.TwinCrest:
                Ellipse(P(70, 44), L(30), L(16), -8, s.accent);
                Ellipse(P(62, 38), L(26), L(14), -14, s.accent.Scaled(0.85f));
                break;
            case DinoFeature.Tuft:
                Ellipse(P(30, 56), L(16), L(5), -30, s.accent);
                Ellipse(P(28, 66), L(16), L(5), -10, s.accent);
                Ellipse(P(30, 76), L(14), L(5), 10, s.accent);
                break;
            case DinoFeature.Dome:
                Ellipse(P(60, 52), L(34), L(30), 0, Brush.Radial(P(52, 40), L(40), Color.Lerp(s.accent, Color.White, 0.4f), s.accent.Scaled(0.9f)));
                break;
        }

        // Neck.
        if (longNeck) Poly(new[] { P(8, 164), P(52, 164), P(96, 58), P(74, 44) }, Brush.Linear(P(20, 160), bodyDark, P(86, 50), s.body));
        else Poly(new[] { P(14, 166), P(88, 166), P(84, 96), P(40, 88) }, Brush.Vertical(oy + L(90), s.body, oy + L(166), bodyDark));

        // Cranium, snout and jaw.
        Ellipse(cr, crR * 1.12f, crR, 0, bodyBrush);
        // Snout length stretches the snout and jaw only lengthwise; their heights follow size
        // alone. Fit repeats 44 + 38 from here, so a change has to be made in both.
        var snoutC = cr + new Vector2(L(44 * sn * sz), L(10 * sz));
        float snoutRx = L(38 * sn * sz), snoutRy = L((s.feature == DinoFeature.LongSnout ? 14 : s.feature == DinoFeature.BigJaw ? 23 : 19) * sz);
        Ellipse(snoutC, snoutRx, snoutRy, 6, bodyBrush);
        var jawC = cr + new Vector2(L(38 * sn * sz), L((s.feature == DinoFeature.BigJaw ? 34 : 29) * sz));
        float jawRx = L(33 * sn * sz), jawRy = L((s.feature == DinoFeature.BigJaw ? 13 : s.feature == DinoFeature.LongSnout ? 7 : 10) * sz);
        Ellipse(jawC, jawRx, jawRy, s.carnivore ? 10 : 2, Brush.Vertical(jawC.Y - jawRy, s.belly, jawC.Y + jawRy, s.belly.Scaled(0.9f)));

        // Armour and horns that sit on the head.
        switch (s.feature)
        {
            case DinoFeature.Frill:
                Poly(new[] { cr + new Vector2(L(8), L(-22)), cr + new Vector2(L(58), L(-70)), cr + new Vector2(L(24), L(-18)) }, Color.Hex("#FFF4DC"));
                Poly(new[] { snoutC + new Vector2(L(4), L(-14)), snoutC + new Vector2(L(22), L(-36)), snoutC + new Vector2(L(20), L(-12)) }, Color.Hex("#FFF4DC"));
                break;
            case DinoFeature.BrowHorns:
                Poly(new[] { cr + new Vector2(L(2), L(-22)), cr + new Vector2(L(16), L(-52)), cr + new Vector2(L(26), L(-22)) }, s.accent);
                break;
            case DinoFeature.BrowCrest:
                Poly(new[] { cr + new Vector2(L(10), L(-24)), cr + new Vector2(L(22), L(-44)), cr + new Vector2(L(32), L(-22)) }, s.accent);
                Capsule(cr + new Vector2(L(34), L(-22)), snoutC + new Vector2(L(20), L(-14)), L(6), s.accent);
                break;
            case DinoFeature.Ridges:
                for (int i = 0; i < 4; i++)
                    Ellipse(cr + new Vector2(L(-14 + i * 14), L(-26 - (i == 1 || i == 2 ? 4 : 0))), L(7), L(6), 0, s.body.Scaled(0.75f));
                break;
            case DinoFeature.Dome:
                for (int i = 0; i < 4; i++) Ellipse(cr + new Vector2(L(-28 + i * 5), L(-6 + i * 9)), L(5), L(5), 0, s.accent.Scaled(0.8f));
                break;
            case DinoFeature.LongNeck:
                Ellipse(cr + new Vector2(L(6), L(-22)), L(16), L(11), 0, bodyBrush);
                break;
        }
        // A part has to be in the layer by now; everything further down is drawn directly on top
        // and brings its own edge if it needs one.
        layer.Paint(p, L(3.6f), s.outline);

        // Mouth and teeth.
        var mouthL = cr + new Vector2(L(14 * sz), L(22 * sz));
        var tip = snoutC + new Vector2(snoutRx * 0.92f, snoutRy * 0.35f);
        if (s.carnivore)
        {
            var jawTip = jawC + new Vector2(jawRx * 0.9f, -jawRy * 0.2f);
            var mouth = new[] { mouthL, tip, jawTip, jawC + new Vector2(-jawRx * 0.4f, -jawRy * 0.75f) };
            p.FillPolygon(mouth, Color.Hex("#7A1F2B"));
            p.FillPolygon(new[] { mouthL + new Vector2(L(8), L(4)), Vector2.Lerp(mouthL, tip, 0.8f), Vector2.Lerp(jawC, jawTip, 0.6f) + new Vector2(0, L(-2)) }, Color.Hex("#B23A48"));
            int teeth = s.feature == DinoFeature.BigJaw ? 5 : s.feature == DinoFeature.LongSnout ? 7 : 4;
            for (int i = 0; i < teeth; i++)
            {
                // Teeth start a quarter of the way along and stop before 0.95: four of them sit at
                // 0.25, 0.425, 0.6 and 0.775.
                float t = 0.25f + 0.7f * i / teeth;
                var top = Vector2.Lerp(mouthL, tip, t);
                float tw = L(3.4f * sz), th = L(8 * sz);
                p.FillPolygon(new[] { top + new Vector2(-tw, -1), top + new Vector2(tw, -1), top + new Vector2(L(1), th) }, Color.Hex("#FFFDF2"));
                var bot = Vector2.Lerp(jawC + new Vector2(-jawRx * 0.2f, -jawRy * 0.9f), jawTip, t);
                p.FillPolygon(new[] { bot + new Vector2(-tw, 1), bot + new Vector2(tw, 1), bot + new Vector2(L(-1), -th * 0.8f) }, Color.Hex("#FFFDF2"));
            }
        }
        else
        {
            p.StrokePolyline(new[] { mouthL, Vector2.Lerp(mouthL, tip, 0.55f) + new Vector2(0, L(2)), tip }, L(3), s.outline);
            p.FillPolygon(new[] { tip + new Vector2(L(-16), L(-8)), tip + new Vector2(L(6), L(-2)), tip + new Vector2(L(-10), L(9)) }, s.accent.Scaled(0.75f));
            p.FillEllipse(mouthL.X + L(2), mouthL.Y + L(3), L(7), L(5), Lighten(s.body, 0.15f));
        }

        // Markings on the skull.
        var mark = s.feature == DinoFeature.Frill ? s.body.Scaled(0.8f) : s.accent;
        // The features left out of these three groups (BrowHorns, TwinCrest, Dome and LongNeck)
        // get no markings.
        if (s.feature is DinoFeature.None or DinoFeature.LongSnout or DinoFeature.BigJaw or DinoFeature.Sail or DinoFeature.Ridges)
        {
            for (int i = 0; i < 3; i++)
                p.FillEllipse(cr.X - L(18 - i * 12), cr.Y - L(12 - i * 2), L(5), L(9), mark.WithAlpha(0.8f), 20);
        }
        else if (s.feature is DinoFeature.Tuft or DinoFeature.BrowCrest)
        {
            for (int i = 0; i < 3; i++)
                p.Line(cr.X - L(22 - i * 11), cr.Y - L(20), cr.X - L(26 - i * 11), cr.Y + L(4), L(4.5f), mark.WithAlpha(0.85f));
        }
        else if (s.feature is DinoFeature.Plates or DinoFeature.Spikes or DinoFeature.TubeCrest or DinoFeature.Frill)
        {
            p.FillCircle(cr.X - L(16), cr.Y - L(8), L(4.5f), mark.WithAlpha(0.75f));
            p.FillCircle(cr.X - L(6), cr.Y - L(18), L(3.5f), mark.WithAlpha(0.75f));
            p.FillCircle(cr.X - L(22), cr.Y + L(6), L(3.5f), mark.WithAlpha(0.75f));
        }
        // Cheek light.
        p.FillEllipse(cr.X - L(4), cr.Y - L(14), L(16), L(8), new Color(1, 1, 1, 0.22f), -15);

        // Nostril.
        var nose = snoutC + new Vector2(snoutRx * 0.72f, -snoutRy * 0.35f);
        p.FillEllipse(nose.X, nose.Y, L(3.2f), L(2.2f), s.outline, -20);

        // Eye.
        var eye = cr + new Vector2(L(16 * sz), L(-8 * sz));
        // The radius stops shrinking below size 0.85: at 0.6 it is 8.1 units instead of 5.7,
        // although the eye's position still follows size.
        float er = L(9.5f * MathF.Max(0.85f, sz));
        p.FillCircle(eye.X, eye.Y, er + L(1.8f), s.outline);
        p.FillCircle(eye.X, eye.Y, er, Color.White);
        p.FillCircle(eye.X + er * 0.25f, eye.Y + er * 0.05f, er * 0.62f, Color.Hex(s.carnivore ? "#3A2208" : "#20262E"));
        p.FillCircle(eye.X + er * 0.4f, eye.Y - er * 0.3f, er * 0.24f, Color.White);
        // Comes after the eye because it has to cover the top of it; its lower edge drops from
        // 0.55 er above the centre at the back to 0.15 er at the front, a slant towards the snout.
        if (s.carnivore)
        {
            // A low brow: the look of a hunter.
            p.FillPolygon(new[] { eye + new Vector2(-er * 1.4f, -er * 1.25f), eye + new Vector2(er * 1.5f, -er * 0.55f),
                eye + new Vector2(er * 1.4f, -er * 0.15f), eye + new Vector2(-er * 1.2f, -er * 0.55f) }, s.body.Scaled(0.78f));
        }
    }
}
