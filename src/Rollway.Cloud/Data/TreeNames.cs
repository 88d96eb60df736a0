namespace Rollway.Cloud.Data;

/// <summary>
/// The top-level nodes of the database tree, named as the game stores them. The leaderboard node and
/// the profile's map of best times share the name "LevelsHighscores".
/// </summary>
public static class TreeNames
{
    public const string Users = "Users";
    public const string LevelsHighscores = "LevelsHighscores";
    public const string UserSkins = "UserSkins";
    public const string UserSearch = "UserSearch";
}
