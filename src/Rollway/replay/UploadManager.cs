using System.Collections;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// Moves files between the device and the file store: uploads the player's avatar, downloads other
/// players' runs and avatars into "temp", and after an account link puts the avatar up again when the
/// store lacks it. A best run goes up with its time through the run recorder, never by a put. All of it runs in routines on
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

    /// <summary>
    /// Kept for the screens that call it, and sends nothing: the service stores a run only with the best
    /// time it backs ("submitRun"), which the run recorder sends with the run file's bytes.
    /// </summary>
    public void UploadLevel(string identifier) { }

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
        return StartRoutine(UploadAvatar(bytes));
    }

    private IEnumerator UploadAvatar(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes.Length > RunCompression.MaxUploadBytes) yield break;
        // Pending until the store has it: a failed or cut-off upload is tried again later.
        Preferences.SetInt(UploadAvatarKey, 1);
        if (!IsOnline) yield break;
        if (images_ref?.Child(AvatarFile) is not { } destination) yield break;
        var packed = RunCompression.Compress(bytes);
        var token = cancellationTokenSource?.Token ?? CancellationToken.None;
        var put = destination.PutBytesAsync(packed, token);
        yield return WaitForTaskCompletion(put);
        if (!put.Result.Success) yield break;
        Preferences.SetInt(UploadAvatarKey, 0);
        loading = false;
    }

    /// <summary>
    /// After a merge: the avatar goes up when one is waiting. The levels' runs are not uploaded here any
    /// more: each goes up with its best time through the run recorder (see <see cref="UploadLevel"/>).
    /// </summary>
    public void UploadLvls(Dictionary<string, float> levelList)
    {
        if (uploadStarted) return;
        if (Preferences.GetInt(UploadAvatarKey) == 1) StartAvatarUpload();
    }

    // ----- downloads -----

    /// <summary>A run or avatar ended (done, failed or cancelled), with whose file and which level it was.</summary>
    public static event Action<FileDownload>? OnDownloadEnded { add => Events.OnDownloadEnded.Add(value); remove => Events.OnDownloadEnded.Remove(value); }

    /// <summary>Fetches <paramref name="userId"/>'s run of <paramref name="levelId"/> into "temp"; the asker follows the handle.</summary>
    public FileDownload DownloadLevel(string userId, string levelId) => StartDownload(new FileDownload(userId ?? "", levelId ?? "", false));

    /// <summary>Fetches <paramref name="userId"/>'s avatar into "temp/avatar.png"; the asker follows the handle.</summary>
    public FileDownload DownloadAvatar(string userId) => StartDownload(new FileDownload(userId ?? "", "", true));

    private FileDownload StartDownload(FileDownload download)
    {
        StartRoutine(Download(download));
        return download;
    }

    private IEnumerator Download(FileDownload download)
    {
        var (userId, levelId, avatar) = (download.UserId, download.LevelId, download.IsAvatar);
        if (!IsOnline)
        {
            Log.Info("Offline:" + (ApplicationManager.isOnline ? "True" : "False"));
            Failed(download, "offline", raiseError: false);
            yield break;
        }
        if (!IsKey(userId) || (!avatar && !IsKey(levelId)) || storage_ref is null)
        {
            Log.Error($"Download refused: user \"{userId}\", level \"{levelId}\"");
            Failed(download, "not a file of the store");
            yield break;
        }
        var path = "users/" + userId + (avatar ? "/images/" + AvatarFile : "/levels/" + levelId);
        // Each download can be cancelled on its own; a cancel of the whole transfer reaches it too.
        var shared = cancellationTokenSource?.Token ?? CancellationToken.None;
        using var link = CancellationTokenSource.CreateLinkedTokenSource(shared, download.Cancelling.Token);
        var get = storage_ref.Child(path).GetBytesAsync(link.Token);
        yield return WaitForTaskCompletion(get, reportError: false);
        if (download.State == DownloadState.Cancelled) { Ended(download); yield break; }
        var answer = get.Result;
        if (!answer.Success)
        {
            Log.Error($"Download of {path} failed: {answer.Message}");
            Failed(download, answer.Status == 404 ? "missing" : "not fetched");
            yield break;
        }
        download.Advance(0.5f);
        // The store keeps files within the upload cap; anything larger is not one of ours.
        if (answer.Value!.Length > RunCompression.MaxUploadBytes)
        {
            Log.Error($"Download of {path} is too large ({answer.Value.Length} bytes)");
            Failed(download, "too large");
            yield break;
        }
        if (!RunCompression.TryDecompress(answer.Value, out var raw) || raw.Length > RunCompression.MaxUploadBytes)
        {
            Log.Error($"Download of {path} is not a packed file within the cap");
            Failed(download, "damaged");
            yield break;
        }
        download.Advance(0.8f);
        string file;
        try
        {
            file = SaveStore.PathOf(TempFolder + "/" + (avatar ? AvatarFile : levelId));
            AtomicFile.WriteAllBytes(file, raw);
        }
        catch (Exception e)
        {
            Log.Error($"Writing the download of {path} failed: {e.Message}");
            Failed(download, "not written");
            yield break;
        }
        download.Done(file);
        if (avatar) Events.OnDownloadedAvatar.Raise(nameof(OnDownloadedAvatar));
        else Events.OnDownloadedLevel.Raise(nameof(OnDownloadedLevel));
        Ended(download);
    }

    private static void Failed(FileDownload download, string why, bool raiseError = true)
    {
        download.Fail(why);
        if (raiseError) Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
        Ended(download);
    }

    private static void Ended(FileDownload download) => Events.OnDownloadEnded.Raise(nameof(OnDownloadEnded), download);

    /// <summary>Empties "temp" of downloaded runs and avatars; a race about to start fetches its own again.</summary>
    public static void ClearTemp()
    {
        try
        {
            var dir = SaveStore.PathOf(TempFolder);
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"Emptying temp failed: {e.Message}"); }
    }

    /// <summary>Waits for one transfer; a failure is logged and reported, a cancel is not.</summary>
    private IEnumerator WaitForTaskCompletion<T>(Task<T> transfer, bool reportError = true)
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
        // A download reports its own failure once, with the file it was about.
        if (reportError) Events.OnDownloadedError.Raise(nameof(OnDownloadedError));
    }

    public void CancelOperation()
    {
        if (!operationInProgress || cancellationTokenSource is null) return;
        Log.Info("*** Cancelling operation *** ...");
        cancellationTokenSource.Cancel();
        cancellationTokenSource = null;
    }

    // ----- account check after a link -----

    /// <summary>
    /// After a link the service has moved the guest's runs and files to this account itself; only the
    /// avatar is put up again when the store lacks it.
    /// </summary>
    public void LinkAccount() => StartRoutine(CheckFiles());

    public void NoFile() => _noFile = true;

    public IEnumerator CheckFiles()
    {
        var own = RemoteManager.Instance?.PlayerId ?? "";
        if (!File.Exists(Path.Combine(DataDirectory.Path, AvatarFile))) yield break;
        OnDownloadedError += NoFile;
        var check = DownloadAvatar(own);
        yield return Wait.Until(() => check.IsOver);
        OnDownloadedError -= NoFile;
        if (_noFile) UploadAvatar();
        _noFile = false;
    }
}
