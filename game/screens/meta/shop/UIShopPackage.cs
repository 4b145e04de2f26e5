/*
 * Builds a shop card and runs its purchase from the press to the reward effects. The constructor
 * lays out the card with a list price and blank quantities; Init must follow to attach the shop
 * screen, fill in the quantities and ask for the store's price. A press goes to the purchase
 * controller with OnDelivered as callback. The rewards are granted elsewhere, so OnDelivered only
 * updates the screen.
 */
using System.Globalization;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.Platform.Store;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// One package of the shop: its picture, what it holds and its price button. Wide cards carry a title
/// and a line of description; tiles show one reward big.
/// </summary>
public sealed class UIShopPackage : UIElement
{
    public const float WIDE_W = 900, WIDE_H = 300, TILE_W = 290, TILE_H = 380;

    /// <summary>
    /// The store product id: the key for the price, the purchase and the choice of effects on
    /// delivery.
    /// </summary>
    public string packageId;
    public KitButton btBuy;
    public UIText txtPrice;
    /// <summary>Gold flies from here.</summary>
    public UIElement goFlyEffectStart;
    /// <summary>
    /// Paired with rewards by index. Stays empty on a wide card without rewards, and holds a single
    /// text on a tile.
    /// </summary>
    public readonly List<UIText> txtQuantites = new();
    public readonly List<RewardLine> rewards = new();
    /// <summary>
    /// Null until Init; a delivery before that still shows its effects but skips the shop's
    /// relayout.
    /// </summary>
    public LShop? layer;

    public UIShopPackage(ShopPackage pack, bool wide) : base("UIShopPackage")
    {
        packageId = pack.packageId;
        rewards.AddRange(pack.rewards);
        bool premium = pack == ShopPackages.Premium;
        var swatch = premium ? new Swatch(Color.Hex("#F4E6FF"), Color.Hex("#D9B8FF"), Color.Hex("#4A2382"), Color.Hex("#8A46E0")) : UIColors.Panel;
        // Rounding removes the float's error before the decimal conversion: 2.99f widens to about
        // 2.99000001 and comes back to 2.99.
        string editorPrice = DesktopStore.PriceText((decimal)Math.Round(pack.product.priceUsd, 2));

        if (wide)
        {
            sizeDelta = new Vector2(WIDE_W, WIDE_H);
            var panel = Add(new KitPanel(swatch, WIDE_W, WIDE_H));
            panel.Stretch();
            var b = panel.body;
            goFlyEffectStart = ShopArt.PackageIcon(b, pack, 210);
            goFlyEffectStart.At(0, 0.5f, 140, 0, 210, 210);
            var title = UIKit.Text(b, pack.title, UITextStyle.Heading.WithSize(54), TextAnchor.MiddleLeft);
            title.At(0, 1, 472, -56, 365, 70);
            if (pack.rewards.Length == 0)
            {
                var desc = UIKit.Text(b, pack.description, UITextStyle.Small.WithSize(36), TextAnchor.UpperLeft);
                desc.wrap = true;
                desc.At(0, 1, 462, -160, 385, 130);
            }
            else
            {
                // Up to three rewards a row, two rows at most.
                var grid = b.Add(new UIElement("Rewards") { raycastTarget = false });
                grid.At(0, 0, 462, 105, 385, 190);
                int n = pack.rewards.Length;
                // Beyond three rewards the first row takes the larger half: 4 split as 2 and 2, 5
                // as 3 and 2, 6 as 3 and 3.
                int perRow = n <= 3 ? n : (n + 1) / 2;
                int rows = n <= 3 ? 1 : 2;
                // The width is divided by at least three, so one or two rewards keep the same
                // spacing of about 128 as three do.
                float step = 385f / Math.Max(3, perRow);
                float icon = rows == 1 ? 80 : 56;
                for (int i = 0; i < n; i++)
                {
                    int r = i / perRow, k = i % perRow;
                    // The last row may be shorter and is centred on its own count. With 5 rewards,
                    // row 1 holds 2, so their x offsets are about -64 and 64.
                    int inRow = Math.Min(perRow, n - r * perRow);
                    float x = (k - (inRow - 1) / 2f) * step;
                    float y = rows == 1 ? 10 : (r == 0 ? 50 : -48);
                    var img = UIKit.Icon(grid, MetaKit.ItemIcon(pack.rewards[i].type), icon);
                    img.At(0.5f, 0.5f, x, y + (rows == 1 ? 22 : 16), icon, icon);
                    var q = UIKit.Text(grid, "", UITextStyle.Number.WithSize(rows == 1 ? 38 : 32));
                    q.At(0.5f, 0.5f, x, y - (rows == 1 ? 42 : 28), step, 40);
                    // Added in reward order, which Init relies on when it matches texts to
                    // quantities.
                    txtQuantites.Add(q);
                }
            }
            btBuy = UIKit.SmallButton(b, editorPrice, UIColors.Green, BtBuyClick, null, 210, 110);
            btBuy.At(1, 0.5f, -122, 4, 210, 110);
        }
        else
        {
            sizeDelta = new Vector2(TILE_W, TILE_H);
            var panel = Add(new KitPanel(swatch, TILE_W, TILE_H));
            panel.Stretch();
            var b = panel.body;
            var glow = MetaKit.Glow(b, 190, new Color(1f, 0.9f, 0.5f, 0.35f));
            glow.At(0.5f, 1, 0, -110, 190, 190);
            goFlyEffectStart = ShopArt.PackageIcon(b, pack, 150);
            goFlyEffectStart.At(0.5f, 1, 0, -110, 150, 150);
            // A tile has room for one quantity, so it suits packages with a single reward.
            var q = UIKit.Text(b, "", UITextStyle.Number.WithSize(54));
            q.At(0.5f, 0, 0, 140, 260, 64);
            txtQuantites.Add(q);
            btBuy = UIKit.SmallButton(b, editorPrice, UIColors.Green, BtBuyClick, null, 230, 96);
            btBuy.At(0.5f, 0, 0, 56, 230, 96);
        }
        // Both layouts have set btBuy by now. RefreshPrice writes through this reference, so the
        // button must have been built with a label.
        txtPrice = btBuy.label!;
    }

    public void Init(LShop shop)
    {
        layer = shop;
        btBuy.onPress = BtBuyClick;
        RefreshPrice();
        // Quantities are written only when texts and rewards pair up one to one; a tile given
        // several rewards would keep its text blank.
        if (txtQuantites.Count > 0 && rewards.Count > 0 && txtQuantites.Count == rewards.Count)
            for (int i = 0; i < rewards.Count; i++) txtQuantites[i].text = QuantityText(rewards[i].quantity);
    }

    /// <summary>"x3" below a thousand, the bare number from there on.</summary>
    public static string QuantityText(int quantity)
        => quantity < 1000 ? "x" + quantity.ToString(CultureInfo.InvariantCulture) : quantity.ToString(CultureInfo.InvariantCulture);

    /// <summary>The store's price, once the store is up and knows the product (else the editor text stays).</summary>
    public void RefreshPrice()
    {
        // Uses Instance and accepts null, so a price refresh can run before the purchase
        // controller exists; pressing the button goes through Ensure instead.
        var iap = InAppPurchaseController.Instance;
        if (iap == null || !iap.IsInitialized()) return;
        var price = iap.PriceText(packageId);
        if (price != null) txtPrice.text = price;
    }

    public void BtBuyClick()
    {
        MetaServices.Click();
        // Only starts the purchase; the card changes when OnDelivered is called back.
        InAppPurchaseController.Ensure().BuyProductID(packageId, OnDelivered);
    }

    /// <summary>The purchase arrived (and was granted): show it.</summary>
    public void OnDelivered(StoreProduct product)
    {
        MetaServices.Sound("sfx_reward");
        if (packageId == ProductDefine.REMOVEADS_1.productId)
        {
            // The ad removal has nothing more to sell once bought, so its card leaves the shop.
            active = false;
            MenuServices.current.Toast(InAppPurchaseController.TOAST_NO_ADS, TypeNotify.Success);
        }
        else if (packageId == ProductDefine.REMOVEADS_2.productId)
        {
            // Premium hides the shop's first card along with its own, so this depends on the order
            // in which the shop fills uiPackages.
            if (layer != null && layer.uiPackages.Count > 0) layer.uiPackages[0].active = false;
            active = false;
            MenuServices.current.Toast(InAppPurchaseController.TOAST_PREMIUM, TypeNotify.Success);
        }
        else MenuServices.current.Toast(InAppPurchaseController.TOAST_PACKAGE, TypeNotify.Success);
        // Comes after the cards are hidden, so that the shop lays itself out with their new active
        // state.
        layer?.Relayout();
        // The plain ad removal has no rewards and ends with its toast.
        if (rewards.Count == 0) return;
        // Gold alone flies from the centre of the picture; anything else, including a pack that
        // mixes gold with boosters, goes to the reward display as a fresh array.
        if (rewards.Count == 1 && rewards[0].type == BonusType.NONE) MenuServices.current.FlyGold(goFlyEffectStart.canvasCenter, 16);
        else MenuServices.current.ShowRewards(rewards.ToArray());
    }
}
