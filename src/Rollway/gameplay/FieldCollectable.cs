namespace Rollway.Gameplay;

/// <summary>A bonus pick-up that field mode scatters over the spawn points; it grants a reward.</summary>
public class FieldCollectable : CollectabeItem
{
    public string rewardId = "star_3";
    /// <summary>Weight of this template when a spawn point picks one.</summary>
    public int spawnProbability = 50;
}
