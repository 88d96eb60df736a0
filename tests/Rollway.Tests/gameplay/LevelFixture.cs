/*
 * Builds level records with fixed star times, so that tests can work out expected stars by hand;
 * id, season and unlock cost vary.
 */
using Rollway.Gameplay;

namespace Rollway.Tests.Gameplay;

static class LevelFixture
{
    /// <summary>A level with 3/2/1 stars at 15/25/35 seconds.</summary>
    public static Level Make(string id = "Level1", Season season = Season.Forest, int unlock = 0) => new()
    {
        id = id, name = id, season = season, numbStarsToUnlock = unlock,
        secondsFor3Stars = 15f, secondsFor2Stars = 25f, secondsFor1Star = 35f,
    };
}
