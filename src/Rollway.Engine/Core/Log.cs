namespace Rollway.Engine;

/// <summary>Diagnostic log. The game switches the console off for players; the log file, when one
/// is kept, gets every line either way. Tools and tests keep the console on.</summary>
public static class Log
{
    /// <summary>Whether lines reach <see cref="Sink"/> (the console).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Where lines go; standard error by default.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>The log file's writer, when the game keeps one; it sees every line.</summary>
    public static Action<string>? Keep { get; set; }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        // A broken sink must never take the game down.
        try { Keep?.Invoke(line); }
        catch { }
        if (!Enabled) return;
        try { Sink(line); }
        catch { }
    }
}
