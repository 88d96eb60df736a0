using Rollway.Backend;

namespace Rollway.Tests.Backend;

/// <summary>
/// Stands in for the cloud calls of recorded runs: logs each call in order, keeps what was stored,
/// fails the calls named in <see cref="Failing"/>, refuses the submits named in <see cref="Refusing"/>.
/// </summary>
sealed class FakeRunCloud : IRunCloud
{
    public readonly List<string> Log = new();
    public readonly HashSet<string> Failing = new();
    public readonly HashSet<string> Refusing = new();
    public readonly Dictionary<string, byte[]> Runs = new();
    public readonly Dictionary<string, float> Rows = new();
    public int Claimed;

    public bool CanUse { get; set; } = true;

    public Task<RunSubmit> SubmitRunAsync(string levelId, float time, byte[] packedRun)
    {
        Log.Add("submit " + levelId);
        if (Failing.Contains("submit")) return Task.FromResult(RunSubmit.Failed);
        if (Refusing.Contains(levelId)) return Task.FromResult(RunSubmit.Refused);
        Runs[levelId] = packedRun;
        Rows[levelId] = time;
        return Task.FromResult(RunSubmit.Stored);
    }

    public Task<bool> ClaimStarsAsync(int gain)
    {
        Log.Add("claim " + gain);
        if (Failing.Contains("claim")) return Task.FromResult(false);
        Claimed += gain;
        return Task.FromResult(true);
    }
}
