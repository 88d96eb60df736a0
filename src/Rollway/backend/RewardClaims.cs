using System.Collections;
using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>Sends one reward claim to the service.</summary>
public delegate Task<ClaimAnswer> SendClaim(string rewardId, string claimId);

/// <summary>
/// Reward claims on their way to the service. A claim is written to the device before it is sent,
/// leaves the queue only on an answer (granted or refused), and is sent again with the same claim id
/// by the next push when no answer came; so a reward is neither lost nor granted twice.
/// </summary>
public sealed class RewardClaims
{
    /// <summary>Key of the queued claims in the save store.</summary>
    public const string QueueKey = "PendingRewards";

    private readonly List<PendingReward> _queue;
    private readonly HashSet<string> _inFlight = new();
    private readonly SendClaim _send;

    public RewardClaims(SendClaim send)
    {
        _send = send;
        _queue = LoadQueue();
    }

    /// <summary>Raised on the main thread for every claim granted, live or retried.</summary>
    public event Action<PendingReward, bool>? Granted;

    public IReadOnlyList<PendingReward> Queued => _queue;

    public bool pushing { get; private set; }

    /// <summary>Writes a new claim to the device; it is not sent yet.</summary>
    public PendingReward Queue(string rewardId)
    {
        var claim = new PendingReward { rewardId = rewardId, claimId = Guid.NewGuid().ToString("N") };
        _queue.Add(claim);
        SaveQueue();
        return claim;
    }

    /// <summary>A routine: sends one queued claim and hands its answer over.</summary>
    public IEnumerator Send(PendingReward claim, Action<ClaimAnswer>? answered) => Send(claim, answered, retried: false);

    private IEnumerator Send(PendingReward claim, Action<ClaimAnswer>? answered, bool retried)
    {
        if (!_inFlight.Add(claim.claimId))
        {
            // Already on its way from another routine: that one settles it.
            answered?.Invoke(ClaimAnswer.Unreachable);
            yield break;
        }
        Task<ClaimAnswer> call;
        try { call = _send(claim.rewardId, claim.claimId); }
        catch (Exception e)
        {
            Log.Error($"A reward claim failed to start: {e.Message}");
            call = Task.FromResult(ClaimAnswer.Unreachable);
        }
        yield return call;
        _inFlight.Remove(claim.claimId);
        var answer = call.IsCompletedSuccessfully ? call.Result : ClaimAnswer.Unreachable;
        if (answer != ClaimAnswer.Unreachable && _queue.Remove(claim)) SaveQueue();
        if (answer == ClaimAnswer.Granted) Granted?.Invoke(claim, retried);
        answered?.Invoke(answer);
    }

    /// <summary>A routine: sends every queued claim not already on its way, oldest first, until one gets no answer.</summary>
    public IEnumerator Push()
    {
        if (pushing) yield break;
        pushing = true;
        foreach (var claim in _queue.ToList())
        {
            if (_inFlight.Contains(claim.claimId)) continue;
            var answer = ClaimAnswer.Unreachable;
            yield return Send(claim, a => answer = a, retried: true);
            if (answer == ClaimAnswer.Unreachable) break;
        }
        pushing = false;
    }

    private void SaveQueue()
    {
        if (_queue.Count == 0) SaveStore.Delete(QueueKey);
        else SaveStore.Save(QueueKey, _queue, QueueSerializer.Instance);
    }

    private static List<PendingReward> LoadQueue()
    {
        if (!SaveStore.Exists(QueueKey)) return new();
        if (!SaveStore.TryLoad(QueueKey, QueueSerializer.Instance, out var stored))
        {
            try { File.Copy(SaveStore.PathOf(QueueKey), SaveStore.PathOf(QueueKey + ".bad"), overwrite: true); }
            catch (Exception e) { Log.Warn($"Keeping the unreadable reward queue aside failed: {e.Message}"); }
            return new();
        }
        return stored.Where(c => c is not null && IsId(c.rewardId, 128) && IsId(c.claimId, 64)).ToList();
    }

    private static bool IsId(string? s, int max) =>
        !string.IsNullOrEmpty(s) && s.Length <= max && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    private sealed class QueueSerializer : ISaveSerializer<List<PendingReward>>
    {
        public static readonly QueueSerializer Instance = new();
        public byte[] Serialize(List<PendingReward> value) => UserJson.WriteBytes(value);
        public List<PendingReward> Deserialize(byte[] bytes) =>
            UserJson.Read<List<PendingReward>>(bytes) ?? throw new System.Text.Json.JsonException("the reward queue holds no list");
    }
}
