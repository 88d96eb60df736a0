namespace Rollway.Progression;

/// <summary>One thing a player can own. Only <see cref="hasItem"/> and <see cref="quantity"/> change
/// at run time (the ownership merge); the rest is catalogue content.</summary>
public class Item
{
    public string Name = "";
    public string Descr = "";
    public string ItemId = "";
    public int baseIncrement;
    public float boostStat1;
    public float boostStat2;
    public Rgba color;
    public bool hasItem;
    public bool isHidden;
    public bool firstInList;
    public string itemIcon = "";
    public string itemPrefab = "";
    public string[] itemsInSet = [];
    public ItemType itemType;
    public int Price;
    public int quantity = 1;
}
