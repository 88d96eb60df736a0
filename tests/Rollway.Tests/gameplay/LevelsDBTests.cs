/*
 * Checks the level catalogue's rules without a running game: lookups by id and index, the step to
 * the next level, and unlocking by season stars. The tests share one read-only list, and those
 * needing other data build their own records.
 */
using Rollway.Gameplay;

namespace Rollway.Tests.Gameplay;

public class LevelsDBTests
{
    // Out of numeric order on purpose: the next-level lookup goes by number, not by position.
    private static readonly LevelsDB Db = new()
    {
        levels = [LevelFixture.Make("Level1"), LevelFixture.Make("Level10"), LevelFixture.Make("Level9"), LevelFixture.Make("Level2"), LevelFixture.Make("Level11")],
    };

    /// <summary>
    /// Level9 leads to Level10 although Level10 stands before it in the list. Level11 and Level2
    /// give null because the list has no Level12 or Level3.
    /// </summary>
    [Theory]
    [InlineData("Level9", "Level10")]
    [InlineData("Level1", "Level2")]
    [InlineData("Level10", "Level11")]
    [InlineData("Level11", null)]
    [InlineData("Level2", null)]
    public void Next_level_is_the_number_after_Level_plus_one(string current, string? next) =>
        Assert.Equal(next, Db.GetNextLevel(Db.GetLevelById(current))?.id);

    /// <summary>
    /// The record is passed in directly and need not be in the list. "Bonus" lacks the prefix,
    /// "Level" has nothing after it, and "Level-1" has a sign where the number should start.
    /// </summary>
    [Theory]
    [InlineData("Bonus")]
    [InlineData("Level")]
    [InlineData("Level-1")]
    public void Next_level_of_an_id_without_a_number_is_none(string id) =>
        Assert.Null(Db.GetNextLevel(LevelFixture.Make(id)));

    [Fact]
    public void Lookups_return_the_catalogue_records_themselves()
    {
        // GetLevel counts positions, not level numbers: index 2 holds Level9. An index outside the
        // list gives null instead of throwing.
        Assert.Same(Db.levels[2], Db.GetCurrentLevel("Level9"));
        Assert.Same(Db.levels[0], Db.GetLevel(0));
        Assert.Null(Db.GetLevel(5));
        Assert.Null(Db.GetLevel(-1));
        Assert.Null(Db.GetLevelById("level9")); // ids compare exactly
        Assert.Equal(5, Db.Count);
    }

    [Fact]
    public void A_duplicate_id_finds_the_first_record()
    {
        var first = LevelFixture.Make("Level3");
        var db = new LevelsDB { levels = [first, LevelFixture.Make("Level3")] };
        Assert.Same(first, db.GetLevelById("Level3"));
    }

    [Fact]
    public void Unlock_counts_the_stars_of_the_season_asked_for()
    {
        var open = LevelFixture.Make(unlock: 0);
        var halloween = LevelFixture.Make("Level17", Season.Halloween, unlock: 5);
        var stars = new Dictionary<string, int> { ["Forest"] = 100, ["Halloween"] = 4 };

        // A level that needs 0 stars is open even when there is no star table at all.
        Assert.True(LevelsDB.IsUnlocked(open, null));
        // The 100 Forest stars do not help a Halloween level: 4 of the 5 needed keep it shut, and
        // exactly 5 open it.
        Assert.False(LevelsDB.IsUnlocked(halloween, stars));
        stars["Halloween"] = 5;
        Assert.True(LevelsDB.IsUnlocked(halloween, stars));
        // Menus that pick levels for quests and races go by the Forest total.
        Assert.True(LevelsDB.IsUnlocked(halloween, new Dictionary<string, int> { ["Forest"] = 5 }, "Forest"));
        // A season missing from the table counts as too few stars and does not throw.
        Assert.False(LevelsDB.IsUnlocked(halloween, new Dictionary<string, int>()));
    }

    [Fact]
    public void Season_keys_are_the_enumeration_names()
    {
        Assert.Equal("Forest", LevelsDB.SeasonKey(Season.Forest));
        Assert.Equal("Halloween", LevelsDB.SeasonKey(Season.Halloween));
    }
}
