using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// The run state the recorder and the ghost follow. The level's run controller implements it and
/// registers itself in <see cref="Current"/> when it is created, so this folder needs nothing of
/// the gameplay code. The names are the run controller's own fields.
/// </summary>
public interface IRunClock
{
    /// <summary>The pause menu is open or time was stopped: the ghost stands still.</summary>
    bool gameIsPaused { get; }
    /// <summary>The clock runs (cleared at the finish and on death).</summary>
    bool IsRunning { get; }
    /// <summary>Run time in seconds; negative during the countdown.</summary>
    float elapsedTime { get; }
    /// <summary>A rewind boost is walking the marble back.</summary>
    bool reverseTime { get; }
}

public static class RunClock
{
    private static IRunClock? _current;

    /// <summary>The clock of the level being played; null outside a level or once its owner was destroyed.</summary>
    public static IRunClock? Current
    {
        get => _current is EngineObject o && !o ? null : _current;
        set => _current = value;
    }
}
