namespace Rollway.Backend;

/// <summary>The server's copy of one catalogue item: what it costs and what a set holds.</summary>
public class FBDBItem
{
    public int baseIncrement;
    public string? ItemId;
    public string[]? itemsInSet;
    public string? Name;
    public int Price;
}
