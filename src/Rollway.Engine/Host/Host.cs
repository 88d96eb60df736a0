namespace Rollway.Engine;

/// <summary>What game code may ask of whichever host runs it.</summary>
public static class Host
{
    /// <summary>True when the windowed host runs the game.</summary>
    public static bool IsWindowed { get; internal set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Ends the game after the current frame (the windowed host closes its window).</summary>
    public static void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    internal static void ResetQuit() => QuitRequested = false;
}
