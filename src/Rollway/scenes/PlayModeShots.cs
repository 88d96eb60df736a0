using Rollway.Menu;

namespace Rollway.Scenes;

/// <summary>States of the play-mode screens for documentation shots ("--start-state"), staged without the cloud.</summary>
public static class PlayModeShots
{
    public static void Open(MenuManager menu, string state)
    {
        switch (state)
        {
            case "play-modes": menu.PlayModesMenu(); break;
        }
    }
}
