using Mox.Engine;
using Mox.Engine.Platform.Store;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// Start-up of the shop: the screens' templates, the catalogue on sale in the desktop store (with the
/// game's own confirm popup), and the purchase controller, brought up with the boot scene so that
/// prices are known and unfinished purchases are delivered from the start.
/// </summary>
internal sealed class ShopModule : IGameModule
{
    public int order => 50;

    public void Register(GameStartup startup)
    {
        Register();
        StockDesktopStore();
        SceneManager.sceneLoaded += OnSceneLoaded;
        if (startup.options.Value("screen") == null) return;
        MetaDemo.RegisterCall<LShop>("LShopBuy", LShop.Build, l => l.StartCoroutine(BuyWhenReady(l)));
        MetaDemo.RegisterCall<LShop>("LShopBottom", LShop.Build, l => { if (l.scroll != null) l.scroll.verticalNormalizedPosition = 0; });
        MetaDemo.RegisterCall<LRemoveAd>("LRemoveAdPremium", LRemoveAd.Build, l => l.BtNextClick());
    }

    static System.Collections.IEnumerator BuyWhenReady(LShop shop)
    {
        var iap = InAppPurchaseController.Ensure();
        while (!iap.IsInitialized()) yield return null;
        if (shop.uiPackages.Count > 6) shop.uiPackages[6].BtBuyClick();
    }

    static void OnSceneLoaded(string scene)
    {
        if (scene == GameScenes.Boot || scene == GameScenes.GamePlay || scene == Gallery.ScreenGallery.SceneName) InAppPurchaseController.Ensure();
    }

    public static void Register()
    {
        UIKit.RegisterLayer(LShop.Key, LShop.Build);
        UIKit.RegisterLayer(LRemoveAd.Key, LRemoveAd.Build);
        UIKit.RegisterLayer(LInAppPurchase.Key, LInAppPurchase.Build);
    }

    /// <summary>Lists every package at its list price in the desktop store and gives it the game's confirm popup.</summary>
    public static void StockDesktopStore()
    {
        if (StoreServices.store is not DesktopStore desktop) return;
        desktop.confirm = StoreConfirmKit.Show;
        foreach (var pack in ShopPackages.All())
            desktop.List(pack.packageId, (decimal)Math.Round(pack.product.priceUsd, 2), pack.title);
    }
}
