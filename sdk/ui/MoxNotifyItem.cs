using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Mox.Sdk.UI;

/// <summary>
/// One toast strip. It shows its queue of messages one after another, each fading in at the same place and
/// staying <see cref="timeDelay"/> seconds; when the queue is empty it slides up and away. Everything runs on
/// real time, so toasts work while the game is paused.
/// </summary>
public sealed class MoxNotifyItem : Behaviour
{
    /// <summary>Seconds a message takes to fade in.</summary>
    public const float FADE_IN = 0.2f;
    /// <summary>Seconds the strip takes to slide away.</summary>
    public const float EXIT = 0.6f;
    /// <summary>The height the strip shows its messages at, in canvas units from the middle of the screen.</summary>
    public const float ENTER_Y = -100f;
    /// <summary>The height the strip slides up to when it leaves, in canvas units from the middle.</summary>
    public const float EXIT_Y = 350f;

    /// <summary>The message text.</summary>
    public UIText? txtNoti;
    /// <summary>The strip's background.</summary>
    public UIImage? imgBackground;
    /// <summary>The strip's root: faded in, moved, and shown only while this item is active.</summary>
    public UIElement? group;
    /// <summary>Background and text colours by <see cref="TypeNotify"/>.</summary>
    public Color[] cBackgrounds = DefaultBackgrounds();
    /// <summary>Text colours by <see cref="TypeNotify"/>.</summary>
    public Color[] cTexts = DefaultTexts();
    /// <summary>Seconds each message stays.</summary>
    public float timeDelay = 1.6f;
    /// <summary>
    /// The strip hugs its message: as wide as the text needs, between these widths. The widest strip stays clear of
    /// the close buttons on the corners of the popups under it; a longer message wraps onto two lines.
    /// </summary>
    public float minWidth = 360f, maxWidth = 620f;

    /// <summary>The strip is showing messages.</summary>
    public bool isActive;
    /// <summary>Messages waiting their turn.</summary>
    public List<NotifyItemData> contents = new();
    /// <summary>The message on the strip now, or null.</summary>
    public NotifyItemData? currentItem;

    WaitForSecondsRealtime? _waitDelay;
    float _waitDelayFor = -1;
    static readonly WaitForSecondsRealtime _waitExit = new(EXIT);

    /// <summary>The standard background colours, by toast kind.</summary>
    public static Color[] DefaultBackgrounds() => new[]
    {
        new Color(0.16f, 0.22f, 0.36f, 0.96f), // Normal: deep slate
        new Color(0.9f, 0.25f, 0.27f, 0.97f),  // Error: coral red
        new Color(0.18f, 0.66f, 0.38f, 0.97f), // Success: leaf green
        new Color(1f, 0.66f, 0.1f, 0.97f),     // Other: sunny orange
    };

    /// <summary>The standard text colours, by toast kind.</summary>
    public static Color[] DefaultTexts() => new[]
    {
        Color.White, Color.White, Color.White, new Color(0.25f, 0.14f, 0.02f),
    };

    /// <summary>The default strip: a rounded bar with a white rim and a soft shadow.</summary>
    public static GameObject BuildDefault(Transform? parent)
    {
        var go = new GameObject("NotifyItem", parent);
        var item = go.AddComponent<MoxNotifyItem>();
        var root = new UIElement("Toast") { raycastTarget = false };
        root.At(0.5f, 0.5f, 0, ENTER_Y, 620, 124);
        var shadow = root.Add(new UIImage("Shadow")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 62, color = new Color(0, 0, 0, 0.28f), raycastTarget = false,
        });
        shadow.Stretch(0, 0, -10, 10);
        var bg = root.Add(new UIImage("Background")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 62, raycastTarget = false,
            outlineColor = new Color(1, 1, 1, 0.9f), outlineWidth = 6,
        });
        bg.Stretch();
        var gloss = bg.Add(new UIImage("Gloss")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 50, color = new Color(1, 1, 1, 0.16f), raycastTarget = false,
        });
        gloss.anchorMin = new Vector2(0, 0.5f); gloss.anchorMax = new Vector2(1, 1);
        gloss.sizeDelta = new Vector2(-36, -14); gloss.anchoredPosition = new Vector2(0, -4);
        var txt = bg.Add(new UIText("Text") { fontSize = 46, bestFit = true, wrap = true, shadowColor = new Color(0, 0, 0, 0.25f), shadowOffset = new Vector2(0, -3) });
        txt.Stretch(44, 44, 10, 10);
        item.group = root;
        item.imgBackground = bg;
        item.txtNoti = txt;
        return go;
    }

    /// <summary>Finds the strip's parts and hides it.</summary>
    public void Init()
    {
        contents.Clear();
        isActive = false;
        currentItem = null;
    }

    /// <inheritdoc/>
    protected override void OnEnable() { if (group != null) group.active = true; }
    /// <inheritdoc/>
    protected override void OnDisable() { if (group != null) group.active = false; }

    /// <summary>Queues the message; an idle strip starts showing at once.</summary>
    public void Show(NotifyItemData item)
    {
        if (item == null || string.IsNullOrEmpty(item.content)) return;
        if (!gameObject.activeSelf)
        {
            contents.Add(item);
            gameObject.SetActive(true);
            isActive = true;
            StartCoroutine(Display());
            return;
        }
        if (currentItem != null && currentItem.content == item.content) return;
        if (contents.Count > 0 && contents[^1].content == item.content) return;
        contents.Add(item);
    }

    IEnumerator Display()
    {
        while (contents.Count > 0)
        {
            currentItem = contents[0];
            contents.RemoveAt(0);
            var g = group;
            if (g != null)
            {
                Tweens.Kill(g);
                g.alpha = 0f;
                g.anchoredPosition = new Vector2(0, ENTER_Y);
            }
            int type = Math.Clamp((int)currentItem.type, 0, 3);
            if (txtNoti != null)
            {
                txtNoti.text = MoxNotifyController.Translate(currentItem.content);
                if (type < cTexts.Length) txtNoti.color = cTexts[type];
                FitWidth(txtNoti);
            }
            if (imgBackground != null && type < cBackgrounds.Length) imgBackground.color = cBackgrounds[type];
            if (g != null) Tweens.Alpha(g, 1f, FADE_IN).SetUnscaled();
            yield return WaitDelay();
        }
        isActive = false;
        if (group != null) Tweens.Move(group, new Vector2(0, EXIT_Y), EXIT).SetEase(Ease.InOutBack).SetUnscaled();
        yield return _waitExit;
        currentItem = null;
        gameObject.SetActive(false);
    }

    /// <summary>Sizes the strip to its text (measured with the UI font's metrics), within the item's widths.</summary>
    void FitWidth(UIText t)
    {
        var g = group;
        if (g == null) return;
        float padding = g.sizeDelta.X - t.size.X;
        float width = TextMetrics.current.LineWidth(t.text, t.fontSize) + padding;
        g.sizeDelta = new Vector2(Math.Clamp(width, minWidth, MathF.Max(minWidth, maxWidth)), g.sizeDelta.Y);
    }

    WaitForSecondsRealtime WaitDelay()
    {
        if (_waitDelay == null || _waitDelayFor != timeDelay)
        {
            _waitDelay = new WaitForSecondsRealtime(timeDelay);
            _waitDelayFor = timeDelay;
        }
        return _waitDelay;
    }
}
