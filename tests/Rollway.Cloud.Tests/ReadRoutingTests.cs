using Rollway.Cloud.Data;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Tests;

/// <summary>Which reads may lag behind on a standby: never a player's own records, nor anything unknown.</summary>
public class ReadRoutingTests
{
    [Theory]
    [InlineData("LevelsHighscores/Level1", true)]
    [InlineData("LevelsHighscores/Level1/me", true)] // a board row is the board's, written only with a checked run
    [InlineData("UserSearch/ann", true)]
    [InlineData("Users/other", true)]
    [InlineData("Users/other/LevelsHighscores", true)]
    [InlineData("UserSkins/other", true)]
    [InlineData("Users/me", false)]
    [InlineData("Users/me/userName", false)]
    [InlineData("UserSkins/me", false)]
    [InlineData("Users", false)]
    [InlineData("UserSkins", false)]
    [InlineData("Tournament/now", false)]
    public void Only_boards_the_name_index_and_other_players_records_may_lag(string path, bool mayLag) =>
        Assert.Equal(mayLag, ReadRouting.MayLag(TreePath.Parse(path), "me"));
}
