namespace Rollway.Backend;

/// <summary>What a player wears, keyed by slot ("Skin", "Hat", "Body", "Trail").</summary>
public class UserSkin : SimpleUser
{
    public Dictionary<string, NetworkItem>? equippedItems;
}
