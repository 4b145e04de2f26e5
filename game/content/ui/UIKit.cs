using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Content.UI;

/// <summary>
/// The building blocks every screen is made of, so that all screens look like one game: layers with their
/// canvas and transitions, panels, title ribbons, candy buttons with press feedback, icon buttons, badges,
/// progress bars, scroll lists, pills and popup frames. Sizes are canvas units of the 1080×1920 portrait view.
/// </summary>
public static class UIKit
{
    public const string LayerPath = "UI/Layers/";

    // ---------------- layers ----------------

    /// <summary>
    /// A new screen layer: a scene object with its canvas, hit-tester, scaler, transition clips (unless the
    /// type is None) and the screen component, and a content element stretched over the layer's frame: the canvas
    /// less the strips a banner takes (<see cref="ScreenLayout"/>). With a
    /// backdrop, a dimmer under the content catches presses and fades with the transitions.
    /// </summary>
    public static T NewLayer<T>(Transform? parent, string key, Position position, AnimType anim, bool backdrop = false)
        where T : MoxLayer, new()
    {
        var go = new GameObject(key, parent);
        var canvas = go.AddComponent<UICanvas>();
        go.AddComponent<MoxGraphicRaycaster>();
        go.AddComponent<MoxCanvasScaler>();
        var clips = anim != AnimType.None ? go.AddComponent<MoxLayerAnim>() : null;
        var layer = go.AddComponent<T>();
        layer.position = position;
        layer.layerAnimType = anim;
        if (backdrop)
        {
            var dim = canvas.root.Add(new UIImage("Backdrop") { color = UIColors.Backdrop });
            dim.Stretch();
            if (clips != null) clips.backdrop = dim;
        }
        // The content lives in a frame that keeps out of the strips a banner takes (the backdrop stays full-screen).
        var frame = ScreenLayout.AddFrame(go, canvas.root);
        layer.gContentAll = frame.Add(new UIElement("Content")).Stretch();
        return layer;
    }

    /// <summary>Registers a screen template under "UI/Layers/" + key.</summary>
    public static void RegisterLayer(string key, Func<Transform?, MoxLayer> build) =>
        Resources.RegisterPrefab(LayerPath + key, p => build(p).gameObject);

    /// <summary>The UI root of a scene: the layer manager (with mask and loading overlay) and the toasts in the kit's colours.</summary>
    public static MoxLayerController CreateUIRoot(Transform? parent = null)
    {
        var manager = MoxLayerController.Create(parent);
        var toasts = MoxNotifyController.Existing ?? MoxNotifyController.Create();
        toasts.gNoti ??= ToastTemplate;
        return manager;
    }

    /// <summary>The toast strip in the kit's colours.</summary>
    public static readonly Prefab ToastTemplate = new("UI/Kit/Toast", p =>
    {
        var go = MoxNotifyItem.BuildDefault(p);
        var item = go.GetComponent<MoxNotifyItem>()!;
        item.cBackgrounds = (Color[])UIColors.ToastBackgrounds.Clone();
        item.cTexts = (Color[])UIColors.ToastTexts.Clone();
        if (item.imgBackground != null) item.imgBackground.outlineColor = new Color(1, 1, 1, 0.95f);
        if (item.txtNoti != null) { item.txtNoti.outlineColor = new Color(0, 0, 0, 0.25f); item.txtNoti.outlineWidth = 3; }
        return go;
    });

    // ---------------- primitives ----------------

    public static UIText Text(UIElement parent, string text, UITextStyle style, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = parent.Add(new UIText("Text") { text = text, alignment = align });
        style.Apply(t);
        return t;
    }

    public static UIImage Icon(UIElement parent, Sprite sprite, float size)
    {
        var img = parent.Add(new UIImage("Icon") { sprite = sprite, shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        img.sizeDelta = new Vector2(size, size);
        return img;
    }

    /// <summary>A full-screen dimmer that catches presses.</summary>
    public static UIImage Backdrop(UIElement parent)
    {
        var dim = parent.Add(new UIImage("Backdrop") { color = UIColors.Backdrop });
        dim.Stretch();
        return dim;
    }

    public static KitPanel Panel(UIElement parent, float w, float h, Swatch? swatch = null) =>
        parent.Add(new KitPanel(swatch ?? UIColors.Panel, w, h));

    public static KitRibbon Ribbon(UIElement parent, string title, float width = 660) =>
        parent.Add(new KitRibbon(title, width));

    public static KitButton BigButton(UIElement parent, string label, Swatch color, Action? onClick, Sprite? icon = null, float w = 480, float h = 150) =>
        parent.Add(new KitButton(label, color, onClick, icon, w, h, UITextStyle.Button));

    public static KitButton SmallButton(UIElement parent, string label, Swatch color, Action? onClick, Sprite? icon = null, float w = 300, float h = 110) =>
        parent.Add(new KitButton(label, color, onClick, icon, w, h, UITextStyle.Button.WithSize(42)));

    /// <summary>A square candy button showing only an icon.</summary>
    public static KitButton IconButton(UIElement parent, Sprite icon, Swatch color, Action? onClick, float size = 128) =>
        parent.Add(new KitButton("", color, onClick, icon, size, size, UITextStyle.Button));

    /// <summary>The round red close button of popups.</summary>
    public static KitButton CloseButton(UIElement parent, Action? onClick, float size = 110)
    {
        var b = parent.Add(new KitButton("", UIColors.Red, onClick, UIIcons.Close, size, size, UITextStyle.Button, round: true));
        return b;
    }

    public static KitBadge Badge(UIElement parent, string text = "") => parent.Add(new KitBadge(text));

    public static KitProgressBar ProgressBar(UIElement parent, float w, float h, Swatch? fill = null) =>
        parent.Add(new KitProgressBar(w, h, fill ?? UIColors.BarGreen));

    public static KitScrollList ScrollList(UIElement parent, float w, float h) => parent.Add(new KitScrollList(w, h));

    public static KitPill Pill(UIElement parent, Sprite icon, string text, float w = 300) => parent.Add(new KitPill(icon, text, w));

    /// <summary>
    /// The frame of a popup: a panel centred in the content with a title ribbon across its top edge and a close
    /// button on its corner (when a close action is given). Put the popup's own elements into <see cref="KitPopup.body"/>.
    /// </summary>
    public static KitPopup PopupFrame(UIElement content, string title, float w, float h, Action? onClose) =>
        content.Add(new KitPopup(title, w, h, onClose));
}

/// <summary>A rounded panel with a rim, a gradient, an inner bevel and a drop shadow.</summary>
public sealed class KitPanel : UIElement
{
    public readonly UIImage shadow, body, bevel;

    public KitPanel(Swatch s, float w, float h) : base("Panel")
    {
        sizeDelta = new Vector2(w, h);
        shadow = Add(new UIImage("Shadow") { shape = ImageShape.RoundedRect, cornerRadius = 56, color = UIColors.Shadow, raycastTarget = false });
        shadow.Stretch(-4, -4, -22, 6);
        body = Add(new UIImage("Body")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 56, color = s.top, gradientBottom = s.bottom,
            outlineColor = s.outline, outlineWidth = 9, raycastTarget = true,
        });
        body.Stretch();
        bevel = body.Add(new UIImage("Bevel")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 44, color = Color.Clear,
            outlineColor = new Color(1, 1, 1, 0.55f), outlineWidth = 5, raycastTarget = false,
        });
        bevel.Stretch(14, 14, 14, 14);
    }
}

/// <summary>A title banner: an orange band with folded tails behind its ends.</summary>
public sealed class KitRibbon : UIElement
{
    /// <summary>Room the label leaves on both sides inside the band, together.</summary>
    public const float TextPadding = 80f;
    /// <summary>How much the tails reach past the ribbon's own width, both sides together.</summary>
    public const float TailsOverhang = 90f;
    /// <summary>The band is this much narrower than the ribbon; with the tails, the whole ribbon reaches
    /// <see cref="EndsExtent"/> past its text room.</summary>
    public const float BandInset = 90f, EndsExtent = BandInset + TailsOverhang;

    public readonly UIImage band;
    public readonly UIText label;

    /// <summary>The width the ribbon covers on screen, tails included.</summary>
    public float visualWidth => sizeDelta.X + TailsOverhang;

    public KitRibbon(string title, float width) : base("Ribbon")
    {
        sizeDelta = new Vector2(width, 124);
        var s = UIColors.Ribbon;
        foreach (float side in new[] { -1f, 1f })
        {
            var tail = Add(new UIImage("Tail")
            {
                shape = ImageShape.RoundedRect, cornerRadius = 22, color = s.lip, gradientBottom = s.lip.Scaled(0.8f),
                outlineColor = s.outline, outlineWidth = 8, raycastTarget = false,
            });
            tail.At(0.5f, 0.5f, side * (width / 2f - 30f), -30, 150, 84);
        }
        var shade = Add(new UIImage("Shade") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.Shadow, raycastTarget = false });
        shade.At(0.5f, 0.5f, 0, -12, width - 90, 112);
        band = Add(new UIImage("Band")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 30, color = s.top, gradientBottom = s.bottom,
            outlineColor = s.outline, outlineWidth = 9, raycastTarget = false,
        });
        band.At(0.5f, 0.5f, 0, 0, width - 90, 112);
        var gloss = band.Add(new UIImage("Gloss") { shape = ImageShape.RoundedRect, cornerRadius = 20, color = new Color(1, 1, 1, 0.22f), raycastTarget = false });
        gloss.anchorMin = new Vector2(0, 0.55f); gloss.anchorMax = new Vector2(1, 1);
        gloss.sizeDelta = new Vector2(-40, -12); gloss.anchoredPosition = new Vector2(0, -6);
        label = UIKit.Text(band, title, UITextStyle.Title.WithSize(64));
        label.outlineColor = s.outline;
        label.Stretch(40, 40, 6, 6);
    }

    public string text { get => label.text; set => label.text = value; }
}

/// <summary>
/// A candy button: a glossy face over a darker lip. The face sinks onto the lip while pressed (and shrinks a
/// little); a switched-off button turns grey and ignores presses.
/// </summary>
public sealed class KitButton : UIElement
{
    public readonly UIImage lip;
    public readonly UIButton face;
    public readonly UIImage gloss;
    public readonly UIText? label;
    public readonly UIImage? icon;
    Swatch _swatch;
    bool _enabled = true;
    const float Sink = 8f;

    public KitButton(string text, Swatch s, Action? onClick, Sprite? iconSprite, float w, float h, UITextStyle style, bool round = false)
        : base("Button")
    {
        sizeDelta = new Vector2(w, h);
        _swatch = s;
        float radius = round ? MathF.Min(w, h) / 2f : MathF.Min(36f, h * 0.32f);
        var shape = round ? ImageShape.Circle : ImageShape.RoundedRect;
        lip = Add(new UIImage("Lip") { shape = shape, cornerRadius = radius, outlineWidth = 8, raycastTarget = false });
        lip.Stretch(0, 0, -Sink - 4, Sink + 4);
        face = Add(new UIButton("Face") { shape = shape, cornerRadius = radius, outlineWidth = 8, pressedScale = 0.96f });
        face.Stretch();
        face.onClick = onClick;
        face.onPointerDown = _ => face.anchoredPosition = new Vector2(0, -Sink);
        face.onPointerUp = _ => face.anchoredPosition = Vector2.Zero;
        gloss = face.Add(new UIImage("Gloss") { shape = round ? ImageShape.Circle : ImageShape.RoundedRect, cornerRadius = radius * 0.7f, color = new Color(1, 1, 1, 0.28f), raycastTarget = false });
        gloss.anchorMin = new Vector2(0, 0.52f); gloss.anchorMax = new Vector2(1, 1);
        gloss.sizeDelta = new Vector2(round ? -w * 0.42f : -28f, round ? -h * 0.14f : -16f);
        gloss.anchoredPosition = new Vector2(0, round ? -h * 0.04f : -6f);

        bool hasText = !string.IsNullOrEmpty(text);
        if (iconSprite != null)
        {
            float iconSize = hasText ? h * 0.62f : MathF.Min(w, h) * 0.6f;
            icon = UIKit.Icon(face, iconSprite, iconSize);
            icon.anchorMin = icon.anchorMax = new Vector2(hasText ? 0 : 0.5f, 0.5f);
            icon.anchoredPosition = new Vector2(hasText ? 26 + iconSize / 2f : 0, 2);
        }
        if (hasText)
        {
            label = UIKit.Text(face, text, style);
            float left = icon != null ? h * 0.62f + 30 : 24;
            label.Stretch(left, 24, 10, 14);
        }
        Paint();
    }

    /// <summary>What a click on the face does.</summary>
    public Action? onPress { get => face.onClick; set => face.onClick = value; }
    public string text { get => label?.text ?? ""; set { if (label != null) label.text = value; } }

    /// <summary>Switched off: grey, and presses do nothing.</summary>
    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; face.interactable = value; Paint(); }
    }

    public void SetColor(Swatch s) { _swatch = s; Paint(); }

    void Paint()
    {
        var s = _enabled ? _swatch : UIColors.Grey;
        lip.color = s.lip; lip.gradientBottom = s.lip.Scaled(0.85f); lip.outlineColor = s.outline;
        face.color = s.top; face.gradientBottom = s.bottom; face.outlineColor = s.outline;
        if (label != null) label.outlineColor = s.outline;
        if (icon != null) icon.color = _enabled ? Color.White : new Color(0.85f, 0.85f, 0.85f);
    }
}

/// <summary>A red notification badge with a white rim; with text it grows with the number of characters.</summary>
public sealed class KitBadge : UIElement
{
    public readonly UIImage dot;
    public readonly UIText label;

    public KitBadge(string text) : base("Badge")
    {
        dot = Add(new UIImage("Dot")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 34, color = Color.Hex("#FF5A4E"), gradientBottom = Color.Hex("#D92332"),
            outlineColor = Color.White, outlineWidth = 6, raycastTarget = false,
        });
        dot.Stretch();
        label = UIKit.Text(dot, text, UITextStyle.Light.WithSize(38));
        label.Stretch(8, 8, 4, 6);
        this.text = text;
    }

    public string text
    {
        get => label.text;
        set
        {
            label.text = value ?? "";
            float w = label.text.Length <= 1 ? 68 : 68 + 22 * (label.text.Length - 1);
            sizeDelta = new Vector2(w, 68);
        }
    }
}

/// <summary>A rounded bar on a dark track; the fill grows from the left.</summary>
public sealed class KitProgressBar : UIElement
{
    public readonly UIImage track, fill, gloss;
    public readonly UIText label;
    float _value;
    readonly float _pad;

    public KitProgressBar(float w, float h, Swatch s) : base("ProgressBar")
    {
        sizeDelta = new Vector2(w, h);
        _pad = MathF.Max(6f, h * 0.14f);
        track = Add(new UIImage("Track")
        {
            shape = ImageShape.RoundedRect, cornerRadius = h / 2f, color = UIColors.BarTrack, gradientBottom = UIColors.BarTrack.Scaled(1.25f),
            outlineColor = UIColors.Ink, outlineWidth = 6, raycastTarget = false,
        });
        track.Stretch();
        fill = track.Add(new UIImage("Fill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = (h - 2 * _pad) / 2f, color = s.top, gradientBottom = s.bottom, raycastTarget = false,
        });
        fill.anchorMin = new Vector2(0, 0); fill.anchorMax = new Vector2(0, 1); fill.pivot = new Vector2(0, 0.5f);
        fill.anchoredPosition = new Vector2(_pad, 0);
        gloss = fill.Add(new UIImage("Gloss") { shape = ImageShape.RoundedRect, cornerRadius = h * 0.16f, color = new Color(1, 1, 1, 0.35f), raycastTarget = false });
        gloss.anchorMin = new Vector2(0, 0.55f); gloss.anchorMax = new Vector2(1, 0.88f);
        gloss.sizeDelta = new Vector2(-h * 0.4f, 0);
        label = UIKit.Text(track, "", UITextStyle.Light.WithSize(h * 0.52f));
        label.Stretch(10, 10, 2, 2);
        value = 0;
    }

    /// <summary>0..1.</summary>
    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            float inner = sizeDelta.X - 2 * _pad;
            float minW = sizeDelta.Y - 2 * _pad; // a sliver would not show its rounded ends
            float width = inner * _value;
            fill.active = _value > 0.001f;
            fill.sizeDelta = new Vector2(MathF.Max(minW, width), -2 * _pad);
        }
    }

    public string text { get => label.text; set => label.text = value; }
}

/// <summary>
/// A vertical list of the kit: the engine's scroll list (drag with fling and elastic ends, mouse wheel) whose
/// items stack from the top, centred across it.
/// </summary>
public sealed class KitScrollList : UIScrollList
{
    public float spacing = 18f;
    public float padding = 16f;

    public KitScrollList(float w, float h) : base("ScrollList", vertical: true)
    {
        sizeDelta = new Vector2(w, h);
    }

    /// <summary>Adds an item under the last one.</summary>
    public T AddItem<T>(T item) where T : UIElement
    {
        content.Add(item);
        item.anchorMin = new Vector2(0.5f, item.anchorMin.Y);
        item.anchorMax = new Vector2(0.5f, item.anchorMax.Y);
        item.pivot = new Vector2(0.5f, item.pivot.Y);
        item.anchoredPosition = new Vector2(0, item.anchoredPosition.Y);
        Relayout();
        return item;
    }

    /// <summary>Stacks the items again (after items were shown, hidden or resized).</summary>
    public void Relayout() => LayoutVertical(spacing, padding, padding);

    public void Clear()
    {
        while (content.childCount > 0) content.Children[^1].SetParent(null);
        Relayout();
        StopMovement();
    }
}

/// <summary>A dark rounded pill with an icon overlapping its left end and a value: counters such as gold.</summary>
public sealed class KitPill : UIElement
{
    public readonly UIImage bar;
    public readonly UIImage icon;
    public readonly UIText label;

    public KitPill(Sprite iconSprite, string text, float w) : base("Pill")
    {
        sizeDelta = new Vector2(w, 84);
        bar = Add(new UIImage("Bar")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 34, color = new Color(0.16f, 0.1f, 0.06f, 0.72f),
            outlineColor = new Color(1, 1, 1, 0.35f), outlineWidth = 4, raycastTarget = false,
        });
        bar.Stretch(30, 0, 6, 6);
        icon = UIKit.Icon(this, iconSprite, 96);
        icon.anchorMin = icon.anchorMax = new Vector2(0, 0.5f);
        icon.anchoredPosition = new Vector2(40, 0);
        label = UIKit.Text(bar, text, UITextStyle.Light.WithSize(46), TextAnchor.MiddleRight);
        label.Stretch(60, 26, 4, 6);
    }

    public string text { get => label.text; set => label.text = value; }
}

/// <summary>A popup's frame: panel, ribbon title and close button.</summary>
public sealed class KitPopup : UIElement
{
    public readonly KitPanel panel;
    public readonly KitRibbon ribbon;
    public readonly KitButton? close;
    /// <summary>Where the popup's own elements go: the panel's body below the ribbon.</summary>
    public readonly UIElement body;

    public KitPopup(string title, float w, float h, Action? onClose) : base("Popup")
    {
        sizeDelta = new Vector2(w, h + 60);
        panel = UIKit.Panel(this, w, h);
        panel.At(0.5f, 0.5f, 0, -30, w, h);
        body = panel.body.Add(new UIElement("Body"));
        body.Stretch(30, 30, 30, 90);
        ribbon = UIKit.Ribbon(this, title, MathF.Min(w + 40, 760));
        ribbon.At(0.5f, 1f, 0, -62, ribbon.sizeDelta.X, ribbon.sizeDelta.Y);
        if (onClose != null)
        {
            close = UIKit.CloseButton(this, onClose);
            close.At(1f, 1f, -40, -110, 110, 110);
        }
    }
}
