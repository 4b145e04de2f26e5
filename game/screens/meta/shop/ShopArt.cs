/*
 * Draws a package's picture from shapes and icons, with measures given as fractions of the
 * requested size so that one drawing serves both the shop cards and the confirm popup. PackageIcon
 * makes the root element and picks the drawing: the two ad removals get a crossed-out card, a
 * package with several rewards a gift, and a single reward a coin pile or a stack of its icon.
 * Step supplies how many coins or icons to show. The helpers add children to the root and keep no
 * state.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>Pictures of the shop's packages, built from the kit's icons and shapes.</summary>
static class ShopArt
{
    /// <summary>A square picture of a package (size × size); its centre is where its gold flies from.</summary>
    public static UIElement PackageIcon(UIElement parent, ShopPackage pack, float size)
    {
        var root = parent.Add(new UIElement("Picture") { raycastTarget = false });
        root.sizeDelta = new Vector2(size, size);
        // The two ad removals are matched by reference and must be tested before the reward count:
        // one has no rewards and the other five, so both would otherwise be drawn as a gift.
        if (pack == ShopPackages.NoAds) { NoAdsMark(root, size, false); return root; }
        if (pack == ShopPackages.Premium) { NoAdsMark(root, size, true); return root; }
        if (pack.rewards.Length != 1) { Gift(root, size); return root; }
        var r = pack.rewards[0];
        int step = Step(pack);
        // BonusType.NONE marks gold in a reward line, hence the coins.
        if (r.type == BonusType.NONE) CoinPile(root, size, step);
        else Stack(root, MetaKit.ItemIcon(r.type), size, step);
        return root;
    }

    /// <summary>Which of its kind a package is (1 = the smallest), from its product number.</summary>
    static int Step(ShopPackage pack)
    {
        // Takes the digits after the last dot: an id ending in "gold.3" gives 3. An id without a
        // dot or without a number there gives 1, and a number below 1 is raised to 1.
        var id = pack.packageId;
        int dot = id.LastIndexOf('.');
        return dot >= 0 && int.TryParse(id.AsSpan(dot + 1), out int n) ? Math.Max(1, n) : 1;
    }

    static void NoAdsMark(UIElement root, float size, bool premium)
    {
        var card = root.Add(new UIImage("Screen")
        {
            shape = ImageShape.RoundedRect, cornerRadius = size * 0.16f, color = premium ? Color.Hex("#FFE866") : Color.White,
            gradientBottom = premium ? Color.Hex("#F2A20C") : Color.Hex("#DDE3EA"), outlineColor = UIColors.Ink, outlineWidth = size * 0.045f, raycastTarget = false,
        });
        card.At(0.5f, 0.5f, 0, 0, size * 0.86f, size * 0.66f);
        var ad = UIKit.Text(card, "AD", UITextStyle.Title.WithSize(size * 0.34f));
        ad.Stretch();
        var ring = root.Add(new UIImage("Ring") { shape = ImageShape.Circle, color = Color.Clear, outlineColor = Color.Hex("#E2363A"), outlineWidth = size * 0.09f, raycastTarget = false });
        ring.At(0.5f, 0.5f, 0, 0, size * 0.9f, size * 0.9f);
        var slash = root.Add(new UIImage("Slash") { shape = ImageShape.RoundedRect, cornerRadius = size * 0.04f, color = Color.Hex("#E2363A"), raycastTarget = false });
        // A thin upright bar, which the 45 degree turn below makes the diagonal across the ring.
        slash.At(0.5f, 0.5f, 0, 0, size * 0.09f, size * 0.84f);
        slash.rotation = 45;
        if (!premium) return;
        var star = UIKit.Icon(root, UIIcons.Star, size * 0.42f);
        star.At(1, 1, -size * 0.1f, -size * 0.1f, size * 0.42f, size * 0.42f);
    }

    static void Gift(UIElement root, float size)
    {
        var glow = MetaKit.Glow(root, size * 1.1f, new Color(1f, 0.85f, 0.5f, 0.4f));
        glow.At(0.5f, 0.5f, 0, 0, size * 1.1f, size * 1.1f);
        var gift = UIKit.Icon(root, UIIcons.Gift, size);
        gift.At(0.5f, 0.5f, 0, 0, size, size);
    }

    /// <summary>
    /// Coin places in the order they are used: x and y are offsets from the picture's centre and d
    /// is the coin's size, all as fractions of the picture size.
    /// </summary>
    static readonly (float x, float y, float d)[] Pile =
    {
        (0f, -0.12f, 0.62f), (-0.26f, -0.2f, 0.5f), (0.26f, -0.2f, 0.5f), (-0.13f, 0.1f, 0.5f), (0.15f, 0.12f, 0.5f), (0f, 0.3f, 0.48f),
        (-0.36f, 0.05f, 0.38f), (0.36f, 0.05f, 0.38f),
    };

    static void CoinPile(UIElement root, float size, int step)
    {
        // Step 1 shows 3 coins and step 5 shows 7; the upper limit keeps the index inside Pile for
        // larger steps.
        int coins = Math.Clamp(step + 2, 3, Pile.Length);
        // Runs backwards so that entry 0, the largest coin, is added last.
        for (int i = coins - 1; i >= 0; i--)
        {
            var (x, y, d) = Pile[i];
            var c = UIKit.Icon(root, UIIcons.Coin, size * d);
            c.At(0.5f, 0.5f, x * size, y * size, size * d, size * d);
        }
    }

    static void Stack(UIElement root, Sprite icon, float size, int step)
    {
        int n = Math.Clamp(step, 1, 3);
        for (int i = n - 1; i >= 0; i--)
        {
            // Worked for size 150 and three icons: i = 0, 1, 2 give sizes 120, 105, 90, x offsets
            // -36, 0, 36 and heights 0, 9, 18. Subtracting (n - 1) / 2 centres the row, so a
            // single icon sits at x = 0.
            float d = size * (0.8f - 0.1f * i);
            float x = (i - (n - 1) / 2f) * size * 0.24f;
            var img = UIKit.Icon(root, icon, d);
            img.At(0.5f, 0.5f, x, i * size * 0.06f, d, d);
        }
    }
}
