using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// Pictures and pieces the run popups share on top of the UI kit: the spotlight that dims the arena around
/// the showcase, the video mark of advertisement buttons, the multiplier arrow, plain text buttons and
/// dark value pills.
/// </summary>
static class RunScreenArt
{
    static Sprite? _spot, _video, _arrow;

    /// <summary>Transparent in the middle, the backdrop's dim at the rim: the arena stays lit around the showcase.</summary>
    public static Sprite Spot => _spot ??= PaintSpot();

    static Sprite PaintSpot()
    {
        const int n = 256;
        var s = new Sprite("run_spot", n, n);
        var dim = UIColors.Backdrop;
        float half = n / 2f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float t = Math.Clamp((d - 0.62f) / 0.38f, 0f, 1f);
            t = t * t * (3 - 2 * t);
            s.SetPixel(x, y, dim.WithAlpha(dim.a * t));
        }
        return s;
    }

    /// <summary>A white video camera with a dark rim: the mark of a button that plays an advertisement.</summary>
    public static Sprite Video => _video ??= PaintVideo();

    static Sprite PaintVideo()
    {
        var p = SpritePainter.Create("icon_video", 128, 128);
        var ink = UIColors.Ink;
        var body = Brush.Vertical(30, Color.White, 98, Color.Hex("#E4E9F0"));
        var lens = new[] { new Vector2(80, 64), new Vector2(118, 40), new Vector2(118, 88) };
        var lensRim = new[] { new Vector2(70, 64), new Vector2(125, 30), new Vector2(125, 98) };
        p.FillRoundedRect(4, 26, 86, 76, 18, ink);
        p.FillPolygon(lensRim, ink);
        p.FillRoundedRect(12, 34, 70, 60, 12, body);
        p.FillPolygon(lens, body);
        p.FillPolygon(new[] { new Vector2(36, 50), new Vector2(36, 78), new Vector2(60, 64) }, Color.Hex("#38A83A"));
        return p.sprite;
    }

    /// <summary>The pointer of the multiplier bar: a golden arrow head pointing down.</summary>
    public static Sprite Arrow => _arrow ??= PaintArrow();

    static Sprite PaintArrow()
    {
        var p = SpritePainter.Create("run_arrow", 96, 110);
        var ink = UIColors.Ink;
        p.FillPolygon(new[] { new Vector2(4, 6), new Vector2(92, 6), new Vector2(48, 104) }, ink);
        p.FillPolygon(new[] { new Vector2(17, 14), new Vector2(79, 14), new Vector2(48, 86) },
            Brush.Vertical(14, Color.Hex("#FFF3A0"), 86, Color.Hex("#F5A512")));
        return p.sprite;
    }

    /// <summary>
    /// A dim over the whole screen with a round window at a point given from the canvas centre: a spotlight
    /// square painted with the soft window, and four plain rectangles around it. Answered as one element (its
    /// alpha fades it all).
    /// </summary>
    public static UIElement Spotlight(UIElement root, Vector2 centre, float size)
    {
        var group = root.Add(new UIElement("Backdrop") { raycastTarget = false });
        group.Stretch();
        var dim = UIColors.Backdrop;
        var spot = group.Add(new UIImage("Spot") { sprite = Spot, shape = ImageShape.Sprite, raycastTarget = true });
        spot.anchorMin = spot.anchorMax = new Vector2(0.5f, 0.5f);
        spot.anchoredPosition = centre;
        spot.sizeDelta = new Vector2(size, size);
        float half = size / 2f;
        // Left, right, below, above the spot; wide enough for any letter-boxed canvas.
        Rect(group, "DimLeft", dim, new Vector2(-4000, -4000), new Vector2(centre.X - half, 8000));
        Rect(group, "DimRight", dim, new Vector2(centre.X + half, -4000), new Vector2(8000, 8000));
        Rect(group, "DimBelow", dim, new Vector2(centre.X - half, -4000), new Vector2(centre.X + half, centre.Y - half));
        Rect(group, "DimAbove", dim, new Vector2(centre.X - half, centre.Y + half), new Vector2(centre.X + half, 8000));
        return group;
    }

    static void Rect(UIElement parent, string name, Color c, Vector2 min, Vector2 max)
    {
        var r = parent.Add(new UIImage(name) { color = c, raycastTarget = true });
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.pivot = Vector2.Zero;
        r.anchoredPosition = min;
        r.sizeDelta = max - min;
    }

    /// <summary>A button that is only its label, for the quiet refusal under a popup ("No, thanks").</summary>
    public static UIButton TextButton(UIElement parent, string name, string text, Action onClick, out UIText label, float w = 520, float h = 100)
    {
        var b = parent.Add(new UIButton(name) { color = Color.Clear, pressedScale = 0.93f });
        b.sizeDelta = new Vector2(w, h);
        b.onClick = onClick;
        label = UIKit.Text(b, text, UITextStyle.Light.WithSize(46));
        label.outlineColor = new Color(0, 0, 0, 0.55f);
        label.outlineWidth = 4;
        label.shadowColor = new Color(0, 0, 0, 0.35f);
        label.shadowOffset = new Vector2(0, -4);
        label.Stretch();
        return b;
    }

    /// <summary>A dark rounded strip holding a value, on a light panel.</summary>
    public static UIImage Chip(UIElement parent, float w, float h)
    {
        var chip = parent.Add(new UIImage("Chip")
        {
            shape = ImageShape.RoundedRect, cornerRadius = h / 2.4f, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom,
            outlineColor = UIColors.PanelInset.outline, outlineWidth = 5, raycastTarget = false,
        });
        chip.sizeDelta = new Vector2(w, h);
        return chip;
    }

    /// <summary>A candy button that plays an advertisement: the video mark and a label.</summary>
    public static KitButton AdButton(UIElement parent, string name, string label, Swatch color, Action onClick, float w = 560, float h = 150)
    {
        var b = UIKit.BigButton(parent, label, color, onClick, Video, w, h);
        b.name = name;
        return b;
    }
}
