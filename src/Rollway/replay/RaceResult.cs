using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Replay;

/// <summary>On the finish screen of a race: who won against the remote ghost, and by how much.</summary>
public sealed class RaceResult : Behaviour
{
    public Label? label;
    /// <summary>The pill around the label, shown only after a race.</summary>
    public GameObject? banner;
    /// <summary>The finish panel's heading, hidden while the pill takes its place.</summary>
    public GameObject? heading;
    /// <summary>Opens the opponent's profile card in the menu.</summary>
    public Button? opponentCard;
    public Color wonColor = Color.Hex("#3DDC84");
    public Color lostColor = Color.Hex("#FF5A6E");
    public Color tieColor = Color.Hex("#FFC83D");

    protected override void OnEnabled()
    {
        if (label is null || !label) return;
        var run = GameManager.Instance;
        var opponent = DBManager.Instance?.loadedUser;
        var me = RemoteManager.Instance?.PlayerId ?? "";
        float theirs = 0f;
        if (ReplayController.useRemoteGhost && run?.outcome is { } outcome && opponent is not null && opponent.userId != me)
            theirs = PlayModeController.TimeOn(opponent, outcome.LevelId);
        var text = run?.outcome is { } o ? RaceVerdict.Text(o.Time, theirs, string.IsNullOrEmpty(opponent?.userName) ? "The opponent" : opponent!.userName!) : "";
        label.Text = text;
        (banner ?? label.GameObject).SetActive(text.Length > 0);
        heading.Alive()?.SetActive(banner is null || text.Length == 0);
        if (opponentCard is not null)
        {
            opponentCard.Pressed.Clear();
            var known = text.Length > 0 && !string.IsNullOrEmpty(opponent?.userId) && opponent!.userId != me;
            opponentCard.GameObject.SetActive(known);
            if (known)
            {
                string uid = opponent!.userId!, name = opponent.userName ?? "";
                opponentCard.Pressed.Add(() =>
                {
                    Social.UserScreenController.openOnMenuLoad = (uid, name);
                    GameManager.Instance?.ExitToMainMenu();
                });
            }
        }
        if (text.Length == 0 || run?.outcome is not { } done) return;
        float m = RaceVerdict.Margin(done.Time, theirs);
        label.Color = m > 0f ? wonColor : m < 0f ? lostColor : tieColor;
    }
}
