using Rollway.Cloud.Data;

namespace Rollway.Cloud.Hosting;

/// <summary>
/// Asks the standby every second whether it answers. While it does not, the reads that could go
/// there stay on the primary, so a standby that fails costs a second of errors, not the leaderboards.
/// </summary>
public sealed class ReplicaProbe
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(1);
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    volatile bool _answers = true;

    public bool Answers => _answers;

    /// <summary>Raised when the answer changes (tests wait on it; the service logs it).</summary>
    public event Action<bool>? Changed;

    public async Task RunAsync(ICloudStore replica, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var answers = await AskAsync(replica, ct);
            if (ct.IsCancellationRequested) return;
            if (answers != _answers)
            {
                _answers = answers;
                Changed?.Invoke(answers);
            }
            try { await Task.Delay(Every, ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    static async Task<bool> AskAsync(ICloudStore replica, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(Patience);
        try
        {
            await using var tx = await replica.BeginAsync(false, limit.Token);
            await tx.ReadDocAsync(new DocKey(TreeNames.Users, "", "-"), limit.Token);
            return true;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or TimeoutException or InvalidOperationException)
        {
            return false;
        }
    }
}
