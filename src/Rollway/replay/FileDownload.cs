namespace Rollway.Replay;

/// <summary>
/// One download of another player's run or avatar, handed to whoever asked for it: whose file it is, how
/// far it got, how it ended. Only its asker acts on it, so a download for another screen (or for the
/// account check) never starts this screen's race.
/// </summary>
public sealed class FileDownload
{
    public FileDownload(string userId, string levelId, bool avatar)
    {
        UserId = userId;
        LevelId = levelId;
        IsAvatar = avatar;
    }

    public string UserId { get; }
    /// <summary>The level of a run; empty for an avatar.</summary>
    public string LevelId { get; }
    public bool IsAvatar { get; }

    public DownloadState State { get; private set; } = DownloadState.Running;
    /// <summary>0 asked, 0.5 received, 0.8 unpacked, 1 written (the store answers a file whole).</summary>
    public float Progress { get; private set; }
    /// <summary>Why it failed, for the log and the notice; empty otherwise.</summary>
    public string Error { get; private set; } = "";
    /// <summary>The written file, once done.</summary>
    public string? FilePath { get; private set; }

    public bool IsOver => State != DownloadState.Running;

    internal readonly CancellationTokenSource Cancelling = new();

    /// <summary>Stops this download; its file is not written.</summary>
    public void Cancel()
    {
        if (IsOver) return;
        State = DownloadState.Cancelled;
        try { Cancelling.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void Advance(float progress) { if (!IsOver) Progress = progress; }

    internal void Done(string path)
    {
        if (IsOver) return;
        FilePath = path;
        Progress = 1f;
        State = DownloadState.Done;
    }

    internal void Fail(string why)
    {
        if (IsOver) return;
        Error = why;
        State = DownloadState.Failed;
    }
}

public enum DownloadState
{
    Running,
    Done,
    Failed,
    Cancelled,
}
