using System.Collections.Concurrent;

namespace Rollway.Cloud.Data;

/// <summary>
/// Answers of ordered queries (a leaderboard's top 100), kept in the process by path and query, as
/// the bytes that went out. Every change this process commits and every change notice from other
/// processes passes through <see cref="Drop"/>, which lets go of the answers under the changed paths.
/// Nothing is kept while notices from other processes may go unheard, nor an answer read while its
/// top node changed, as it may predate the change; an answer also lapses after a few seconds, so a
/// notice lost on the way costs at most that long.
/// </summary>
public sealed class KeptAnswers
{
    public const int MaxAnswers = 1024;
    public const int MaxAnswerBytes = 512 * 1024;
    public const long MaxBytes = 16 * 1024 * 1024;
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(5);

    sealed record Answer(TreePath Path, byte[] Json, long Until);

    readonly ConcurrentDictionary<(string Path, string Query), Answer> _answers = new();
    // Bumped by every change under a top node; an answer is kept only if its node's count did not move while it was read.
    readonly Dictionary<string, long> _changes = new(StringComparer.Ordinal);
    readonly Lock _lock = new();
    long _bytes;
    long _everything;
    bool _hearing;

    readonly TaskCompletionSource _heard = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Count => _answers.Count;

    /// <summary>Completes when answers may first be kept: the store hears the other processes (tests wait for it).</summary>
    public Task Heard => _heard.Task;

    public bool TryGet(string path, string query, out byte[] json)
    {
        if (_answers.TryGetValue((path, query), out var kept) && kept.Until > Environment.TickCount64)
        {
            json = kept.Json;
            return true;
        }
        json = [];
        return false;
    }

    /// <summary>Taken before the read whose answer may be kept, and handed back to <see cref="Keep"/>.</summary>
    public long Mark(TreePath path)
    {
        lock (_lock) return _everything + (_changes.TryGetValue(path.Top, out var n) ? n : 0);
    }

    public void Keep(string path, string query, TreePath treePath, byte[] json, long mark)
    {
        if (json.Length > MaxAnswerBytes) return;
        lock (_lock)
        {
            if (!_hearing || mark != _everything + (_changes.TryGetValue(treePath.Top, out var n) ? n : 0)) return;
            if (_answers.Count >= MaxAnswers || _bytes + json.Length > MaxBytes) ClearLocked();
            var answer = new Answer(treePath, json, Environment.TickCount64 + (long)MaxAge.TotalMilliseconds);
            if (_answers.TryGetValue((path, query), out var old)) _bytes -= old.Json.Length;
            _answers[(path, query)] = answer;
            _bytes += json.Length;
        }
    }

    /// <summary>Lets go of every answer at or below (or above) a changed path.</summary>
    public void Drop(IReadOnlyCollection<TreePath> changed)
    {
        lock (_lock)
        {
            foreach (var c in changed) _changes[c.Top] = (_changes.TryGetValue(c.Top, out var n) ? n : 0) + 1;
            if (_answers.IsEmpty) return;
            foreach (var (key, answer) in _answers)
            {
                foreach (var c in changed)
                {
                    if (!c.Overlaps(answer.Path)) continue;
                    if (_answers.TryRemove(key, out var gone)) _bytes -= gone.Json.Length;
                    break;
                }
            }
        }
    }

    /// <summary>Whether changes made by other processes reach <see cref="Drop"/> now; while they may
    /// not (before listening, after a lost connection), nothing is kept and nothing kept is trusted.</summary>
    public void Hearing(bool hearing)
    {
        lock (_lock)
        {
            _hearing = hearing;
            _everything++;
            ClearLocked();
        }
        if (hearing) _heard.TrySetResult();
    }

    void ClearLocked()
    {
        _answers.Clear();
        _bytes = 0;
    }
}
