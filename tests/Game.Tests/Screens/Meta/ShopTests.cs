/*
 * Checks the shop, the remove-ads screen and the purchase controller against a scripted store, and
 * also against the desktop store with its confirm popup. A typical test puts a store in the static
 * StoreServices.store, opens the shop and presses a card. The purchase goes to the store and comes
 * back as a delivery, and the grant shows in the player record U and in what MetaFixture recorded:
 * toasts, coin flights, reward popups and events. The store has to be in place before the shop or
 * the purchase controller starts.
 */
using System.Globalization;
using Mox.Engine;
using Mox.Engine.Platform.Store;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Screens.Meta;

/// <summary>
/// StoreServices.store and InAppPurchaseController.Instance are static, so these tests must not
/// overlap with others; sharing one xUnit collection keeps them in sequence.
/// </summary>
[Collection("engine")]
public sealed class ShopTests : IDisposable
{
    readonly MetaFixture _f = new();
    public void Dispose() => _f.Dispose();

    static UserData U => MetaFixture.U;

    static ScriptedStore Store(bool priced = true)
    {
        // Prices are formatted with the invariant culture so that "$0.99" reads the same on any
        // machine. The store is returned so a test can still change how it answers, for example
        // through answerAtOnce or failInitializations.
        var s = new ScriptedStore();
        if (priced)
            foreach (var p in ProductDefine.arr)
                s.prices[p.productId] = "$" + p.priceUsd.ToString("0.00", CultureInfo.InvariantCulture);
        StoreServices.store = s;
        return s;
    }

    LShop OpenShop() => _f.Open<LShop>(LShop.Key);
    static UIShopPackage Card(LShop shop, ProductIAP p) => shop.uiPackages.Find(c => c.packageId == p.productId)!;

    [Fact]
    public void The_catalogue_holds_eighteen_consumables_in_order_with_their_list_prices()
    {
        var arr = ProductDefine.GetListProducts();
        Assert.Equal(18, arr.Length);
        Assert.Equal("com.quillfen.tarsiel.removeads.1", arr[0].productId);
        Assert.Equal("com.quillfen.tarsiel.gold.1", arr[2].productId);
        Assert.Equal("com.quillfen.tarsiel.package.2", arr[^1].productId);
        Assert.All(arr, p => Assert.Equal(ProductType.Consumable, p.productType));
        // The price lookup answers 0 for an id outside the catalogue and for null instead of
        // throwing.
        Assert.Equal(29.99f, ProductDefine.GetPriceUsd("com.quillfen.tarsiel.removeads.2"));
        Assert.Equal(0f, ProductDefine.GetPriceUsd("com.quillfen.tarsiel.gold.9"));
        Assert.Equal(0f, ProductDefine.GetPriceUsd(null));
    }

    [Fact]
    public void A_gold_package_is_granted_exactly_once_and_its_coins_fly()
    {
        var store = Store();
        var shop = OpenShop();
        var card = Card(shop, ProductDefine.GOLD_1);
        Assert.Equal("5000", card.txtQuantites[0].text);
        Assert.Equal("$0.99", card.txtPrice.text);

        // The scripted store answers at once, so the whole purchase, from click to grant, is over
        // when BtBuyClick returns.
        card.BtBuyClick();
        Assert.Equal(5000, U.gold);
        Assert.Equal(new[] { 16 }, _f.flights.ConvertAll(f => f.coins));
        Assert.Empty(_f.rewardPopups);
        Assert.Equal(("Congratulations, you have successfully purchased the package!", TypeNotify.Success), _f.toasts[^1]);
        Assert.Contains("sfx_reward", _f.sounds);
        Assert.Contains(ProductDefine.GOLD_1.productId, _f.events);
        Assert.Equal(new[] { "purchase_click", "in_app_purchase" }, _f.paramEvents.ConvertAll(e => e.name));
        Assert.Equal(new object?[] { "product_id", ProductDefine.GOLD_1.productId }, _f.paramEvents[0].parameters);
        Assert.False(_f.ui.IsLayerLoadingActive());
        var txn = Assert.Single(store.completed);

        // The same transaction delivered again (a restart before the store heard back) grants nothing.
        Assert.Equal(PurchaseProcessingResult.Complete, store.Deliver(ProductDefine.GOLD_1.productId, txn));
        // The store is still told Complete, so the transaction can end there, while gold and
        // flights stay as they were.
        Assert.Equal(5000, U.gold);
        Assert.Single(_f.flights);
    }

    [Fact]
    public void A_booster_package_shows_its_count_and_opens_the_reward_popup()
    {
        Store();
        var shop = OpenShop();
        var card = Card(shop, ProductDefine.BOOM_1);
        Assert.Equal("x3", card.txtQuantites[0].text);
        card.BtBuyClick();
        Assert.Equal(3, DatabaseController.GetItemCount(BonusType.BOOM));
        Assert.Equal((BonusType.BOOM, 3), (_f.rewardPopups[^1][0].type, _f.rewardPopups[^1][0].quantity));
        // Boosters go to the reward popup and gold to the coin flight, so this purchase must not
        // send any coins.
        Assert.Empty(_f.flights);
    }

    [Fact]
    public void The_premium_ad_removal_hides_both_offers_sets_both_flags_and_brings_its_boosters()
    {
        Store();
        var shop = OpenShop();
        Assert.True(shop.uiPackages[0].active);
        // Index 0 is the basic offer and index 1 the premium one; buying premium removes both, as
        // it sets both ad flags.
        shop.uiPackages[1].BtBuyClick();
        Assert.False(shop.uiPackages[0].active);
        Assert.False(shop.uiPackages[1].active);
        Assert.True(U.removeAds && U.removeVideoAds);
        Assert.Equal(new[] { (true, true) }, _f.adFlags);
        Assert.Equal(1, _f.bannersHidden);
        foreach (var t in new[] { BonusType.BOOM, BonusType.HEART, BonusType.EXP_X2, BonusType.IMMORTAL, BonusType.LEVEL_MAX })
            Assert.Equal(50, DatabaseController.GetItemCount(t));
        Assert.Equal(("Congratulations, you have successfully purchased the REMORE ADS PREMIUM package!", TypeNotify.Success), _f.toasts[^1]);
        Assert.Equal(5, _f.rewardPopups[^1].Length);

        shop.Close();
        _f.b.StepSeconds(0.5f);
        // Checked before the shop is opened again, because another opening would add to the list:
        // true came with the opening, false with the closing.
        Assert.Equal(new[] { true, false }, _f.openAdLocks);
        shop = OpenShop();
        Assert.False(shop.uiPackages[0].active);
        Assert.False(shop.uiPackages[1].active);
    }

    [Fact]
    public void The_basic_ad_removal_hides_only_its_offer_and_the_remove_ads_screen_then_offers_only_premium()
    {
        Store();
        var shop = OpenShop();
        shop.uiPackages[0].BtBuyClick();
        Assert.False(shop.uiPackages[0].active);
        Assert.True(shop.uiPackages[1].active);
        Assert.True(U.removeAds);
        Assert.False(U.removeVideoAds);
        Assert.Equal(("Congratulations, you have successfully purchased the NO ADS package!", TypeNotify.Success), _f.toasts[^1]);

        // The second screen follows the flags left by the shop purchase: with only removeAds set,
        // the basic offer is gone and premium remains.
        var screen = _f.Open<LRemoveAd>(LRemoveAd.Key);
        Assert.False(screen.goAd1!.active);
        Assert.True(screen.goAd2!.active);
        Assert.False(screen.btBack!.active);
        Assert.Equal("$29.99", screen.txtPriceAd2!.text);

        screen.BtBuyAd2Click();
        Assert.True(U.removeVideoAds);
        Assert.Equal(new[] { BonusType.BOOM, BonusType.HEART, BonusType.EXP_X2, BonusType.IMMORTAL, BonusType.LEVEL_MAX },
            Array.ConvertAll(_f.rewardPopups[^1], r => r.type));
        _f.b.StepSeconds(0.5f);
        Assert.False(_f.IsOpen(LRemoveAd.Key));
    }

    [Fact]
    public void A_purchase_delivered_with_no_screen_waiting_for_it_is_still_granted()
    {
        var store = Store();
        var shop = OpenShop();
        // Turned off so the gold purchase stays open while another delivery gets in front of it.
        store.answerAtOnce = false;
        Card(shop, ProductDefine.GOLD_1).BtBuyClick();
        // Something else arrives first: a purchase finished after a restart.
        store.Deliver(ProductDefine.PACKAGE_1.productId);
        Assert.Equal(20000, U.gold);
        Assert.Equal(5, DatabaseController.GetItemCount(BonusType.HEART));
        // The shop is waiting for GOLD_1, so the package is granted and announced by a toast but
        // no coins fly for it.
        Assert.Empty(_f.flights);
        Assert.Equal(("Congratulations, you have successfully purchased the package!", TypeNotify.Success), _f.toasts[^1]);

        // Then the one the shop waits for: the shop shows it.
        store.Approve();
        // 20000 from the package plus 5000 from GOLD_1.
        Assert.Equal(25000, U.gold);
        Assert.Equal(new[] { 16 }, _f.flights.ConvertAll(f => f.coins));

    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 10)]
    [InlineData(2, 20)]
    public void Every_clover_product_is_sold_and_grants_its_double_experience_boosters(int index, int count)
    {
        Store();
        // Attribute arguments must be constants, so the cases pass an index and the product is
        // picked here.
        var product = new[] { ProductDefine.CLOVER_1, ProductDefine.CLOVER_2, ProductDefine.CLOVER_3 }[index];
        var card = Card(OpenShop(), product);
        Assert.Equal("x" + count, card.txtQuantites[0].text);
        card.BtBuyClick();
        Assert.Equal(count, DatabaseController.GetItemCount(BonusType.EXP_X2));
        Assert.Equal((BonusType.EXP_X2, count), (_f.rewardPopups[^1][0].type, _f.rewardPopups[^1][0].quantity));
        Assert.Equal(("Congratulations, you have successfully purchased the package!", TypeNotify.Success), _f.toasts[^1]);
    }

    [Fact]
    public void Every_product_of_the_catalogue_grants_something()
    {
        foreach (var p in ProductDefine.arr)
            Assert.True(ShopPackages.Of(p.productId) != null, p.productId);
    }

    [Fact]
    public void A_delivery_that_grants_nothing_shows_no_success_and_stays_with_the_store()
    {
        var store = Store();
        var shop = OpenShop();
        Log.Quiet = true;
        // The catalogue has no product with this id, so nothing is granted; Pending leaves the
        // transaction in the store's pending list, where Complete would end it.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver("com.quillfen.tarsiel.gold.9"));
        Assert.Equal(0, U.gold);
        Assert.DoesNotContain(_f.toasts, t => t.Item2 == TypeNotify.Success);
        Assert.Single(store.pending);
        Assert.False(_f.ui.IsLayerLoadingActive());
        // The shop's next purchase still shows its own result.
        Card(shop, ProductDefine.GOLD_1).BtBuyClick();
        Assert.Equal(5000, U.gold);
        Assert.Equal(new[] { 16 }, _f.flights.ConvertAll(f => f.coins));
    }

    [Fact]
    public void A_cancelled_purchase_changes_nothing_and_closes_the_loading_cover()
    {
        var store = Store();
        // Holding back the answer makes the loading cover observable between the click and the
        // refusal.
        store.answerAtOnce = false;
        var shop = OpenShop();
        Card(shop, ProductDefine.GOLD_2).BtBuyClick();
        Assert.True(_f.ui.IsLayerLoadingActive());
        store.Decline();
        Assert.Equal(0, U.gold);
        Assert.False(_f.ui.IsLayerLoadingActive());
        Assert.Empty(_f.toasts);
    }

    [Fact]
    public void Without_a_store_prices_keep_their_own_text_and_a_purchase_only_reports_the_click()
    {
        var down = Store();
        // Set before the shop opens, since the store is started by then; it stays uninitialized,
        // and the product queries below give null.
        down.failInitializations = -1;
        var shop = OpenShop();
        var iap = InAppPurchaseController.Instance!;
        Assert.False(iap.IsInitialized());
        Assert.Null(iap.GetAllProducts());
        Assert.Null(iap.GetProduct(ProductDefine.GOLD_2.productId));
        var card = Card(shop, ProductDefine.GOLD_2);
        string before = card.txtPrice.text;
        card.BtBuyClick();
        Assert.Empty(down.purchasesStarted);
        Assert.Equal(before, card.txtPrice.text);
        Assert.Equal(new[] { "purchase_click" }, _f.paramEvents.ConvertAll(e => e.name));
        Assert.False(_f.ui.IsLayerLoadingActive());
    }

    [Fact]
    public void A_failed_store_start_is_retried_every_five_seconds_until_it_works()
    {
        var store = Store();
        store.failInitializations = 2;
        var iap = InAppPurchaseController.Ensure();
        Assert.Equal(1, store.initializeCalls);
        // Starts fall at about 0, 5 and 10 seconds: the checks at 4.9, 5.1 and 10.2 see one, two
        // and three calls, and the third works because only two were set to fail. At 16.2 seconds
        // there is still no fourth, so a success ends the retries.
        _f.b.StepSeconds(4.9f);
        Assert.Equal(1, store.initializeCalls);
        _f.b.StepSeconds(0.2f);
        Assert.Equal(2, store.initializeCalls);
        _f.b.StepSeconds(5.1f);
        Assert.Equal(3, store.initializeCalls);
        Assert.True(iap.IsInitialized());
        _f.b.StepSeconds(6f);
        Assert.Equal(3, store.initializeCalls);
    }

    [Theory]
    [InlineData("Android", false)]
    [InlineData("Desktop", true)]
    public void Purchases_are_restored_only_where_the_store_can(string platform, bool restores)
    {
        var store = Store();
        store.platformName = platform;
        var iap = InAppPurchaseController.Ensure();
        // Three states are needed: null means the callback was not called, which differs from an
        // answer of false.
        bool? answer = null;
        iap.RestorePurchases(ok => answer = ok);
        Assert.Equal(restores ? 1 : 0, store.restoreCalls);
        Assert.Equal(restores ? true : null, answer);
        Assert.False(iap.isRestoringPurchases);
    }

    [Fact]
    public void The_desktop_store_sells_through_its_confirm_popup_and_delivers_an_unfinished_purchase_at_the_next_start()
    {
        var desktop = new DesktopStore();
        StoreServices.store = desktop;
        ShopModule.StockDesktopStore();
        var shop = OpenShop();
        // Unlike the scripted store, this one is given frames to answer, so each stage is followed
        // by Step before its result is read.
        _f.b.Step(2);
        Assert.True(InAppPurchaseController.Instance!.IsInitialized());
        Assert.Equal("$0.99", Card(shop, ProductDefine.GOLD_1).txtPrice.text);

        Card(shop, ProductDefine.GOLD_1).BtBuyClick();
        _f.b.Step();
        var popup = StoreConfirmPopup.Current;
        Assert.NotNull(popup);
        // Refusing must also clear purchaseInProgress, because the same product is bought again
        // right after.
        popup!.Answer(false);
        _f.b.Step(2);
        Assert.Equal(0, U.gold);
        Assert.Null(desktop.purchaseInProgress);

        Card(shop, ProductDefine.GOLD_1).BtBuyClick();
        _f.b.Step();
        StoreConfirmPopup.Current!.Answer(true);
        _f.b.Step(2);
        Assert.Equal(5000, U.gold);
        Assert.Equal(0, DesktopStore.PendingCount);

        // A purchase confirmed in the store but never heard by the game (the app quit) comes back once.
        KeyValueStore.SetString(DesktopStore.LEDGER_KEY, ProductDefine.GOLD_2.productId + "|desktop-interrupted");
        // The new store picks up the ledger entry written above, a product id and a transaction id
        // joined by a bar.
        var again = new DesktopStore();
        StoreServices.store = again;
        ShopModule.StockDesktopStore();
        var iap = InAppPurchaseController.Instance!;
        // Clearing the controller lets the same purchase object be started once more, this time
        // against the new store, as after a restart.
        iap.controller = null;
        iap.InitializePurchasing(ProductDefine.arr, iap.BuyIapSuccessCallback, iap.OnInitialized);
        _f.b.Step(2);
        // 5000 from the first purchase plus 12000 for GOLD_2.
        Assert.Equal(17000, U.gold);
        Assert.Equal(0, DesktopStore.PendingCount);
        // One more start, now with nothing pending, shows that the delivery does not repeat.
        iap.controller = null;
        iap.InitializePurchasing(ProductDefine.arr, iap.BuyIapSuccessCallback, iap.OnInitialized);
        _f.b.Step(2);
        Assert.Equal(17000, U.gold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_placeholder_offer_closes_from_OK_as_from_its_close_button(bool ok)
    {
        var popup = _f.Open<LInAppPurchase>(LInAppPurchase.Key);
        // Both ways out lead to the same end: the layer is gone, its object is inactive and no
        // gold is given.
        if (ok) popup.BtOkClickListener(); else popup.BtCloseClickListener();
        _f.b.StepSeconds(0.6f);
        Assert.False(_f.IsOpen(LInAppPurchase.Key));
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(0, U.gold);
    }
}
