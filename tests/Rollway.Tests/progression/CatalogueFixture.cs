/*
 * Supplies catalogue data to the progression tests: a small hand-made LocalDBManager that needs no
 * files or running world, and the path of the real catalogue.
 */
using Rollway.Progression;

namespace Rollway.Tests.Progression;

static class CatalogueFixture
{
    public static Item Item(string id, ItemType type, int price = 100, bool first = false, bool hidden = false) => new()
    {
        ItemId = id, Name = id, itemType = type, Price = price, firstInList = first, isHidden = hidden,
    };

    /// <summary>A catalogue component over a few items per type, with mainDB built.</summary>
    public static LocalDBManager Manager()
    {
        // The hats are chosen for ordering and filtering: Item11 and Item12 tie at 100, Item13 is
        // flagged first despite costing 500, and Item15 is the cheapest but hidden. Changing a
        // price or flag can alter what dependent tests expect.
        var m = new LocalDBManager
        {
            skinsDB = { items = [Item("Item0", ItemType.Skin, 0), Item("Item1", ItemType.Skin)] },
            bodiesDB = { items = [Item("Item2", ItemType.Body, 0)] },
            hatsDB =
            {
                items =
                [
                    Item("Item10", ItemType.Hat, 300), Item("Item11", ItemType.Hat, 100), Item("Item12", ItemType.Hat, 100),
                    Item("Item13", ItemType.Hat, 500, first: true), Item("Item14", ItemType.Hat, 900), Item("Item15", ItemType.Hat, 50, hidden: true),
                ],
            },
            trailsDB = { items = [Item("Item3", ItemType.Trail, 0)] },
            colorsDB = { items = [Item("Item53", ItemType.Color, 0), Item("Item54", ItemType.Color)] },
            setsDB = { items = [Item("Item60", ItemType.Set)] },
            boostsDB = { items = [Item("Item40", ItemType.Boost), Item("Item43", ItemType.Boost)] },
        };
        // Has to follow the lists, since the combined table is built from them.
        m.BuildMainDB();
        return m;
    }

    /// <summary>The shipped catalogue folder next to the test binary.</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");
}
