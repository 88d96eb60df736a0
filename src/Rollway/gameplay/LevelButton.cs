using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Gameplay;

/// <summary>The parts of one level select button that the level list fills in.</summary>
public sealed class LevelButton : Component
{
    public Button? button;
    public Image? background;
    /// <summary>Badges by stars: [0] finished without stars, [1] to [3] one to three stars.</summary>
    public GameObject?[] badges = new GameObject?[4];
    public Label? number;
    public GameObject? lockMark;
    /// <summary>The level's name, or while locked the stars it needs.</summary>
    public Label? caption;
    public Image? captionStar;
    /// <summary>Leaderboard select: the player's best time.</summary>
    public Label? bestTime;

    /// <summary>Which badge shows: -1 none, else the index in <see cref="badges"/>.</summary>
    public int ShownBadge
    {
        get
        {
            for (int i = 0; i < badges.Length; i++)
                if (badges[i] is { } b && b.ActiveSelf) return i;
            return -1;
        }
    }
}
