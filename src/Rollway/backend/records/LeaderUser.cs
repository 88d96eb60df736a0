using System.Text.Json.Serialization;

namespace Rollway.Backend;

/// <summary>One leaderboard row of a level.</summary>
public class LeaderUser : SimpleUser
{
    public float topScore;

    // Rows are stored with their three members only; a rank in the text would be a lie about the
    // row's place, so it is never read nor written and always stays 0.
    [JsonIgnore]
    public int userRank;
}
