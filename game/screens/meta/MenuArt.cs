using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>Pictures and small compositions the menu screens share.</summary>
public static class MenuArt
{
    /// <summary>The balance data the menus read: the run's, else the loaded one.</summary>
    public static GamePlayData? Data => GamePlayController.instance?._data ?? GameBalance.Current;

    /// <summary>The icon of a character (1001…).</summary>
    public static Sprite? IconOf(int characterId)
    {
        var row = Data?.GetCharactorDataById(characterId);
        if (row?.icon != null) return row.icon;
        return SpeciesIcon(characterId - 1000);
    }

    /// <summary>The icon of an enemy species (1-based).</summary>
    public static Sprite? SpeciesIcon(int speciesId)
    {
        var reg = AssetStaticController.Instance;
        if (reg != null) return reg.GetSpriteDino(speciesId);
        var all = GameImages.DinoIcons;
        if (all.Count == 0) return null;
        int i = speciesId - 1;
        return i >= 0 && i < all.Count ? all[i] : all[0];
    }

    public static Sprite GoldIcon => AssetStaticController.Instance?.sprGoldIcon ?? UIIcons.Coin;

    /// <summary>The icon of a reward: gold for NONE, else the bonus's own.</summary>
    public static Sprite? ItemIcon(BonusType type)
    {
        var reg = AssetStaticController.Instance;
        if (reg != null) return reg.GetSpriteItem(type);
        if (type == BonusType.NONE) return UIIcons.Coin;
        var list = GameImages.BonusIcons;
        int i = (int)type - 1;
        return i >= 0 && i < list.Count ? list[i] : list[0];
    }

    /// <summary>
    /// A round candy button with its caption under it, as the menu's side columns show them. The returned
    /// element is the whole group (hide it to hide the button).
    /// </summary>
    public static UIElement SideButton(UIElement parent, string name, string caption, Sprite icon, Swatch color, Action onClick, out KitButton button, float size = 150)
    {
        var group = parent.Add(new UIElement(name));
        group.sizeDelta = new Vector2(size + 44, size + 56);
        button = UIKit.IconButton(group, icon, color, onClick, size).Named(name);
        button.At(0.5f, 1f, 0, -size / 2f, size, size);
        if (button.icon != null) button.icon.sizeDelta = new Vector2(size * 0.74f, size * 0.74f);
        var label = UIKit.Text(group, caption, UITextStyle.Button.WithSize(34));
        label.At(0.5f, 0f, 0, 22, size + 44, 44);
        return group;
    }

    /// <summary>
    /// A red badge in the top-right corner of a button, pulsing. It stays inside the button's top edge even at the
    /// height of its pulse, so it never reaches the caption of the button above.
    /// </summary>
    public static KitBadge Dot(UIElement on, GameObject host, string text = "!")
    {
        var dot = UIKit.Badge(on, text);
        dot.anchorMin = dot.anchorMax = new Vector2(1, 1);
        float reach = dot.sizeDelta.Y * NotifyDot.MAX_SCALE / 2f;
        dot.anchoredPosition = new Vector2(-14, -reach);
        host.AddComponent<NotifyDot>().target = dot;
        return dot;
    }
}
