namespace Rollway.Progression;

/// <summary>A product of the star shop, bought through the platform store.</summary>
public class StoreProduct
{
    public string productId = "";
    public string name = "";
    /// <summary>Display price text.</summary>
    public string price = "";
    /// <summary>Consumables can be bought again (star packs); the others once (ad removal).</summary>
    public bool consumable;
    public int stars;
    public bool removeAds;
}
