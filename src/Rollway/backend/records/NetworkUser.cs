namespace Rollway.Backend;

/// <summary>A profile as other players see it. A null map is an absent map; readers treat it as empty.</summary>
public class NetworkUser : SimpleUser
{
    public bool diasbleAds;
    public Dictionary<string, float>? LevelsHighscores;
    public Dictionary<string, int>? PowerUps;
}
