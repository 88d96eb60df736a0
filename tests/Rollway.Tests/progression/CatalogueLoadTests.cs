/*
 * Tests Catalogue.Load against the shipped content and against damaged copies of it. The first
 * tests pin facts about the real files; the others copy the catalogue to a temporary folder, spoil
 * one or two files and expect the load to refuse everything with errors that name the file and the
 * entry. The expected texts quote positions and ids from the shipped files, so editing that
 * content can mean updating the table of breakages here. The shipped assets themselves are only
 * read.
 */
using System.Text.Json.Nodes;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Tests.Progression;

public class CatalogueLoadTests
{
    /// <summary>
    /// Loads the real catalogue and fails with the loader's own message if it is refused, so the
    /// tests built on it do not end in a bare null error.
    /// </summary>
    private static Catalogue Shipped()
    {
        var load = Catalogue.Load(CatalogueFixture.ShippedAssets);
        Assert.True(load.Ok, load.Message);
        Assert.Empty(load.Errors);
        return load.Catalogue!;
    }

    [Fact]
    public void Shipped_levels_are_24_forest_then_halloween_with_rising_unlocks()
    {
        // Order matters as well as content: the ids must run from Level1 to Level24, with the
        // first 16 in Forest and the remaining 8 in Halloween.
        var levels = Shipped().levels.levels;
        Assert.Equal(Enumerable.Range(1, 24).Select(n => "Level" + n), levels.Select(l => l.id));
        Assert.All(levels.Take(16), l => Assert.Equal(Season.Forest, l.season));
        Assert.All(levels.Skip(16), l => Assert.Equal(Season.Halloween, l.season));
        Assert.Equal(0, levels[0].numbStarsToUnlock);
        // Compares just the two ends of the Forest run after its free first level; the rule that
        // thresholds must not fall in between is covered by the Level7 breakage below.
        Assert.True(levels[15].numbStarsToUnlock > levels[1].numbStarsToUnlock);
    }

    [Fact]
    public void Shipped_starter_items_dress_a_new_player_and_give_two_boost_kinds()
    {
        var c = Shipped();
        var m = new LocalDBManager();
        m.UseCatalogue(c);
        m.BuildMainDB();
        // Marks the starter items as owned, which is what the Mine requests below filter on.
        // Without this step those lists would not show what a new player has.
        m.SetHasItem(CatalogueIds.StarterItems);

        foreach (var type in new[] { ItemType.Skin, ItemType.Hat, ItemType.Body, ItemType.Trail })
            Assert.NotEmpty(m.GetAllItemsByType(type, ItemsRequest.Mine));
        var boosts = m.GetAllItemsByType(ItemType.Boost, ItemsRequest.Mine);
        // The ids are sorted first, so the check does not depend on the order in which the boosts
        // are returned.
        Assert.Equal(["Item40", "Item43"], boosts.Select(b => b.ItemId).Order());
        Assert.All(boosts, b => Assert.Equal(3, b.quantity));
        Assert.Equal(ItemType.Color, m.GetItemById(CatalogueIds.OwnColor)!.itemType);
        Assert.True(c.advices.advices.Count >= 12);
    }

    /// <summary>A copy of the shipped catalogue with one file changed.</summary>
    private static CatalogueLoad LoadBroken(string file, Action<JsonNode> breakIt)
    {
        // Each call works in a folder with a fresh name, so cases cannot disturb each other. The
        // root mirrors the assets layout, with the catalogue as a subfolder, because Load takes
        // the root and finds the subfolder itself.
        var root = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, CatalogueFiles.Folder);
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(CatalogueFixture.ShippedAssets, CatalogueFiles.Folder)))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            var path = Path.Combine(folder, file);
            // Edited as a JSON tree rather than as typed objects, so a case can also write things
            // the types would not allow, such as an unknown member or a null price.
            var node = JsonNode.Parse(File.ReadAllText(path))!;
            breakIt(node);
            File.WriteAllText(path, node.ToJsonString());
            // The result is complete before the finally block deletes the folder, so callers can
            // inspect the errors afterwards.
            return Catalogue.Load(root);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Returns the live array of the parsed tree, so a change made through it ends up in the file
    /// that is written back.
    /// </summary>
    private static JsonArray List(JsonNode n, string name) => n[name]!.AsArray();

    private static void RemoveWhere(JsonArray a, string member, string value)
    {
        // First throws when nothing matches, so a case whose target has left the shipped files
        // fails loudly instead of testing an undamaged catalogue.
        var hit = a.First(e => (string?)e![member] == value);
        a.Remove(hit);
    }

    /// <summary>
    /// Each row holds the file to change, a fragment of the expected error and the edit. The error
    /// may name another file than the one edited, because references are checked across files.
    /// Positions are those after the edit: removing the first skin makes Item1 items[0]. Some
    /// values depend on their neighbours: Level17 is the first Halloween level, so no earlier one
    /// can supply the 5 stars asked for. In "level5_star3; missing" the field holds two ids, and
    /// just the unknown one is reported.
    /// </summary>
    public static TheoryData<string, string, Action<JsonNode>> Breakages => new()
    {
        { "skins.json", "skins.json: items[1] (Item0): ItemId is used twice (also skins.json items[0])", n => List(n, "items")[1]!["ItemId"] = "Item0" },
        { "hats.json", "hats.json: items[2] (Item0): ItemId is used twice (also skins.json items[0])", n => List(n, "items")[2]!["ItemId"] = "Item0" },
        { "skins.json", "skins.json: items[3] (Item003): ItemId 'Item003' is not \"Item\" followed by a number", n => List(n, "items")[3]!["ItemId"] = "Item003" },
        { "hats.json", "hats.json: items[4] (Item32): itemType is Skin but hats.json holds Hat items", n => List(n, "items")[4]!["itemType"] = "Skin" },
        { "skins.json", "skins.json: unreadable at $.items[2].Pricee", n => List(n, "items")[2]!.AsObject().Add("Pricee", 5) },
        { "skins.json", "skins.json: unreadable at $.items[0].Price", n => List(n, "items")[0]!["Price"] = null },
        { "colors.json", "colors.json: items[1] (Item47): color (1.2, 0.224, 0.208, 1) has a part outside 0..1", n => List(n, "items")[1]!["color"]!["r"] = 1.2 },
        { "colors.json", "no colour 'Item53'", n => RemoveWhere(List(n, "items"), "ItemId", "Item53") },
        { "boosts.json", "starter item 'Item43' is in no item file", n => RemoveWhere(List(n, "items"), "ItemId", "Item43") },
        { "skins.json", "skins.json: items[0] (Item1): the first item is worn by new players but is not a starter item", n => List(n, "items").RemoveAt(0) },
        { "sets.json", "sets.json: items[0] (Item38): itemsInSet names 'Item47', a Color", n => List(n, "items")[0]!["itemsInSet"]!.AsArray().Add("Item47") },
        { "levels.json", "levels.json: levels[3] (Level4): star times are out of order", n => List(n, "levels")[3]!["secondsFor3Stars"] = 99.0 },
        { "levels.json", "levels.json: levels[0] (Level1): rewardIdFor2Stars names reward 'nope'", n => List(n, "levels")[0]!["rewardIdFor2Stars"] = "nope" },
        { "levels.json", "levels.json: levels[4] (Level5): rewardIdFor3Stars names reward 'missing'", n => List(n, "levels")[4]!["rewardIdFor3Stars"] = "level5_star3; missing" },
        { "levels.json", "levels.json: levels[2] (Level2): id is used twice (first at levels[1])", n => List(n, "levels")[2]!["id"] = "Level2" },
        { "levels.json", "levels.json: levels[16] (Level17): numbStarsToUnlock 5 can never be reached: the earlier Halloween levels give 0 stars at most", n => List(n, "levels")[16]!["numbStarsToUnlock"] = 5 },
        { "levels.json", "levels.json: levels[6] (Level7): numbStarsToUnlock 1 is below the 12 of an earlier Forest level", n => List(n, "levels")[6]!["numbStarsToUnlock"] = 1 },
        { "levels.json", "levels.json: unreadable at $.levels[0].season", n => List(n, "levels")[0]!["season"] = "Winter" },
        { "rewards.json", "rewards.json: no reward 'star_9'", n => RemoveWhere(List(n, "rewards"), "rewardId", "star_9") },
        { "rewards.json", "rewards.json: no reward 'lvl_7' for reaching player level 7", n => RemoveWhere(List(n, "rewards"), "rewardId", "lvl_7") },
        { "rewards.json", "rewards.json: no reward 'quest_560'", n => RemoveWhere(List(n, "rewards"), "rewardId", "quest_560") },
        { "rewards.json", "rewards.json: rewards[1] (star_100): rewardId is used twice (first at rewards[0])", n => List(n, "rewards")[1]!["rewardId"] = "star_100" },
        { "rewards.json", "rewards.json: rewards[9] (tournir_3): items names 'Item999'", n => List(n, "rewards")[9]!["items"]!.AsArray().Add("Item999") },
        { "playerlevels.json", "playerlevels.json: has no 999 record", n => RemoveWhere(List(n, "levels"), "rewardId", "point_1") },
        { "playerlevels.json", "playerlevels.json: levels[4] (level 6): expected player level 5 here", n => List(n, "levels").RemoveAt(4) },
        // A bigger last step lets the generator ask for rewards the file lacks.
        { "playerlevels.json", "rewards.json: no reward 'quest_561'", n => List(n, "levels")[39]!["levelExp"] = 885 },
        { "quests.json", "quests.json: quests[0] (meadow_sprint): levelId names 'Level99'", n => List(n, "quests")[0]!["levelId"] = "Level99" },
        { "quests.json", "quests.json: quests[1] (meadow_sprint): questId is used twice", n => List(n, "quests")[1]!["questId"] = "meadow_sprint" },
        { "quests.json", "quests.json: quests[1] (acorn_hunt): goals[0] asks for 30 items but Level3 has 10 spawn points", n => List(n, "quests")[1]!["goals"]![0]!["numbToCollect"] = 30 },
        { "upgrades.json", "upgrades.json: exchangeRewardId names 'gone'", n => n["exchangeRewardId"] = "gone" },
        { "rewards.json", "upgrades.json: exchangeRewardId 'exchange_point' must give stars for exactly one level point", n => List(n, "rewards")[10]!["levelPoint"] = 0 },
        { "rewards.json", "rewards.json: rewards[7] (tournir_1): exp, stars and levelPoint must be 0 or more", n => List(n, "rewards")[7]!["stars"] = -100 },
        { "upgrades.json", "upgrades.json: no upgrade card for 'Control'", n => List(n, "powerUps").RemoveAt(3) },
        { "upgrades.json", "upgrades.json: powerUps[0] (Power): levelsToUpgrade[1] = 0 must be 0 or more and never below", n => { var a = List(n, "powerUps")[0]!["levelsToUpgrade"]!.AsArray(); a[0] = 3; a[1] = 0; } },
        { "store.json", "store.json: the first non-consumable product must be the ad removal", n => List(n, "products")[5]!["removeAds"] = false },
        { "choices.json", "choices.json: tournirId names 'Item999'", n => n["tournirId"] = "Item999" },
        { "choices.json", "choices.json: stopBoosts names 'Item40', whose boostStat2 is 3", n => n["stopBoosts"]!.AsArray().Add("Item40") },
        { "advices.json", "advices.json: advices[2]: has no text", n => List(n, "advices")[2]!["text"] = " " },
    };

    /// <summary>
    /// One edit may cause several errors, so it is enough that one of them contains the expected
    /// text. The load must still be refused as a whole, with a null catalogue, so the game cannot
    /// start on partly valid content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_refuses_the_whole_catalogue_naming_file_and_entry(string file, string expected, Action<JsonNode> breakIt)
    {
        var load = LoadBroken(file, breakIt);
        Assert.False(load.Ok);
        Assert.Null(load.Catalogue);
        Assert.Contains(load.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.StartsWith("The game's content is broken", load.Message);
    }

    [Fact]
    public void A_missing_or_unparsable_file_is_named()
    {
        var root = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, CatalogueFiles.Folder);
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(CatalogueFixture.ShippedAssets, CatalogueFiles.Folder)))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            // Two different faults go into one load: a file that is gone and one whose JSON stops
            // in the middle. Both must be reported together, which shows that the loader carries
            // on after its first failure.
            File.Delete(Path.Combine(folder, CatalogueFiles.Advices));
            File.WriteAllText(Path.Combine(folder, CatalogueFiles.Quests), "{\"quests\": [");

            var load = Catalogue.Load(root);
            Assert.False(load.Ok);
            // Just the start of the message is compared, as the rest may carry details such as a
            // path or parser text.
            Assert.Contains(load.Errors, e => e.StartsWith("advices.json: file missing", StringComparison.Ordinal));
            Assert.Contains(load.Errors, e => e.StartsWith("quests.json: unreadable", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
