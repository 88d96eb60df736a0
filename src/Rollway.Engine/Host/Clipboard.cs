namespace Rollway.Engine;

/// <summary>The system clipboard, where the window has one; headless there is none.</summary>
public static class Clipboard
{
    /// <summary>Set by the windowed host.</summary>
    internal static Action<string>? Backend { get; set; }

    /// <summary>Puts text on the clipboard; false where there is no clipboard or it refused.</summary>
    public static bool TrySetText(string text)
    {
        if (Backend is not { } set) return false;
        try
        {
            set(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"The clipboard refused the text: {e.Message}");
            return false;
        }
    }
}
