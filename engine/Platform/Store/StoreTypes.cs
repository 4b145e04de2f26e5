namespace Mox.Engine.Platform.Store;

/// <summary>How the store treats a product after it is bought.</summary>
public enum ProductType
{
    /// <summary>Bought again and again; each purchase is used up when the app confirms it.</summary>
    Consumable = 0,
    /// <summary>Bought once and owned for ever (the store restores it).</summary>
    NonConsumable = 1,
    /// <summary>Renewed each period until cancelled.</summary>
    Subscription = 2,
}

/// <summary>A product the app registers with the store: its id and type.</summary>
public sealed class ProductDefinition
{
    /// <summary>The product's id in the app.</summary>
    public readonly string id;
    /// <summary>How the store treats it after a purchase.</summary>
    public readonly ProductType type;

    /// <summary>A product with that id (null becomes "") and type.</summary>
    public ProductDefinition(string id, ProductType type)
    {
        this.id = id ?? "";
        this.type = type;
    }

    /// <inheritdoc/>
    public override string ToString() => id;
}

/// <summary>What the store knows about a registered product once it has initialised.</summary>
public sealed class StoreProduct
{
    /// <summary>What the app registered.</summary>
    public readonly ProductDefinition definition;
    /// <summary>The id the store itself uses (the same as the app's id on the desktop).</summary>
    public readonly string storeSpecificId;
    /// <summary>The price as the store shows it to this player ("$4.99").</summary>
    public string localizedPriceString = "";
    /// <summary>The title as the store shows it.</summary>
    public string localizedTitle = "";
    /// <summary>The price in <see cref="isoCurrencyCode"/>.</summary>
    public decimal localizedPrice;
    /// <summary>The currency of the price.</summary>
    public string isoCurrencyCode = "USD";
    /// <summary>False for a product the store does not sell (unknown to it, or withdrawn).</summary>
    public bool availableToPurchase;

    /// <summary>The store's view of a registered product; the store's own id is the app's unless given.</summary>
    public StoreProduct(ProductDefinition definition, string? storeSpecificId = null)
    {
        this.definition = definition;
        this.storeSpecificId = storeSpecificId ?? definition.id;
    }

    /// <summary>The product's id in the app.</summary>
    public string id => definition.id;
    /// <summary>How the store treats it after a purchase.</summary>
    public ProductType type => definition.type;
    /// <inheritdoc/>
    public override string ToString() => id;
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off on this device or the store cannot be reached.</summary>
    PurchasingUnavailable = 0,
    /// <summary>None of the registered products is known to the store.</summary>
    NoProductsAvailable = 1,
    /// <summary>The store does not know this application.</summary>
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    /// <summary>Purchasing is switched off or the store cannot be reached.</summary>
    PurchasingUnavailable = 0,
    /// <summary>Another purchase is still waiting for its confirmation.</summary>
    ExistingPurchasePending = 1,
    /// <summary>The store does not sell the product.</summary>
    ProductUnavailable = 2,
    /// <summary>The store could not verify the purchase.</summary>
    SignatureInvalid = 3,
    /// <summary>The player cancelled.</summary>
    UserCancelled = 4,
    /// <summary>The payment was refused.</summary>
    PaymentDeclined = 5,
    /// <summary>The purchase was already delivered.</summary>
    DuplicateTransaction = 6,
    /// <summary>Any other reason.</summary>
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
    /// <summary>The product bought.</summary>
    public readonly StoreProduct purchasedProduct;
    /// <summary>Unique per purchase; a purchase delivered again (after a restart) keeps its id.</summary>
    public readonly string transactionId;

    /// <summary>A purchase of the product with its transaction id.</summary>
    public PurchaseEventArgs(StoreProduct product, string transactionId)
    {
        purchasedProduct = product;
        this.transactionId = transactionId;
    }
}

/// <summary>The app's side of the store: every answer arrives here, on the main thread.</summary>
public interface IStoreListener
{
    /// <summary>The store has started; purchases can be made.</summary>
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    /// <summary>The message is the store's own explanation, or null.</summary>
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    /// <summary>A purchase is delivered: grant it and answer whether it is finished.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    /// <summary>A purchase did not go through, for the reason given.</summary>
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The initialised store: its products and the purchase calls.</summary>
public interface IStoreController
{
    /// <summary>The registered products as the store knows them.</summary>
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

    static State S => Engine.current.Get<State>();

    static IInAppStore? _store { get => S._store; set => S._store = value; }

    /// <summary>The store in use: the desktop one unless another was installed.</summary>
    public static IInAppStore store
    {
        get => _store ??= new DesktopStore();
        set => _store = value;
    }

    /// <summary>Back to the default store (tests).</summary>
    public static void Reset() => _store = null;
}
