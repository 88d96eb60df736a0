using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Tests.Menu;

/// <summary>The racing modes open with the player level: a locked press only shakes and says when.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlayModeLockTests
{
    static int ExpFor(int level)
    {
        int exp = 0;
        while (PlayerLevels.Current(exp) < level) exp += 5;
        return exp;
    }

    [Theory]
    [InlineData("RaceButton", 7, true)]
    [InlineData("RaceButton", 8, false)]
    [InlineData("KingButton", 16, true)]
    [InlineData("KingButton", 17, false)]
    public void A_mode_is_locked_below_its_player_level_and_opens_at_it(string button, int level, bool locked)
    {
        using var w = new MenuWorld(m => m.App.currentUser.totalExp = ExpFor(level));
        Assert.True(w.Host.RunUntil(() => Rollway.Menu.MenuManager.loaded, 5f)); // the first cover is down
        w.Click(w.Named<Button>("PlayModesButton"));
        Assert.True(w.Menu.playModePanel!.ActiveSelf);
        var modes = PlayModeController.Instance!;
        var badge = (button == "RaceButton" ? modes.raceModeUnlockText : modes.kingModeUnlockText)!;
        Assert.Equal(locked, badge.Transform.Parent!.GameObject.ActiveSelf);
        // The profile card has a race button of the same name: take the panel's own.
        var press = w.Menu.playModePanel!.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == button);
        w.Host.Frame(); // the panel is laid out in the frame after it opened
        w.Click(press);
        var notice = Notification.Instanse!.notificationMessage!;
        if (locked)
        {
            Assert.Equal(string.Format(PlayModeController.UnlockText, level + 1), notice.Text);
            Assert.False(modes.loading!.ActiveSelf);
            Assert.False(modes.tournirPanel!.ActiveSelf);
            Assert.Equal(GameMode.Normal, PlayModeController.CurrentGameMode);
            return;
        }
        if (button == "KingButton")
        {
            Assert.True(modes.tournirPanel!.ActiveSelf);
            return;
        }
        // Offline nobody can be asked: the search ends at once with the offline notice.
        Assert.Equal(GameMode.Race, PlayModeController.CurrentGameMode);
        Assert.True(w.Host.RunUntil(() => !modes.busy, 5f));
        Assert.False(modes.loading!.ActiveSelf);
        Assert.Equal(Notification.OfflineText, notice.Text);
    }
}
