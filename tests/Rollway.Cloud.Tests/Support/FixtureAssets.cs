/*
 * Writes a small set of catalogue files below the given folder and returns that folder, which
 * TestCloud uses as the service's assets directory. It has to run before the host starts. The
 * files refer to each other by id, such as a player level to its reward and a reward to its items,
 * so an id must be changed everywhere at once. A few entries are odd on purpose, to show that
 * loading copes with them.
 */
namespace Rollway.Cloud.Tests.Support;

/// <summary>A small catalogue with round numbers, so each test reads its prices and grants at a glance.</summary>
public static class FixtureAssets
{
    public static string Write(string dir)
    {
        // CreateDirectory also makes the missing parent folders, so the caller needn't create dir
        // first.
        var cat = Path.Combine(dir, "catalogue");
        Directory.CreateDirectory(cat);
        // Prices sit far apart, 10 against 500, so a test can pick an item that is cheap or out of
        // reach. Item3 costs just 1 but is hidden, so its price can't be what keeps it from a
        // buyer.
        File.WriteAllText(Path.Combine(cat, "hats.json"), """
        {"items":[
          {"Name":"Cap","ItemId":"Item1","itemType":"Hat","Price":10,"isHidden":false,"extra":{"ignored":true}},
          {"Name":"Crown","ItemId":"Item2","itemType":"Hat","Price":500,"isHidden":false},
          {"Name":"Secret","ItemId":"Item3","itemType":"Hat","Price":1,"isHidden":true},
          {"Name":"Skin","ItemId":"Item0","itemType":"Skin","Price":0,"isHidden":false},
          {"Name":"Red","ItemId":"Item53","itemType":"Color","Price":0,"isHidden":false}
        ]}
        """);
        // itemType is a number here and a name in hats.json, so the reader has to accept both.
        File.WriteAllText(Path.Combine(cat, "boosts.json"), """
        {"items":[{"Name":"Rewind","ItemId":"Item40","itemType":6,"Price":10,"isHidden":false}]}
        """);
        // base_0 grants nothing, lvl_2 lists Item40 twice to give two of it, and broken names
        // Item999, which none of these files defines.
        File.WriteAllText(Path.Combine(cat, "rewards.json"), """
        {"rewards":[
          {"rewardId":"base_0"},
          {"rewardId":"star_100","stars":100},
          {"rewardId":"exp_300","exp":300},
          {"rewardId":"lvl_1","levelPoint":1},
          {"rewardId":"lvl_2","levelPoint":1,"items":["Item40","Item40"]},
          {"rewardId":"lvl_3","levelPoint":1},
          {"rewardId":"point_1","levelPoint":1},
          {"rewardId":"finish_level_10","stars":10},
          {"rewardId":"finish_level_20","stars":20},
          {"rewardId":"finish_level_30","stars":30},
          {"rewardId":"exchange_point","stars":300},
          {"rewardId":"broken","items":["Item999"]}
        ]}
        """);
        // Numbers jump from 3 to 999, so code can't assume that they are consecutive or match the
        // position in the list.
        File.WriteAllText(Path.Combine(cat, "playerlevels.json"), """
        {"levels":[{"levelNumb":1,"levelExp":100,"rewardId":"lvl_1"},{"levelNumb":2,"levelExp":150,"rewardId":"lvl_2"},
                   {"levelNumb":3,"levelExp":200,"rewardId":"lvl_3"},{"levelNumb":999,"levelExp":2,"rewardId":"point_1"}]}
        """);
        // The limits fall as the stars rise: 20 seconds is within 35 and 25 but not 15, which
        // makes two stars. Level3 gives its season as a number where the others use a name.
        File.WriteAllText(Path.Combine(cat, "levels.json"), """
        {"levels":[
          {"id":"Level1","name":"One","season":"Forest","secondsFor1Star":35,"secondsFor2Stars":25,"secondsFor3Stars":15},
          {"id":"Level2","name":"Two","season":"Forest","secondsFor1Star":35,"secondsFor2Stars":25,"secondsFor3Stars":15},
          {"id":"Level3","name":"Three","season":1,"secondsFor1Star":35,"secondsFor2Stars":25,"secondsFor3Stars":15}
        ]}
        """);
        // Control has no maxLevel and Power has no upgradeIcons, so both fields must be optional
        // to the reader.
        File.WriteAllText(Path.Combine(cat, "upgrades.json"), """
        {"baseStarsPrice":500,"exchangeRewardId":"exchange_point","powerUps":[
          {"powerUpName":"Power","pointsToUpgrade":1,"levelsToUpgrade":[0,0,3],"maxLevel":3},
          {"powerUpName":"Control","pointsToUpgrade":2,"levelsToUpgrade":[0],"upgradeIcons":["a","b"]}
        ]}
        """);
        // One product grants only stars and the other only removes ads, so a test can tell the two
        // effects apart.
        File.WriteAllText(Path.Combine(cat, "store.json"), """
        {"products":[{"productId":"stars.500","stars":500,"removeAds":false},{"productId":"noads","stars":0,"removeAds":true}]}
        """);
        // Can't be parsed, so every service started over this fixture also proves that one bad
        // file doesn't stop it.
        File.WriteAllText(Path.Combine(cat, "broken.json"), "{ not json");
        return dir;
    }
}
