using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Shop;

/// <summary>
/// The star shop: star packs and the ad removal for real money. A completed store purchase goes to the
/// service ("addProduct", the receipt as "token"); only the purchase whose own call answered yes is
/// confirmed to the store and applied on the device. Purchases are tracked by store transaction, so
/// two in flight never stand in for each other and a re-delivered one is never granted twice.
/// </summary>
public sealed class StarShopController : Behaviour
{
    public GameObject? doneScreen;
    public GameObject? errBuyScreen;
    public GameObject? loadBuyScreen;
    public InAppStore? store;
    /// <summary>The product of the last granted purchase.</summary>
    public StoreProduct? product;

    /// <summary>Transactions sent to the service and not answered yet, with their products.</summary>
    private readonly Dictionary<string, StoreProduct> _granting = new(StringComparer.Ordinal);

    public int Granting => _granting.Count;

    protected override void OnStarted()
    {
        if (store is null) return;
        store.NonConsumablePurchased += BoughtNonCons;
        store.ConsumablePurchased += BoughtCons;
        store.PurchaseStarted += StartBuying;
        store.PurchaseFailed += ShowErrScreen;
    }

    protected override void OnDestroyed()
    {
        if (store is null) return;
        store.NonConsumablePurchased -= BoughtNonCons;
        store.ConsumablePurchased -= BoughtCons;
        store.PurchaseStarted -= StartBuying;
        store.PurchaseFailed -= ShowErrScreen;
    }

    /// <summary>The shop's page was opened or closed: no panel of an earlier purchase stays up.</summary>
    public void HidePanels()
    {
        doneScreen.Alive()?.SetActive(false);
        errBuyScreen.Alive()?.SetActive(false);
        loadBuyScreen.Alive()?.SetActive(false);
    }

    public void StartBuying()
    {
        doneScreen.Alive()?.SetActive(false);
        errBuyScreen.Alive()?.SetActive(false);
        loadBuyScreen.Alive()?.SetActive(true);
    }

    public void BoughtCons(StorePurchase purchase)
    {
        FinishTransaction(purchase);
        if (_granting.ContainsKey(purchase.transactionId)) StartBuying();
    }

    public void BoughtNonCons(StorePurchase purchase) => BoughtCons(purchase);

    public void FinishTransaction(StorePurchase purchase)
    {
        var bought = store?.products?.GetProduct(purchase.productId);
        if (bought is null)
        {
            ShowErrScreen();
            return;
        }
        // Already on its way to the service: one grant call per transaction at a time.
        if (_granting.ContainsKey(purchase.transactionId)) return;
        if (RemoteManager.Instance is not { } remote || !ApplicationManager.isOnline)
        {
            // Stays pending at the store and is delivered again at the next start.
            Notification.Instanse?.DisplayOfflineMessage();
            ShowErrScreen();
            return;
        }
        _granting[purchase.transactionId] = bought;
        remote.StartRoutine(remote.AddProduct(bought.productId, purchase.receipt, yes => Granted(purchase.transactionId, yes)));
    }

    private void Granted(string transactionId, bool yes)
    {
        if (!_granting.Remove(transactionId, out var bought)) return;
        if (IsDestroyed) return;
        if (!yes)
        {
            // Refused or failed: the purchase stays pending at the store.
            ShowErrScreen();
            return;
        }
        store?.Confirm(transactionId);
        product = bought;
        ShowDoneScreen();
    }

    /// <summary>The service granted <see cref="product"/>: the done panel and the product's effect on the device.</summary>
    public void ShowDoneScreen()
    {
        loadBuyScreen.Alive()?.SetActive(false);
        errBuyScreen.Alive()?.SetActive(false);
        doneScreen.Alive()?.SetActive(true);
        if (product is null || store is null) return;
        // A purchase of an earlier start, granted while the shop is closed, still tells the player.
        if (doneScreen is not { ActiveInHierarchy: true }) Notification.Instanse?.DisplayMessage(product.name + ": granted");
        var app = ApplicationManager.Instance;
        int packs = Math.Min(StoreProductsDB.StarPacks, store.consumableProducts.Count);
        for (int i = 0; i < packs; i++)
            if (store.consumableProducts[i] == product.productId)
            {
                app?.AddStars(product.stars);
                return;
            }
        if (store.nonConsumableProducts.Count > 0 && store.nonConsumableProducts[0] == product.productId && app is not null)
        {
            app.DisableAds();
            app.CheckAdsBtn();
        }
    }

    public void ShowErrScreen()
    {
        loadBuyScreen.Alive()?.SetActive(false);
        doneScreen.Alive()?.SetActive(false);
        errBuyScreen.Alive()?.SetActive(true);
    }

    private void ShowErrScreen(string productId, string reason)
    {
        Log.Warn($"Purchase of {productId} failed: {reason}");
        ShowErrScreen();
    }
}
