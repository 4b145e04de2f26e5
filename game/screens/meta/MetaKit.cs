using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>
/// Pieces the meta screens share on top of the UI kit: the purple "watch an ad" button, the orange gold
/// price button, reward and character pictures from the image registry, quality colours and grey copies
/// of pictures for what is still locked.
/// </summary>
public static class MetaKit
{
    /// <summary>Text colours of the character quality classes, quality 1 first (common, rare, epic, legendary).</summary>
    public static readonly Color[] QualityColors =
    {
        Color.Hex("#3E9E2E"), Color.Hex("#2479D6"), Color.Hex("#8A3FD8"), Color.Hex("#E86A0C"),
    };

    public static readonly string[] QualityNames = { "Common", "Rare", "Epic", "Legendary" };

    public static Color QualityColor(int quality) => QualityColors[Math.Clamp(quality - 1, 0, QualityColors.Length - 1)];
    public static string QualityName(int quality) => QualityNames[Math.Clamp(quality - 1, 0, QualityNames.Length - 1)];

    /// <summary>A purple button with the video mark: the reward comes after an advertisement.</summary>
    public static KitButton AdButton(UIElement parent, string label, Action? onClick, float w = 420, float h = 150)
        => parent.Add(new KitButton(label, UIColors.Purple, onClick, UIIcons.Play, w, h, UITextStyle.Button.WithSize(h >= 140 ? 52 : 44)));

    /// <summary>An orange button with a coin and a price.</summary>
    public static KitButton GoldButton(UIElement parent, string price, Action? onClick, float w = 420, float h = 150)
        => parent.Add(new KitButton(price, UIColors.Orange, onClick, UIIcons.Coin, w, h, UITextStyle.Button.WithSize(h >= 140 ? 56 : 46)));

    /// <summary>The picture of a reward: the coin for gold, else the bonus item's icon.</summary>
    public static Sprite ItemIcon(BonusType type)
    {
        var s = AssetStaticController.Instance?.GetSpriteItem(type);
        if (s != null) return s;
        if (type == BonusType.NONE) return GameImages.GoldIcon;
        var icons = GameImages.BonusIcons;
        int i = (int)type - 1;
        return i >= 0 && i < icons.Count ? icons[i] : GameImages.GoldIcon;
    }

    /// <summary>The portrait of a character (1001…): the row's icon, or the registry's picture of its species.</summary>
    public static Sprite CharIcon(int id, DataCharactor? row = null)
    {
        if (row?.icon != null) return row.icon;
        var icons = GameImages.DinoIcons;
        return icons[Math.Clamp(id - 1001, 0, icons.Count - 1)];
    }

    /// <summary>The avatar (round portrait) of a species by character id.</summary>
    public static Sprite CharAvatar(int id)
    {
        var a = AssetStaticController.Instance?.GetAvatarDino(id - 1000);
        if (a != null) return a;
        var avatars = GameImages.DinoAvatars;
        return avatars[Math.Clamp(id - 1001, 0, avatars.Count - 1)];
    }

    /// <summary>
    /// A label that shows a player's or a character's name: plain text (a name is never markup), shrunk a little when
    /// long and cut with "…" when it still does not fit its box.
    /// </summary>
    public static UIText FitName(UIText t, float minScale = 0.78f)
    {
        t.richText = false;
        t.bestFit = true;
        t.minFitScale = minScale;
        t.ellipsis = true;
        return t;
    }

    public static string CharName(int id, DataCharactor? row = null)
    {
        if (row != null && !string.IsNullOrEmpty(row.charName)) return row.charName;
        var all = SpeciesPalette.All;
        return all[Math.Clamp(id - 1001, 0, all.Length - 1)].name;
    }

    /// <summary>The flag of a country code, or the neutral flag.</summary>
    public static Sprite Flag(string? code)
    {
        var s = AssetStaticController.Instance?.GetSpriteFlag(code);
        if (s != null) return s;
        if (!string.IsNullOrEmpty(code))
        {
            _flags ??= BuildFlagIndex();
            if (_flags.TryGetValue(code.ToUpperInvariant(), out var f)) return f;
        }
        return GameImages.DefaultFlag;
    }

    static Dictionary<string, Sprite>? _flags;

    static Dictionary<string, Sprite> BuildFlagIndex()
    {
        var d = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var f in GameImages.Flags) d.TryAdd(f.name, f);
        return d;
    }

    static readonly Dictionary<int, Sprite> _grey = new();

    /// <summary>A grey copy of a picture (same size, drawn once and cached): what is locked looks like this.</summary>
    public static Sprite Grey(Sprite s)
    {
        if (_grey.TryGetValue(s.id, out var g)) return g;
        g = new Sprite(s.name + "_grey", s.width, s.height) { border = s.border };
        for (int y = 0; y < s.height; y++)
        for (int x = 0; x < s.width; x++)
        {
            var c = s.GetPixel(x, y);
            float l = (0.3f * c.r + 0.59f * c.g + 0.11f * c.b) * 0.85f + 0.08f;
            g.SetPixel(x, y, new Color(l, l, l * 1.04f, c.a));
        }
        _grey[s.id] = g;
        return g;
    }

    /// <summary>A soft round glow behind a picture.</summary>
    public static UIImage Glow(UIElement parent, float size, Color color)
    {
        var g = parent.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = color, raycastTarget = false });
        g.sizeDelta = new Vector2(size, size);
        return g;
    }

    /// <summary>A centred label in a style, sized and placed in one go.</summary>
    public static UIText Label(UIElement parent, string text, UITextStyle style, float ax, float ay, float x, float y, float w, float h,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIKit.Text(parent, text, style, align);
        t.At(ax, ay, x, y, w, h);
        return t;
    }

    /// <summary>A round blue paging arrow; pointing right when next.</summary>
    public static KitButton Arrow(UIElement parent, bool next, Action? onClick, float size = 130)
    {
        var b = UIKit.IconButton(parent, UIIcons.Back, UIColors.Blue, onClick, size);
        if (next && b.icon != null) b.icon.rotation = 180;
        return b;
    }

    /// <summary>A round clock face with two hands, drawn from shapes.</summary>
    public static UIElement Clock(UIElement parent, float size)
    {
        var root = parent.Add(new UIImage("Clock")
        {
            shape = ImageShape.Circle, color = Color.Hex("#6ED3FF"), gradientBottom = Color.Hex("#2A8BE8"),
            outlineColor = UIColors.Ink, outlineWidth = size * 0.08f, raycastTarget = false,
        });
        root.sizeDelta = new Vector2(size, size);
        var face = root.Add(new UIImage("Face") { shape = ImageShape.Circle, color = Color.White, gradientBottom = Color.Hex("#E3EEF7"), raycastTarget = false });
        face.Stretch(size * 0.16f, size * 0.16f, size * 0.16f, size * 0.16f);
        var minute = face.Add(new UIImage("Minute") { shape = ImageShape.RoundedRect, cornerRadius = size * 0.03f, color = UIColors.Ink, raycastTarget = false });
        minute.anchorMin = minute.anchorMax = new Vector2(0.5f, 0.5f); minute.pivot = new Vector2(0.5f, 0.1f);
        minute.sizeDelta = new Vector2(size * 0.07f, size * 0.3f);
        var hour = face.Add(new UIImage("Hour") { shape = ImageShape.RoundedRect, cornerRadius = size * 0.03f, color = UIColors.Ink, raycastTarget = false });
        hour.anchorMin = hour.anchorMax = new Vector2(0.5f, 0.5f); hour.pivot = new Vector2(0.5f, 0.1f);
        hour.sizeDelta = new Vector2(size * 0.08f, size * 0.22f); hour.rotation = -110;
        var pin = face.Add(new UIImage("Pin") { shape = ImageShape.Circle, color = Color.Hex("#E2363A"), raycastTarget = false });
        pin.At(0.5f, 0.5f, 0, 0, size * 0.12f, size * 0.12f);
        return root;
    }

    /// <summary>The small "waiting for an advertisement" dots shown on ad buttons (turned by <c>AdsLoading</c>).</summary>
    public static UIElement LoadingDots(UIElement parent, float size = 70)
    {
        var root = parent.Add(new UIElement("AdsLoading") { raycastTarget = false });
        root.sizeDelta = new Vector2(size, size);
        var back = root.Add(new UIImage("Back") { shape = ImageShape.Circle, color = new Color(0.1f, 0.05f, 0.2f, 0.75f), outlineColor = Color.White, outlineWidth = 4, raycastTarget = false });
        back.Stretch();
        var spin = root.Add(new UIElement("Spin") { raycastTarget = false });
        spin.Stretch();
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            float d = size * 0.12f + size * 0.08f * i / (dots - 1);
            var dot = spin.Add(new UIImage("Dot") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.3f + 0.7f * i / (dots - 1)), raycastTarget = false });
            dot.At(0.5f, 0.5f, MathF.Sin(a) * size * 0.3f, MathF.Cos(a) * size * 0.3f, d, d);
        }
        root.active = false;
        return root;
    }
}
