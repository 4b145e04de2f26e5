/*
 * Draws the gold tree popup's picture from circles and rounded rectangles, with no image files for
 * the tree itself. Scenery fills an area with the background, and Stages adds four hidden layers
 * over it, one of which the caller turns on. Stages builds each layer from small helpers: Plot for
 * the soil, then Sprout, or Trunk with Canopy. Later children cover earlier ones, so the order of
 * the Add calls is part of the drawing. Most tree parts are placed by their centre, measured from
 * the middle of the area's bottom edge.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Meta.Tree;

/// <summary>The gold tree's four stages drawn from shapes: an empty plot, a sprout, a young tree and a ripe tree full of coins.</summary>
static class TreeArt
{
    static readonly Color Outline = Color.Hex("#2E4A12");
    /// <summary>
    /// Top and bottom of the gradient shared by leaves and canopy; bark and soil below follow the
    /// same pattern, each with a line colour for its rim.
    /// </summary>
    static readonly Color LeafTop = Color.Hex("#92E45E"), LeafBottom = Color.Hex("#3E9E3A");
    static readonly Color BarkTop = Color.Hex("#B07840"), BarkBottom = Color.Hex("#7A4A22"), BarkLine = Color.Hex("#4A2A10");
    static readonly Color SoilTop = Color.Hex("#9A6434"), SoilBottom = Color.Hex("#6B4220"), SoilLine = Color.Hex("#3E240F");

    /// <summary>The scenery behind every stage: sky, sun and a grassy hill.</summary>
    public static void Scenery(UIElement area)
    {
        var sky = area.Add(new UIImage("Sky")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 40, color = Color.Hex("#8FDCFF"), gradientBottom = Color.Hex("#D9F4FF"),
            outlineColor = UIColors.PanelInset.outline, outlineWidth = 6, raycastTarget = false,
        });
        sky.Stretch();
        var sun = sky.Add(new UIImage("Sun") { shape = ImageShape.Circle, color = new Color(1f, 0.95f, 0.6f, 0.9f), raycastTarget = false });
        sun.At(1, 1, -110, -100, 120, 120);
        // Same centre as the sun but 200 wide against 120, so it spreads a pale ring around it.
        var sunGlow = sky.Add(new UIImage("SunGlow") { shape = ImageShape.Circle, color = new Color(1f, 1f, 0.8f, 0.35f), raycastTarget = false });
        sunGlow.At(1, 1, -110, -100, 200, 200);
        Cloud(sky, -230, -110, 1f);
        Cloud(sky, 120, -190, 0.7f);
        var hillBack = sky.Add(new UIImage("HillBack") { shape = ImageShape.Circle, color = Color.Hex("#7CCB5E"), gradientBottom = Color.Hex("#5DAF45"), raycastTarget = false });
        // A flattened circle centred near the bottom edge, so just its upper part rises into view.
        // Its top is at 30 + 130 = 160 and the front hill's at -10 + 150 = 140, which lets it show
        // behind, to the right.
        hillBack.At(0.5f, 0, 180, 30, 900, 260);
        var hill = sky.Add(new UIImage("Hill") { shape = ImageShape.Circle, color = Color.Hex("#8EDB62"), gradientBottom = Color.Hex("#5CB842"), raycastTarget = false });
        hill.At(0.5f, 0, -60, -10, 1100, 300);
        var ground = sky.Add(new UIImage("Ground") { shape = ImageShape.RoundedRect, cornerRadius = 36, color = Color.Hex("#5CB842"), gradientBottom = Color.Hex("#4A9E36"), raycastTarget = false });
        // The anchors span the full width, so the size is relative: -12 leaves 6 free on either
        // side, and the offset of 6 lifts it from the bottom. That matches the sky's outline width
        // and keeps the rim visible.
        ground.anchorMin = new Vector2(0, 0); ground.anchorMax = new Vector2(1, 0); ground.pivot = new Vector2(0.5f, 0);
        ground.sizeDelta = new Vector2(-12, 90); ground.anchoredPosition = new Vector2(0, 6);
    }

    /// <summary>
    /// Three overlapping puffs around x, y, where k scales both their offsets and their sizes. With
    /// k = 0.7 the right puff sits 38.5 to the side and is 59.5 wide and 47.6 high.
    /// </summary>
    static void Cloud(UIElement sky, float x, float y, float k)
    {
        var c = new Color(1, 1, 1, 0.85f);
        foreach (var (dx, dy, d) in new[] { (-50f, 0f, 80f), (0f, 20f, 110f), (55f, 0f, 85f) })
        {
            var puff = sky.Add(new UIImage("Cloud") { shape = ImageShape.Circle, color = c, raycastTarget = false });
            puff.At(0.5f, 1, x + dx * k, y + dy * k, d * k, d * k * 0.8f);
        }
    }

    /// <summary>The four stages in order, each stretched over the area and hidden.</summary>
    public static UIElement[] Stages(UIElement area)
    {
        // The position in the array is the stage number that LTreeGold shows, so the order must
        // stay: plot, sprout, young tree, ripe tree.
        var stages = new UIElement[4];
        for (int i = 0; i < 4; i++)
        {
            var s = area.Add(new UIElement("Tree" + i) { raycastTarget = false });
            s.Stretch();
            s.active = false;
            stages[i] = s;
        }
        // The soil goes into each stage first, so that stem and trunk stand in front of the mound.
        Plot(stages[0], true);
        Plot(stages[1], false);
        Sprout(stages[1]);
        Plot(stages[2], false);
        YoungTree(stages[2]);
        Plot(stages[3], false);
        RipeTree(stages[3]);
        return stages;
    }

    static void Plot(UIElement s, bool empty)
    {
        var mound = s.Add(new UIImage("Mound") { shape = ImageShape.Circle, color = SoilTop, gradientBottom = SoilBottom, outlineColor = SoilLine, outlineWidth = 7, raycastTarget = false });
        mound.At(0.5f, 0, 0, 95, 380, 120);
        var top = mound.Add(new UIImage("Shine") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.12f), raycastTarget = false });
        top.At(0.5f, 1, 0, -26, 260, 40);
        // The hole, the pebbles and the sign belong to the unplanted plot; under a plant the bare
        // mound is enough.
        if (!empty) return;
        var hole = mound.Add(new UIImage("Hole") { shape = ImageShape.Circle, color = Color.Hex("#4A2C14"), gradientBottom = Color.Hex("#2E1A0A"), raycastTarget = false });
        hole.At(0.5f, 1, 0, -40, 150, 44);
        // x, y and diameter, measured from the middle of the mound's bottom edge because the
        // pebbles are its children.
        foreach (var (x, y, d) in new[] { (-130f, 60f, 26f), (120f, 50f, 20f), (-70f, 30f, 16f), (90f, 80f, 14f) })
        {
            var pebble = mound.Add(new UIImage("Pebble") { shape = ImageShape.Circle, color = Color.Hex("#C9B8A0"), gradientBottom = Color.Hex("#9C8B74"), outlineColor = SoilLine, outlineWidth = 3, raycastTarget = false });
            pebble.At(0.5f, 0, x, y, d, d * 0.8f);
        }
        // A little wooden sign: "plant here".
        var post = s.Add(new UIImage("Post") { shape = ImageShape.RoundedRect, cornerRadius = 6, color = BarkTop, gradientBottom = BarkBottom, outlineColor = BarkLine, outlineWidth = 4, raycastTarget = false });
        post.At(0.5f, 0, 170, 165, 20, 130);
        var board = s.Add(new UIImage("Board") { shape = ImageShape.RoundedRect, cornerRadius = 12, color = Color.Hex("#E0B070"), gradientBottom = Color.Hex("#C08A48"), outlineColor = BarkLine, outlineWidth = 5, raycastTarget = false });
        // Centred at 230, the height where the post ends (165 + 65), so the board covers the
        // post's top.
        board.At(0.5f, 0, 170, 230, 120, 70);
        board.rotation = -6;
        // A child of the board, so it tilts with it.
        var coin = UIKit.Icon(board, UIIcons.Coin, 50);
        coin.At(0.5f, 0.5f, 0, 0, 50, 50);
    }

    static UIImage Leaf(UIElement parent, float x, float y, float w, float h, float rotation)
    {
        var leaf = parent.Add(new UIImage("Leaf") { shape = ImageShape.Circle, color = LeafTop, gradientBottom = LeafBottom, outlineColor = Outline, outlineWidth = 6, raycastTarget = false });
        // Placed by its centre and turned around it, so the caller has to choose x so that the
        // inner end meets the stem.
        leaf.At(0.5f, 0, x, y, w, h);
        leaf.rotation = rotation;
        return leaf;
    }

    static void Sprout(UIElement s)
    {
        var stem = s.Add(new UIImage("Stem") { shape = ImageShape.RoundedRect, cornerRadius = 9, color = Color.Hex("#7CC84A"), gradientBottom = Color.Hex("#4E9A2E"), outlineColor = Outline, outlineWidth = 5, raycastTarget = false });
        stem.At(0.5f, 0, 0, 190, 22, 140);
        // At 52 to the side and 110 wide, each leaf reaches about the stem's middle. The opposite
        // angles mirror the pair, and the right one sits 20 higher.
        Leaf(s, -52, 255, 110, 56, 25);
        Leaf(s, 52, 275, 110, 56, -25);
    }

    static void Trunk(UIElement s, float w, float h)
    {
        var trunk = s.Add(new UIImage("Trunk") { shape = ImageShape.RoundedRect, cornerRadius = w * 0.35f, color = BarkTop, gradientBottom = BarkBottom, outlineColor = BarkLine, outlineWidth = 7, raycastTarget = false });
        // Half the height is added to a fixed foot at 110, so a trunk of any height starts there.
        // The mound spans 35 to 155, so the foot stands within it. A height of 150 gives a centre
        // of 185 and a top of 260.
        trunk.At(0.5f, 0, 0, 110 + h / 2f, w, h);
        var line = trunk.Add(new UIImage("Grain") { shape = ImageShape.RoundedRect, cornerRadius = 4, color = new Color(0, 0, 0, 0.18f), raycastTarget = false });
        line.At(0.5f, 0.5f, -w * 0.15f, 0, 8, h * 0.6f);
    }

    /// <summary>
    /// Puffs are given in units of r around cx, cy, so one list serves crowns of any size. With r =
    /// 170 and cy = 320, the puff (-0.55, -0.12, 0.85) lands at x -93.5, y 299.6 with a diameter of
    /// 144.5.
    /// </summary>
    static void Canopy(UIElement s, float cx, float cy, float r, (float x, float y, float d)[] puffs)
    {
        foreach (var (x, y, d) in puffs)
        {
            var puff = s.Add(new UIImage("Canopy") { shape = ImageShape.Circle, color = LeafTop, gradientBottom = LeafBottom, outlineColor = Outline, outlineWidth = 8, raycastTarget = false });
            puff.At(0.5f, 0, cx + x * r, cy + y * r, d * r, d * r);
        }
        // The puffs' inner rims would show through each other: a plain leaf body hides them.
        foreach (var (x, y, d) in puffs)
        {
            // Smaller by 16, which is 8 on each side, the width of the outline, so the outer rim
            // stays visible. This needs its own loop after all outlined puffs; in a shared loop, a
            // later puff's rim would be drawn over an earlier fill.
            var fill = s.Add(new UIImage("CanopyFill") { shape = ImageShape.Circle, color = LeafTop, gradientBottom = LeafBottom, raycastTarget = false });
            fill.At(0.5f, 0, cx + x * r, cy + y * r, d * r - 16, d * r - 16);
        }
        var shine = s.Add(new UIImage("Shine") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.2f), raycastTarget = false });
        shine.At(0.5f, 0, cx - r * 0.25f, cy + r * 0.3f, r * 0.7f, r * 0.45f);
    }

    /// <summary>
    /// Shared by the young and the ripe tree, so a change here reshapes both.
    /// </summary>
    static readonly (float, float, float)[] Puffs =
    {
        (0f, 0.15f, 1.1f), (-0.55f, -0.12f, 0.85f), (0.55f, -0.12f, 0.85f), (-0.3f, 0.45f, 0.8f), (0.3f, 0.45f, 0.8f),
    };

    static void YoungTree(UIElement s)
    {
        Trunk(s, 46, 150);
        // The trunk ends at 260 and the middle puff reaches down to 252, so the crown covers the
        // trunk's top. A shorter trunk or a higher crown would open a gap.
        Canopy(s, 0, 320, 170, Puffs);
    }

    static void RipeTree(UIElement s)
    {
        // Added first so that the light lies behind trunk and crown.
        var glow = s.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1f, 0.9f, 0.4f, 0.35f), raycastTarget = false });
        glow.At(0.5f, 0, 0, 350, 540, 500);
        Trunk(s, 62, 170);
        Canopy(s, 0, 360, 215, Puffs);
        // Coin positions are plain area coordinates and don't scale with the crown. If the crown's
        // centre of 360 or its radius of 215 changes, these have to be moved by hand to stay on
        // the leaves.
        foreach (var (x, y, d) in new[] { (-130f, 345f, 72f), (0f, 405f, 82f), (125f, 335f, 72f), (-65f, 475f, 64f), (75f, 480f, 64f), (-10f, 295f, 60f), (160f, 430f, 56f), (-170f, 430f, 56f) })
        {
            var coin = UIKit.Icon(s, UIIcons.Coin, d);
            coin.At(0.5f, 0, x, y, d, d);
        }
    }
}
