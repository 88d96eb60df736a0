namespace Rollway.Backend;

/// <summary>
/// The cloud writes a recorded run needs. Each answers true once the write is stored; false leaves the
/// run queued to try again.
/// </summary>
public interface IRunCloud
{
    /// <summary>Online and signed in; while false nothing is sent.</summary>
    bool CanUse { get; }

    /// <summary>Puts the packed run at the player's run of the level in the file store.</summary>
    Task<bool> UploadRunAsync(string levelId, byte[] packedRun);

    /// <summary>Writes the leaderboard row and the player's best time of the level.</summary>
    Task<bool> WriteBestAsync(string levelId, float time);

    Task<bool> WriteSeasonStarsAsync(string seasonKey, int total);

    /// <summary>Claims the reward for stars gained; true also when the service refuses it for good.</summary>
    Task<bool> ClaimStarsAsync(int gain);
}
