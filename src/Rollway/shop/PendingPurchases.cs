using System.Security.Cryptography;
using System.Text;
using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Shop;

/// <summary>
/// The store's unconfirmed purchases, kept in the data folder so a purchase paid for before the game
/// quit (or lost its connection) is granted at the next start. Keyed by store transaction, so two
/// purchases in flight never stand in for each other.
/// </summary>
public sealed class PendingPurchases
{
    public const string SaveKey = "StorePurchases";

    private readonly List<StorePurchase> _list;

    private PendingPurchases(List<StorePurchase> list) => _list = list;

    public IReadOnlyList<StorePurchase> All => _list;

    /// <summary>The store's transaction id of a receipt: the receipt names one transaction only.</summary>
    public static string TransactionOf(string receipt) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(receipt)))[..24].ToLowerInvariant();

    public static PendingPurchases Load()
    {
        if (!SaveStore.Exists(SaveKey)) return new(new());
        if (SaveStore.TryLoad(SaveKey, Serializer.Instance, out var stored))
            return new(stored.Where(p => p is not null && p.productId.Length > 0 && p.receipt.Length > 0 && p.transactionId == TransactionOf(p.receipt)).ToList());
        // A damaged file is kept aside for a look, not silently dropped.
        Log.Error("The store's pending purchases could not be read; kept as " + SaveKey + ".bad");
        try { File.Copy(SaveStore.PathOf(SaveKey), SaveStore.PathOf(SaveKey + ".bad"), overwrite: true); } catch (IOException) { }
        return new(new());
    }

    public StorePurchase? Find(string transactionId) => _list.FirstOrDefault(p => p.transactionId == transactionId);

    public void Add(StorePurchase purchase)
    {
        if (Find(purchase.transactionId) is not null) return;
        _list.Add(purchase);
        Save();
    }

    /// <summary>Takes a granted purchase out; false when it was not pending.</summary>
    public bool Remove(string transactionId)
    {
        if (_list.RemoveAll(p => p.transactionId == transactionId) == 0) return false;
        Save();
        return true;
    }

    private void Save()
    {
        if (_list.Count == 0) SaveStore.Delete(SaveKey);
        else SaveStore.Save(SaveKey, _list, Serializer.Instance);
    }

    private sealed class Serializer : ISaveSerializer<List<StorePurchase>>
    {
        public static readonly Serializer Instance = new();
        public byte[] Serialize(List<StorePurchase> value) => UserJson.WriteBytes(value);
        public List<StorePurchase> Deserialize(byte[] bytes) =>
            UserJson.Read<List<StorePurchase>>(bytes) ?? throw new System.Text.Json.JsonException("the pending purchases hold no list");
    }
}
