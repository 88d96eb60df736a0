using System.Text.RegularExpressions;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Social;

/// <summary>
/// Other players' avatars for the lists and the card: each player's picture is fetched once per
/// screen into its own file, "temp/avatars/{uid}.png", so rows never wait on one another's download.
/// A few go at a time; each finished one is read through the checked PNG reader and handed to the
/// screen on the main thread. The player's own avatar is the local file.
/// </summary>
public sealed partial class AvatarDownloads : Behaviour
{
    public const string Folder = UploadManager.TempFolder + "/avatars";
    public const int AtOnce = 4;

    /// <summary>An avatar arrived (null: the player has none, or it could not be used).</summary>
    public event Action<string, Picture?>? Arrived;

    private readonly Queue<string> _waiting = new();
    private readonly Dictionary<string, Task<bool>> _running = new();
    private readonly Dictionary<string, Picture?> _known = new(StringComparer.Ordinal);
    private CancellationTokenSource _cancel = new();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();

    /// <summary>Where a player's downloaded avatar is kept, or null for an id that cannot name a file.</summary>
    public static string? PathOf(string uid) => SafeId().IsMatch(uid) ? SaveStore.PathOf(Folder + "/" + uid + ".png") : null;

    /// <summary>Asks for a player's avatar; one already known is handed over at once.</summary>
    public void Request(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        if (uid == RemoteManager.Instance?.PlayerId)
        {
            Arrived?.Invoke(uid, Avatar.LoadImage(true));
            return;
        }
        if (_known.TryGetValue(uid, out var known))
        {
            Arrived?.Invoke(uid, known);
            return;
        }
        if (_running.ContainsKey(uid) || _waiting.Contains(uid)) return;
        _waiting.Enqueue(uid);
    }

    /// <summary>Drops what is waiting (a new list is shown); downloads under way still finish and are kept.</summary>
    public void ClearQueue() => _waiting.Clear();

    protected override void OnFrame()
    {
        foreach (var (uid, task) in _running.ToArray())
        {
            if (!task.IsCompleted) continue;
            _running.Remove(uid);
            var picture = task.IsCompletedSuccessfully && task.Result && PathOf(uid) is { } path ? Avatar.LoadFile(path) : null;
            _known[uid] = picture;
            Arrived?.Invoke(uid, picture);
        }
        while (_running.Count < AtOnce && _waiting.Count > 0)
        {
            var uid = _waiting.Dequeue();
            _running[uid] = FetchAsync(uid, _cancel.Token);
        }
    }

    protected override void OnDestroyed()
    {
        _cancel.Cancel();
        _cancel.Dispose();
        _cancel = new CancellationTokenSource();
    }

    private static async Task<bool> FetchAsync(string uid, CancellationToken ct)
    {
        try
        {
            if (!DBManager.CanUseCloud || PathOf(uid) is not { } path) return false;
            if (GameSession.Current.App?.Storage is not { } storage) return false;
            var answer = await storage.Reference("users/" + uid + "/images/" + UploadManager.AvatarFile).GetBytesAsync(ct).ConfigureAwait(false);
            if (!answer.Success)
            {
                if (answer.ErrorCode is not ("not_found" or CloudErrors.Cancelled)) Log.Warn($"Avatar of {uid}: {answer.ErrorCode}: {answer.Message}");
                return false;
            }
            if (!RunCompression.TryDecompress(answer.Value!, out var raw)) return false;
            AtomicFile.WriteAllBytes(path, raw);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            Log.Warn($"Avatar of {uid} not kept: {e.Message}");
            return false;
        }
    }
}
