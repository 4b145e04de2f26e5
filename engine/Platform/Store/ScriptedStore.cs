namespace Mox.Engine.Platform.Store;

/// <summary>
/// A store for tests that does what it is told: initialisation that fails a set number of times,
/// prices by product, purchases that succeed, fail with a reason or wait to be answered, deliveries
/// out of the blue (a purchase finished after a restart), and a record of every call. Answers come at
/// once, on the caller's frame.
/// </summary>
public sealed class ScriptedStore : IInAppStore, IStoreController, IStoreExtensions
{
    /// <inheritdoc/>
    public string platformName { get; set; } = "Desktop";
    /// <inheritdoc/>
    public bool canRestoreTransactions { get; set; } = true;

    /// <summary>Localised price text by product id; a product without one is unknown to the store.</summary>
    public readonly Dictionary<string, string> prices = new(StringComparer.Ordinal);
    /// <summary>How many initialisations fail before one succeeds (-1: all fail).</summary>
    public int failInitializations;
    /// <summary>Why initialising fails when it is set to fail.</summary>
    public InitializationFailureReason failReason = InitializationFailureReason.PurchasingUnavailable;
    /// <summary>The store's message when initialising fails.</summary>
    public string? failMessage = "store unreachable";
    /// <summary>The answer to a purchase: null buys it, a reason fails it.</summary>
    public Func<StoreProduct, PurchaseFailureReason?> answer = static _ => null;
    /// <summary>When false, purchases wait for <see cref="Approve"/> or <see cref="Decline"/>.</summary>
    public bool answerAtOnce = true;
    /// <summary>What a restore reports.</summary>
    public bool restoreResult = true;

    /// <summary>How often the store was initialised.</summary>
    public int initializeCalls;
    /// <summary>How often purchases were restored.</summary>
    public int restoreCalls;
    /// <summary>Product ids of the purchases started, in order.</summary>
    public readonly List<string> purchasesStarted = new();
    /// <summary>Transaction ids the app answered with Complete, or confirmed later.</summary>
    public readonly List<string> completed = new();
    /// <summary>Deliveries the app answered with Pending and has not confirmed.</summary>
    public readonly List<PurchaseEventArgs> pending = new();
    /// <summary>Purchases waiting for an answer (answerAtOnce false).</summary>
    public readonly List<StoreProduct> waiting = new();

    readonly List<StoreProduct> _products = new();
    IStoreListener? _listener;
    int _txn;

    /// <summary>The listener the store was initialised with, or null.</summary>
    public IStoreListener? listener => _listener;
    /// <inheritdoc/>
    public IReadOnlyList<StoreProduct> all => _products;

    /// <inheritdoc/>
    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        initializeCalls++;
        _listener = listener;
        _products.Clear();
        foreach (var d in products)
        {
            var p = new StoreProduct(d);
            if (prices.TryGetValue(d.id, out var price))
            {
                p.localizedPriceString = price;
                p.availableToPurchase = true;
            }
            _products.Add(p);
        }
        if (failInitializations != 0)
        {
            if (failInitializations > 0) failInitializations--;
            listener.OnInitializeFailed(failReason, failMessage);
            return;
        }
        listener.OnInitialized(this, this);
    }

    /// <inheritdoc/>
    public StoreProduct? WithID(string id)
    {
        for (int i = 0; i < _products.Count; i++)
            if (string.Equals(_products[i].id, id, StringComparison.Ordinal)) return _products[i];
        return null;
    }

    /// <inheritdoc/>
    public void InitiatePurchase(StoreProduct product)
    {
        purchasesStarted.Add(product.id);
        if (!answerAtOnce) { waiting.Add(product); return; }
        Answer(product, answer(product));
    }

    /// <summary>Buys the oldest waiting purchase.</summary>
    public void Approve() => AnswerFirst(null);

    /// <summary>Fails the oldest waiting purchase.</summary>
    public void Decline(PurchaseFailureReason reason = PurchaseFailureReason.UserCancelled) => AnswerFirst(reason);

    void AnswerFirst(PurchaseFailureReason? reason)
    {
        if (waiting.Count == 0) return;
        var p = waiting[0];
        waiting.RemoveAt(0);
        Answer(p, reason);
    }

    void Answer(StoreProduct product, PurchaseFailureReason? reason)
    {
        if (reason is { } r) _listener?.OnPurchaseFailed(product, r);
        else Deliver(product.id);
    }

    /// <summary>Delivers a purchase of the product as the store would; a given transaction id repeats an earlier delivery.</summary>
    public PurchaseProcessingResult? Deliver(string productId, string? transactionId = null)
    {
        var p = WithID(productId) ?? new StoreProduct(new ProductDefinition(productId, ProductType.Consumable));
        var args = new PurchaseEventArgs(p, transactionId ?? "txn-" + (++_txn));
        if (_listener == null) return null;
        var result = _listener.ProcessPurchase(args);
        if (result == PurchaseProcessingResult.Complete) completed.Add(args.transactionId);
        else pending.Add(args);
        return result;
    }

    /// <inheritdoc/>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        int at = pending.FindIndex(a => a.purchasedProduct.id == product.id);
        if (at < 0) return;
        completed.Add(pending[at].transactionId);
        pending.RemoveAt(at);
    }

    /// <inheritdoc/>
    public void RestoreTransactions(Action<bool> onDone)
    {
        restoreCalls++;
        onDone?.Invoke(restoreResult);
    }
}
