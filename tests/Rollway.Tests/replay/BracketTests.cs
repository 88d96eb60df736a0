/*
 * Checks that the knockout bracket is decided by the player's race results on their own path and
 * by chance elsewhere. Each test seats the player with Bracket.Seat and then calls FinishTier for
 * the tiers in rising order, since the winners of one tier fill the next.
 */
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Tests.Replay;

/// <summary>The bracket: the player's own matches follow the races; the chance matches only fill the rest.</summary>
public sealed class BracketTests
{
    private static readonly Color[] Colours = [Color.Hex("#FF0000"), Color.Hex("#00FF00"), Color.Hex("#0000FF")];

    /// <summary>
    /// Each path lists race results tier by tier and ends at the first loss or after the third win.
    /// </summary>
    public static TheoryData<bool[]> Paths => new()
    {
        new[] { false },
        new[] { true, false },
        new[] { true, true, false },
        new[] { true, true, true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Chance_matches_never_change_the_players_own_path(bool[] races)
    {
        // Trying each seat with 25 seeds varies the chance matches while the player's results stay
        // fixed.
        for (int slot = 0; slot < Bracket.Entrants; slot++)
            for (int seed = 0; seed < 25; seed++)
            {
                var random = new Random(seed);
                var b = Bracket.Seat(slot, Colours, random, Color.White, Color.White, Color.Black);
                for (int tier = 1; tier <= races.Length; tier++)
                {
                    b.FinishTier(tier, races[tier - 1], random);
                    Assert.Equal(races[tier - 1], b.Player!.isWon);
                    var decided = tier switch { 1 => b.playersTier1, 2 => b.playersTier2, _ => b.playersTier3 };
                    Assert.Equal(decided.Count / 2, decided.Count(p => p.isWon)); // one winner per pair
                }
                bool king = races.Length == 3 && races.All(r => r);
                // For paths shorter than three races both sides are false, so this compares the
                // King only after a final.
                Assert.Equal(king, races.Length == 3 && b.King?.id == slot);
                if (races.Length == 3) Assert.NotNull(b.King); // the final always has a King
                Assert.Equal(slot, b.playerId);
            }
    }

    [Fact]
    public void The_player_meets_the_entrant_beside_their_seat_first()
    {
        var b = Bracket.Seat(5, Colours, new Random(1), Color.White, Color.White, Color.Black);
        b.FinishTier(1, false, new Random(1));
        // Seats 4 and 5 form a pair, so the player's loss in seat 5 sends entrant 4 on.
        Assert.False(b.players[5].isWon);
        Assert.True(b.players[4].isWon);
        Assert.Equal(4, b.playersTier2.Count);
        Assert.DoesNotContain(b.playersTier2, p => p.id == 5);
    }
}
