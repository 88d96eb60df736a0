namespace Rollway.Progression;

/// <summary>What the server grants for a reward id. An item id listed twice is two copies.</summary>
public class BaseReward
{
    public string rewardId = "";
    public string rewardIcon = "";
    public int exp;
    public int stars;
    public int levelPoint;
    public string[] items = [];
}
