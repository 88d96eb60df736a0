/*
 * Pins down the JSON form of the player records that UserJson writes and reads. One group of tests
 * writes records and inspects the text through JsonDocument, so a mistake shared by writer and
 * reader cannot hide. The other feeds hand-written text to TryRead and checks either the resulting
 * object or the failure. FullUser supplies the filled-in profile for the writing tests and for the
 * round trip that joins both directions.
 */
using System.Text.Json;
using Rollway.Backend;

namespace Rollway.Tests.Backend;

public class UserJsonTests
{
    /// <summary>
    /// Builds a new object on each call, so the round trip compares two separate instances. Its
    /// values differ from the type defaults, so a member lost on the way shows up as null, zero or
    /// false.
    /// </summary>
    static User FullUser() => new()
    {
        userId = "u1",
        userName = "Ann",
        diasbleAds = true,
        LevelsHighscores = new() { ["Level1"] = 23.45f },
        PowerUps = new() { ["Power"] = 2 },
        items = new() { ["Item40"] = 0 },
        LevelStars = new() { ["Forest"] = 7 },
        stars = 120,
        UserFriends = new() { ["u2"] = "Bob" },
        totalExp = 900,
        levelPoints = 3,
        CompletedQuests = new() { ["q1"] = 1_766_000_000_123L },
    };

    /// <summary>
    /// Each row pairs a record with the complete set of names at its top level; names inside nested
    /// records are not looked at. The LeaderUser row sets userRank to 4 but does not expect the
    /// name, so a rank must stay out of the text. In the last row the numbers and the flag are
    /// still written at zero and false, while null members disappear.
    /// </summary>
    public static TheoryData<object, string[]> MemberNames => new()
    {
        { FullUser(), ["userId", "userName", "diasbleAds", "LevelsHighscores", "PowerUps", "items", "LevelStars", "stars", "UserFriends", "totalExp", "levelPoints", "CompletedQuests"] },
        { new NetworkUser { userId = "u", userName = "n", LevelsHighscores = new(), PowerUps = new() }, ["userId", "userName", "diasbleAds", "LevelsHighscores", "PowerUps"] },
        { new LeaderUser { userId = "u", userName = "n", topScore = 1.5f, userRank = 4 }, ["userId", "userName", "topScore"] },
        { new UserSkin { userId = "u", userName = "n", equippedItems = new() { ["Skin"] = new NetworkItem { itemId = "Item0", itemColorId = "" } } }, ["userId", "userName", "equippedItems"] },
        { new NetworkItem { itemId = "Item0", itemColorId = "Item53" }, ["itemColorId", "itemId"] },
        { new FBDBItem { ItemId = "Item3", Name = "Hat", Price = 50, baseIncrement = 1, itemsInSet = ["Item1"] }, ["baseIncrement", "ItemId", "itemsInSet", "Name", "Price"] },
        // Absent texts and maps are left out, so the tree never receives a null child.
        { new User(), ["diasbleAds", "stars", "totalExp", "levelPoints"] },
    };

    [Theory]
    [MemberData(nameof(MemberNames))]
    public void Records_are_written_with_their_field_names_exactly(object record, string[] expected)
    {
        // Written as object, the record goes out with its own run-time type.
        var text = UserJson.Write(record);
        using var doc = JsonDocument.Parse(text);
        // Both sides are sorted, so member order is free, but the sequences must match in full: a
        // missing, extra or repeated name fails. Ordinal comparison keeps case significant, so
        // "Stars" would not pass for "stars".
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), names);
    }

    [Fact]
    public void Maps_are_objects_keyed_by_the_map_key_and_numbers_keep_their_kind()
    {
        using var doc = JsonDocument.Parse(UserJson.Write(FullUser()));
        var root = doc.RootElement;
        Assert.Equal(23.45f, root.GetProperty("LevelsHighscores").GetProperty("Level1").GetSingle());
        // This stamp is far above the 32-bit limit of 2,147,483,647, so it survives only if the
        // map's values are written as 64-bit numbers.
        Assert.Equal(1_766_000_000_123L, root.GetProperty("CompletedQuests").GetProperty("q1").GetInt64());
        Assert.Equal("Bob", root.GetProperty("UserFriends").GetProperty("u2").GetString());
        // The flag has to be a JSON true, not the number 1 or a quoted text.
        Assert.Equal(JsonValueKind.True, root.GetProperty("diasbleAds").ValueKind);
        Assert.Equal(120, root.GetProperty("stars").GetInt32());
    }

    // Text read as a User: null when the conversion must fail, otherwise a check of the result.
    public static TheoryData<string, string, Func<User, bool>?> ReadCases => new()
    {
        { "missing members stay at zero", """{"userId":"u1"}""",
            u => u.userId == "u1" && u.userName == null && u.stars == 0 && !u.diasbleAds && u.items == null && u.LevelStars == null && u.CompletedQuests == null },
        { "unknown members are ignored", """{"userId":"u1","color":"red","nested":{"a":[1,2]},"stars":5}""",
            u => u.userId == "u1" && u.stars == 5 },
        { "a null text reads as absent", """{"userId":null,"userName":null,"stars":1}""",
            u => u.userId == null && u.userName == null && u.stars == 1 },
        { "a null map reads as absent", """{"items":null,"LevelStars":null,"UserFriends":null,"PowerUps":null,"CompletedQuests":null,"LevelsHighscores":null}""",
            u => u.items == null && u.LevelStars == null && u.UserFriends == null && u.PowerUps == null && u.CompletedQuests == null && u.LevelsHighscores == null },
        { "names are matched in their exact case", """{"Stars":9,"UserId":"x","levelsHighscores":{"Level1":3}}""",
            u => u.stars == 0 && u.userId == null && u.LevelsHighscores == null },
        { "an empty map stays present", """{"LevelStars":{}}""", u => u.LevelStars is { Count: 0 } },
        { "whole-number times and 64-bit stamps", """{"LevelsHighscores":{"Level2":12},"CompletedQuests":{"q":4102444800}}""",
            u => u.LevelsHighscores!["Level2"] == 12f && u.CompletedQuests!["q"] == 4102444800L },
        { "a null number fails", """{"stars":null}""", null },
        { "a null flag fails", """{"diasbleAds":null}""", null },
        { "a null number inside a map fails", """{"LevelsHighscores":{"Level1":null}}""", null },
        { "a text where a number belongs fails", """{"stars":"100"}""", null },
        { "a fraction for a whole number fails", """{"totalExp":1.5}""", null },
        { "a number too large for 32 bits fails", """{"stars":4294967296}""", null },
        { "an array where a map belongs fails", """{"items":["Item0"]}""", null },
        { "text that is not JSON fails", """{"userId":"u1" """, null },
        { "the JSON null is no record", "null", null },
        { "a blank answer is no record", "  \n ", null },
    };

    /// <summary>
    /// A null check in a row means TryRead must return false. The boundary lies in the type: null
    /// is accepted for a text or a map, which can be absent, but not for a number or flag, which
    /// cannot. Size depends on the member too: 4294967296 is 2 to the power 32 and fails for the
    /// 32-bit stars, while 4102444800 is also beyond that range yet reads well as a quest stamp.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reading_a_user_is_lenient_about_absence_but_strict_about_null_numbers(string why, string text, Func<User, bool>? check)
    {
        var ok = UserJson.TryRead<User>(text, out var user, out var error);
        if (check == null)
        {
            Assert.False(ok, why);
            // A failure must also explain itself, even for a blank answer or a bare JSON null,
            // where there is no faulty member to point at.
            Assert.NotNull(error);
        }
        else
        {
            Assert.True(ok, $"{why}: {error}");
            Assert.True(check(user!), why);
        }
    }

    [Fact]
    public void A_user_written_and_read_back_is_unchanged()
    {
        var back = UserJson.Read<User>(UserJson.Write(FullUser()))!;
        // Strict equivalence compares member by member, maps included, and also fails on anything
        // extra in the result, so neither direction may drop or invent a value.
        Assert.Equivalent(FullUser(), back, strict: true);
    }

    [Fact]
    public void A_leaderboard_answer_reads_as_rows_whose_rank_is_always_zero()
    {
        const string answer = """
            {"u1":{"userId":"u1","userName":"Ann","topScore":21.5},
             "u2":{"userId":"u2","userName":"Bob","topScore":19.25,"userRank":7}}
            """;
        Assert.True(UserJson.TryRead<Dictionary<string, LeaderUser>>(answer, out var rows));
        // Keys are compared in sequence, so the rows must come out in the order of the answer.
        Assert.Equal(["u1", "u2"], rows.Keys);
        Assert.Equal(19.25f, rows["u2"].topScore);
        // The answer gives Bob a userRank of 7, yet it reads as 0. Since the writer leaves the
        // rank out as well, code that needs one has to set it after reading.
        Assert.All(rows.Values, r => Assert.Equal(0, r.userRank));
    }

    [Fact]
    public void The_name_index_reads_as_lower_name_to_players()
    {
        // The outer key is the lower-case name and the inner map goes from player id to the name
        // as that player spells it. Two players may share one outer key, as u1 and u2 do here,
        // which is why the inner level is a map and not a single id.
        const string answer = """{"guest-0001":{"u1":"Guest-0001","u2":"guest-0001"},"gz":{"u3":"GZ"}}""";
        Assert.True(UserJson.TryRead<Dictionary<string, Dictionary<string, string>>>(answer, out var index));
        Assert.Equal(["guest-0001", "gz"], index.Keys);
        Assert.Equal("Guest-0001", index["guest-0001"]["u1"]);
        Assert.Equal("GZ", index["gz"]["u3"]);
    }

    [Fact]
    public void Equipment_reads_with_its_slots()
    {
        const string text = """{"userId":"u1","equippedItems":{"Skin":{"itemId":"Item0","itemColorId":"Item53"},"Hat":{"itemId":"Item12"}}}""";
        Assert.True(UserJson.TryRead<UserSkin>(text, out var skin));
        Assert.Equal("Item53", skin.equippedItems!["Skin"].itemColorId);
        // The Hat slot carries no color member: it reads as null and does not make the whole
        // record fail.
        Assert.Null(skin.equippedItems["Hat"].itemColorId);
    }
}
