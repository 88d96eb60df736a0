namespace Rollway.Backend;

/// <summary>The signed-in player's full profile, as kept on the device and in the cloud.</summary>
public class User : NetworkUser
{
    public Dictionary<string, int>? items;
    public Dictionary<string, int>? LevelStars;
    public int stars;
    public Dictionary<string, string>? UserFriends;
    public int totalExp;
    public int levelPoints;
    public Dictionary<string, long>? CompletedQuests;
}
