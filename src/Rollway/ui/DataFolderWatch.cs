using Rollway.Engine;

namespace Rollway.UI;

/// <summary>
/// Tells the player when the data folder can't be written, so results are not lost in silence:
/// a notice when the scene starts (or a few seconds after a save failed), then a new try every
/// <see cref="RetrySeconds"/> and on each return to the window. Once the folder takes files again the
/// waiting preferences and the saves that failed meanwhile (run files, the profile, the queues) are
/// written and the player is told. The state is the game's, not the scene's: a problem is announced once.
/// </summary>
public sealed class DataFolderWatch : Behaviour
{
    public const string NotSavedText = "Results will not be saved: ";
    public const string SavedAgainText = "Results are saved again.";
    public const float RetrySeconds = 5f;

    /// <summary>Null while the folder is writable; otherwise the reason last found.</summary>
    public static string? Problem { get; private set; }

    private float _sinceCheck;
    private bool _hadFocus = true;

    protected override void OnStarted() => Check();

    protected override void OnFrame()
    {
        bool focused = Input.WindowFocused;
        bool returned = focused && !_hadFocus;
        _hadFocus = focused;
        if (Problem is null && !SaveStore.HasWaiting) return;
        _sinceCheck += GameTime.UnscaledDeltaTime;
        if (returned || _sinceCheck >= RetrySeconds) Check();
    }

    private void Check()
    {
        _sinceCheck = 0;
        var problem = DataFolderCheck.Problem();
        if (problem is not null)
        {
            if (problem != Problem) Notification.Instanse?.DisplayErrorMessage(NotSavedText + problem);
            if (problem != Problem) Log.Warn(NotSavedText + problem);
            Problem = problem;
            return;
        }
        bool recovered = Problem is not null;
        Problem = null;
        if (!recovered && !SaveStore.HasWaiting) return;
        Preferences.Save();
        SaveStore.SaveWaiting();
        if (!recovered) return;
        Log.Info(SavedAgainText);
        Notification.Instanse?.DisplayMessage(SavedAgainText);
    }

    /// <summary>Forgets what was announced (tests, a new data folder).</summary>
    public static void Reset() => Problem = null;
}
