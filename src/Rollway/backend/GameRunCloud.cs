using Rollway.Replay;

namespace Rollway.Backend;

/// <summary>The recorder's cloud writes through the game's own clients: the file transfer, the database and the server calls.</summary>
public sealed class GameRunCloud : IRunCloud
{
    public static readonly GameRunCloud Instance = new();

    private static readonly Task<bool> Skipped = Task.FromResult(false);

    public bool CanUse => DBManager.CanUseCloud;

    public Task<bool> UploadRunAsync(string levelId, byte[] packedRun) =>
        UploadManager.Instance?.UploadRunAsync(levelId, packedRun) ?? Skipped;

    public Task<bool> WriteBestAsync(string levelId, float time) =>
        DBManager.Instance?.SaveScoreAsync(levelId, time) ?? Skipped;

    public Task<bool> WriteSeasonStarsAsync(string seasonKey, int total) =>
        DBManager.Instance?.SaveLevelStarsAsync(seasonKey, total) ?? Skipped;

    public Task<bool> ClaimStarsAsync(int gain) =>
        RemoteManager.Instance?.ClaimRewardAsync($"finish_level_{gain * 10}") ?? Skipped;
}
