using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Shop;

/// <summary>
/// The in-app purchase service of the desktop game: buys the star shop's products from our own store
/// stand-in after the player confirmed on <see cref="sheet"/>. Each completed purchase is kept pending,
/// by transaction, until <see cref="Confirm"/>; purchases still pending when the game starts are
/// announced again once the game is online, so a purchase interrupted before its grant is granted then.
/// </summary>
public sealed class InAppStore : Behaviour
{
    /// <summary>Store ids of the consumables (the first five are the star packs), in order.</summary>
    public List<string> consumableProducts = new();
    /// <summary>Store ids of the non-consumables (the first removes ads), in order.</summary>
    public List<string> nonConsumableProducts = new();
    public PurchaseSheet? sheet;
    /// <summary>The products' names and prices.</summary>
    public StoreProductsDB? products;

    public event Action? PurchaseStarted;
    public event Action<StorePurchase>? ConsumablePurchased;
    public event Action<StorePurchase>? NonConsumablePurchased;
    /// <summary>A purchase failed or was cancelled: the product id and the reason.</summary>
    public event Action<string, string>? PurchaseFailed;

    public PendingPurchases pending { get; private set; } = null!;
    private bool _buying;

    /// <summary>Fills the product lists from the catalogue's store products.</summary>
    public void UseProducts(StoreProductsDB db)
    {
        products = db;
        consumableProducts = db.Consumables.Select(p => p.productId).ToList();
        nonConsumableProducts = db.NonConsumables.Select(p => p.productId).ToList();
    }

    protected override void OnCreated() => pending = PendingPurchases.Load();

    protected override void OnStarted()
    {
        if (pending.All.Count > 0) StartRoutine(DeliverPendingWhenOnline());
    }

    public void BuyConsumable(int index) => Buy(index >= 0 && index < consumableProducts.Count ? consumableProducts[index] : "");

    public void BuyNonConsumable(int index) => Buy(index >= 0 && index < nonConsumableProducts.Count ? nonConsumableProducts[index] : "");

    public void Buy(string productId)
    {
        if (_buying || sheet is { IsAsking: true }) return;
        var product = products?.GetProduct(productId);
        if (product is null)
        {
            PurchaseFailed?.Invoke(productId, "unknown product");
            return;
        }
        if (sheet is not { IsDestroyed: false } ask)
        {
            PurchaseFailed?.Invoke(productId, "the store is not available");
            return;
        }
        ask.Ask(product, yes =>
        {
            if (!yes) PurchaseFailed?.Invoke(productId, "cancelled");
            else StartRoutine(Pay(product));
        });
    }

    private IEnumerator Pay(StoreProduct product)
    {
        _buying = true;
        PurchaseStarted?.Invoke();
        if (CloudSession.App?.Store is not { } store || !ApplicationManager.isOnline)
        {
            _buying = false;
            PurchaseFailed?.Invoke(product.productId, "not connected");
            yield break;
        }
        var paying = store.PurchaseAsync(product.productId);
        yield return paying;
        _buying = false;
        var answer = paying.Result;
        if (!answer.Success || string.IsNullOrEmpty(answer.Value))
        {
            Log.Error($"Store purchase of {product.productId} failed: {answer.ErrorCode}: {answer.Message}");
            PurchaseFailed?.Invoke(product.productId, answer.Message ?? "failed");
            yield break;
        }
        // Kept before anyone hears of it: from here on the purchase survives a quit.
        var purchase = new StorePurchase { transactionId = PendingPurchases.TransactionOf(answer.Value), productId = product.productId, receipt = answer.Value };
        pending.Add(purchase);
        Announce(purchase, product.consumable);
    }

    /// <summary>The grant went through: the store forgets the purchase.</summary>
    public void Confirm(string transactionId)
    {
        if (!pending.Remove(transactionId)) Log.Warn($"Store transaction {transactionId} confirmed but not pending");
    }

    private IEnumerator DeliverPendingWhenOnline()
    {
        // Whoever grants purchases starts in this frame too: announce from the next one.
        yield return null;
        yield return Wait.Until(() => ApplicationManager.isOnline && RemoteManager.IsAuthenticated && RemoteManager.Instance is not null);
        foreach (var purchase in pending.All.ToList())
            Announce(purchase, products?.GetProduct(purchase.productId)?.consumable ?? true);
    }

    private void Announce(StorePurchase purchase, bool consumable)
    {
        if (consumable) ConsumablePurchased?.Invoke(purchase);
        else NonConsumablePurchased?.Invoke(purchase);
    }
}
