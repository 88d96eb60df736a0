using Rollway.Backend;

namespace Rollway.Social;

/// <summary>What the rank shown on a level's board rests on.</summary>
public enum RankKind
{
    /// <summary>No best time on the level, or one too slow to place.</summary>
    None,
    /// <summary>The player's place in the loaded top list, or the service's count.</summary>
    Exact,
    /// <summary>Beyond the top list, estimated from the number of players and their spread of times.</summary>
    Estimated,
    /// <summary>Beyond the top list while the number of players is not known.</summary>
    Beyond,
}

/// <summary>A rank; an estimate carries the number of players it rests on.</summary>
public readonly record struct Rank(int Place, RankKind Kind, int Players = 0)
{
    public static readonly Rank None = new(0, RankKind.None);

    /// <summary>The text of the board and of the stored "{level id}Rank" preference.</summary>
    public string Text => Kind switch
    {
        RankKind.None => "None",
        RankKind.Beyond => $"{LeaderboardRank.Top}+",
        _ => Place.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The player's rank on a level from its top list. Pure: reads only what it is given. Inside the top
/// list the place is exact; a best time that would enter it is put in its place; beyond it the rank is
/// estimated from the number of players, and only when there are more of them than the list holds.
/// </summary>
public static class LeaderboardRank
{
    public const int Top = 100;
    /// <summary>Times above three minutes are not ranked.</summary>
    public const float MaxTime = 180f;

    /// <param name="rows">The top list, fastest first. A row for the player is added to it when the best time enters it.</param>
    /// <param name="best">The player's best time on the level; 0 or less for none.</param>
    /// <param name="players">The number of players; 0 when not known.</param>
    public static Rank Calculate(List<LeaderUser> rows, string playerId, string playerName, float best, int players, DensityCurve curve)
    {
        var at = rows.FindIndex(r => r.userId == playerId);
        if (at >= 0) return new Rank(at + 1, RankKind.Exact);
        if (!(best > 0)) return Rank.None;
        if (best > MaxTime) return Rank.None;
        if (rows.Count < Top || best < rows[^1].topScore)
        {
            rows.Add(new LeaderUser { userId = playerId, userName = playerName, topScore = best });
            // Stable: a time equal to rows already listed goes after them.
            var sorted = rows.OrderBy(r => r.topScore).ToList();
            rows.Clear();
            rows.AddRange(sorted);
            return new Rank(rows.FindIndex(r => r.userId == playerId) + 1, RankKind.Exact);
        }
        return Estimate(best, players, curve);
    }

    /// <summary>100 + the share of the other players faster than the time; at least 101, at most the number of players.</summary>
    public static Rank Estimate(float best, int players, DensityCurve curve)
    {
        if (players <= Top) return new Rank(0, RankKind.Beyond);
        var share = curve.Integral(Math.Clamp(best / MaxTime, 0f, 1f));
        var place = Top + (int)(share * (players - Top));
        return new Rank(Math.Clamp(place, Top + 1, players), RankKind.Estimated, players);
    }
}
