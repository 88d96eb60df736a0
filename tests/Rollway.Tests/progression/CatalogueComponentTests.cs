/*
 * Runs LocalDBManager inside a headless world and checks its starting equipment, its single
 * Instance, how it follows the player's profile and which quests it offers. xUnit builds a new
 * object for each test, so the constructor gives each one an empty data folder, a host and the
 * loaded catalogue, and Dispose takes them down. Tests seed Preferences before calling Spawn when
 * they need an existing player, then run a frame so the component can start.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Tests.Progression;

/// <summary>The component in a running world, over the shipped catalogue and a fresh data folder.</summary>
[Collection(WorldCollection.Name)]
public sealed class CatalogueComponentTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly Catalogue _catalogue;

    public CatalogueComponentTests()
    {
        Directory.CreateDirectory(_dataDir);
        _host = new HeadlessHost(_dataDir);
        var load = Catalogue.Load(CatalogueFixture.ShippedAssets);
        Assert.True(load.Ok, load.Message);
        _catalogue = load.Catalogue!;
    }

    /// <summary>
    /// The world is reset before the folder is deleted, so nothing in it goes on using the files. A
    /// folder that still cannot be removed is left behind, because a cleanup problem should not
    /// fail the test.
    /// </summary>
    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The catalogue is handed over before the component joins its object, because joining already
    /// registers the instance and must find the data in place.
    /// </summary>
    private LocalDBManager Spawn(string name = "Catalogue")
    {
        var m = new LocalDBManager();
        m.UseCatalogue(_catalogue);
        new GameObject(name).AddComponent(m);
        return m;
    }

    /// <summary>
    /// Item key and colour key alternate; the expected array in the first test relies on this
    /// order.
    /// </summary>
    private static readonly string[] EquipmentKeys =
    [
        "SelectedSkin", "SelectedSkinColor", "SelectedBody", "SelectedBodyColor",
        "SelectedHat", "SelectedHatColor", "SelectedTrail", "SelectedTrailColor",
    ];

    [Fact]
    public void First_start_wears_the_first_item_of_each_type_in_the_first_colour_and_later_starts_change_nothing()
    {
        var m = Spawn();
        _host.Frame();

        var expected = new[]
        {
            _catalogue.skins.items[0].ItemId, _catalogue.colors.items[0].ItemId,
            _catalogue.bodies.items[0].ItemId, _catalogue.colors.items[0].ItemId,
            _catalogue.hats.items[0].ItemId, _catalogue.colors.items[0].ItemId,
            _catalogue.trails.items[0].ItemId, _catalogue.colors.items[0].ItemId,
        };
        Assert.Equal(expected, EquipmentKeys.Select(k => Preferences.GetString(k)));
        Assert.Equal(["Item0", "Item53"], new[] { Preferences.GetString("SelectedSkin"), Preferences.GetString("SelectedSkinColor") });

        // Choices other than the defaults are stored and the start check is run again by hand: it
        // may fill gaps but not overwrite.
        Preferences.SetString("SelectedHat", "Item33");
        Preferences.SetString("SelectedHatColor", "Item47");
        m.CheckStredItems();
        Assert.Equal("Item33", Preferences.GetString("SelectedHat"));
        Assert.Equal("Item47", Preferences.GetString("SelectedHatColor"));
    }

    [Fact]
    public void A_chosen_item_keeps_its_colour_key_even_when_that_is_empty()
    {
        // Written before the component starts, so the skin counts as chosen. Its colour is then
        // left unset, while the untouched body still gets its default: the decision is made per
        // item type.
        Preferences.SetString("SelectedSkin", "Item3");
        Spawn();
        _host.Frame();
        Assert.Equal("Item3", Preferences.GetString("SelectedSkin"));
        Assert.False(Preferences.HasKey("SelectedSkinColor"));
        Assert.Equal(_catalogue.bodies.items[0].ItemId, Preferences.GetString("SelectedBody"));
    }

    [Fact]
    public void First_live_component_is_the_instance_until_it_is_destroyed()
    {
        var first = Spawn("First");
        var second = Spawn("Second");
        Assert.Same(first, LocalDBManager.Instance);
        Assert.Equal(_catalogue.skins.items.Count + _catalogue.bodies.items.Count + _catalogue.hats.items.Count
                     + _catalogue.trails.items.Count + _catalogue.colors.items.Count + _catalogue.sets.items.Count
                     + _catalogue.boosts.items.Count, second.mainDB.Count);

        // Instance becomes null and does not pass to Second, which is still alive. The next
        // component to be added takes the place.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(LocalDBManager.Instance);
        var third = Spawn("Third");
        Assert.Same(third, LocalDBManager.Instance);
    }

    [Fact]
    public void Follows_the_profile_on_every_announced_change_until_destroyed()
    {
        var app = new GameObject("App").AddComponent<ApplicationManager>();
        var m = Spawn();
        _host.Frame();
        var updates = 0;
        UpdatedLocalDB count = () => updates++;
        LocalDBManager.OnUpdateLocalDB += count;
        try
        {
            // Adding 0 stars changes no balance but still announces the profile, which makes it a
            // handy trigger. The new profile owns Item0 and three of Item40.
            app.AddStars(0);
            Assert.Equal(1, updates);
            Assert.True(m.GetItemById("Item0")!.hasItem);
            Assert.Equal(3, m.GetItemById("Item40")!.quantity);
            Assert.False(m.GetItemById("Item1")!.hasItem);

            app.currentUser.items!["Item1"] = 1;
            // An entry with a count of 0 stays in the profile but must not count as owned.
            app.currentUser.items["Item40"] = 0;
            app.AddStars(0);
            Assert.True(m.GetItemById("Item1")!.hasItem);
            Assert.False(m.GetItemById("Item40")!.hasItem);

            // Once destroyed, the component must have let go of the profile's announcement: the
            // count stays at 2 and Item2 stays unowned.
            EngineObject.DestroyImmediate(m.GameObject);
            app.currentUser.items["Item2"] = 1;
            app.AddStars(0);
            Assert.Equal(2, updates);
            Assert.False(m.GetItemById("Item2")!.hasItem);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            LocalDBManager.OnUpdateLocalDB -= count;
        }
    }

    [Fact]
    public void Quests_on_offer_leave_out_one_time_quests_the_player_completed()
    {
        var app = new GameObject("App").AddComponent<ApplicationManager>();
        var m = Spawn();
        var all = m.GetAllAvailableQuests(100000).Select(q => q.questId).ToList();
        Assert.Contains("meadow_sprint", all);

        // An entry under the quest's id is enough to drop it. The count falling by exactly one
        // shows that no other quest went with it.
        app.currentUser.CompletedQuests!["meadow_sprint"] = 1700000000;
        Assert.DoesNotContain("meadow_sprint", m.GetAllAvailableQuests(100000).Select(q => q.questId));
        Assert.Equal(all.Count - 1, m.GetAllAvailableQuests(100000).Length);
    }
}
