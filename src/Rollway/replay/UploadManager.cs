using System.Collections;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// Moves run files and avatar pictures between the device and the file store: uploads the player's best
/// runs as they are saved (and in batches after a merge), downloads other players' runs and avatars into
/// "temp", and after an account link re-uploads whatever the store lacks. All of it runs in routines on
/// the main thread; transfers are polled once per frame.
/// </summary>
public sealed class UploadManager : Singleton<UploadManager>
{
    public const string UploadAvatarKey = "UploadAvatar";
    public const string AvatarFile = "avatar.png";
    public const string TempFolder = "temp";

    /// <summary>A run was downloaded and written into "temp".</summary>
    public static event Action? OnDownloadedLevel { add => Events.OnDownloadedLevel.Add(value); remove => Events.OnDownloadedLevel.Remove(value); }

    /// <summary>An avatar was downloaded and written into "temp".</summary>
    public static event Action? OnDownloadedAvatar { add => Events.OnDownloadedAvatar.Add(value); remove => Events.OnDownloadedAvatar.Remove(value); }

    /// <summary>A transfer failed.</summary>
    public static event Action? OnDownloadedError { add => Events.OnDownloadedError.Add(value); remove => Events.OnDownloadedError.Remove(value); }

    private static SessionEvents Events => GameSession.Current.Events;

    public CancellationTokenSource? cancellationTokenSource = new();
    public StorageReference? images_ref;
    public StorageReference? levelRuns_ref;
    public bool loading;
    public bool operationInProgress;
    public CloudStorage? storage;
    public StorageReference? storage_ref;
    public List<string> uploadLevels = new();
    public bool uploadStarted;
    public StorageReference? user_ref;
    private bool _noFile;

    /// <summary>A queued upload or the batch is running; the profile flush waits for it.</summary>
    public bool IsUploading => uploadStarted || loading;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        GameObject.KeepAcrossLoads(GameObject);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        cancellationTokenSource?.Cancel(); // a transfer still running ends with the game
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
    }

    private static bool IsOnline => ApplicationManager.isOnline && (GamesPlatform.IsSignedIn || RemoteManager.IsAuthenticated);

    private static bool IsKey(string key) => !string.IsNullOrEmpty(key) && !key.Contains('/') && CloudPath.SegmentProblem(key) is null;

    public void InitStorage()
    {
        storage = CloudSession.App?.Storage;
        storage_ref = storage?.Root;
        var uid = RemoteManager.Instance?.PlayerId ?? "";
        if (storage is null || !IsKey(uid)) return;
        user_ref = storage.Reference("users/" + uid);
        images_ref = user_ref.Child("images");
        levelRuns_ref = user_ref.Child("levels");
    }

    // ----- uploads -----

    /// <summary>Uploads the stored run of a catalogue level; any other identifier (such as the profile "User") is left alone.
    /// A new best's run does not come this way: the run recorder hands its bytes over with the rest of the update.</summary>
    public void UploadLevel(string identifier) => StartUploadOfLevel(identifier);

    /// <summary>Puts a packed run at the player's run of the level; true once it is stored.</summary>
    public Task<bool> UploadRunAsync(string levelId, byte[] packedRun)
    {
        if (!IsOnline || !IsLevel(levelId) || packedRun.Length == 0 || levelRuns_ref is null) return Task.FromResult(false);
        return levelRuns_ref.Child(levelId).PutBytesAsync(packedRun).ContinueWith(t =>
        {
            var ok = t.IsCompletedSuccessfully && t.Result.Success;
            if (!ok) Log.Error($"Upload of the run of {levelId} failed: {(t.IsCompletedSuccessfully ? t.Result.ErrorCode : t.Exception?.GetBaseException().Message)}");
            return ok;
        }, TaskScheduler.Default);
    }

    /// <summary>Run files are named by their level's id; only the catalogue's ids count.</summary>
    private static bool IsLevel(string identifier)
    {
        var levels = ApplicationManager.Instance?.levelsDB ?? Progression.Catalogue.Current?.levels;
        return IsKey(identifier) && levels?.GetLevelById(identifier) is not null;
    }

    private Routine? StartUploadOfLevel(string identifier)
    {
        if (!IsLevel(identifier) || !SaveStore.Exists(identifier)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(SaveStore.PathOf(identifier)); }
        catch (Exception e)
        {
            Log.Error($"Reading the run {identifier} failed: {e.Message}");
            return null;
        }
        return StartRoutine(Upload(bytes, false, identifier));
    }

    public void UploadAvatar() => StartAvatarUpload();

    private Routine? StartAvatarUpload()
    {
        var path = Path.Combine(DataDirectory.Path, AvatarFile);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            Log.Error($"Reading the avatar failed: {e.Message}");
            return null;
        }
        return StartRoutine(Upload(bytes, true, ""));
    }

    private IEnumerator Upload(byte[] bytes, bool avatar, string identifier)
    {
        if (bytes.Length == 0 || bytes.Length > RunCompression.MaxUploadBytes || !IsOnline) yield break;
        var destination = avatar ? images_ref?.Child(AvatarFile) : levelRuns_ref?.Child(identifier);
        if (destination is null) yield break;
        var packed = RunCompression.Compress(bytes);
        var token = cancellationTokenSource?.Token ?? CancellationToken.None;
        var put = destination.PutBytesAsync(packed, token);
        yield return WaitForTaskCompletion(put);
        if (avatar) Preferences.SetInt(UploadAvatarKey, 0);
        if (put.Result.Success) loading = false;
    }

    public void UploadLvls(Dictionary<string, float> levelList)
    {
        if (uploadStarted) return;
        if (Preferences.GetInt(UploadAvatarKey) == 1) StartAvatarUpload();
        uploadLevels = levelList.Keys.ToList();
        StartRoutine(UploadQueue());
    }

    private IEnumerator UploadQueue()
    {
        uploadStarted = true;
        foreach (var level in uploadLevels.ToList())
        {
            loading = true;
            var upload = StartUploadOfLevel(level);
            if (upload is not null) yield return upload;
            // The upload has ended, whatever its outcome: a failed one must not leave the flush waiting.
            loading = false;
            yield return Wait.ForSeconds(0.5f);
        }
        uploadStarted = false;
    }

    // ----- downloads -----

    public void DownloadLevel(string userId, string levelId) => StartRoutine(Download(userId, levelId, false));

    public void DownloadAvatar(string userId) => StartRoutine(Download(userId, "", true));

    private IEnumerator Download(string userId, string levelId, bool avatar)
    {
        if (!IsOnline)
        {
            Log.Info("Offline:" + (ApplicationManager.isOnline ? "True" : "False"));
            yield break;
        }
        if (!IsKey(userId) || (!avatar && !IsKey(levelId)) || storage_ref is null)
        {
            Log.Error($"Download refused: user \"{userId}\", level \"{levelId}\"");
            Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
            yield break;
        }
        var path = "users/" + userId + (avatar ? "/images/" + AvatarFile : "/levels/" + levelId);
        var token = cancellationTokenSource?.Token ?? CancellationToken.None;
        var get = storage_ref.Child(path).GetBytesAsync(token);
        yield return WaitForTaskCompletion(get);
        var answer = get.Result;
        if (!answer.Success)
        {
            Log.Error($"Download of {path} failed: {answer.Message}");
            Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
            yield break;
        }
        if (!RunCompression.TryDecompress(answer.Value!, out var raw))
        {
            Log.Error($"Download of {path} is not a packed file");
            Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
            yield break;
        }
        try
        {
            var file = SaveStore.PathOf(TempFolder + "/" + (avatar ? AvatarFile : levelId));
            AtomicFile.WriteAllBytes(file, raw);
        }
        catch (Exception e)
        {
            Log.Error($"Writing the download of {path} failed: {e.Message}");
            Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
            yield break;
        }
        if (avatar) Events.OnDownloadedAvatar.Raise(nameof(OnDownloadedAvatar));
        else Events.OnDownloadedLevel.Raise(nameof(OnDownloadedLevel));
    }

    /// <summary>Waits for one transfer; a failure is logged and reported, a cancel is not.</summary>
    private IEnumerator WaitForTaskCompletion<T>(Task<T> transfer)
    {
        operationInProgress = true;
        yield return transfer;
        operationInProgress = false;
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = new CancellationTokenSource();
        var (success, code, message, status) = transfer.Result switch
        {
            CloudResult r => (r.Success, r.ErrorCode, r.Message, r.Status),
            CloudResult<byte[]> r => (r.Success, r.ErrorCode, r.Message, r.Status),
            _ => (true, "", "", 0),
        };
        if (success || code == CloudErrors.Cancelled) yield break;
        Log.Error($"Error Code: {code}");
        Log.Error($"HTTP Result Code: {status}");
        Log.Error($"Recoverable: {CloudErrors.IsUnreachable(code)}");
        Log.Error(message);
        Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
    }

    public void CancelOperation()
    {
        if (!operationInProgress || cancellationTokenSource is null) return;
        Log.Info("*** Cancelling operation *** ...");
        cancellationTokenSource.Cancel();
        cancellationTokenSource = null;
    }

    // ----- account check after a link -----

    public void LinkAccount()
    {
        var oldId = LoginManager.Instance?.OldId ?? "";
        if (IsKey(oldId) && storage_ref is not null)
        {
            var delete = storage_ref.Child("users/" + oldId).DeleteAsync();
            delete.ContinueWith(t =>
            {
                if (!t.Result.Success) Log.Info($"Removing the old account's files: {t.Result.ErrorCode}");
            }, TaskScheduler.Default);
        }
        StartRoutine(CheckFiles());
    }

    public void NoFile() => _noFile = true;

    public IEnumerator CheckFiles()
    {
        yield return Wait.ForSeconds(5f);
        var levels = ApplicationManager.Instance?.currentUser.LevelsHighscores?.Keys.ToList() ?? new List<string>();
        uploadLevels.Clear();
        var own = RemoteManager.Instance?.PlayerId ?? "";
        foreach (var level in levels)
        {
            OnDownloadedError += NoFile;
            yield return StartRoutine(Download(own, level, false));
            OnDownloadedError -= NoFile;
            if (_noFile) uploadLevels.Add(level);
            _noFile = false;
            yield return Wait.ForSeconds(0.5f);
        }
        yield return StartRoutine(UploadQueue());

        OnDownloadedError += NoFile;
        yield return StartRoutine(Download(own, "", true));
        OnDownloadedError -= NoFile;
        if (_noFile) UploadAvatar();
        _noFile = false;
    }
}
