using System.Text.Json.Serialization;

namespace Rollway.Progression;

/// <summary>The items of one type, in catalogue order.</summary>
public class ItemsDB
{
    public List<Item> items = new();

    [JsonIgnore]
    public List<Item> ItemList => items;
}
