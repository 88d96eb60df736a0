using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// The eight-entrant knock-out: the player's seat, the entrants of each tier, and the matches. The
/// player's own match is decided by the race; every other match by one coin toss, only for show.
/// </summary>
public sealed class Bracket
{
    public const int Entrants = 8;

    public int playerId;
    public List<TournamentId> players = new();
    public List<TournamentId> playersTier1 = new();
    public List<TournamentId> playersTier2 = new();
    public List<TournamentId> playersTier3 = new();

    /// <summary>Seats the player at <paramref name="slot"/>; the others get a colour from <paramref name="colours"/> each.</summary>
    public static Bracket Seat(int slot, IReadOnlyList<Color> colours, Random random, Color playerBall, Color playerBg, Color otherBg)
    {
        var b = new Bracket { playerId = Math.Clamp(slot, 0, Entrants - 1) };
        for (int i = 0; i < Entrants; i++)
        {
            bool me = i == b.playerId;
            var colour = me || colours.Count == 0 ? playerBall : colours[random.Next(colours.Count)];
            b.players.Add(new TournamentId { id = i, isWon = true, ballColor = colour, bgColor = me ? playerBg : otherBg });
        }
        return b;
    }

    public TournamentId? Player => players.Find(p => p.id == playerId);

    /// <summary>Decides <paramref name="tier"/> (1 to 3) with the player's race result <paramref name="isWinner"/>.</summary>
    public void FinishTier(int tier, bool isWinner, Random random)
    {
        switch (tier)
        {
            case 1:
                playersTier1 = players.Where(p => p.isWon).ToList();
                SetWinners(playersTier1, isWinner, random);
                playersTier2 = playersTier1.Where(p => p.isWon).ToList();
                break;
            case 2:
                SetWinners(playersTier2, isWinner, random);
                playersTier3 = playersTier2.Where(p => p.isWon).ToList();
                break;
            case 3:
                SetWinners(playersTier3, isWinner, random);
                break;
        }
    }

    /// <summary>Pairs (0, 1), (2, 3), ...: the player's pair by the race, the others by chance.</summary>
    public void SetWinners(List<TournamentId> tier, bool isWinner, Random random)
    {
        for (int i = 0; i + 1 < tier.Count; i += 2)
        {
            var (a, b) = (tier[i], tier[i + 1]);
            if (a.id == playerId || b.id == playerId)
            {
                var me = a.id == playerId ? a : b;
                var other = a.id == playerId ? b : a;
                me.isWon = isWinner;
                other.isWon = !isWinner;
                continue;
            }
            bool first = random.NextDouble() > 0.5;
            a.isWon = first;
            b.isWon = !first;
        }
    }

    /// <summary>After reading a stored bracket: the tiers hold the entrants themselves again, not copies.</summary>
    public void Relink()
    {
        List<TournamentId> Same(List<TournamentId>? tier) =>
            (tier ?? []).Select(e => players.Find(p => p.id == e.id)).OfType<TournamentId>().ToList();
        playersTier1 = Same(playersTier1);
        playersTier2 = Same(playersTier2);
        playersTier3 = Same(playersTier3);
    }

    /// <summary>The final's winner once it was decided.</summary>
    public TournamentId? King => playersTier3.Count == 2 && playersTier3.Count(p => p.isWon) == 1 ? playersTier3.First(p => p.isWon) : null;
}
