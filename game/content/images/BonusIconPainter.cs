/*
 * Paints the pictures for the in-run bonuses and for gold, each by a parameterless method that
 * opens a new 128 by 128 SpritePainter, stacks shapes on it and returns the painter's sprite.
 * Nothing is cached here, so each call paints again. Shapes cover what was drawn before them, so
 * the usual order is dark rim, coloured face, then translucent highlights. LevelMax and ExpX2
 * start from the shared round Badge; the others build their own silhouette.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>Icons of the in-run bonuses and of gold, drawn in code on a 128-pixel grid.</summary>
public static class BonusIconPainter
{
    /// <summary>
    /// The coordinates below are plain numbers on this grid, not fractions of it, so changing the
    /// constant resizes the canvas without scaling the drawings.
    /// </summary>
    public const int Size = 128;
    public const string HeartName = "bonus_heart";
    public const string LevelMaxName = "bonus_level_max";
    public const string ExpX2Name = "bonus_exp_x2";
    public const string BoomName = "bonus_boom";
    public const string ImmortalName = "bonus_immortal";
    public const string GoldName = "icon_gold";
    static Color C(string hex) => Color.Hex(hex);

    public static Sprite Heart()
    {
        var p = SpritePainter.Create(HeartName, Size, Size);
        // The dark heart is larger and sits 2 pixels lower, so what stays visible around the red
        // one is a rim that is heavier underneath.
        p.FillHeart(64, 66, 116, C("#5E0B15"));
        p.FillHeart(64, 64, 104, Brush.Linear(new(40, 20), C("#FF6B7A"), new(80, 110), C("#C8102E")));
        p.FillEllipse(42, 42, 15, 9, new Color(1, 1, 1, 0.55f), -35);
        p.FillCircle(30, 56, 4, new Color(1, 1, 1, 0.45f));
        return p.sprite;
    }

    public static Sprite LevelMax()
    {
        var p = SpritePainter.Create(LevelMaxName, Size, Size);
        Badge(p, C("#7B3FC4"), C("#4B1F86"));
        var crown = new[]
        {
            new Vector2(24, 86), new Vector2(18, 42), new Vector2(42, 62), new Vector2(64, 30), new Vector2(86, 62), new Vector2(110, 42), new Vector2(104, 86),
        };
        p.FillPolygon(SpritePainter.Transform(crown, new Vector2(64, 60), 1.08f, 0, new Vector2(0, 2)), C("#5A3A00"));
        p.FillPolygon(crown, Brush.Vertical(30, C("#FFE98A"), 86, C("#F2A900")));
        p.FillRoundedRect(24, 84, 80, 14, 5, C("#5A3A00"));
        p.FillRoundedRect(26, 85, 76, 11, 4, Brush.Vertical(85, C("#FFD54A"), 96, C("#E09600")));
        p.FillCircle(64, 64, 7, C("#E53950"));
        p.FillCircle(40, 72, 5, C("#3BA4F5"));
        p.FillCircle(88, 72, 5, C("#3BA4F5"));
        // These are points 2, 4 and 6 of the crown array written out again; move a tip there and
        // it has to move here too.
        foreach (var tip in new[] { new Vector2(18, 42), new Vector2(64, 30), new Vector2(110, 42) }) p.FillCircle(tip.X, tip.Y, 6, C("#FFF3C2"));
        return p.sprite;
    }

    public static Sprite ExpX2()
    {
        var p = SpritePainter.Create(ExpX2Name, Size, Size);
        Badge(p, C("#1E9BE8"), C("#0D5A9E"));
        var ink = C("#0A3A66");
        var light = C("#FFFFFF");
        // "x" and "2" as strokes: a shadow pass, then the face.
        for (int pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? ink : light;
            // The shadow is wider and shifted by 3: it reaches 3 + 8.5 = 11.5 to the lower right,
            // where the face covers 6, but only 5.5 to the upper left, where the face hides it.
            float o = pass == 0 ? 3 : 0, w = pass == 0 ? 17 : 12;
            p.Line(22 + o, 50 + o, 50 + o, 86 + o, w, col);
            p.Line(50 + o, 50 + o, 22 + o, 86 + o, w, col);
            var two = new[]
            {
                new Vector2(64 + o, 48 + o), new Vector2(72 + o, 38 + o), new Vector2(86 + o, 35 + o), new Vector2(99 + o, 41 + o),
                new Vector2(103 + o, 53 + o), new Vector2(96 + o, 66 + o), new Vector2(66 + o, 90 + o), new Vector2(106 + o, 90 + o),
            };
            p.StrokePolyline(two, w, col);
        }
        p.FillStar(104, 24, 10, 4, 4, -90, C("#FFE66D"));
        return p.sprite;
    }

    public static Sprite Boom()
    {
        var p = SpritePainter.Create(BoomName, Size, Size);
        p.FillStar(96, 26, 24, 10, 8, -90, C("#FFB300"));
        p.FillStar(96, 26, 14, 6, 8, -70, C("#FFF176"));
        // The fuse goes on before the cap and the body because its lower end, (66, 44), lies
        // inside both and has to disappear under them.
        p.StrokePolyline(new[] { new Vector2(66, 44), new Vector2(74, 34), new Vector2(86, 30) }, 7, C("#8D6E63"));
        p.FillRoundedRect(52, 34, 26, 18, 4, C("#3E3E46"));
        p.FillCircle(58, 76, 42, C("#101014"));
        p.FillCircle(58, 76, 38, Brush.Radial(new Vector2(44, 60), 52, C("#5A5A66"), C("#17171C")));
        p.FillEllipse(42, 58, 13, 8, new Color(1, 1, 1, 0.4f), -35);
        return p.sprite;
    }

    public static Sprite Immortal()
    {
        var p = SpritePainter.Create(ImmortalName, Size, Size);
        var shield = new[]
        {
            new Vector2(64, 10), new Vector2(110, 26), new Vector2(106, 70), new Vector2(88, 100), new Vector2(64, 118),
            new Vector2(40, 100), new Vector2(22, 70), new Vector2(18, 26),
        };
        p.FillPolygon(SpritePainter.Transform(shield, new Vector2(64, 64), 1.06f, 0, Vector2.Zero), C("#0B2E59"));
        p.FillPolygon(shield, Brush.Linear(new(30, 14), C("#7FD3FF"), new(90, 116), C("#1565C0")));
        var inner = SpritePainter.Transform(shield, new Vector2(64, 64), 0.74f, 0, new Vector2(0, 2));
        p.FillPolygon(inner, Brush.Linear(new(40, 30), C("#4FB3F6"), new(80, 100), C("#0D47A1")));
        p.FillStar(64, 64, 26, 11, 5, -90, C("#FFFFFF"));
        p.FillPolygon(new[] { new Vector2(24, 28), new Vector2(64, 14), new Vector2(64, 40), new Vector2(30, 52) }, new Color(1, 1, 1, 0.25f));
        return p.sprite;
    }

    public static Sprite Gold()
    {
        var p = SpritePainter.Create(GoldName, Size, Size);
        p.FillCircle(64, 66, 56, C("#7A4A00"));
        p.FillCircle(64, 64, 54, Brush.Linear(new(30, 20), C("#FFE680"), new(100, 110), C("#E89B00")));
        // The gradient runs the opposite way to the one on the outer disc, light at the lower
        // right, which makes the middle look sunken.
        p.FillCircle(64, 64, 42, Brush.Linear(new(90, 100), C("#FFE680"), new(30, 24), C("#F0A800")));
        p.StrokeCircle(64, 64, 42, 3, C("#B87400"));
        p.FillStar(64, 66, 26, 11, 5, -90, C("#B87400"));
        p.FillStar(64, 64, 24, 10, 5, -90, C("#FFF2B3"));
        p.FillEllipse(40, 36, 14, 7, new Color(1, 1, 1, 0.6f), -35);
        return p.sprite;
    }

    /// <summary>
    /// Lays down the full disc, so it must run before the emblem. The dark disc spans y = 6 to 126
    /// and the face y = 6 to 122, which leaves a shadow of 4 pixels below and none at the top.
    /// </summary>
    static void Badge(SpritePainter p, Color light, Color dark)
    {
        p.FillCircle(64, 66, 60, dark.Scaled(0.6f));
        p.FillCircle(64, 64, 58, Brush.Radial(new Vector2(48, 40), 80, Color.Lerp(light, Color.White, 0.25f), dark));
        p.StrokeCircle(64, 64, 55, 4, new Color(1, 1, 1, 0.85f));
    }
}
