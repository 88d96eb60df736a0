using System.Collections;
using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>Sends one reward claim to the service.</summary>
public delegate Task<ClaimAnswer> SendClaim(string rewardId, string claimId);

/// <summary>Asks the service to record the quest completion a claim pays for: granted once it is recorded (now or
/// by an earlier send whose answer was lost), refused when the service will not, unreachable to be asked again.</summary>
public delegate Task<ClaimAnswer> RecordQuest(PendingReward claim);

/// <summary>
/// Reward claims on their way to the service. A claim is written to the device before it is sent,
/// leaves the queue only on an answer (granted or refused), and is sent again with the same claim id
/// by the next push when no answer came; so a reward is neither lost nor granted twice. A quest's
/// claim first has the completion recorded by the service, which is what lets its reward be paid.
/// </summary>
public sealed class RewardClaims
{
    /// <summary>Key of the queued claims in the save store.</summary>
    public const string QueueKey = "PendingRewards";

    private readonly List<PendingReward> _queue;
    /// <summary>Claims on their way, with the component whose routine waits for the answer (null: one that lives as long as this).</summary>
    private readonly Dictionary<string, (Task<ClaimAnswer> Call, Behaviour? Owner)> _inFlight = new();
    /// <summary>Quest completions being recorded, with the component waiting for them.</summary>
    private readonly Dictionary<string, (Task<ClaimAnswer> Call, Behaviour? Owner)> _recording = new();
    private readonly SendClaim _send;
    private readonly RecordQuest? _record;

    public RewardClaims(SendClaim send, RecordQuest? record = null)
    {
        _send = send;
        _record = record;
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

    /// <summary>Writes the claim of a completed quest: a hand-made one by its id, a generated one by its level.</summary>
    public PendingReward QueueQuest(string rewardId, string questId, string levelId)
    {
        var claim = new PendingReward
        {
            rewardId = rewardId, claimId = Guid.NewGuid().ToString("N"), questId = questId ?? "", levelId = levelId ?? "",
        };
        _queue.Add(claim);
        SaveQueue();
        return claim;
    }

    /// <summary>A routine: sends one queued claim and hands its answer over. <paramref name="owner"/> is the
    /// component running the routine; if it is gone before the answer, the next push settles the claim.</summary>
    public IEnumerator Send(PendingReward claim, Action<ClaimAnswer>? answered, Behaviour? owner = null) =>
        Send(claim, answered, owner, retried: false);

    private IEnumerator Send(PendingReward claim, Action<ClaimAnswer>? answered, Behaviour? owner, bool retried)
    {
        Sweep();
        if (_inFlight.ContainsKey(claim.claimId) || _recording.ContainsKey(claim.claimId))
        {
            // Already on its way from another routine: that one settles it.
            answered?.Invoke(ClaimAnswer.Unreachable);
            yield break;
        }
        if (claim.NeedsRecording)
        {
            var record = Start(() => _record?.Invoke(claim) ?? Task.FromResult(ClaimAnswer.Unreachable), "A quest record");
            _recording[claim.claimId] = (record, owner);
            yield return record;
            // Taken over by a sweep: the next push asks again, and the service knows a completion it recorded.
            if (!_recording.Remove(claim.claimId))
            {
                answered?.Invoke(ClaimAnswer.Unreachable);
                yield break;
            }
            var recorded = record.IsCompletedSuccessfully ? record.Result : ClaimAnswer.Unreachable;
            if (recorded != ClaimAnswer.Granted)
            {
                if (recorded == ClaimAnswer.Refused && _queue.Remove(claim)) SaveQueue();
                answered?.Invoke(recorded);
                yield break;
            }
            claim.recorded = true;
            SaveQueue();
        }
        Task<ClaimAnswer> call;
        try { call = _send(claim.rewardId, claim.claimId); }
        catch (Exception e)
        {
            Log.Error($"A reward claim failed to start: {e.Message}");
            call = Task.FromResult(ClaimAnswer.Unreachable);
        }
        _inFlight[claim.claimId] = (call, owner);
        yield return call;
        answered?.Invoke(Settle(claim, call, retried));
    }

    private static Task<ClaimAnswer> Start(Func<Task<ClaimAnswer>> call, string what)
    {
        try { return call(); }
        catch (Exception e)
        {
            Log.Error($"{what} failed to start: {e.Message}");
            return Task.FromResult(ClaimAnswer.Unreachable);
        }
    }

    /// <summary>Takes an answer in once: an answered claim leaves the queue, a granted one is announced.</summary>
    private ClaimAnswer Settle(PendingReward claim, Task<ClaimAnswer> call, bool retried)
    {
        var answer = call.IsCompletedSuccessfully ? call.Result : ClaimAnswer.Unreachable;
        if (!_inFlight.Remove(claim.claimId)) return answer;
        if (answer != ClaimAnswer.Unreachable && _queue.Remove(claim)) SaveQueue();
        if (answer == ClaimAnswer.Granted) Granted?.Invoke(claim, retried);
        return answer;
    }

    /// <summary>Claims whose waiting component went away (its scene was left) are settled once their answer is in,
    /// as retried: nobody else will count them.</summary>
    private void Sweep()
    {
        foreach (var (id, (record, owner)) in _recording.ToList())
            if (owner is not null && owner.Alive() is null && record.IsCompleted) _recording.Remove(id);
        foreach (var (id, (call, owner)) in _inFlight.ToList())
        {
            if (owner is null || owner.Alive() is not null || !call.IsCompleted) continue;
            if (_queue.Find(c => c.claimId == id) is { } claim) Settle(claim, call, retried: true);
            else _inFlight.Remove(id);
        }
    }

    /// <summary>A routine: sends every queued claim not already on its way, oldest first, until one gets no answer.</summary>
    public IEnumerator Push()
    {
        if (pushing) yield break;
        pushing = true;
        Sweep();
        foreach (var claim in _queue.ToList())
        {
            if (_inFlight.ContainsKey(claim.claimId) || _recording.ContainsKey(claim.claimId) || !_queue.Contains(claim)) continue;
            var answer = ClaimAnswer.Unreachable;
            yield return Send(claim, a => answer = a, null, retried: true);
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
        return stored.Where(c => c is not null && IsId(c.rewardId, 128) && IsId(c.claimId, 64)
            && (c.questId ??= "").Length <= 128 && (c.levelId ??= "").Length <= 128).ToList();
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
