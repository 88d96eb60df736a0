namespace Rollway.Engine;

/// <summary>Diagnostic log. The game switches it off for players; tools and tests keep it on.</summary>
public static class Log
{
    public static bool Enabled { get; set; } = true;

    /// <summary>Where lines go; standard error by default.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        if (!Enabled) return;
        try { Sink($"[{level}] {message}"); }
        catch { /* a broken sink must never take the game down */ }
    }
}
