namespace Rollway.Progression;

/// <summary>One player-level step: the experience from level <see cref="levelNumb"/> − 1 to it.
/// <see cref="levelNumb"/> 999 stands for every level beyond the table.</summary>
public class BallLevel
{
    public const int BeyondTable = 999;

    public int levelNumb;
    public int levelExp;
    public string rewardId = "";
}
