using System.Collections;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Backend;

/// <summary>
/// Turns a run's outcome into what lasts: the profile change and the run file on the device at
/// once, and one queued update for the cloud holding the run, the leaderboard row, the best time,
/// the season total and the star claim. The queue is kept on the device, so it survives a restart;
/// an update goes up whole, in order, and one that fails stays first in line for the next push.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>Key of the queued updates in the save store.</summary>
    public const string QueueKey = "PendingRuns";

    private readonly List<PendingRun> _queue;
    private PendingRun? _inFlight;

    public IRunCloud cloud;

    /// <summary>A push routine is running.</summary>
    public bool pushing { get; private set; }

    /// <summary>Push routines that have ended, whatever they managed; tests and screens wait on it.</summary>
    public int pushesEnded { get; private set; }

    public RunRecorder(IRunCloud cloud)
    {
        this.cloud = cloud;
        _queue = LoadQueue();
    }

    /// <summary>The updates still waiting for the cloud, oldest first.</summary>
    public IReadOnlyList<PendingRun> Queued => _queue;

    public bool Holds(string levelId) => _queue.Exists(p => p.levelId == levelId);

    /// <summary>
    /// Records a finished run: its star gain and, for a new best, the best time in the profile, the
    /// run file, and the update queued for the cloud. Returns that update, or null when the run was
    /// no new best and nothing changed.
    /// </summary>
    public PendingRun? Record(RunOutcome outcome, User user, byte[]? run)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        ArgumentNullException.ThrowIfNull(user);
        // A star gain needs a faster time, so a run that is no new best changes nothing.
        if (!outcome.IsNewBest) return null;

        AddStarsAndLevelStars(user, outcome.SeasonKey, outcome.StarGain);
        user.LevelsHighscores ??= new();
        user.LevelsHighscores[outcome.LevelId] = outcome.Time;
        if (run is { Length: > 0 }) SaveStore.Save(outcome.LevelId, run, RawBytes.Instance);

        var update = new PendingRun
        {
            levelId = outcome.LevelId,
            time = outcome.Time,
            run = run is { Length: > 0 } ? run : null,
            seasonKey = outcome.SeasonKey,
            seasonStars = user.LevelStars?.GetValueOrDefault(outcome.SeasonKey) ?? 0,
            starGain = outcome.StarGain,
        };
        // A newer best of a level replaces one still waiting, taking over the stars it had yet to claim.
        // One already on its way is left to finish: its claim may be in the service's hands.
        var older = _queue.FindIndex(p => p.levelId == outcome.LevelId && !ReferenceEquals(p, _inFlight));
        if (older >= 0)
        {
            update.starGain = Math.Min(3, update.starGain + _queue[older].starGain);
            _queue.RemoveAt(older);
        }
        _queue.Add(update);
        SaveQueue();
        SaveStore.Save(ApplicationManager.DeviceCopyKey, user, DeviceProfileSerializer.Instance);
        return update;
    }

    /// <summary>The profile side of a star gain: 10 star currency per star and the season's total.</summary>
    public static void AddStarsAndLevelStars(User user, string seasonKey, int n)
    {
        if (n <= 0) return;
        user.stars += 10 * n;
        user.LevelStars ??= new();
        user.LevelStars[seasonKey] = user.LevelStars.GetValueOrDefault(seasonKey) + n;
    }

    /// <summary>
    /// A routine: sends the queued updates in order while the cloud can be used. Each goes up as run,
    /// row and best time, season total, star claim; the first step that fails ends the push and keeps
    /// the whole update queued, to be sent again from its first step.
    /// </summary>
    public IEnumerator Push()
    {
        if (pushing) yield break;
        pushing = true;
        while (_queue.Count > 0 && cloud.CanUse)
        {
            var next = _queue[0];
            _inFlight = next;
            var ok = true;
            if (next.run is { Length: > 0 and <= RunCompression.MaxUploadBytes } run)
            {
                var upload = Send(() => cloud.UploadRunAsync(next.levelId, RunCompression.Compress(run)));
                yield return upload;
                ok = Succeeded(upload);
            }
            else if (next.run is not null) Log.Warn($"The run of {next.levelId} is too large to upload; its time goes up alone");
            if (ok)
            {
                var best = Send(() => cloud.WriteBestAsync(next.levelId, next.time));
                yield return best;
                ok = Succeeded(best);
            }
            if (ok && next.seasonKey.Length > 0)
            {
                var season = Send(() => cloud.WriteSeasonStarsAsync(next.seasonKey, next.seasonStars));
                yield return season;
                ok = Succeeded(season);
            }
            if (ok && next.starGain > 0)
            {
                var claim = Send(() => cloud.ClaimStarsAsync(next.starGain));
                yield return claim;
                ok = Succeeded(claim);
            }
            _inFlight = null;
            if (!ok)
            {
                Log.Info($"The run of {next.levelId} stays queued for the next push");
                break;
            }
            _queue.Remove(next);
            SaveQueue();
        }
        pushing = false;
        pushesEnded++;
    }

    private static Task<bool> Send(Func<Task<bool>> write)
    {
        try { return write(); }
        catch (Exception e)
        {
            Log.Error($"A run write failed to start: {e.Message}");
            return Task.FromResult(false);
        }
    }

    private static bool Succeeded(Task<bool> write) => write.IsCompletedSuccessfully && write.Result;

    private void SaveQueue()
    {
        if (_queue.Count == 0) SaveStore.Delete(QueueKey);
        else SaveStore.Save(QueueKey, _queue, QueueSerializer.Instance);
    }

    private static List<PendingRun> LoadQueue()
    {
        if (!SaveStore.Exists(QueueKey)) return new();
        if (!SaveStore.TryLoad(QueueKey, QueueSerializer.Instance, out var stored))
        {
            // Kept aside rather than lost, as with the profile.
            try { File.Copy(SaveStore.PathOf(QueueKey), SaveStore.PathOf(QueueKey + ".bad"), overwrite: true); }
            catch (Exception e) { Log.Warn($"Keeping the unreadable run queue aside failed: {e.Message}"); }
            return new();
        }
        // Only updates that could have been queued here are sent: a level id that is one key, a real time.
        return stored.Where(p => p is not null && IsKey(p.levelId) && float.IsFinite(p.time) && p.time > 0f
                                 && p.starGain is >= 0 and <= 3 && p.seasonStars >= 0 && (p.seasonKey.Length == 0 || IsKey(p.seasonKey)))
            .ToList();
    }

    private static bool IsKey(string? key) =>
        !string.IsNullOrEmpty(key) && !key.Contains('/') && CloudPath.SegmentProblem(key) is null;

    private sealed class QueueSerializer : ISaveSerializer<List<PendingRun>>
    {
        public static readonly QueueSerializer Instance = new();
        public byte[] Serialize(List<PendingRun> value) => UserJson.WriteBytes(value);
        public List<PendingRun> Deserialize(byte[] bytes) =>
            UserJson.Read<List<PendingRun>>(bytes) ?? throw new System.Text.Json.JsonException("the run queue holds no list");
    }

    private sealed class RawBytes : ISaveSerializer<byte[]>
    {
        public static readonly RawBytes Instance = new();
        public byte[] Serialize(byte[] value) => value;
        public byte[] Deserialize(byte[] bytes) => bytes;
    }
}
