using System.Collections;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Backend;

/// <summary>
/// Turns a run's outcome into what lasts: the profile change and the run file on the device at
/// once, and one queued update for the cloud: the run with its time (the service stores row, best
/// time and season total from it) and the star claim. The queue is kept on the device, so it survives
/// a restart; an update goes up whole, in order, and one that gets no answer stays first in line.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>Key of the queued updates in the save store.</summary>
    public const string QueueKey = "PendingRuns";

    private readonly List<PendingRun> _queue;
    private PendingRun? _inFlight;

    /// <summary>Times the service refused in this game: the merge does not queue them again after each refresh.</summary>
    private readonly HashSet<(string LevelId, float Time)> _refused = new();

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
        bool kept = run is not { Length: > 0 } || SaveStore.Save(outcome.LevelId, run, RawBytes.Instance);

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
        kept &= SaveQueue();
        kept &= SaveStore.Save(ApplicationManager.DeviceCopyKey, user, DeviceProfileSerializer.Instance);
        // The log file's reader (and a test of quitting) learns here that the result is on disk.
        Log.Info(kept ? $"{outcome.LevelId}: new best {outcome.Time} s saved on the device"
                      : $"{outcome.LevelId}: new best {outcome.Time} s kept in memory until the data folder takes files");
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
    /// Queues a best time the device holds with its run file but the cloud lacks (found by the merge of
    /// a refreshed profile), unless the level already waits. Returns the update, or null when it waits already.
    /// </summary>
    public PendingRun? Enqueue(string levelId, float time, byte[] run, string seasonKey, int starGain)
    {
        if (Holds(levelId) || !IsKey(levelId) || !(time > 0f) || run.Length == 0 || _refused.Contains((levelId, time))) return null;
        var update = new PendingRun
        {
            levelId = levelId,
            time = time,
            run = run,
            seasonKey = IsKey(seasonKey) ? seasonKey : "",
            starGain = Math.Clamp(starGain, 0, 3),
        };
        _queue.Add(update);
        SaveQueue();
        return update;
    }

    /// <summary>
    /// A routine: sends the queued updates in order while the cloud can be used. Each goes up as one
    /// submitted run (time, row, season stars and run stored together by the service), then the star
    /// claim. An update that fails to get an answer ends the push and stays whole at the head of the
    /// queue; one the service refuses for good is dropped, since sending it again cannot help.
    /// </summary>
    public IEnumerator Push()
    {
        if (pushing) yield break;
        pushing = true;
        while (_queue.Count > 0 && cloud.CanUse)
        {
            var next = _queue[0];
            _inFlight = next;
            var outcome = RunSubmit.Refused;
            if (next.run is not { Length: > 0 } run)
                Log.Warn($"The best time of {next.levelId} has no run to back it; it stays on the device");
            else if (run.Length > RunCompression.MaxUploadBytes)
                Log.Warn($"The run of {next.levelId} is too large to submit; its time stays on the device");
            else
            {
                var submit = Submit(next.levelId, next.time, run);
                yield return submit;
                outcome = submit.IsCompletedSuccessfully ? submit.Result : RunSubmit.Failed;
                if (outcome == RunSubmit.Refused)
                {
                    Log.Warn($"The service refused the run of {next.levelId}; it is not sent again");
                    _refused.Add((next.levelId, next.time));
                }
            }
            if (outcome == RunSubmit.Stored && next.starGain > 0)
            {
                var claim = Send(() => cloud.ClaimStarsAsync(next.starGain));
                yield return claim;
                if (!Succeeded(claim)) outcome = RunSubmit.Failed;
            }
            _inFlight = null;
            if (outcome == RunSubmit.Failed)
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

    private Task<RunSubmit> Submit(string levelId, float time, byte[] run)
    {
        try { return cloud.SubmitRunAsync(levelId, time, RunCompression.Compress(run)); }
        catch (Exception e)
        {
            Log.Error($"A run submit failed to start: {e.Message}");
            return Task.FromResult(RunSubmit.Failed);
        }
    }

    private static Task<bool> Send(Func<Task<bool>> write)
    {
        try { return write(); }
        catch (Exception e)
        {
            Log.Error($"A star claim failed to start: {e.Message}");
            return Task.FromResult(false);
        }
    }

    private static bool Succeeded(Task<bool> write) => write.IsCompletedSuccessfully && write.Result;

    private bool SaveQueue()
    {
        if (_queue.Count == 0) return SaveStore.Delete(QueueKey) || !SaveStore.Exists(QueueKey);
        return SaveStore.Save(QueueKey, _queue, QueueSerializer.Instance);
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
