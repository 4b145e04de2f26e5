/*
 * Builds the whole HUD element tree in code and hands its moving parts to an LGamePlay component.
 * Register ties Build to PATH. Build creates the object and its components, stretches a content
 * root over the canvas, then calls one builder per part with the component and that root. Each
 * builder stores the elements that change at run time in the component's fields and lists, and
 * occasional parts start inactive. Siblings stack in the order they are added, so the sequence of
 * calls also decides what covers what. The only state kept between builds is the painted vignette
 * sprite.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run.Hud;

/// <summary>
/// The HUD's screen template, "UI/Layers/LGamePlay": a portrait layout on the 1080 × 1920 canvas with
/// the level bar and the experience counter at the top, the pause button at the top left, the running
/// bonus and the streak under them, the frenzy banner across the middle, and the level-up offer and
/// the offer slots above the banner area at the bottom.
/// </summary>
public static class LGamePlayLayout
{
    /// <summary>
    /// Built from the same KEY that names the game object in Build, so renaming the layer there
    /// changes both together.
    /// </summary>
    public const string PATH = "UI/Layers/" + LGamePlay.KEY;
    /// <summary>
    /// Used for both the row's width and the loop that fills it in BuildSlots, so a new count
    /// widens the row to the left while its right edge stays put.
    /// </summary>
    public const int SLOT_COUNT = 4;
    /// <summary>How far down from the top the HUD's level bar and experience counter reach, canvas units.</summary>
    public const float TopBand = 380;
    /// <summary>How far up from the bottom the offer row reaches (above the banner's band), canvas units.</summary>
    public const float BottomBand = 415;

    /// <summary>Frenzy titles, by frenzy type from CRAZY_DINO on.</summary>
    public static readonly string[] FrenzyTitles = { "CRAZY DINOS!", "METEOR RAIN!", "DINO CIRCLE!", "BOSS INCOMING!" };

    /// <summary>Registers the template so that the layer manager can open the HUD by its key.</summary>
    public static void Register() => Resources.RegisterPrefab(PATH, Build);

    /// <summary>
    /// Painted on the first build and reused by later ones, since filling 216 × 384 pixels one by
    /// one is wasted work for an image that does not change.
    /// </summary>
    static Sprite? _vignette;

    /// <summary>
    /// Returns the root object with its parts built and wired. The LGamePlay component has to exist
    /// before the part builders run: they read its slot sizes, bind its click methods and add to
    /// its lists, which must already be created at that point.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject(LGamePlay.KEY, parent);
        var canvas = go.AddComponent<UICanvas>();
        go.AddComponent<MoxGraphicRaycaster>();
        go.AddComponent<MoxCanvasScaler>();
        var l = go.AddComponent<LGamePlay>();
        l.position = MoxLayer.Position.Bootom;
        l.layerAnimType = MoxLayer.AnimType.None;
        // The content root is no raycast target, so its empty areas do not take presses themselves
        // although it stretches over the full canvas.
        var root = canvas.root.Add(new UIElement("Content") { raycastTarget = false }).Stretch();
        l.gContentAll = root;

        // The vignette goes in first and therefore lies under every other part. The pause part
        // goes in last, so that its dim covers the rest of the HUD. Keep both ends in place when
        // adding a part.
        BuildAttacked(l, root);
        BuildWarning(l, root);
        BuildLevelBar(l, root);
        BuildExp(l, root);
        BuildBonus(l, root);
        BuildStreak(l, root);
        BuildLevelUp(l, root);
        BuildSlots(l, root);
        BuildRuleHint(l, root);
        BuildPause(l, root);
        return go;
    }

    // ---------------------------------------------------------------- helpers

    static T Put<T>(T e, UIElement parent, float ax, float ay, float x, float y, float w, float h) where T : UIElement
    {
        // The first pair is the anchor as a fraction of the parent, with 0, 0 at the bottom left
        // and 1, 1 at the top right. The second is the offset of the element's centre from that
        // anchor. For example 1, 0, -20, 18 puts the centre 20 left of and 18 above the parent's
        // bottom right corner. Returning the element lets callers place and store it in one
        // expression.
        e.At(ax, ay, x, y, w, h);
        parent.Add(e);
        return e;
    }

    /// <summary>
    /// A picture that keeps its aspect and ignores presses. With a null sprite no override is set,
    /// and the image is still created, so callers can store it and give it a sprite later.
    /// </summary>
    static UIImage Img(string name, Sprite? sprite, Color color)
    {
        var img = new UIImage(name) { raycastTarget = false, color = color, preserveAspect = true };
        if (sprite != null) img.overrideSprite = sprite;
        return img;
    }

    /// <summary>
    /// A plain coloured shape that ignores presses, so a badge or pill laid on a button does not
    /// take the press meant for the button.
    /// </summary>
    static UIImage Shape(string name, ImageShape shape, Color color, float radius = 24f)
        => new(name) { raycastTarget = false, color = color, shape = shape, cornerRadius = radius };

    /// <summary>
    /// Gives every label the common outline of width 4; titles that need a heavier or lighter rim
    /// overwrite outlineWidth after the call.
    /// </summary>
    static UIText Txt(string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
        => new(name) { text = text, fontSize = size, color = color, alignment = align, outlineColor = HudArt.TextOutline, outlineWidth = 4, bestFit = true };

    static UIImage Panel(string name, float radius = 36f)
        => new(name) { raycastTarget = false, shape = ImageShape.RoundedRect, cornerRadius = radius, color = HudArt.Panel, outlineColor = HudArt.PanelEdge, outlineWidth = 3 };

    // ---------------------------------------------------------------- parts

    static void BuildLevelBar(LGamePlay l, UIElement root)
    {
        // The centre is shifted 20 to the right to clear the pause button. On a canvas 1080 wide
        // the bar spans 180 to 940, while the button ends at 144.
        var bar = Put(new UIElement("LevelBar") { raycastTarget = false }, root, 0.5f, 1f, 20, -215, 760, 170);
        l.goUIs.Add(bar);
        l.labelCovers.Add(bar);
        var back = Put(Shape("ProgressBack", ImageShape.RoundedRect, HudArt.BarBack, 24), bar, 0.5f, 0.5f, 0, 8, 470, 52);
        back.outlineColor = new Color(1, 1, 1, 0.35f);
        back.outlineWidth = 3;
        // Smaller than its back by 14 in both directions, which leaves a rim of 7 all round.
        // Progress is shown through fillAmount, which starts empty, so the element's own width
        // stays fixed.
        var fill = Put(Shape("ImgLevelProgress", ImageShape.RoundedRect, HudArt.ExpFill, 18), back, 0.5f, 0.5f, 0, 0, 456, 38);
        fill.gradientBottom = HudArt.ExpFillBottom;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        l.imgLevelProgress = fill;
        Put(Shape("Shine", ImageShape.RoundedRect, new Color(1, 1, 1, 0.16f), 10), back, 0.5f, 0.5f, 0, 9, 440, 12);

        l.imgLevelCur = Portrait(bar, "ImgLevelCur", -300, 150, HudArt.Gold, out l.txtLevelCur);
        l.imgLevelNext = Portrait(bar, "ImgLevelNext", 300, 124, new Color(0.85f, 0.88f, 0.95f), out l.txtLevelNext);
        // Replaces the white tint set in Portrait, making the next level's picture slightly
        // see-through beside the current one.
        l.imgLevelNext.color = new Color(1, 1, 1, 0.9f);
    }

    /// <summary>
    /// Stacks shadow, frame disc, picture and level pill in one holder, and returns the picture
    /// with its label as the out value. Sizes follow from size: at 150 the picture is 134, leaving
    /// a frame rim of 8, and the pill is 117 wide.
    /// </summary>
    static UIImage Portrait(UIElement parent, string name, float x, float size, Color frame, out UIText label)
    {
        var holder = Put(new UIElement(name + "Holder") { raycastTarget = false }, parent, 0.5f, 0.5f, x, 8, size, size);
        Put(Img("Shadow", HudArt.Disc, new Color(0, 0, 0, 0.35f)), holder, 0.5f, 0.5f, 0, -6, size, size);
        Put(Img("Frame", HudArt.Disc, frame), holder, 0.5f, 0.5f, 0, 0, size, size);
        var portrait = Put(Img(name, HudArt.Dino, Color.White), holder, 0.5f, 0.5f, 0, 0, size - 16, size - 16);
        var pill = Put(Shape("LevelPill", ImageShape.RoundedRect, new Color(0.12f, 0.1f, 0.16f, 0.92f), 20), holder, 0.5f, 0f, 0, -8, size * 0.78f, 42);
        pill.outlineColor = frame;
        pill.outlineWidth = 3;
        label = Put(Txt("TxtLevel", "LV.1", 30, Color.White), pill, 0.5f, 0.5f, 0, 1, size * 0.74f, 40);
        return portrait;
    }

    static void BuildExp(LGamePlay l, UIElement root)
    {
        // With its centre at 340 and a height of 74, the pill ends 377 below the top, just inside
        // TopBand. Moving or enlarging it means checking that constant too.
        var pill = Put(Panel("ExpPill", 34), root, 0.5f, 1f, 20, -340, 300, 74);
        l.goUIs.Add(pill);
        l.labelCovers.Add(pill);
        Put(Img("Meat", HudArt.Meat, Color.White), pill, 0f, 0.5f, 40, 2, 76, 76);
        l.txtExp = Put(Txt("TxtExp", "0", 46, Color.White, TextAnchor.MiddleLeft), pill, 0f, 0.5f, 170, 2, 180, 60);
        // Anchored to the pill's right edge with an offset of 72 and a width of 118, so it sits
        // outside the pill, starting 13 past the edge, and does not cover the number.
        var bonus = Put(Shape("ExpBonus", ImageShape.RoundedRect, new Color(0.16f, 0.5f, 0.18f, 0.92f), 22), pill, 1f, 0.5f, 72, 0, 118, 50);
        bonus.outlineColor = new Color(0.7f, 1f, 0.6f, 0.8f);
        bonus.outlineWidth = 2;
        bonus.active = false;
        l.goExpBonus = bonus;
        l.txtExpBonus = Put(Txt("TxtExpBonus", "", 32, Color.Hex("#D9FFC9")), bonus, 0.5f, 0.5f, 0, 1, 110, 44);
    }

    static void BuildBonus(LGamePlay l, UIElement root)
    {
        // Starts inactive as a whole; the x2 badge inside has its own active flag, so showing the
        // bonus does not by itself show the badge.
        var w = Put(new UIElement("GoBonus") { raycastTarget = false, active = false }, root, 0f, 1f, 120, -480, 170, 170);
        l.goBonus = w;
        l.goUIs.Add(w);
        l.labelCovers.Add(w);
        Put(Img("Back", HudArt.Disc, new Color(0.08f, 0.1f, 0.14f, 0.9f)), w, 0.5f, 0.5f, 0, 0, 170, 170);
        Put(Img("RingBack", HudArt.Ring, new Color(1, 1, 1, 0.18f)), w, 0.5f, 0.5f, 0, 0, 170, 170);
        var ring = Put(Img("ImgBonusProgress", HudArt.Ring, HudArt.Gold), w, 0.5f, 0.5f, 0, 0, 170, 170);
        // The gold ring lies exactly over the faint RingBack of the same size, so the part emptied
        // by a falling fillAmount still shows as a pale track.
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 1;
        l.imgBonusProgress = ring;
        l.imgBonus = Put(Img("ImgBonus", HudArt.Bonus(BonusType.IMMORTAL), Color.White), w, 0.5f, 0.5f, 0, 0, 112, 112);
        var x2 = Put(Shape("GoBonusX2", ImageShape.RoundedRect, Color.Hex("#7A3CF0"), 18), w, 1f, 0f, -18, 22, 74, 44);
        x2.outlineColor = Color.White;
        x2.outlineWidth = 3;
        Put(Txt("X2", "x2", 32, Color.White), x2, 0.5f, 0.5f, 0, 1, 70, 40);
        x2.active = false;
        l.goBonusX2 = x2;
    }

    static void BuildStreak(LGamePlay l, UIElement root)
    {
        // Hidden twice, by active and by alpha 0, so both must be changed before the streak is
        // seen. goStreak and canvasStreak are one and the same element, the second name serving
        // for its alpha.
        var w = Put(new UIElement("GoStreak") { raycastTarget = false, active = false, alpha = 0 }, root, 1f, 1f, -125, -480, 190, 220);
        l.goStreak = w;
        l.labelCovers.Add(w);
        l.canvasStreak = w;
        l.goUIs.Add(w);
        Put(Img("Back", HudArt.Disc, new Color(0.25f, 0.06f, 0.04f, 0.92f)), w, 0.5f, 0.5f, 0, 18, 180, 180);
        Put(Img("RingBack", HudArt.Ring, new Color(1, 1, 1, 0.15f)), w, 0.5f, 0.5f, 0, 18, 180, 180);
        var ring = Put(Img("ImgStreakProgress", HudArt.Ring, Color.Hex("#FF9A2E")), w, 0.5f, 0.5f, 0, 18, 180, 180);
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 1;
        l.imgStreakProgress = ring;
        var x = Put(Txt("TxtStreakX", "x3", 70, Color.Hex("#FFE36B")), w, 0.5f, 0.5f, 0, 20, 160, 90);
        x.outlineWidth = 6;
        l.txtStreakX = x;
        var label = Put(Shape("LabelBack", ImageShape.RoundedRect, Color.Hex("#E8352B"), 18), w, 0.5f, 0f, 0, 22, 150, 44);
        label.outlineColor = Color.Hex("#FFD1A1");
        label.outlineWidth = 2;
        Put(Txt("Label", "STREAK", 28, Color.White), label, 0.5f, 0.5f, 0, 1, 140, 40);
    }

    static void BuildWarning(LGamePlay l, UIElement root)
    {
        var w = Put(new UIElement("GoFrenzyWarning") { raycastTarget = false, active = false }, root, 0.5f, 0.5f, 0, 190, 1080, 260);
        // Unlike the bars and buttons, the banner is added to neither goUIs nor labelCovers, so
        // code that walks those lists does not touch it.
        l.goFrenzyWarning = w;
        // An opaque deep-red band, so the arena never tints it; a near-white title with a heavy dark rim on it.
        var band = Put(Shape("Band", ImageShape.Rect, Color.Hex("#D8231C")), w, 0.5f, 0.5f, 0, 40, 1080, 150);
        band.gradientBottom = Color.Hex("#7A0A0A");
        Put(Shape("EdgeTop", ImageShape.Rect, Color.Hex("#FFD23F")), band, 0.5f, 1f, 0, -4, 1080, 8);
        Put(Shape("EdgeBottom", ImageShape.Rect, Color.Hex("#FFD23F")), band, 0.5f, 0f, 0, 4, 1080, 8);
        var title = Put(Txt("Warning", "WARNING!", 96, Color.Hex("#FFF8D6")), band, 0.5f, 0.5f, 0, 2, 900, 120);
        title.outlineColor = Color.Hex("#2A0606");
        title.outlineWidth = 8;
        l.txtFrenzyWarning = title;
        // Sits under the band without overlap: the band's lower edge is 35 below the banner's
        // centre and the strip's upper edge is 42 below it, leaving a gap of 7.
        var strip = Put(Shape("TitleStrip", ImageShape.RoundedRect, new Color(0.06f, 0.04f, 0.06f, 0.95f), 28), w, 0.5f, 0.5f, 0, -80, 700, 76);
        for (int i = 0; i < FrenzyTitles.Length; i++)
        {
            // The titles all share one spot and start inactive, so just one should be active at a
            // time. Their list order follows FrenzyTitles, index 0 being CRAZY_DINO, so a new
            // frenzy type needs its title at the matching place.
            var t = Put(Txt("Title" + (i + 1), FrenzyTitles[i], 50, Color.White), strip, 0.5f, 0.5f, 0, 1, 680, 66);
            t.active = false;
            l.goFrenzyWarningTitles.Add(t);
        }
    }

    static void BuildAttacked(LGamePlay l, UIElement root)
    {
        // The zero size does not matter, because Stretch on the next line fits the element to the
        // root.
        var w = Put(new UIElement("GoAttacked") { raycastTarget = false, active = false }, root, 0.5f, 0.5f, 0, 0, 0, 0);
        w.Stretch();
        var v = new UIImage("Vignette") { raycastTarget = false, color = Color.White };
        v.overrideSprite = _vignette ??= PaintVignette();
        // The sprite has to fill the screen to its edges, so it may be distorted; keeping the
        // aspect would leave bare strips on screens that are not 9:16.
        v.preserveAspect = false;
        w.Add(v).Stretch();
        l.goAttacked = w;
    }

    /// <summary>A red glow that is clear in the middle and strong at the edges.</summary>
    static Sprite PaintVignette()
    {
        // One fifth of the 1080 × 1920 canvas in each direction; the soft glow survives being
        // scaled up, and the loop stays short.
        const int W = 216, H = 384;
        var s = new Sprite("HudVignette", W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Maps pixel centres to -1..1 on both axes, so the glow is symmetric and follows
                // the screen's proportions.
                float u = (x + 0.5f) / W * 2 - 1, v = (y + 0.5f) / H * 2 - 1;
                float edge = MathF.Max(MathF.Abs(u), MathF.Abs(v));
                float round = MathF.Sqrt(u * u * 0.6f + v * v * 0.6f);
                // The box distance drives the glow along the sides. Near the diagonals the round
                // distance is larger and rounds off the clear middle: at u = v = 0.6 the box gives
                // 0.6, still clear, but the round one gives about 0.66, already tinted.
                float d = MathF.Max(edge, round);
                float a = Math.Clamp((d - 0.62f) / 0.38f, 0f, 1f);
                // Smoothstep eases both ends of the ramp, and 0.85 caps the opacity so the arena
                // shows through even at the rim. For d = 0.81 the ramp is 0.5, smoothstep keeps
                // 0.5, and the alpha becomes 0.425.
                a = a * a * (3 - 2 * a) * 0.85f;
                s.SetPixel(x, y, new Color(0.9f, 0.05f, 0.05f, a));
            }
        return s;
    }

    static void BuildLevelUp(LGamePlay l, UIElement root)
    {
        var bt = Put(new UIButton("GoLevelUp") { shape = ImageShape.RoundedRect, cornerRadius = 34, color = new Color(0.1f, 0.12f, 0.2f, 0.94f), active = false }, root, 0f, 0f, 135, 360, 210, 250);
        bt.gradientBottom = new Color(0.2f, 0.1f, 0.35f, 0.9f);
        bt.outlineColor = HudArt.Gold;
        bt.outlineWidth = 4;
        // The whole card is the button, and the click goes straight to the layer; the offer's icon
        // and level text are stored below so that they can be changed without rebuilding it.
        bt.onClick = l.BtLevelUpAdClickListener;
        l.goLevelUp = bt;
        l.goUIs.Add(bt);
        l.labelCovers.Add(bt);
        var head = Put(Txt("Title", "LEVEL UP", 30, Color.Hex("#FFE36B")), bt, 0.5f, 1f, 0, -26, 190, 40);
        head.outlineWidth = 3;
        Put(Img("Frame", HudArt.Disc, HudArt.Gold), bt, 0.5f, 0.5f, 0, 10, 118, 118);
        l.imgIconLevelUp = Put(Img("ImgIconLevelUp", HudArt.Dino, Color.White), bt, 0.5f, 0.5f, 0, 10, 104, 104);
        Put(Img("Ad", HudArt.AdPlay, Color.White), bt, 1f, 1f, -14, -14, 64, 64);
        var pill = Put(Shape("LevelPill", ImageShape.RoundedRect, HudArt.AdGreen, 22), bt, 0.5f, 0f, 0, 34, 170, 50);
        pill.gradientBottom = Color.Hex("#1F8F3A");
        pill.outlineColor = Color.White;
        pill.outlineWidth = 2;
        l.txtLevelUp = Put(Txt("TxtLevelUp", "LV.4", 36, Color.White), pill, 0.5f, 0.5f, 0, 1, 160, 46);
    }

    static void BuildSlots(LGamePlay l, UIElement root)
    {
        // Width of all slots plus the gaps between them, one gap fewer than slots. With a size of
        // 100 and a spacing of 10 it is 430, and the row's centre lies 255 left of the screen's
        // right edge, which keeps a margin of 40.
        float w = SLOT_COUNT * l.slotSize + (SLOT_COUNT - 1) * l.slotSpacing;
        var row = Put(new UIElement("BonusAds") { raycastTarget = false }, root, 1f, 0f, -40 - w * 0.5f, 330, w, l.slotSize + 20);
        l.goBonusAdsContent = row;
        l.goUIs.Add(row);
        for (int i = 0; i < SLOT_COUNT; i++)
        {
            var bt = new UIButton("UILGamePlayBonusItem" + (i + 1)) { shape = ImageShape.Circle, color = new Color(0.08f, 0.1f, 0.14f, 0.9f) };
            bt.outlineColor = new Color(1, 1, 1, 0.5f);
            bt.outlineWidth = 4;
            bt.sizeDelta = new Vector2(l.slotSize, l.slotSize);
            // Added directly and not through Put, as the button has only a size so far;
            // LayoutSlots is called once the loop has filled uiBonusAds.
            row.Add(bt);
            l.labelCovers.Add(bt);
            var slot = new UILGamePlayBonusItem(l, bt);
            slot.imgBonus = Put(Img("ImgBonus", HudArt.Bonus(BonusType.HEART), Color.White), bt, 0.5f, 0.5f, 0, 0, l.slotSize - 34, l.slotSize - 34);
            // At the top left, because the ad mark takes the top right corner and the count the
            // bottom right.
            var x2 = Put(Shape("GoBonusX2", ImageShape.RoundedRect, Color.Hex("#7A3CF0"), 16), bt, 0f, 1f, 26, -14, 62, 38);
            x2.outlineColor = Color.White;
            x2.outlineWidth = 2;
            Put(Txt("X2", "x2", 28, Color.White), x2, 0.5f, 0.5f, 0, 1, 58, 34);
            x2.active = false;
            slot.goBonusX2 = x2;
            slot.goAd = Put(Img("Ad", HudArt.AdPlay, Color.White), bt, 1f, 1f, -16, -16, 54, 54);
            var count = Put(Shape("CountBack", ImageShape.RoundedRect, HudArt.GoldDark, 18), bt, 1f, 0f, -20, 18, 72, 40);
            count.outlineColor = Color.White;
            count.outlineWidth = 2;
            slot.txtCount = Put(Txt("TxtCount", "x0", 28, Color.White), count, 0.5f, 0.5f, 0, 1, 68, 36);
            slot.goCount = count;
            // A slot starts with its ad mark showing and its count hidden.
            count.active = false;
            l.uiBonusAds.Add(slot);
        }
        l.LayoutSlots();
    }

    /// <summary>The first run's card with the one rule of the arena; a tap anywhere on it closes it.</summary>
    static void BuildRuleHint(LGamePlay l, UIElement root)
    {
        // Listed in labelCovers but not in goUIs, so it is not switched along with the regular HUD
        // parts.
        var card = Put(new UIButton("GoRuleHint") { shape = ImageShape.RoundedRect, cornerRadius = 40, color = new Color(0.08f, 0.1f, 0.14f, 0.96f),
            pressedScale = 0.98f, active = false }, root, 0.5f, 0.5f, 0, 370, 900, 360);
        card.outlineColor = HudArt.Gold;
        card.outlineWidth = 5;
        card.onClick = l.BtRuleHintClickListener;
        l.goRuleHint = card;
        l.labelCovers.Add(card);
        var title = Put(Txt("Title", "EAT OR RUN!", 64, Color.Hex("#FFE36B")), card, 0.5f, 1f, 0, -58, 800, 80);
        title.outlineWidth = 6;
        Row(card, 40, "Lv.1", Color.White, "Your level or lower: eat it!", danger: false);
        Row(card, -60, "Lv.3", Color.Hex("#FF524A"), "Higher, in red: run away!", danger: true);
        Put(Txt("Close", "Tap to close", 30, new Color(1, 1, 1, 0.6f)), card, 0.5f, 0f, 0, 36, 600, 40);

        // One example line: a level chip on the left and its text beside it. The chip ends at 235
        // and the text box starts at 270, ending at 890 inside the card's 900.
        static void Row(UIElement card, float y, string level, Color levelColor, string text, bool danger)
        {
            var chip = Put(Shape("Chip", ImageShape.RoundedRect, new Color(0.2f, 0.22f, 0.28f, 1f), 22), card, 0f, 0.5f, 150, y, 170, 70);
            chip.outlineColor = levelColor.WithAlpha(0.9f);
            chip.outlineWidth = 3;
            // The arena's danger mark, as the labels of stronger dinosaurs carry it.
            if (danger) Put(new UIImage("Danger") { sprite = Tarsiel.Game.Actors.LabelArt.Danger, shape = ImageShape.Sprite, raycastTarget = false }, chip, 0f, 0.5f, 0, 0, 50, 50);
            // The danger mark is centred on the chip's left edge and reaches 25 into it, so the
            // level text moves 12 to the right to stay clear.
            Put(Txt("Level", level, 40, levelColor), chip, 0.5f, 0.5f, danger ? 12 : 0, 1, 160, 60);
            Put(Txt("Text", text, 42, Color.White, TextAnchor.MiddleLeft), card, 0f, 0.5f, 580, y, 620, 70);
        }
    }

    static void BuildPause(LGamePlay l, UIElement root)
    {
        // The pause panel over a dimmed arena; the dim takes every press, so nothing reaches the arena.
        var paused = new UIImage("GoPaused") { color = new Color(0.02f, 0.03f, 0.06f, 0.62f), raycastTarget = true, active = false };
        root.Add(paused).Stretch();
        var frame = UIKit.PopupFrame(paused, "Paused", 700, 700, l.BtResumeClickListener);
        // Sets the final place and size, making the frame 760 high in place of the 700 passed to
        // PopupFrame.
        frame.At(0.5f, 0.5f, 0, 40, 700, 760);
        var b = frame.body;
        var resume = UIKit.BigButton(b, "Resume", UIColors.Green, l.BtResumeClickListener, UIIcons.Play, 500, 140);
        // The three buttons hang from the body's top in steps of 170; at a height of 140 that
        // leaves 30 between them. A fourth would need a taller frame.
        resume.At(0.5f, 1f, 0, -110, 500, 140);
        var settings = UIKit.BigButton(b, "Settings", UIColors.Blue, l.BtPauseSettingsClickListener, UIIcons.Gear, 500, 140);
        settings.At(0.5f, 1f, 0, -280, 500, 140);
        var home = UIKit.BigButton(b, "Home", UIColors.Orange, l.BtHomeClickListener, UIIcons.Home, 500, 140);
        home.At(0.5f, 1f, 0, -450, 500, 140);
        l.goPaused = paused;

        // Added after the pause panel, so the button stacks above the dim rather than under it.
        var bt = Put(new UIButton("BtSetting") { shape = ImageShape.Circle, color = HudArt.Panel }, root, 0f, 1f, 88, -215, 112, 112);
        bt.outlineColor = new Color(1, 1, 1, 0.55f);
        bt.outlineWidth = 4;
        bt.onClick = l.BtSettingClickListener;
        l.btSetting = bt;
        l.goUIs.Add(bt);
        l.labelCovers.Add(bt);
        l.imgSetting = Put(Img("Icon", HudArt.Pause, Color.White), bt, 0.5f, 0.5f, 0, 0, 64, 64);
    }
}
