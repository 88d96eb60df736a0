using System.Collections;
using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>Sends one use of a consumable to the service.</summary>
public delegate Task<ClaimAnswer> SendUse(string itemId, string claimId);

/// <summary>
/// Uses of boosts and tickets on their way to the service, the one path by which a use is counted
/// there. A use is written to the device before it is sent, leaves the queue only on an answer, and
/// is sent again under the same claim id when none came; so each use is counted once, online or not.
/// </summary>
public sealed class ItemUses
{
    /// <summary>Key of the queued uses in the save store.</summary>
    public const string QueueKey = "PendingItemUses";

    private readonly List<PendingUse> _queue;
    private readonly SendUse _send;

    public ItemUses(SendUse send)
    {
        _send = send;
        _queue = LoadQueue();
    }

    public IReadOnlyList<PendingUse> Queued => _queue;

    public bool pushing { get; private set; }

    /// <summary>Uses of this item the service has not counted yet.</summary>
    public int Waiting(string itemId) => _queue.Count(u => u.itemId == itemId);

    /// <summary>Writes a new use to the device; it is not sent yet.</summary>
    public PendingUse Queue(string itemId)
    {
        var use = new PendingUse { itemId = itemId, claimId = Guid.NewGuid().ToString("N") };
        _queue.Add(use);
        SaveQueue();
        return use;
    }

    /// <summary>A routine: sends the queued uses one after another, oldest first, until one gets no answer.
    /// One at a time, so uses of one item never race each other for the same stored count.</summary>
    public IEnumerator Push()
    {
        if (pushing) yield break;
        pushing = true;
        while (_queue.Count > 0)
        {
            var use = _queue[0];
            Task<ClaimAnswer> call;
            try { call = _send(use.itemId, use.claimId); }
            catch (Exception e)
            {
                Log.Error($"An item use failed to start: {e.Message}");
                call = Task.FromResult(ClaimAnswer.Unreachable);
            }
            yield return call;
            var answer = call.IsCompletedSuccessfully ? call.Result : ClaimAnswer.Unreachable;
            if (answer == ClaimAnswer.Unreachable) break;
            if (answer == ClaimAnswer.Refused) Log.Warn($"The service did not count a use of {use.itemId}; it is not sent again");
            _queue.Remove(use);
            SaveQueue();
        }
        pushing = false;
    }

    private void SaveQueue()
    {
        if (_queue.Count == 0) SaveStore.Delete(QueueKey);
        else SaveStore.Save(QueueKey, _queue, QueueSerializer.Instance);
    }

    private static List<PendingUse> LoadQueue()
    {
        if (!SaveStore.Exists(QueueKey)) return new();
        if (!SaveStore.TryLoad(QueueKey, QueueSerializer.Instance, out var stored))
        {
            try { File.Copy(SaveStore.PathOf(QueueKey), SaveStore.PathOf(QueueKey + ".bad"), overwrite: true); }
            catch (Exception e) { Log.Warn($"Keeping the unreadable item use queue aside failed: {e.Message}"); }
            return new();
        }
        return stored.Where(u => u is not null && IsId(u.itemId, 128) && IsId(u.claimId, 64)).ToList();
    }

    private static bool IsId(string? s, int max) =>
        !string.IsNullOrEmpty(s) && s.Length <= max && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    private sealed class QueueSerializer : ISaveSerializer<List<PendingUse>>
    {
        public static readonly QueueSerializer Instance = new();
        public byte[] Serialize(List<PendingUse> value) => UserJson.WriteBytes(value);
        public List<PendingUse> Deserialize(byte[] bytes) =>
            UserJson.Read<List<PendingUse>>(bytes) ?? throw new System.Text.Json.JsonException("the item use queue holds no list");
    }
}
