namespace Rollway.Progression;

/// <summary>Content of one upgrade card of the level screen.</summary>
public class PowerUpCard
{
    public string powerUpName = "";
    public int pointsToUpgrade;
    /// <summary>Entry k: upgrades bought in total, over all cards, before this card's upgrade k + 1 opens.</summary>
    public int[] levelsToUpgrade = [];
    public Rgba upgradeColor;
    public Rgba baseColor;
    /// <summary>Highest upgrade level of the card (one mark per level).</summary>
    public int maxLevel;
    public string icon = "";
}
