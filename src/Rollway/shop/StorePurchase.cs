namespace Rollway.Shop;

/// <summary>One completed store transaction: the product bought and the store's signed receipt. It
/// stays pending until the service has granted it and the game has confirmed it to the store.</summary>
public class StorePurchase
{
    /// <summary>The store's own id of the transaction (from its receipt); one grant per id.</summary>
    public string transactionId = "";
    public string productId = "";
    /// <summary>The receipt, sent to "addProduct" as "token".</summary>
    public string receipt = "";
}
