using Rollway.Backend;

namespace Rollway.Tests.Backend;

/// <summary>
/// Stands in for the cloud writes of recorded runs: logs each write in order, keeps what was stored,
/// and fails the writes named in <see cref="Failing"/> (or everything while unreachable).
/// </summary>
sealed class FakeRunCloud : IRunCloud
{
    public readonly List<string> Log = new();
    public readonly HashSet<string> Failing = new();
    public readonly Dictionary<string, byte[]> Runs = new();
    public readonly Dictionary<string, float> Rows = new();
    public readonly Dictionary<string, int> Seasons = new();
    public int Claimed;

    public bool CanUse { get; set; } = true;

    public Task<bool> UploadRunAsync(string levelId, byte[] packedRun) =>
        Write("upload " + levelId, () => Runs[levelId] = packedRun);

    public Task<bool> WriteBestAsync(string levelId, float time) =>
        Write("best " + levelId, () => Rows[levelId] = time);

    public Task<bool> WriteSeasonStarsAsync(string seasonKey, int total) =>
        Write("season " + seasonKey, () => Seasons[seasonKey] = total);

    public Task<bool> ClaimStarsAsync(int gain) => Write("claim " + gain, () => Claimed += gain);

    private Task<bool> Write(string what, Action store)
    {
        Log.Add(what);
        if (Failing.Contains(what.Split(' ')[0])) return Task.FromResult(false);
        store();
        return Task.FromResult(true);
    }
}
