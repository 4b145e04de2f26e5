/*
 * Lays out a scrolling list of package cards and keeps them in step with the player record and the
 * store. Build fills the list and uiPackages together, StartLayer then passes the shop to each
 * card through Init, and ShowLayer updates visibility and prices at every showing. Buying is not
 * handled here: this class only makes sure the purchase controller exists. The order of uiPackages
 * matters, because ShowLayer finds the ad removal cards by index.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// The shop: ad removal, bundles, gold and boosters for real money through the platform's store. The ad
/// removal cards go once the record says they are owned. App-open ads stay away while it is open.
/// </summary>
public sealed class LShop : MoxLayer
{
    public const string Key = "LShop";

    public KitButton? btClose;
    /// <summary>Every package card; entry 0 is the basic ad removal, entry 1 the premium one.</summary>
    public readonly List<UIShopPackage> uiPackages = new();
    /// <summary>
    /// Set by Build before the first card is added; AddWide and AddTiles rely on it being there.
    /// </summary>
    public KitScrollList? scroll;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LShop>(parent, Key, Position.Bootom, AnimType.Normal);
        var c = l.gContentAll!;
        var bg = c.Add(new UIImage("Background") { color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom });
        bg.Stretch();
        var shine = c.Add(new UIImage("Shine") { shape = ImageShape.Circle, color = new Color(1f, 0.85f, 0.5f, 0.07f), raycastTarget = false });
        shine.At(0.5f, 1, 0, -200, 1400, 800);
        ScreenLayout.HeaderTitle(c, "Shop");
        l.btClose = ScreenLayout.HeaderClose(c, null);

        var list = UIKit.ScrollList(c, 1000, 1700);
        list.anchorMin = new Vector2(0.5f, 0); list.anchorMax = new Vector2(0.5f, 1); list.pivot = new Vector2(0.5f, 0.5f);
        // The list stretches with the screen's height less 210, and moving its centre down by 105
        // puts the whole gap at the top, under the header, with the bottom edge flush.
        list.sizeDelta = new Vector2(1000, -210); list.anchoredPosition = new Vector2(0, -105);
        list.spacing = 22;
        list.padding = 24;
        l.scroll = list;

        // These two must stay first: ShowLayer hides entries 0 and 1, so a card added ahead of
        // them would be hidden in their place.
        l.AddWide(ShopPackages.NoAds);
        l.AddWide(ShopPackages.Premium);
        l.AddWide(ShopPackages.Starter);
        l.AddWide(ShopPackages.Hunter);
        Heading(list, "Gold");
        l.AddTiles(ShopPackages.Gold5);
        Heading(list, "Boosters");
        l.AddTiles(ShopPackages.Booms);
        l.AddTiles(ShopPackages.Hearts);
        l.AddTiles(ShopPackages.Clovers);
        return l;
    }

    void AddWide(ShopPackage pack)
    {
        var card = new UIShopPackage(pack, wide: true);
        scroll!.AddItem(card);
        uiPackages.Add(card);
    }

    /// <summary>Three tiles a row; a shorter last row is centred.</summary>
    void AddTiles(IReadOnlyList<ShopPackage> packs)
    {
        const int columns = 3;
        const float gap = 15;
        // Five packs give a row of three and a row of two; an empty list adds no row.
        for (int i = 0; i < packs.Count; i += columns)
        {
            var row = new UIElement("Row") { raycastTarget = false, sizeDelta = new Vector2(UIShopPackage.WIDE_W, UIShopPackage.TILE_H) };
            int n = Math.Min(columns, packs.Count - i);
            for (int k = 0; k < n; k++)
            {
                var tile = row.Add(new UIShopPackage(packs[i + k], wide: false));
                // Offsets are counted from the middle of the row: three tiles take -1, 0 and 1
                // steps, two take -0.5 and 0.5, a single one 0. A step is the tile width plus the
                // gap.
                float x = (k - (n - 1) / 2f) * (UIShopPackage.TILE_W + gap);
                tile.At(0.5f, 0.5f, x, 0, UIShopPackage.TILE_W, UIShopPackage.TILE_H);
                uiPackages.Add(tile);
            }
            // The list receives the row, while uiPackages receives the tiles, so Init and
            // RefreshPrice reach each tile without walking the rows.
            scroll!.AddItem(row);
        }
    }

    static void Heading(KitScrollList list, string title)
    {
        var h = new UIElement("Heading") { raycastTarget = false, sizeDelta = new Vector2(UIShopPackage.WIDE_W, 80) };
        var t = UIKit.Text(h, title, UITextStyle.Title.WithSize(60));
        t.Stretch();
        list.AddItem(h);
    }

    public override void StartLayer()
    {
        base.StartLayer();
        // Makes the persistent controller if none is alive, which also starts the store, before
        // the cards are initialised.
        InAppPurchaseController.Ensure();
        if (btClose != null) btClose.onPress = BtCloseClick;
        for (int i = 0; i < uiPackages.Count; i++) uiPackages[i].Init(this);
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        MenuServices.current.LockOpenAd(true);
        var user = DatabaseController._user;
        // Without a user record both cards show. Each card follows its own flag, so owning the
        // basic removal leaves the premium card on offer.
        if (uiPackages.Count > 0) uiPackages[0].active = !(user?.removeAds ?? false);
        if (uiPackages.Count > 1) uiPackages[1].active = !(user?.removeVideoAds ?? false);
        // Prices the store learnt after the first opening.
        for (int i = 0; i < uiPackages.Count; i++) uiPackages[i].RefreshPrice();
        // Comes after the active flags are set, so that the list is arranged for the cards now
        // showing, and before the scroll position is put back to its start.
        Relayout();
        if (scroll != null) scroll.verticalNormalizedPosition = 1f;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        // Releases the lock taken in ShowLayer; the two calls must stay paired.
        MenuServices.current.LockOpenAd(false);
    }

    public void Relayout() => scroll?.Relayout();

    public void BtCloseClick()
    {
        MetaServices.Click();
        Close();
    }
}
