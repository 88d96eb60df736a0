using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Replay;

/// <summary>
/// Starts a race: fetches the opponent's run of the level into "temp" (with a progress bar and a
/// cancel), checks it can be replayed, then loads the level with the remote ghost on. Racing the
/// player's own id is a plain start of the level against their own best run. Only the download this
/// controller asked for can start its level. Sits on the race preview and on every level's run controller.
/// </summary>
public class RaceControllerBase : Behaviour
{
    /// <summary>Real seconds a run download may take before the opponent is given up.</summary>
    public const float DownloadTimeout = 20f;

    public bool _forceCurrent;
    public string currentLevelId = "";
    public string currentUserId = "";
    public bool downloadErr;
    /// <summary>Shown while the opponent's run downloads; its second child is the error message.</summary>
    public GameObject? loadingDataScreen;
    public GameObject? loadingScreen;
    public bool startLevel;
    /// <summary>Fills with the download's progress, inside <see cref="loadingDataScreen"/>.</summary>
    public Image? progressFill;
    public float progressWidth = 600f;
    /// <summary>The error message's text.</summary>
    public Label? errorText;

    /// <summary>Told when the opponent's run could not be had (the user id and why); the play modes move on to another opponent.</summary>
    public Action<string, string>? opponentGivenUp;

    private FileDownload? _download;
    private long _giveUpAt;

    /// <summary>The download in progress, if any.</summary>
    public FileDownload? Download => _download;

    protected static string OwnId => RemoteManager.Instance?.PlayerId ?? "";

    private bool IsOwn(string userId) => string.IsNullOrEmpty(userId) || userId == OwnId;

    /// <summary>Races <paramref name="userId"/>'s run of <paramref name="levelId"/>, or plays it plainly for the player's own id.</summary>
    public virtual void LoadLevel(string levelId, string userId, bool forceCurrent, bool resetQuest)
    {
        AudioManager.instance.Alive()?.Play(GameSounds.LevelStart);
        currentLevelId = levelId ?? "";
        currentUserId = userId ?? "";
        _forceCurrent = forceCurrent;
        if (resetQuest) LevelQuestController.activeQuests.RemoveAll(q => !q.basic);
        CancelDownload();
        if (IsOwn(currentUserId))
        {
            StartLevel();
            return;
        }
        var mode = PlayModeController.CurrentGameMode;
        if (mode == GameMode.Race) Preferences.SetInt(PlayModeController.GameModeRaceKey, 1);
        else if (mode == GameMode.King) Preferences.SetInt(PlayModeController.GameModeKingKey, 1);
        ShowLoading(true);
        // Real time: the file comes over the network, however fast the frames go.
        _giveUpAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(DownloadTimeout * System.Diagnostics.Stopwatch.Frequency);
        downloadErr = false;
        startLevel = false;
        if (UploadManager.Instance is not { } uploads)
        {
            GiveUp("the file store is not set up");
            return;
        }
        _download = uploads.DownloadLevel(currentUserId, currentLevelId);
    }

    /// <summary>The cancel of the loading panel: the download stops and nothing starts.</summary>
    public void CancelDownload()
    {
        _download?.Cancel();
        _download = null;
        ShowLoading(false);
    }

    protected override void OnFrame()
    {
        if (_download is { } d) Follow(d);
        if (startLevel)
        {
            startLevel = false;
            StartLevel();
        }
        if (downloadErr)
        {
            downloadErr = false;
            if (loadingDataScreen is { ActiveSelf: true } panel && panel.Transform.ChildCount > 1)
                panel.Transform.GetChild(1).GameObject.SetActive(true);
        }
    }

    private void Follow(FileDownload d)
    {
        if (progressFill is not null && progressFill)
            progressFill.Rect.Size = new System.Numerics.Vector2(MathF.Max(8f, progressWidth * d.Progress), progressFill.Rect.Size.Y);
        switch (d.State)
        {
            case DownloadState.Running:
                if (System.Diagnostics.Stopwatch.GetTimestamp() > _giveUpAt)
                {
                    d.Cancel();
                    GiveUp("it took too long");
                }
                break;
            case DownloadState.Done:
                _download = null;
                if (d.UserId != currentUserId || d.LevelId != currentLevelId) break;
                if (!Replayable(d.LevelId)) GiveUp("the run is damaged");
                else startLevel = true;
                break;
            case DownloadState.Failed:
                GiveUp(d.Error switch { "missing" => "the run is missing", "too large" => "the run is too large", "damaged" => "the run is damaged", var e => e });
                break;
            case DownloadState.Cancelled:
                _download = null;
                break;
        }
    }

    /// <summary>The downloaded file reads as a run with samples (the ghost would otherwise vanish).</summary>
    private static bool Replayable(string levelId)
    {
        var id = UploadManager.TempFolder + "/" + levelId;
        return SaveStore.IsValidIdentifier(id) && SaveStore.TryLoad(id, RunFileSerializer.Instance, out var run) && run.Count > 1;
    }

    private void GiveUp(string why)
    {
        _download = null;
        downloadErr = true;
        var who = PlayModeController.NameOf(currentUserId);
        Log.Warn($"Race against {currentUserId} on {currentLevelId} given up: {why}");
        if (errorText is not null && errorText) errorText.Text = $"{who}'s run of {LevelName(currentLevelId)} could not be fetched: {why}.";
        if (opponentGivenUp is { } moveOn)
        {
            ShowLoading(false);
            moveOn(currentUserId, why);
        }
        else if (loadingDataScreen is null) Notification.Instanse?.DisplayErrorMessage($"{who}'s run of {LevelName(currentLevelId)} could not be fetched: {why}.");
    }

    protected static string LevelName(string levelId) =>
        Catalogue.Current?.levels.GetLevelById(levelId) is { } l ? $"{l.numb}.{l.name}" : levelId;

    private void ShowLoading(bool show)
    {
        if (loadingDataScreen is not { } panel || !panel) return;
        panel.SetActive(show);
        if (panel.Transform.ChildCount > 1) panel.Transform.GetChild(1).GameObject.SetActive(false);
    }

    /// <summary>Loads the level: straight from the menu (or when forced), else through the run controller's next level.</summary>
    protected void StartLevel()
    {
        ReplayController.useRemoteGhost = !IsOwn(currentUserId);
        ShowLoading(false);
        loadingScreen.Alive()?.SetActive(true);
        PlayModeController.RaceStarting(currentLevelId, currentUserId);
        var run = GameManager.Instance;
        if (run is null || _forceCurrent)
        {
            if (!Engine.Scenes.IsRegistered(currentLevelId))
            {
                Log.Warn($"No scene for level '{currentLevelId}'");
                loadingScreen.Alive()?.SetActive(false);
                return;
            }
            if (!SceneLoader.Load(currentLevelId)) Engine.Scenes.Load(currentLevelId);
            return;
        }
        run.NextLevel();
    }
}
