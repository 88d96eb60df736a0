using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Opens the first scene in a chosen state for documentation shots ("--start-state NAME"): the menu's
/// "levels", "halloween", "leaderboards", "settings", "about", "exit", "loading", "shop" or "star-shop", a level's "pause" or "settings" (paused,
/// with the settings open), and in either an ad playing: "interstitial" or "rewarded", once the ad network gave one;
/// the menu's screens about other players ("board", "board-bottom", "friends", "card", see <see cref="SocialScreens"/>);
/// the customisation scene's tabs, "buy", "avatar" and contact sheets ("sheet-hat", see <see cref="CustomizeScene"/>).
/// Used once, by the first scene built.
/// </summary>
public static class StartState
{
    private static string? _name;

    public static void Set(string? name) => _name = name;

    /// <summary>The state asked for, handed out once.</summary>
    public static string? Take()
    {
        var n = _name;
        _name = null;
        return n;
    }

    /// <summary>Runs <paramref name="act"/> after the scene's first frame, when every screen has started.</summary>
    public static void AfterFirstFrame(Action act)
    {
        var go = new GameObject("StartState");
        go.AddComponent<Runner>().act = act;
    }

    private sealed class Runner : Behaviour
    {
        public Action? act;

        protected override void OnFrame()
        {
            var a = act;
            act = null;
            Destroy(GameObject);
            a?.Invoke();
        }
    }
}
