/*
 * Builds three badge sprites from vector shapes, each laid out as fractions of the requested size.
 * Every public method runs the same path: Badge makes the painter and its backdrop disc, the
 * method paints its scene from back to front, and Finish adds light, trims to the circle, strokes
 * the rim and returns the sprite. Later shapes cover earlier ones, so the order of calls is part
 * of the picture. No state is kept between calls, and each call paints afresh.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>
/// The round posters of the maker's other games that the desktop house ads advertise: a clownfish in a reef, a
/// little bird hopping over evening clouds, a mole in a miner's helmet among gems. Each is drawn once at the size
/// asked for, with the same white rim and soft light as the game's own badges.
/// </summary>
public static class HouseGamesPainter
{
    static Color Hex(string h) => Color.Hex(h);

    static SpritePainter Badge(string name, int size, Brush backdrop)
    {
        var p = SpritePainter.Create(name, size, size);
        // The disc stops 4 pixels short of the canvas edge, which leaves room for the outline that
        // Finish strokes just beyond r. Finish computes the same c and r again, so the two must
        // change together. At size 160, c is 80 and r is 76.
        float c = size / 2f, r = size / 2f - 4;
        p.FillCircle(c, c, r, backdrop);
        return p;
    }

    static Sprite Finish(SpritePainter p, int size, Color outline)
    {
        // Must equal the centre and radius in Badge, or the rim would not sit on the backdrop's
        // edge.
        float c = size / 2f, r = size / 2f - 4;
        // A soft light from the top left, then the rim.
        p.FillCircle(c * 0.7f, c * 0.55f, r * 0.55f, new Color(1, 1, 1, 0.07f));
        // A square of side 2r with corner radius r is a circle, so this trims whatever the scenes
        // painted past the disc, such as rays, grass and clouds running to the canvas edge. It has
        // to come before the strokes, because the outline reaches outside r and would be cut.
        p.ClipRoundedRect(c - r, c - r, 2 * r, 2 * r, r);
        // Stroke widths scale from a 160 pixel design. At 160 the white ring has radius 73 and
        // width 6, so its outer edge meets the disc's edge at 76.
        p.StrokeCircle(c, c, r - 3 * size / 160f, 6 * size / 160f, Color.White);
        p.StrokeCircle(c, c, r + 0.5f, 2.5f * size / 160f, outline);
        return p.sprite;
    }

    /// <summary>Reef Rush: an orange clownfish among bubbles and sea grass.</summary>
    public static Sprite ReefRush(int size)
    {
        // Positions and lengths below are fractions of S, with y growing downwards, so the scene
        // keeps its proportions at any size.
        float S = size;
        var p = Badge("house_reef_rush", size, Brush.Radial(new Vector2(S * 0.45f, S * 0.35f), S * 0.75f, Hex("#4DD0E1"), Hex("#0B4F8A")));
        // Light rays from the surface.
        for (int i = 0; i < 4; i++)
        {
            // Rays start at 0.18, 0.38, 0.58 and 0.78 of the width. Each slants right and widens
            // from 0.08 to 0.14 on its way down.
            float x = S * (0.18f + i * 0.2f);
            p.FillPolygon(new[] { new Vector2(x, 0), new Vector2(x + S * 0.08f, 0), new Vector2(x + S * 0.2f, S), new Vector2(x + S * 0.06f, S) },
                new Color(1, 1, 1, 0.06f));
        }
        // Sea grass and a coral at the bottom.
        var grass = Hex("#2E9E6A");
        for (int i = 0; i < 6; i++)
        {
            // The index varies the blades: i shifts the phase of the sway, i % 3 sets heights of
            // 0.26, 0.32 or 0.38 of the size, and i % 2 picks the shade.
            float x0 = S * (0.12f + i * 0.15f);
            var blade = new Vector2[7];
            for (int k = 0; k < blade.Length; k++)
            {
                // t runs from 0 at the root to 1 at the tip. The cast matters, since integer
                // division would give 0 for all points but the last.
                float t = k / (float)(blade.Length - 1);
                blade[k] = new Vector2(x0 + MathF.Sin(t * 3.2f + i) * S * 0.03f, S * (1.0f - t * (0.26f + 0.06f * (i % 3))));
            }
            p.StrokePolyline(blade, S * 0.028f, i % 2 == 0 ? grass : grass.Scaled(0.8f));
        }
        var coral = Hex("#FF6F91");
        p.FillCircle(S * 0.78f, S * 0.86f, S * 0.07f, coral);
        p.FillCircle(S * 0.86f, S * 0.80f, S * 0.05f, coral.Scaled(0.9f));
        p.FillCircle(S * 0.70f, S * 0.80f, S * 0.045f, coral.Scaled(1.1f));

        // The fish, facing right.
        float cx = S * 0.5f, cy = S * 0.48f, rx = S * 0.26f, ry = S * 0.17f;
        var ink = Hex("#3A1F0F");
        var orange = Brush.Vertical(cy - ry, Hex("#FFA53A"), cy + ry, Hex("#E8590C"));
        // The tail and then the fin are painted before the body, which hides their inner ends. The
        // third point, at 1.3 rx between tips at 1.45 rx, makes the fork.
        p.FillPolygon(new[] { new Vector2(cx - rx * 0.82f, cy), new Vector2(cx - rx * 1.45f, cy - ry * 0.95f), new Vector2(cx - rx * 1.3f, cy), new Vector2(cx - rx * 1.45f, cy + ry * 0.95f) }, Hex("#E8590C"));
        p.FillPolygon(new[] { new Vector2(cx - rx * 0.3f, cy - ry * 0.8f), new Vector2(cx + rx * 0.05f, cy - ry * 1.55f), new Vector2(cx + rx * 0.35f, cy - ry * 0.85f) }, Hex("#F47C20"));
        // The outline is a slightly larger ink ellipse under the coloured one; the heads of the
        // bird and the mole use the same trick.
        p.FillEllipse(cx, cy, rx + S * 0.012f, ry + S * 0.012f, ink);
        p.FillEllipse(cx, cy, rx, ry, orange);
        // Two white bands edged in ink.
        foreach (var (dx, h) in new[] { (-0.28f, 0.88f), (0.3f, 0.84f) })
        {
            // The heights 0.88 and 0.84 stay below the body's own half height at these offsets,
            // about 0.95 ry, so the bands do not poke out of the fish.
            p.FillEllipse(cx + rx * dx, cy, S * 0.045f, ry * h, ink);
            p.FillEllipse(cx + rx * dx, cy, S * 0.032f, ry * h - S * 0.01f, Color.White);
        }
        // Eye and smile.
        float ex = cx + rx * 0.66f, ey = cy - ry * 0.2f;
        p.FillCircle(ex, ey, S * 0.05f, ink);
        p.FillCircle(ex, ey, S * 0.042f, Color.White);
        p.FillCircle(ex + S * 0.008f, ey, S * 0.024f, ink);
        p.FillCircle(ex + S * 0.015f, ey - S * 0.01f, S * 0.009f, Color.White);
        p.StrokePolyline(SpritePainter.ArcPoints(cx + rx * 0.8f, cy + ry * 0.2f, S * 0.04f, 20, 110, 12), S * 0.012f, ink);
        // Bubbles.
        foreach (var (bx, by, br) in new[] { (0.8f, 0.3f, 0.03f), (0.86f, 0.2f, 0.02f), (0.78f, 0.14f, 0.014f), (0.2f, 0.25f, 0.022f) })
        {
            // Each bubble is a thin ring with a glint set up and left by 0.35 of its radius,
            // matching the light in Finish.
            p.StrokeCircle(S * bx, S * by, S * br, S * 0.008f, new Color(1, 1, 1, 0.85f));
            p.FillCircle(S * bx - S * br * 0.35f, S * by - S * br * 0.35f, S * br * 0.25f, new Color(1, 1, 1, 0.8f));
        }
        return Finish(p, size, Hex("#08324F"));
    }

    /// <summary>Sky Hoppers: a round blue bird hopping over pink evening clouds, stars above.</summary>
    public static Sprite SkyHoppers(int size)
    {
        float S = size;
        var p = Badge("house_sky_hoppers", size, Brush.Vertical(0, Hex("#3B2A7A"), S, Hex("#F48FB1")));
        var star = Hex("#FFE27A");
        foreach (var (x, y, r) in new[] { (0.22f, 0.2f, 0.035f), (0.72f, 0.16f, 0.05f), (0.84f, 0.36f, 0.028f), (0.36f, 0.1f, 0.022f), (0.14f, 0.42f, 0.02f) })
            p.FillStar(S * x, S * y, S * r, S * r * 0.45f, 5, -90, star);
        // Clouds.
        var cloud = new Color(1, 1, 1, 0.95f);
        // The circles overlap into one bank, and the lowest runs past the canvas bottom.
        foreach (var (x, y, r) in new[] { (0.18f, 0.86f, 0.14f), (0.36f, 0.8f, 0.16f), (0.58f, 0.84f, 0.15f), (0.8f, 0.8f, 0.14f), (0.5f, 0.95f, 0.2f) })
            p.FillCircle(S * x, S * y, S * r, cloud);
        // The bird, mid-hop, with a motion trail.
        float cx = S * 0.5f, cy = S * 0.47f, r0 = S * 0.19f;
        var ink = Hex("#1B2A4A");
        // Counts down so the farthest ghost is painted first. At i = 3 it is 0.55 r0 in radius
        // with alpha 0.08; at i = 1 it is 0.85 r0 with alpha 0.24.
        for (int i = 3; i >= 1; i--)
            p.FillCircle(cx - S * 0.07f * i, cy + S * 0.05f * i, r0 * (1 - i * 0.15f), new Color(1, 1, 1, 0.08f * (4 - i)));
        p.FillCircle(cx, cy, r0 + S * 0.012f, ink);
        // The gradient's centre sits up and left of the head's centre, which makes the flat circle
        // look like a lit ball.
        p.FillCircle(cx, cy, r0, Brush.Radial(new Vector2(cx - r0 * 0.35f, cy - r0 * 0.4f), r0 * 1.4f, Hex("#81D4FA"), Hex("#1E88E5")));
        p.FillEllipse(cx + r0 * 0.1f, cy + r0 * 0.42f, r0 * 0.62f, r0 * 0.42f, Hex("#E3F6FF"));
        // Crest and wing.
        p.FillEllipse(cx - r0 * 0.12f, cy - r0 * 1.02f, r0 * 0.14f, r0 * 0.32f, Hex("#1E88E5"), -20);
        p.FillEllipse(cx + r0 * 0.12f, cy - r0 * 1.0f, r0 * 0.1f, r0 * 0.26f, Hex("#42A5F5"), 18);
        p.FillEllipse(cx - r0 * 0.5f, cy + r0 * 0.05f, r0 * 0.5f, r0 * 0.28f, Hex("#1565C0"), -30);
        // Beak, eyes and cheek.
        p.FillPolygon(new[] { new Vector2(cx + r0 * 0.82f, cy - r0 * 0.12f), new Vector2(cx + r0 * 1.32f, cy + r0 * 0.05f), new Vector2(cx + r0 * 0.82f, cy + r0 * 0.24f) }, Hex("#FFA726"));
        // One eye is enough because the bird is seen from the side, facing right; pupil and glint
        // are nudged towards the beak.
        float ex = cx + r0 * 0.42f, ey = cy - r0 * 0.22f;
        p.FillCircle(ex, ey, r0 * 0.24f, Color.White);
        p.FillCircle(ex + r0 * 0.06f, ey, r0 * 0.13f, ink);
        p.FillCircle(ex + r0 * 0.1f, ey - r0 * 0.06f, r0 * 0.05f, Color.White);
        p.FillCircle(cx + r0 * 0.55f, cy + r0 * 0.3f, r0 * 0.12f, new Color(1f, 0.45f, 0.6f, 0.6f));
        // Feet tucked up for the hop.
        p.Line(cx - r0 * 0.1f, cy + r0 * 0.95f, cx - r0 * 0.25f, cy + r0 * 1.2f, S * 0.018f, Hex("#FFA726"));
        p.Line(cx + r0 * 0.2f, cy + r0 * 0.95f, cx + r0 * 0.1f, cy + r0 * 1.22f, S * 0.018f, Hex("#FFA726"));
        return Finish(p, size, Hex("#2A1B5A"));
    }

    /// <summary>Mole Miners: a mole in a lit miner's helmet in its tunnel, gems in the earth around it.</summary>
    public static Sprite MoleMiners(int size)
    {
        float S = size;
        var p = Badge("house_mole_miners", size, Brush.Radial(new Vector2(S * 0.5f, S * 0.45f), S * 0.7f, Hex("#A1673A"), Hex("#3E2314")));
        // Earth layers and specks.
        p.FillEllipse(S * 0.5f, S * 1.02f, S * 0.7f, S * 0.28f, Hex("#5D3A1F"));
        foreach (var (x, y) in new[] { (0.2f, 0.3f), (0.3f, 0.72f), (0.78f, 0.64f), (0.7f, 0.22f), (0.14f, 0.58f), (0.86f, 0.46f) })
            p.FillCircle(S * x, S * y, S * 0.014f, new Color(0, 0, 0, 0.25f));
        // Gems.
        void Gem(float x, float y, float s, Color c)
        {
            // Points run clockwise from the top: right shoulder, lower right, lower left, left
            // shoulder. The highlight facet below relies on the first two being the top and the
            // right shoulder.
            var pts = new[] { new Vector2(x, y - s), new Vector2(x + s * 0.8f, y - s * 0.3f), new Vector2(x + s * 0.5f, y + s), new Vector2(x - s * 0.5f, y + s), new Vector2(x - s * 0.8f, y - s * 0.3f) };
            p.FillPolygon(pts, c);
            p.FillPolygon(new[] { pts[0], pts[1], new Vector2(x, y) }, Color.Lerp(c, Color.White, 0.45f));
            // Closing the line draws the last edge, from the left shoulder back to the top.
            p.StrokePolyline(pts, s * 0.12f, c.Scaled(0.55f), closed: true);
        }
        Gem(S * 0.2f, S * 0.38f, S * 0.055f, Hex("#4DD0E1"));
        Gem(S * 0.8f, S * 0.3f, S * 0.06f, Hex("#F06292"));
        Gem(S * 0.82f, S * 0.7f, S * 0.045f, Hex("#AED581"));
        p.FillCircle(S * 0.18f, S * 0.74f, S * 0.045f, Hex("#FFD54F"));
        p.FillCircle(S * 0.24f, S * 0.79f, S * 0.035f, Hex("#FFC107"));
        // The lamp's beam.
        float cx = S * 0.5f, cy = S * 0.56f, r0 = S * 0.21f;
        // Painted before the head and helmet so that the lamp covers the beam's narrow end, which
        // lies at 1.05 r0 above the centre, inside the lamp's ink circle.
        p.FillPolygon(new[] { new Vector2(cx, cy - r0 * 1.05f), new Vector2(S * 0.05f, S * 0.02f), new Vector2(S * 0.45f, 0) }, new Color(1f, 0.95f, 0.6f, 0.18f));
        // Head, snout and nose.
        var ink = Hex("#2B1A10");
        // The body goes under the head, showing only as shoulders below and beside it.
        p.FillEllipse(cx, cy + r0 * 0.9f, r0 * 1.25f, r0 * 0.55f, Hex("#4E342E"));
        p.FillCircle(cx, cy, r0 + S * 0.012f, ink);
        p.FillCircle(cx, cy, r0, Brush.Radial(new Vector2(cx - r0 * 0.3f, cy - r0 * 0.3f), r0 * 1.4f, Hex("#8D6E63"), Hex("#4E342E")));
        p.FillEllipse(cx, cy + r0 * 0.42f, r0 * 0.5f, r0 * 0.34f, Hex("#D7A48A"));
        p.FillEllipse(cx, cy + r0 * 0.26f, r0 * 0.2f, r0 * 0.15f, Hex("#E91E63"));
        p.FillCircle(cx - r0 * 0.06f, cy + r0 * 0.21f, r0 * 0.05f, new Color(1, 1, 1, 0.7f));
        // Squinting eyes and whiskers.
        p.StrokePolyline(SpritePainter.ArcPoints(cx - r0 * 0.38f, cy - r0 * 0.02f, r0 * 0.13f, 200, 340, 10), S * 0.014f, ink);
        p.StrokePolyline(SpritePainter.ArcPoints(cx + r0 * 0.38f, cy - r0 * 0.02f, r0 * 0.13f, 200, 340, 10), S * 0.014f, ink);
        // dy is doubled at the outer end, so the whiskers fan out: the pair is 0.13 r0 apart at
        // the snout and 0.26 r0 at the tips.
        foreach (float dy in new[] { -0.05f, 0.08f })
        {
            p.Line(cx - r0 * 0.45f, cy + r0 * (0.42f + dy), cx - r0 * 1.05f, cy + r0 * (0.32f + dy * 2), S * 0.008f, ink);
            p.Line(cx + r0 * 0.45f, cy + r0 * (0.42f + dy), cx + r0 * 1.05f, cy + r0 * (0.32f + dy * 2), S * 0.008f, ink);
        }
        // Paws on the tunnel's edge.
        p.FillEllipse(cx - r0 * 0.7f, cy + r0 * 0.95f, r0 * 0.28f, r0 * 0.16f, Hex("#F8BBD0"));
        p.FillEllipse(cx + r0 * 0.7f, cy + r0 * 0.95f, r0 * 0.28f, r0 * 0.16f, Hex("#F8BBD0"));
        // The helmet and its lamp.
        p.FillEllipse(cx, cy - r0 * 0.62f, r0 * 0.95f, r0 * 0.5f, ink);
        p.FillEllipse(cx, cy - r0 * 0.62f, r0 * 0.9f, r0 * 0.45f, Brush.Vertical(cy - r0 * 1.1f, Hex("#FFE082"), cy - r0 * 0.2f, Hex("#F9A825")));
        // The brim overhangs the dome's ink edge by 0.1 r0 on each side, and its corner radius is
        // half its height, giving fully rounded ends.
        p.FillRoundedRect(cx - r0 * 1.05f, cy - r0 * 0.42f, r0 * 2.1f, r0 * 0.2f, r0 * 0.1f, Hex("#F57F17"));
        // The lamp comes last, since it lies over the top of the dome.
        p.FillCircle(cx, cy - r0 * 0.92f, r0 * 0.2f, ink);
        p.FillCircle(cx, cy - r0 * 0.92f, r0 * 0.16f, Hex("#FFFDE7"));
        return Finish(p, size, Hex("#2B1A10"));
    }
}
