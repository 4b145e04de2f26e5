using System.Globalization;

namespace Mox.Engine.Platform.Store;

/// <summary>
/// The in-app store on a desktop: no money changes hands. It sells the products listed with
/// <see cref="List"/> at their list prices, asks the player to confirm each purchase in a popup
/// (<see cref="confirm"/>), and keeps every purchase that the app has not yet confirmed in a local
/// ledger in the settings store, so that one interrupted by a quit is delivered again at the next start.
/// Answers arrive on a later frame through the main-thread queue, like a real store's.
/// </summary>
public sealed class DesktopStore : IInAppStore, IStoreController, IStoreExtensions
{
    /// <summary>Settings key of the ledger of purchases waiting for the app ("id|transaction;…").</summary>
    public const string LEDGER_KEY = "STORE_PENDING";

    readonly Dictionary<string, (decimal price, string title)> _listing = new(StringComparer.Ordinal);
    readonly List<StoreProduct> _products = new();
    IStoreListener? _listener;
    StoreProduct? _inProgress;
    bool _initialized;

    /// <summary>
    /// The confirm step: shows the product and answers true to buy, false to cancel. The default is a
    /// plain popup drawn by the engine; the game may put its own styled one here.
    /// </summary>
    public Action<StoreProduct, Action<bool>> confirm = StoreConfirmPopup.Show;

    /// <inheritdoc/>
    public string platformName => "Desktop";
    /// <inheritdoc/>
    public bool canRestoreTransactions => true;
    /// <inheritdoc/>
    public IReadOnlyList<StoreProduct> all => _products;
    /// <summary>The store has initialised.</summary>
    public bool isInitialized => _initialized;
    /// <summary>The product whose confirm step is open, or null.</summary>
    public StoreProduct? purchaseInProgress => _inProgress;

    /// <summary>Puts a product on sale at a price in US dollars; unlisted products are unknown to the store.</summary>
    public void List(string productId, decimal priceUsd, string title = "")
    {
        if (string.IsNullOrEmpty(productId)) return;
        _listing[productId] = (priceUsd, title ?? "");
    }

    /// <summary>A price in dollars as the store shows it ("$4.99").</summary>
    public static string PriceText(decimal usd) => "$" + usd.ToString("0.00", CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        _listener = listener;
        _products.Clear();
        int listed = 0;
        if (products != null)
        {
            foreach (var d in products)
            {
                if (d == null || string.IsNullOrEmpty(d.id)) continue;
                var p = new StoreProduct(d);
                if (_listing.TryGetValue(d.id, out var entry))
                {
                    p.availableToPurchase = true;
                    p.localizedPrice = entry.price;
                    p.localizedPriceString = PriceText(entry.price);
                    p.localizedTitle = entry.title.Length > 0 ? entry.title : d.id;
                    listed++;
                }
                _products.Add(p);
            }
        }
        bool ok = listed > 0;
        MainThread.Post(() =>
        {
            if (_listener != listener) return;
            if (!ok)
            {
                Safe(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "no registered product is on sale"));
                return;
            }
            _initialized = true;
            Safe(() => listener.OnInitialized(this, this));
            DeliverLedger();
        });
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
        var listener = _listener;
        if (listener == null || product == null) return;
        if (!_initialized) { Fail(product, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (!product.availableToPurchase || WithID(product.id) != product) { Fail(product, PurchaseFailureReason.ProductUnavailable); return; }
        if (_inProgress != null) { Fail(product, PurchaseFailureReason.ExistingPurchasePending); return; }
        _inProgress = product;
        bool answered = false;
        void Answer(bool buy)
        {
            if (answered) return;
            answered = true;
            _inProgress = null;
            if (!buy) { Fail(product, PurchaseFailureReason.UserCancelled); return; }
            string txn = "desktop-" + Guid.NewGuid().ToString("N");
            AddToLedger(product.id, txn);
            MainThread.Post(() => Deliver(product, txn));
        }
        try { confirm(product, Answer); }
        catch (Exception e)
        {
            Answer(false);
            Faults.Report("purchase confirmation", Faults.Where(confirm), $"the purchase of {product.id} cancelled", e);
        }
    }

    /// <inheritdoc/>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (product == null) return;
        var ledger = ReadLedger();
        int at = ledger.FindIndex(e => e.id == product.id);
        if (at < 0) return;
        ledger.RemoveAt(at);
        WriteLedger(ledger);
    }

    /// <inheritdoc/>
    public void RestoreTransactions(Action<bool> onDone)
    {
        MainThread.Post(() =>
        {
            // Consumables are used up; only purchases the app never confirmed come back.
            if (_initialized) DeliverLedger();
            Safe(() => onDone?.Invoke(_initialized));
        });
    }

    void Fail(StoreProduct product, PurchaseFailureReason reason)
    {
        var listener = _listener;
        if (listener == null) return;
        MainThread.Post(() => Safe(() => listener.OnPurchaseFailed(product, reason)));
    }

    void Deliver(StoreProduct product, string txn)
    {
        var listener = _listener;
        if (listener == null) return;
        PurchaseProcessingResult result;
        try { result = listener.ProcessPurchase(new PurchaseEventArgs(product, txn)); }
        catch (Exception e)
        {
            // Kept in the ledger: it comes back at the next start.
            Faults.Report("purchase handler", listener.GetType().Name, $"the purchase of {product.id} stays pending", e);
            return;
        }
        if (result == PurchaseProcessingResult.Complete) RemoveFromLedger(txn);
    }

    void DeliverLedger()
    {
        var ledger = ReadLedger();
        foreach (var (id, txn) in ledger)
        {
            var p = WithID(id);
            if (p == null)
            {
                Log.Warn($"store: a pending purchase of the unknown product '{id}' is dropped");
                RemoveFromLedger(txn);
                continue;
            }
            Log.Info($"store: delivering the unfinished purchase of {id}");
            Deliver(p, txn);
        }
    }

    // ---- the ledger ----

    static List<(string id, string txn)> ReadLedger()
    {
        var list = new List<(string, string)>();
        string text = KeyValueStore.GetString(LEDGER_KEY, "");
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int bar = entry.IndexOf('|');
            if (bar <= 0 || bar == entry.Length - 1)
            {
                Log.Warn($"store: damaged ledger entry '{entry}' dropped");
                continue;
            }
            list.Add((entry[..bar], entry[(bar + 1)..]));
        }
        return list;
    }

    static void WriteLedger(List<(string id, string txn)> ledger)
    {
        if (ledger.Count == 0) KeyValueStore.DeleteKey(LEDGER_KEY);
        else
        {
            var parts = new string[ledger.Count];
            for (int i = 0; i < ledger.Count; i++) parts[i] = ledger[i].id + "|" + ledger[i].txn;
            KeyValueStore.SetString(LEDGER_KEY, string.Join(";", parts));
        }
        KeyValueStore.Save();
    }

    static void AddToLedger(string id, string txn)
    {
        var ledger = ReadLedger();
        ledger.Add((id, txn));
        WriteLedger(ledger);
    }

    static void RemoveFromLedger(string txn)
    {
        var ledger = ReadLedger();
        if (ledger.RemoveAll(e => e.txn == txn) > 0) WriteLedger(ledger);
    }

    /// <summary>Purchases delivered but not yet confirmed by the app.</summary>
    public static int PendingCount => ReadLedger().Count;

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Faults.Report("store listener", Faults.Where(a), "the store goes on", e); }
    }
}
