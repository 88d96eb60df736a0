using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// A tournament the player entered (the ticket is spent): its level, the three opponents still to race
/// (fastest first, so the last is next), the races completed, the race started and not yet scored, and
/// the bracket. Kept on the device from the entry on, so leaving the game never loses the ticket.
/// </summary>
public sealed class Tournament
{
    public const string SaveKey = "Tournament";
    public const int Races = 3;

    public string levelId = "";
    public List<NetworkUser> opponents = new();
    public int racesDone;
    /// <summary>The opponent of a race that started and was not scored yet; empty otherwise.</summary>
    public string raceOpponent = "";
    public Bracket bracket = new();

    public bool Save() => SaveStore.Save(SaveKey, this, Serializer.Instance);

    public static void Forget() => SaveStore.Delete(SaveKey);

    /// <summary>The tournament kept on the device, or null when none was, or it cannot be read as one.</summary>
    public static Tournament? Load()
    {
        if (!SaveStore.Exists(SaveKey)) return null;
        if (!SaveStore.TryLoad(SaveKey, Serializer.Instance, out var t) || t is null || !t.IsSound())
        {
            Log.Warn("The stored tournament is unreadable; it ends");
            Forget();
            return null;
        }
        t.bracket.Relink();
        return t;
    }

    private bool IsSound() =>
        !string.IsNullOrEmpty(levelId) && racesDone is >= 0 and < Races && opponents is not null && opponents.Count == Races - racesDone
        && opponents.TrueForAll(o => o is not null && !string.IsNullOrEmpty(o.userId))
        && bracket?.players is { Count: Bracket.Entrants } && bracket.playerId is >= 0 and < Bracket.Entrants
        && (raceOpponent ??= "") is not null;

    private sealed class Serializer : ISaveSerializer<Tournament>
    {
        public static readonly Serializer Instance = new();
        public byte[] Serialize(Tournament value) => UserJson.WriteBytes(value);
        public Tournament Deserialize(byte[] bytes) => UserJson.Read<Tournament>(bytes) ?? throw new InvalidDataException("no tournament");
    }
}
