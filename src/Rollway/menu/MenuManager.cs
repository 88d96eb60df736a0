using Rollway.Engine;

namespace Rollway.Menu;

/// <summary>The main menu's controller. For now only the screen it opens with, set by a level on its way out.</summary>
public sealed class MenuManager : Behaviour
{
    public const string SceneName = "MainMenu";

    /// <summary>Which screen the menu opens: 1 level select, 2 leaderboards, 5 quests, 6 next race, 7 next King race.</summary>
    public static int menuStageSelect;
}
