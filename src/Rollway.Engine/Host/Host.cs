namespace Rollway.Engine;

/// <summary>What game code may ask of whichever host runs it.</summary>
public static class Host
{
    /// <summary>True when the windowed host runs the game.</summary>
    public static bool IsWindowed { get; internal set; }

    /// <summary>
    /// Nobody sees or hears this run (the headless bot tools): work that only feeds the picture is
    /// skipped: the interface's layout for an idle pointer, the cameras following and fading scenery,
    /// the clock and countdown texts, trails and item icons. Nothing a run does depends on that work,
    /// so a run ends the same to the byte.
    /// </summary>
    public static bool Unwatched { get; set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Ends the game after the current frame (the windowed host closes its window).</summary>
    public static void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    internal static void ResetQuit() => QuitRequested = false;
}
