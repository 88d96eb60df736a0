using System.Text.Json.Serialization;

namespace Rollway.Progression;

/// <summary>The star shop's products. The consumables, in file order, are the shop's consumable list
/// (the first five are the star packs); the others its non-consumable list (the first removes ads).</summary>
public class StoreProductsDB
{
    public const int StarPacks = 5;

    public List<StoreProduct> products = new();

    [JsonIgnore]
    public List<StoreProduct> Consumables => products.Where(p => p.consumable).ToList();

    [JsonIgnore]
    public List<StoreProduct> NonConsumables => products.Where(p => !p.consumable).ToList();

    public StoreProduct? GetProduct(string? productId) =>
        products.FirstOrDefault(p => string.Equals(p.productId, productId, StringComparison.Ordinal));
}
