namespace Mox.Engine.Platform.Store;

/// <summary>How the store treats a product after it is bought.</summary>
public enum ProductType
{
    /// <summary>Bought again and again; each purchase is used up when the app confirms it.</summary>
    Consumable = 0,
    /// <summary>Bought once and owned for ever (the store restores it).</summary>
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A product the app registers with the store: its id and type.</summary>
public sealed class ProductDefinition
{
    public readonly string id;
    public readonly ProductType type;

    public ProductDefinition(string id, ProductType type)
    {
        this.id = id ?? "";
        this.type = type;
    }

    public override string ToString() => id;
}

/// <summary>What the store knows about a registered product once it has initialised.</summary>
public sealed class StoreProduct
{
    public readonly ProductDefinition definition;
    /// <summary>The id the store itself uses (the same as the app's id on the desktop).</summary>
    public readonly string storeSpecificId;
    /// <summary>The price as the store shows it to this player ("$4.99").</summary>
    public string localizedPriceString = "";
    public string localizedTitle = "";
    public decimal localizedPrice;
    public string isoCurrencyCode = "USD";
    /// <summary>False for a product the store does not sell (unknown to it, or withdrawn).</summary>
    public bool availableToPurchase;

    public StoreProduct(ProductDefinition definition, string? storeSpecificId = null)
    {
        this.definition = definition;
        this.storeSpecificId = storeSpecificId ?? definition.id;
    }

    public string id => definition.id;
    public ProductType type => definition.type;
    public override string ToString() => id;
}

public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off on this device or the store cannot be reached.</summary>
    PurchasingUnavailable = 0,
    /// <summary>None of the registered products is known to the store.</summary>
    NoProductsAvailable = 1,
    /// <summary>The store does not know this application.</summary>
    AppNotKnown = 2,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What the app answers to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Granted: the store may consume it and will not deliver it again.</summary>
    Complete = 0,
    /// <summary>Not finished yet: the store keeps delivering it (at every start) until it is confirmed.</summary>
    Pending = 1,
}

/// <summary>One completed purchase as the store delivers it.</summary>
public sealed class PurchaseEventArgs
{
    public readonly StoreProduct purchasedProduct;
    /// <summary>Unique per purchase; a purchase delivered again (after a restart) keeps its id.</summary>
    public readonly string transactionId;

    public PurchaseEventArgs(StoreProduct product, string transactionId)
    {
        purchasedProduct = product;
        this.transactionId = transactionId;
    }
}

/// <summary>The app's side of the store: every answer arrives here, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    /// <summary>The message is the store's own explanation, or null.</summary>
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The initialised store: its products and the purchase calls.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> all { get; }
    /// <summary>The product with that id (ordinal comparison), or null.</summary>
    StoreProduct? WithID(string id);
    /// <summary>Starts a purchase; the answer is <see cref="IStoreListener.ProcessPurchase"/> or <see cref="IStoreListener.OnPurchaseFailed"/>.</summary>
    void InitiatePurchase(StoreProduct product);
    /// <summary>Finishes a purchase that the app answered with <see cref="PurchaseProcessingResult.Pending"/>.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>Platform-specific store features.</summary>
public interface IStoreExtensions
{
    /// <summary>Whether this store can restore earlier purchases on request.</summary>
    bool canRestoreTransactions { get; }
    /// <summary>Asks the store for earlier purchases; they arrive through ProcessPurchase, then the callback with the outcome.</summary>
    void RestoreTransactions(Action<bool> onDone);
}

/// <summary>An in-app purchase store of the platform.</summary>
public interface IInAppStore
{
    /// <summary>The platform's name as logs show it ("Desktop", "Android").</summary>
    string platformName { get; }
    /// <summary>
    /// Registers the products and starts the store. The listener hears <see cref="IStoreListener.OnInitialized"/>
    /// or <see cref="IStoreListener.OnInitializeFailed"/> on a later frame, then every purchase still waiting
    /// for the app's confirmation.
    /// </summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

/// <summary>The store the game talks to; the desktop stand-in unless something else is put here.</summary>
public static class StoreServices
{
    internal sealed class State
    {
        public IInAppStore? _store;
    }

    static State S => Engine.current.storeService;

    static IInAppStore? _store { get => S._store; set => S._store = value; }

    public static IInAppStore store
    {
        get => _store ??= new DesktopStore();
        set => _store = value;
    }

    /// <summary>Back to the default store (tests).</summary>
    public static void Reset() => _store = null;
}
