/*
 * Builds a popup holding two offer pages in the same space and shows one of them at a time. Build
 * makes the elements without press handlers, StartLayer then attaches them, and ShowLayer picks
 * the page from the player record each time the popup is shown. A buy button hands its product id
 * and a callback to InAppPurchaseController, which grants the purchase first and calls back
 * afterwards, so the callbacks here only present the result and close. The written-in prices stand
 * until RefreshPrices gets texts from the store.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform.Store;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// The two ad-removal offers: the basic one (no app-open, interstitial or banner ads) and, a page on, the
/// premium one (no advertisements at all, plus a stock of every booster). Once the basic one is owned only
/// the premium one shows.
/// </summary>
public sealed class LRemoveAd : MoxLayer
{
    public const string Key = "LRemoveAd";

    /// <summary>
    /// Filled by Build; the handlers and refreshes below check them for null, so a layer lacking
    /// one of these elements skips it.
    /// </summary>
    public KitButton? btClose, btNext, btBack, btBuyAd1, btBuyAd2;
    public UIText? txtPriceAd1, txtPriceAd2;
    public UIElement? goAd1, goAd2;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LRemoveAd>(parent, Key, Position.Middle, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Remove Ads", 900, 1240, null);
        frame.At(0.5f, 0.5f, 0, 0, 900, 1300);
        // The frame gets no close handler of its own (null above); this button replaces it, so
        // that closing goes through BtCloseClick.
        l.btClose = frame.Add(new KitButton("", UIColors.Red, null, UIIcons.Close, 110, 110, UITextStyle.Button, round: true));
        l.btClose.At(1f, 1f, -40, -110, 110, 110);
        var b = frame.body;

        // The basic offer.
        l.goAd1 = b.Add(new UIElement("Ad1") { raycastTarget = false });
        l.goAd1.Stretch();
        var pic1 = ShopArt.PackageIcon(l.goAd1, ShopPackages.NoAds, 300);
        pic1.At(0.5f, 1, 0, -230, 300, 300);
        MetaKit.Label(l.goAd1, "No Ads", UITextStyle.Heading.WithSize(72), 0.5f, 1, 0, -440, 700, 90);
        Lines(l.goAd1, -540, "No banners", "No ads between screens", "No ads when the game opens");
        // The amount here is only a starting text: RefreshPrices overwrites it through
        // txtPriceAd1, which is this button's own label.
        l.btBuyAd1 = UIKit.BigButton(l.goAd1, DesktopStore.PriceText(2.99m), UIColors.Green, null, null, 440, 150);
        l.btBuyAd1.At(0.5f, 0, 0, 250, 440, 150);
        l.txtPriceAd1 = l.btBuyAd1.label;
        l.btNext = UIKit.SmallButton(l.goAd1, "PREMIUM", UIColors.Purple, null, UIIcons.Star, 360, 100);
        l.btNext.At(0.5f, 0, 0, 80, 360, 100);

        // The premium offer.
        l.goAd2 = b.Add(new UIElement("Ad2") { raycastTarget = false });
        l.goAd2.Stretch();
        var pic2 = ShopArt.PackageIcon(l.goAd2, ShopPackages.Premium, 260);
        pic2.At(0.5f, 1, 0, -200, 260, 260);
        MetaKit.Label(l.goAd2, "Premium", UITextStyle.Heading.WithSize(72), 0.5f, 1, 0, -385, 700, 90);
        Lines(l.goAd2, -475, "No ads at all", "Every reward without a video");
        var items = l.goAd2.Add(new UIImage("Items")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 34, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom,
            outlineColor = UIColors.PanelInset.outline, outlineWidth = 5, raycastTarget = false,
        });
        items.At(0.5f, 1, 0, -690, 760, 170);
        // The same array feeds ShowRewards in OnPremiumDelivered, so the offer and the result list
        // the same items.
        var premium = ShopPackages.PremiumItems;
        for (int i = 0; i < premium.Length; i++)
        {
            // Slots are 152 wide, a fifth of the 760 panel: indexes 0 to 4 land at -304, -152, 0,
            // 152 and 304. A sixth item would land at 456, past the panel's half width of 380.
            float x = -304 + 152 * i;
            var icon = UIKit.Icon(items, MetaKit.ItemIcon(premium[i].type), 86);
            icon.At(0.5f, 0.5f, x, 22, 86, 86);
            var q = UIKit.Text(items, UIShopPackage.QuantityText(premium[i].quantity), UITextStyle.Number.WithSize(40));
            q.At(0.5f, 0.5f, x, -50, 140, 50);
        }
        l.btBuyAd2 = UIKit.BigButton(l.goAd2, DesktopStore.PriceText(29.99m), UIColors.Green, null, null, 440, 150);
        l.btBuyAd2.At(0.5f, 0, 0, 250, 440, 150);
        l.txtPriceAd2 = l.btBuyAd2.label;
        l.btBack = UIKit.SmallButton(l.goAd2, "NO ADS", UIColors.Blue, null, UIIcons.Back, 360, 100);
        l.btBack.At(0.5f, 0, 0, 80, 360, 100);
        return l;
    }

    /// <summary>
    /// Stacks ticked lines downwards from top, 70 apart: the basic offer's three lines, starting at
    /// -540, sit at -540, -610 and -680. The items panel of the premium page has a fixed place, so
    /// more lines there need it moved.
    /// </summary>
    static void Lines(UIElement parent, float top, params string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var row = parent.Add(new UIElement("Line") { raycastTarget = false });
            row.At(0.5f, 1, 0, top - i * 70, 640, 64);
            var check = UIKit.Icon(row, UIIcons.Check, 56);
            check.At(0, 0.5f, 30, 0, 56, 56);
            var t = UIKit.Text(row, lines[i], UITextStyle.Body.WithSize(42), TextAnchor.MiddleLeft);
            t.At(0, 0.5f, 360, 0, 560, 60);
        }
    }

    public override void StartLayer()
    {
        base.StartLayer();
        // Ensure makes the controller when none is alive, and its Awake starts the store; the
        // store may therefore not be ready yet when RefreshPrices runs below.
        var iap = InAppPurchaseController.Ensure();
        if (btClose != null) btClose.onPress = BtCloseClick;
        if (btNext != null) btNext.onPress = BtNextClick;
        if (btBack != null) btBack.onPress = BtBackClick;
        if (btBuyAd1 != null) btBuyAd1.onPress = BtBuyAd1Click;
        if (btBuyAd2 != null) btBuyAd2.onPress = BtBuyAd2Click;
        RefreshPrices(iap);
    }

    /// <summary>
    /// Leaves a label as it is when the store is not up or has no price for that product, so a
    /// button never goes blank. It runs at start and again at each showing, which picks up prices
    /// that arrived in between.
    /// </summary>
    void RefreshPrices(InAppPurchaseController iap)
    {
        if (!iap.IsInitialized()) return;
        var p1 = iap.PriceText(ProductDefine.REMOVEADS_1.productId);
        if (p1 != null && txtPriceAd1 != null) txtPriceAd1.text = p1;
        var p2 = iap.PriceText(ProductDefine.REMOVEADS_2.productId);
        if (p2 != null && txtPriceAd2 != null) txtPriceAd2.text = p2;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        // Paired with the release in HideLayer; without that call app-open ads would stay locked
        // after the popup is gone.
        MenuServices.current.LockOpenAd(true);
        // With no user record the basic offer counts as not owned, and the popup opens on the
        // basic page.
        bool owned = DatabaseController._user?.removeAds ?? false;
        SetActive(goAd1, !owned);
        SetActive(goAd2, owned);
        // With the basic offer owned, hiding the back button leaves no way from the premium page
        // to the basic one.
        SetActive(btBack, !owned);
        var iap = InAppPurchaseController.Instance;
        if (iap != null) RefreshPrices(iap);
    }

    public override void HideLayer()
    {
        base.HideLayer();
        MenuServices.current.LockOpenAd(false);
    }

    static void SetActive(UIElement? e, bool on) { if (e != null) e.active = on; }

    public void BtNextClick()
    {
        MetaServices.Click();
        SetActive(goAd1, false);
        SetActive(goAd2, true);
    }

    public void BtBackClick()
    {
        MetaServices.Click();
        SetActive(goAd1, true);
        SetActive(goAd2, false);
    }

    /// <summary>
    /// Asks for an interstitial before closing. The delivery callbacks call Close directly, so a
    /// finished purchase does not pass through here.
    /// </summary>
    public void BtCloseClick()
    {
        MetaServices.Click();
        RunServices.current.ShowInterstitial("UI_LRemoveAd_BtClose");
        Close();
    }

    /// <summary>
    /// The popup stays open while the store works. OnPurchaseFailed does not run the callback, so
    /// after a failure the player is still on this page and can press again.
    /// </summary>
    public void BtBuyAd1Click()
    {
        MetaServices.Click();
        InAppPurchaseController.Ensure().BuyProductID(ProductDefine.REMOVEADS_1.productId, OnBasicDelivered);
    }

    public void BtBuyAd2Click()
    {
        MetaServices.Click();
        InAppPurchaseController.Ensure().BuyProductID(ProductDefine.REMOVEADS_2.productId, OnPremiumDelivered);
    }

    /// <summary>
    /// Called from ProcessPurchase once ShopPackages.Grant has succeeded and the transaction is
    /// remembered, so nothing is granted here.
    /// </summary>
    void OnBasicDelivered(StoreProduct product)
    {
        MetaServices.Sound("sfx_reward");
        MenuServices.current.Toast(InAppPurchaseController.TOAST_NO_ADS, TypeNotify.Success);
        Close();
    }

    /// <summary>
    /// As with the basic offer, the grant came first; ShowRewards is given the booster list to
    /// present, ahead of the popup closing.
    /// </summary>
    void OnPremiumDelivered(StoreProduct product)
    {
        MetaServices.Sound("sfx_reward");
        MenuServices.current.Toast(InAppPurchaseController.TOAST_PREMIUM, TypeNotify.Success);
        MenuServices.current.ShowRewards(ShopPackages.PremiumItems);
        Close();
    }
}
