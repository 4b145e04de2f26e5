/*
 * Holds the HUD's palette and paints its icons with IconPainter. A sprite is painted when its
 * property or Bonus is first used, then kept in a static field, so later callers share the same
 * instance. In the paint chains the order of calls is the order of layers, with later shapes on
 * top. LGamePlay falls back to Bonus and Dino when the image registry returns nothing, and also
 * reads BonusColors for its timer ring.
 */
using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run.Hud;

/// <summary>
/// The HUD's pictures, painted once on first use: the coin, the meat of the experience counter, the
/// pause and play glyphs, the advertisement mark, and stand-ins for the bonus icons and the dinosaur
/// portraits while the image registry has none.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// Must stay above BonusColors, whose initializer reads it: static initializers run in textual
    /// order, and from below the table would pick up a default value.
    /// </summary>
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color GoldDark = Color.Hex("#C9841B");
    // Nearly opaque: counters and buttons must read over any part of the arena.
    public static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.97f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.3f);
    public static readonly Color TextOutline = new(0.06f, 0.05f, 0.08f, 0.95f);
    public static readonly Color BarBack = new(0.05f, 0.06f, 0.09f, 0.9f);
    public static readonly Color ExpFill = Color.Hex("#7CE34B");
    public static readonly Color ExpFillBottom = Color.Hex("#3FAE2A");
    public static readonly Color Warning = Color.Hex("#E8352B");
    public static readonly Color AdGreen = Color.Hex("#38C85A");

    /// <summary>Colours of the bonus types, NONE first.</summary>
    public static readonly Color[] BonusColors =
    {
        Gold, Color.Hex("#F2415A"), Color.Hex("#FFB21F"), Color.Hex("#5FC8FF"), Color.Hex("#FF7A1F"), Color.Hex("#7DDB5A"),
    };

    /// <summary>
    /// Null means not painted yet. The properties fill these with ??=, so a change to a paint chain
    /// shows only in a new process.
    /// </summary>
    static Sprite? _coin, _meat, _pause, _play, _adPlay, _disc, _ring, _dino;
    /// <summary>
    /// One slot per bonus type. Its length must match BonusColors, because Bonus checks the index
    /// against this array and PaintBonus then uses it on the other.
    /// </summary>
    static readonly Sprite?[] _bonus = new Sprite?[6];

    static readonly Color White = Color.White;
    static readonly Color Ink = new(0.1f, 0.08f, 0.1f, 1f);

    public static Sprite Coin => _coin ??= PaintCoin();
    public static Sprite Meat => _meat ??= PaintMeat();
    /// <summary>
    /// Two bars mirrored about the middle: 0.24 to 0.42 and 0.58 to 0.76, which leaves a gap of
    /// 0.16.
    /// </summary>
    public static Sprite Pause => _pause ??= new IconPainter(96)
        .RoundRect(0.24f, 0.18f, 0.42f, 0.82f, 0.06f, White).RoundRect(0.58f, 0.18f, 0.76f, 0.82f, 0.06f, White).ToSprite("HudPause");
    /// <summary>
    /// The grow of 0.03 pushes the outline out by 2.88 pixels at size 96, which also rounds the
    /// triangle's corners.
    /// </summary>
    public static Sprite Play => _play ??= new IconPainter(96)
        .Polygon(new[] { 0.32f, 0.18f, 0.82f, 0.5f, 0.32f, 0.82f }, White, grow: 0.03f).ToSprite("HudPlay");
    /// <summary>A play triangle on a green disc: "watch an advertisement".</summary>
    public static Sprite AdPlay => _adPlay ??= new IconPainter(96)
        .Circle(0.5f, 0.52f, 0.46f, Color.Hex("#1E7A33")).Circle(0.5f, 0.5f, 0.44f, Color.Hex("#5BE37A"), Color.Hex("#2DAA4A"))
        .Polygon(new[] { 0.4f, 0.3f, 0.72f, 0.5f, 0.4f, 0.7f }, White, grow: 0.02f).ToSprite("HudAdPlay");
    /// <summary>A plain white disc (portrait frames, slot backs).</summary>
    public static Sprite Disc => _disc ??= new IconPainter(128).Circle(0.5f, 0.5f, 0.48f, White).ToSprite("HudDisc");
    /// <summary>A white ring for radial timers.</summary>
    public static Sprite Ring => _ring ??= new IconPainter(160).Ring(0.5f, 0.5f, 0.43f, 0.1f, White).ToSprite("HudRing");

    /// <summary>
    /// The dark disc lies 0.03 lower and is 0.01 larger, so it peeks out only around the lower
    /// part: its bottom is at 0.99 against 0.95 for the bright disc, about 4 pixels. At the top the
    /// bright disc covers it.
    /// </summary>
    static Sprite PaintCoin() => new IconPainter(96)
        .Circle(0.5f, 0.53f, 0.46f, GoldDark)
        .Circle(0.5f, 0.5f, 0.45f, Color.Hex("#FFE07A"), Color.Hex("#F0A92A"))
        .Ring(0.5f, 0.5f, 0.33f, 0.05f, Color.Hex("#D98E1E"))
        .Star(0.5f, 0.52f, 0.2f, 0.09f, 5, Color.Hex("#FFF3C2"), Color.Hex("#FFD25A"))
        .Ellipse(0.36f, 0.27f, 0.12f, 0.06f, new Color(1, 1, 1, 0.55f))
        .ToSprite("HudCoin");

    /// <summary>
    /// The bone goes first so that the meat covers its lower end. The dark ellipse is 0.02 larger
    /// and shifted right and down, which leaves a rim at the lower right.
    /// </summary>
    static Sprite PaintMeat() => new IconPainter(96)
        .Capsule(0.62f, 0.38f, 0.86f, 0.14f, 0.07f, Color.Hex("#EFE6D6"))
        .Circle(0.88f, 0.1f, 0.07f, Color.Hex("#EFE6D6")).Circle(0.8f, 0.06f, 0.065f, Color.Hex("#EFE6D6"))
        .Ellipse(0.42f, 0.58f, 0.34f, 0.3f, Color.Hex("#7A2418"))
        .Ellipse(0.41f, 0.56f, 0.32f, 0.28f, Color.Hex("#E0583A"), Color.Hex("#A8321F"))
        .Ellipse(0.33f, 0.46f, 0.12f, 0.07f, new Color(1, 0.85f, 0.75f, 0.6f))
        .ToSprite("HudMeat");

    /// <summary>The stand-in icon of a bonus type: a coloured disc with its glyph.</summary>
    public static Sprite Bonus(BonusType type)
    {
        int t = (int)type;
        // A value outside the table shares slot 0 and its sprite; a type of 9, for example, gives
        // the plain star.
        if (t < 0 || t >= _bonus.Length) t = 0;
        return _bonus[t] ??= PaintBonus((BonusType)t);
    }

    /// <summary>
    /// Expects a type inside the table; Bonus has already replaced others by 0.
    /// </summary>
    static Sprite PaintBonus(BonusType type)
    {
        // One base colour gives the whole disc: 0.55 of it for the rim, then a gradient from 1.15
        // at the top to 0.8 at the bottom.
        var c = BonusColors[(int)type];
        var p = new IconPainter(128)
            .Circle(0.5f, 0.53f, 0.47f, c.Scaled(0.55f))
            .Circle(0.5f, 0.5f, 0.46f, c.Scaled(1.15f), c.Scaled(0.8f))
            .Ring(0.5f, 0.5f, 0.42f, 0.03f, new Color(1, 1, 1, 0.45f));
        // The painter's methods change it in place and return the same object, so the glyph calls
        // can drop their result and still draw over the disc.
        switch (type)
        {
            case BonusType.HEART:
                // Two circles make the lobes and a downward triangle the point. They overlap in
                // the same white, so no seam shows.
                p.Circle(0.38f, 0.42f, 0.14f, White).Circle(0.62f, 0.42f, 0.14f, White)
                 .Polygon(new[] { 0.25f, 0.47f, 0.75f, 0.47f, 0.5f, 0.76f }, White, grow: 0.02f);
                break;
            case BonusType.LEVEL_MAX:
                p.Star(0.5f, 0.53f, 0.3f, 0.13f, 5, White, Color.Hex("#FFF1B8"));
                break;
            case BonusType.EXP_X2:
                // A lightning bolt of six points. The outline is concave, which the polygon fill
                // allows.
                p.Polygon(new[] { 0.56f, 0.16f, 0.3f, 0.56f, 0.48f, 0.56f, 0.42f, 0.84f, 0.7f, 0.42f, 0.52f, 0.42f }, White, grow: 0.01f);
                break;
            case BonusType.BOOM:
                // The fuse is painted before the ball, so the ball covers its lower end.
                p.Capsule(0.6f, 0.36f, 0.72f, 0.22f, 0.035f, Color.Hex("#6B4A2A"))
                 .Star(0.76f, 0.19f, 0.09f, 0.04f, 6, Color.Hex("#FFE45C"))
                 .Circle(0.46f, 0.58f, 0.24f, Ink).Ellipse(0.38f, 0.5f, 0.07f, 0.05f, new Color(1, 1, 1, 0.5f));
                break;
            case BonusType.IMMORTAL:
                // The second polygon covers only the half right of x = 0.5, which shades one side
                // of the shield.
                p.Polygon(new[] { 0.5f, 0.2f, 0.76f, 0.3f, 0.72f, 0.58f, 0.5f, 0.82f, 0.28f, 0.58f, 0.24f, 0.3f }, White, Color.Hex("#E3F6FF"), 0.01f)
                 .Polygon(new[] { 0.5f, 0.3f, 0.66f, 0.36f, 0.63f, 0.56f, 0.5f, 0.72f }, c.Scaled(0.9f));
                break;
            // Reached by NONE, and so also by out-of-range values that Bonus turned into 0.
            default:
                p.Star(0.5f, 0.53f, 0.26f, 0.12f, 5, White);
                break;
        }
        return p.ToSprite("HudBonus" + type);
    }

    /// <summary>A stand-in dinosaur portrait: a head in profile on a light disc.</summary>
    public static Sprite Dino => _dino ??= new IconPainter(128)
        .Circle(0.5f, 0.5f, 0.48f, Color.Hex("#F4EBD0"), Color.Hex("#D9C9A0"))
        .Polygon(new[] { 0.2f, 0.86f, 0.26f, 0.5f, 0.42f, 0.3f, 0.66f, 0.26f, 0.86f, 0.36f, 0.88f, 0.5f, 0.66f, 0.56f, 0.62f, 0.64f, 0.48f, 0.66f, 0.44f, 0.86f },
            Color.Hex("#5DBB4A"), Color.Hex("#3C8C34"))
        .Circle(0.62f, 0.37f, 0.05f, White).Circle(0.63f, 0.37f, 0.025f, Ink)
        .Capsule(0.7f, 0.5f, 0.84f, 0.46f, 0.012f, Ink)
        .ToSprite("HudDino");
}
