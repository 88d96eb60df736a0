namespace Rollway.Backend;

/// <summary>The recorder's cloud calls through the game's own client of the server functions.</summary>
public sealed class GameRunCloud : IRunCloud
{
    public static readonly GameRunCloud Instance = new();

    public bool CanUse => DBManager.CanUseCloud;

    public Task<RunSubmit> SubmitRunAsync(string levelId, float time, byte[] packedRun) =>
        RemoteManager.Instance?.SubmitRunAsync(levelId, time, packedRun) ?? Task.FromResult(RunSubmit.Failed);

    public Task<bool> ClaimStarsAsync(int gain) =>
        RemoteManager.Instance?.ClaimRewardAsync($"finish_level_{gain * 10}") ?? Task.FromResult(false);
}
