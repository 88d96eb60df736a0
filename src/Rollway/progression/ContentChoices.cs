namespace Rollway.Progression;

/// <summary>Catalogue ids that the scenes pick: the rewarded-video reward, the tournament ticket,
/// the default reward of a field pick-up and the boost variants of the boost panel.</summary>
public class ContentChoices
{
    public string adRewardId = "";
    public string tournirId = "";
    public string fieldRewardId = "";
    public string[] revertBoosts = [];
    public string[] stopBoosts = [];
}
