namespace Rollway.Progression;

/// <summary>The level screen's content: upgrade cards, the star price base and the reward that one
/// level point is exchanged for.</summary>
public class UpgradesDB
{
    /// <summary>The four upgrade names the marble reads.</summary>
    public static readonly string[] PowerUpNames = ["Power", "MaxSpeed", "Acceleration", "Control"];

    /// <summary>The marble's correction table has levels 0 to 5.</summary>
    public const int HighestLevel = 5;

    public int baseStarsPrice = 500;
    public string exchangeRewardId = "";
    public List<PowerUpCard> powerUps = new();

    /// <summary>Star price of the next upgrade of a card now at <paramref name="level"/>.</summary>
    public int StarPrice(PowerUpCard card, int level) => card.pointsToUpgrade * (baseStarsPrice + level * baseStarsPrice);
}
