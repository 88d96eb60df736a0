/*
 * Checks what the marble wears: skins, hats, bodies, trails, their colours and whole sets. Dressed
 * joins a marble to the shipped catalogue with a fixed list of owned items, and the first frame
 * puts the stored equipment on. Tests then change items through SetItem, SetColor or SetSet and
 * look at the models under the marble's slots, at the materials and at Preferences. Stored choices
 * therefore have to be written before that first frame.
 */
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Marble;

[Collection(WorldCollection.Name)]
public class EquipmentTests
{
    // Owned: the two free skins, a hat, a body, a trail and the red colour.
    private static readonly Dictionary<string, int> Owned = new()
    {
        ["Item0"] = 1, ["Item8"] = 1, ["Item20"] = 1, ["Item12"] = 1, ["Item17"] = 1, ["Item53"] = 1, ["Item47"] = 1,
    };

    /// <summary>
    /// The catalogue goes in before the ownership, since ownership is marked on its items, and the
    /// marble gets both before any frame runs. The caller owns the returned world and must dispose
    /// of it.
    /// </summary>
    private static (MarbleWorld World, LocalDBManager Items) Dressed()
    {
        var w = new MarbleWorld();
        var load = Catalogue.Load(CatalogueFixture.ShippedAssets);
        Assert.True(load.Ok, load.Message);
        var items = new LocalDBManager();
        items.UseCatalogue(load.Catalogue!);
        items.SetHasItem(Owned);
        w.Ball.catalogue = items;
        return (w, items);
    }

    /// <summary>
    /// Relies on the holder's children standing in the order of the ItemType values; reordering
    /// either would return the wrong slot.
    /// </summary>
    private static Transform Slot(BallController ball, ItemType type) => ball.BallHolder!.GetChild((int)type);

    /// <summary>
    /// Splits a slot's renderers by whether they carry CantChangeColor: true gives the fixed parts,
    /// false the ones a colour may tint. Inactive parts are included.
    /// </summary>
    private static List<MeshRenderer> Parts(Transform slot, bool fixedOnes) =>
        slot.GameObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => (r.GetComponent<CantChangeColor>() is not null) == fixedOnes).ToList();

    [Fact]
    public void The_stored_equipment_is_put_on_and_a_skin_the_player_does_not_own_shows_the_first_owned_one()
    {
        var (w, _) = Dressed();
        using var _w = w;
        Preferences.SetString("SelectedSkin", "Item3"); // Tiger Eye, not owned
        Preferences.SetString("SelectedHat", "Item20");
        Preferences.SetString("SelectedBody", "Item12");
        Preferences.SetString("SelectedTrail", "Item17");
        w.Host.Frame();

        Assert.Equal("skin_classic", Slot(w.Ball, ItemType.Skin).GetChild(0).Name);
        Assert.Equal("hat_cap", Slot(w.Ball, ItemType.Hat).GetChild(0).Name);
        Assert.Equal("body_plain_shell", Slot(w.Ball, ItemType.Body).GetChild(0).Name);
        Assert.NotNull(Slot(w.Ball, ItemType.Trail).GetComponentInChildren<MarbleTrail>());
        // The items are drawn on the marble's layer, and a worn item replaces the one before.
        Assert.All(w.Ball.BallHolder!.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(GameLayers.Marble, r.GameObject.Layer));
        w.Ball.SetItem("Item8", saveData: true, resetColor: true);
        Assert.Equal(1, Slot(w.Ball, ItemType.Skin).ChildCount);
        Assert.Equal("skin_oak_wood", Slot(w.Ball, ItemType.Skin).GetChild(0).Name);
        // Saving updates both the stored preference and the marble's own record of what it wears.
        Assert.Equal("Item8", Preferences.GetString("SelectedSkin"));
        Assert.Equal("Item8", w.Ball.equippedItems!["SelectedSkin"]);
    }

    [Fact]
    public void A_colour_tints_the_slot_keeping_alpha_and_fixed_parts_unless_everything_is_coloured()
    {
        var (w, items) = Dressed();
        using var _w = w;
        w.Host.Frame();
        // Worn without saving; the test writes the hat into equippedItems itself before asking for
        // the original colour.
        w.Ball.SetItem("Item20", false, true);
        var hat = Slot(w.Ball, ItemType.Hat);
        var red = items.GetItemById("Item47")!.color.ToColor();

        w.Ball.SetColor("Item47", ItemType.Hat, saveData: true);
        // The expected colour borrows each part's own alpha, so the match is on red, green and
        // blue.
        Assert.All(Parts(hat, false), r => Assert.Equal(red with { A = r.Material.BaseColor.A }, r.Material.BaseColor));
        Assert.Equal("Item47", Preferences.GetString("SelectedHatColor"));

        // "Original" gives the worn item its own colour back.
        w.Ball.equippedItems!["SelectedHat"] = "Item20";
        w.Ball.SetColor(BaseBallController.OriginalColorId, ItemType.Hat, false);
        var own = items.GetItemById("Item20")!.color.ToColor();
        Assert.All(Parts(hat, false), r => Assert.Equal(own.R, r.Material.BaseColor.R));

        // A colour the player does not own also falls back to the item's own colour.
        w.Ball.SetColor("Item55", ItemType.Hat, false);
        Assert.All(Parts(hat, false), r => Assert.Equal(own.R, r.Material.BaseColor.R));

        // The skin's fixed marks keep their colours, unless everything is coloured (the ghost).
        w.Ball.SetItem("Item8", false, true);
        var skin = Slot(w.Ball, ItemType.Skin);
        // ToList reads the colours now. Left lazy, the query would run after the colour change and
        // compare the new colours with themselves.
        var marks = Parts(skin, true).Select(r => r.Material.BaseColor).ToList();
        // Assert.All passes on an empty list, so the skin must really have fixed marks for the
        // checks below to mean anything.
        Assert.NotEmpty(marks);
        w.Ball.SetColor("Item47", ItemType.Skin, false);
        Assert.Equal(marks, Parts(skin, true).Select(r => r.Material.BaseColor));
        // This flag lifts the exception for fixed parts, so the same call that left the marks
        // alone now colours them.
        w.Ball.all = true;
        w.Ball.SetColor("Item47", ItemType.Skin, false);
        Assert.All(Parts(skin, true), r => Assert.Equal(red.R, r.Material.BaseColor.R));
    }

    [Fact]
    public void Trails_take_the_colour_as_glow_too_and_draw_a_line_behind_the_moving_marble()
    {
        var (w, items) = Dressed();
        using var _w = w;
        w.Host.Frame();
        w.Ball.SetItem("Item17", false, true);
        w.Ball.SetColor("Item47", ItemType.Trail, false);
        var trail = Slot(w.Ball, ItemType.Trail).GetComponentInChildren<MarbleTrail>()!;
        var red = items.GetItemById("Item47")!.color.ToColor();
        // Only red, green and blue are compared; the glow's alpha is left open.
        Assert.Equal((red.R, red.G, red.B), (trail.material.EmissionColor.R, trail.material.EmissionColor.G, trail.material.EmissionColor.B));
        Assert.Equal(red.R, trail.material.BaseColor.R);

        // Without a run the marble is held, so it is carried along the road instead.
        for (int i = 0; i < 20; i++)
        {
            // Moved by hand 0.6 a frame, which makes 12 units over the 20 frames, well over the
            // length of 3 asked for below.
            w.Body.Position += new System.Numerics.Vector3(0, 0, -0.6f);
            w.Host.Frame();
        }
        var line = trail.GetComponent<LineRenderer>()!;
        Assert.True(line.Points.Count > 5, $"{line.Points.Count} points");
        Assert.True(line.Length > 3f);
        // Older points fall away after the trail's lifetime once the marble stops.
        w.Host.Frames(60);
        // The trail itself is still worn; only its line must have shrunk to almost nothing.
        Assert.True(line.Length < 0.5f, $"length {line.Length}");
    }

    [Fact]
    public void Sets_put_on_each_of_their_items_with_its_own_colour()
    {
        var (w, items) = Dressed();
        using var _w = w;
        // An item that is not owned would be replaced by a fallback, so every item of the set is
        // marked as owned first.
        foreach (var id in items.GetItemById("Item38")!.itemsInSet) items.GetItemById(id)!.hasItem = true;
        w.Host.Frame();
        w.Ball.SetSet("Item38");
        Assert.Equal("skin_oak_wood", Slot(w.Ball, ItemType.Skin).GetChild(0).Name);
        Assert.Equal("hat_ranger_hat", Slot(w.Ball, ItemType.Hat).GetChild(0).Name);
        // SetSet takes no save flag, yet the set's trail and hat colour end up stored like single
        // choices.
        Assert.Equal("Item19", Preferences.GetString("SelectedTrail"));
        Assert.Equal("Item35", Preferences.GetString("SelectedHatColor"));
    }

    [Fact]
    public void Every_wearable_item_of_the_catalogue_has_a_model()
    {
        var load = Catalogue.Load(CatalogueFixture.ShippedAssets);
        Assert.True(load.Ok, load.Message);
        var c = load.Catalogue!;
        var wearable = c.skins.items.Concat(c.hats.items).Concat(c.bodies.items).Concat(c.trails.items);
        // Needs no marble: it only asks whether a model is known for each prefab name, and the
        // message names the item that lacks one.
        Assert.All(wearable, item => Assert.True(ItemModels.Has(item.itemPrefab), $"{item.ItemId} {item.itemPrefab}"));
    }
}
