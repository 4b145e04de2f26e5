using System.Collections;
using System.Globalization;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform.Store;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// The game's side of the in-app store: registers the catalogue, starts purchases, and grants every
/// delivered purchase exactly once (a delivery repeated after a restart is recognised by its transaction
/// id). The screen that started a purchase hears about it afterwards to show the result. Lives for the
/// whole session; a failed start of the store is retried every 5 seconds.
/// </summary>
public sealed class InAppPurchaseController : Behaviour, IStoreListener
{
    public const float RETRY_SECONDS = 5f;
    /// <summary>Settings key of the transactions already granted (newest last).</summary>
    public const string GRANTED_KEY = "IAP_GRANTED";
    public const int GRANTED_KEEP = 64;

    public const string TOAST_PACKAGE = "Congratulations, you have successfully purchased the package!";
    public const string TOAST_NO_ADS = "Congratulations, you have successfully purchased the NO ADS package!";
    public const string TOAST_PREMIUM = "Congratulations, you have successfully purchased the REMORE ADS PREMIUM package!";

    static InAppPurchaseController? _instance;

    public IStoreController? controller;
    public IStoreExtensions? extensions;
    /// <summary>The purchase in progress: its product and the screen's callback.</summary>
    public Action<StoreProduct>? buyProductCallback;
    public string? buyProductId;
    public Action<StoreProduct>? buyProductCallbackDefault;
    public Action? initializedCallback;
    public bool isRestoringPurchases;

    static readonly WaitForSecondsRealtime _waitRetry = new(RETRY_SECONDS);
    bool _duplicate, _retryWhenOn;

    /// <summary>The live controller (looked up among the scene objects when none is registered).</summary>
    public static InAppPurchaseController? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<InAppPurchaseController>();
            return _instance;
        }
    }

    /// <summary>The controller, made (persistent) when there is none yet.</summary>
    public static InAppPurchaseController Ensure()
    {
        var c = Instance;
        if (c != null) return c;
        return new GameObject("InAppPurchaseController").AddComponent<InAppPurchaseController>();
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.gameObject.alive)
        {
            _duplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        InitializePurchasing(ProductDefine.arr, BuyIapSuccessCallback, OnInitialized);
    }

    protected override void OnDestroy()
    {
        if (_instance == this && !_duplicate) _instance = null;
    }

    public bool IsInitialized() => controller != null && extensions != null;

    public void InitializePurchasing(IReadOnlyList<ProductIAP> products, Action<StoreProduct> buyCallback, Action initCallback)
    {
        if (IsInitialized())
        {
            initCallback?.Invoke();
            return;
        }
        buyProductCallback = buyCallback;
        buyProductCallbackDefault = buyCallback;
        buyProductId = null;
        initializedCallback = initCallback;
        Log.Info("InitializePurchasing");
        try { StoreServices.store.Initialize(this, ProductDefine.Definitions(products)); }
        catch (Exception e)
        {
            Log.Error($"store start failed: {e.Message}");
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, e.Message);
        }
    }

    // ---------------------------------------------------------------- listener

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
        Listeners.InvokeEach(initializedCallback, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("store start callback", Faults.Where(l), "the store goes on", e));
        Log.Info("On Initialized Success");
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        if (message != null) Log.Warn("OnInitializeFailed_1" + message);
        else Log.Warn("OnInitializeFailed_2" + reason);
        // Failing while the controller is still waking up: the retry starts once it is on.
        if (isActiveAndEnabled) StartCoroutine(RetryInitialize());
        else _retryWhenOn = true;
    }

    protected override void OnEnable()
    {
        if (!_retryWhenOn) return;
        _retryWhenOn = false;
        StartCoroutine(RetryInitialize());
    }

    IEnumerator RetryInitialize()
    {
        yield return _waitRetry;
        InitializePurchasing(ProductDefine.arr, BuyIapSuccessCallback, OnInitialized);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var product = args.purchasedProduct;
        string id = product.id;
        if (IsGranted(args.transactionId))
        {
            Log.Info($"purchase {args.transactionId} of {id} was granted before; not again");
            HideLoading();
            return PurchaseProcessingResult.Complete;
        }
        if (!ShopPackages.Grant(id, out _))
        {
            // Nothing of it could be granted: no success is shown, and the store keeps the purchase to deliver
            // again (at the next start) rather than consuming what the player paid for.
            Log.Warn($"purchase {args.transactionId} of {id}: nothing to grant; left pending with the store");
            if (buyProductId == id)
            {
                buyProductCallback = buyProductCallbackDefault;
                buyProductId = null;
            }
            HideLoading();
            return PurchaseProcessingResult.Pending;
        }
        RememberGranted(args.transactionId);

        // The screen that started this purchase shows its result; any other delivery gets the plain one.
        var callback = buyProductId == id ? buyProductCallback : null;
        if (callback != null)
        {
            buyProductCallback = buyProductCallbackDefault;
            buyProductId = null;
        }
        callback ??= buyProductCallbackDefault ?? BuyIapSuccessCallback;
        try { callback(product); }
        catch (Exception e) { Faults.Report("purchase callback", Faults.Where(callback), $"the purchase of {id} is logged", e); }

        MenuServices.current.LogEvent("in_app_purchase", new object?[] { "product_id", id, "position", SceneManager.activeSceneName });
        MetaServices.Event(id);
        HideLoading();
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        HideLoading();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product?.storeSpecificId, reason));
    }

    // ---------------------------------------------------------------- purchases

    /// <summary>Starts buying a product; the callback hears the delivered product (after it was granted).</summary>
    public void BuyProductID(string productId, Action<StoreProduct>? callback)
    {
        MenuServices.current.LogEvent("purchase_click", new object?[] { "product_id", productId });
        if (IsInitialized())
        {
            var product = controller!.WithID(productId);
            if (product != null && product.availableToPurchase)
            {
                MoxLayerController.Instance?.ShowLoading(true, null);
                buyProductCallback = callback ?? buyProductCallbackDefault;
                buyProductId = productId;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.id));
                controller.InitiatePurchase(product);
            }
            else Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        }
        else Log.Info("BuyProductID FAIL. Not initialized or Callback is null.");
    }

    /// <summary>Asks the store for earlier purchases (only where the store can restore them).</summary>
    public void RestorePurchases(Action<bool>? callback)
    {
        if (!IsInitialized()) { Log.Info("RestorePurchases FAIL. Not initialized."); return; }
        if (isRestoringPurchases) { Log.Info("Restoring Purchases"); return; }
        string platform = StoreServices.store.platformName;
        if (!CanRestoreOn(platform) || !extensions!.canRestoreTransactions)
        {
            Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
            return;
        }
        Log.Info("RestorePurchases started ...");
        isRestoringPurchases = true;
        extensions!.RestoreTransactions(result =>
        {
            Log.Info("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore.");
            isRestoringPurchases = false;
            callback?.Invoke(result);
        });
    }

    /// <summary>Apple's phones and computers, and the desktop, restore on request.</summary>
    public static bool CanRestoreOn(string platform) => platform is "Desktop" or "IPhonePlayer" or "OSXPlayer" or "iOS" or "macOS";

    public StoreProduct? GetProduct(string productId)
    {
        if (!IsInitialized()) return null;
        var all = controller!.all;
        for (int i = 0; i < all.Count; i++) if (string.Equals(all[i].id, productId, StringComparison.Ordinal)) return all[i];
        return null;
    }

    public IReadOnlyList<StoreProduct>? GetAllProducts()
    {
        if (!IsInitialized()) { Log.Info("IAP is not Init, return null"); return null; }
        return controller!.all;
    }

    /// <summary>The store's price text of a product, or null when the store does not know it (or is not up).</summary>
    public string? PriceText(string productId)
    {
        var p = GetProduct(productId);
        return p != null && p.availableToPurchase && !string.IsNullOrEmpty(p.localizedPriceString) ? p.localizedPriceString : null;
    }

    /// <summary>The result of a purchase no screen is waiting for: the plain success toast.</summary>
    public void BuyIapSuccessCallback(StoreProduct product)
    {
        HideLoading();
        MenuServices.current.Toast(TOAST_PACKAGE, TypeNotify.Success);
    }

    public void OnInitialized() => Log.Info("IAP INIT DONE");

    static void HideLoading() => MoxLayerController.Instance?.HideLoading();

    // ---------------------------------------------------------------- granted transactions

    static bool IsGranted(string txn)
    {
        if (string.IsNullOrEmpty(txn)) return false;
        foreach (var t in KeyValueStore.GetString(GRANTED_KEY, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (t == txn) return true;
        return false;
    }

    static void RememberGranted(string txn)
    {
        if (string.IsNullOrEmpty(txn)) return;
        var list = new List<string>(KeyValueStore.GetString(GRANTED_KEY, "").Split(';', StringSplitOptions.RemoveEmptyEntries));
        list.Add(txn.Replace(";", ""));
        if (list.Count > GRANTED_KEEP) list.RemoveRange(0, list.Count - GRANTED_KEEP);
        KeyValueStore.SetString(GRANTED_KEY, string.Join(";", list));
        KeyValueStore.Save();
    }

    internal static void ResetStatics() => _instance = null;
    static InAppPurchaseController() => global::Mox.Engine.Engine.ResetWithEachEngine(ResetStatics);
}
