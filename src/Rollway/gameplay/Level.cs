namespace Rollway.Gameplay;

/// <summary>One playable level. Its id is also the name of the level's scene.</summary>
public class Level
{
    public string id = "";
    public string name = "";
    public int numb;
    public int numbStarsToUnlock;
    public int numbSpawnPoints;
    public Season season;
    public float secondsFor1Star;
    public string rewardIdFor1Star = "";
    public float secondsFor2Stars;
    public string rewardIdFor2Stars = "";
    public float secondsFor3Stars;
    public string rewardIdFor3Stars = "";
}
