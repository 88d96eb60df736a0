using Rollway.Engine.UI;

namespace Rollway.Replay;

/// <summary>One cell of the bracket (or one lane): its background, the entrant's icon, and the cross over a loser.
/// Quarter-final cells carry the button that seats the player.</summary>
public sealed class TournamentItem
{
    public Image? bgImage;
    public Image? ballImage;
    public Image? deadImage;
    public Button? button;
}
