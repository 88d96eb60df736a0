using System.Text.Json.Serialization;
using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>One entrant of the tournament bracket.</summary>
public sealed class TournamentId
{
    public Color ballColor = Color.White;
    public Color bgColor = Color.White;
    /// <summary>The entrant's icon; the player's avatar is put back when the bracket is drawn.</summary>
    [JsonIgnore] public Picture? ballIcon;
    /// <summary>Bracket slot, 0 to 7.</summary>
    public int id;
    /// <summary>Won its last match (everybody at the start).</summary>
    public bool isWon = true;
}
