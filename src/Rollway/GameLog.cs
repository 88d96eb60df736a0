using System.Globalization;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The game's log file, for a player who starts the game from the desktop and never sees the
/// console: the version and the command line at the top, then every engine log line with its time.
/// One file per start in the state folder, the last few starts kept (Rollway.log, Rollway.1.log, ...).
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Overrides the folder of the log files (tests and portable installs).</summary>
    public const string FolderVariable = "ROLLWAY_STATE_DIR";
    public const string FileName = "Rollway.log";
    private const int KeptFiles = 5;
    /// <summary>A runaway loop of warnings must not fill the disk.</summary>
    private const long MaxBytes = 8 * 1024 * 1024;

    private readonly StreamWriter _writer;
    private readonly Action<string> _keep;
    private readonly object _gate = new();
    private long _written;
    private bool _full;

    public string Path { get; }

    /// <summary>The file this start writes to (the settings' about box shows it); null without one.</summary>
    public static string? CurrentPath { get; private set; }

    private GameLog(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        _keep = Line;
    }

    /// <summary>The folder the files go to: <c>$ROLLWAY_STATE_DIR</c>, else <c>$XDG_STATE_HOME/Rollway</c>,
    /// else <c>~/.local/state/Rollway</c>; the local application data folder on Windows and macOS.</summary>
    public static string Folder()
    {
        var own = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Rollway", "logs");
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(state) && System.IO.Path.IsPathRooted(state)) return System.IO.Path.Combine(state, "Rollway");
        // $HOME as the XDG rules say; the user profile only when it is unset.
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home) || !System.IO.Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "state", "Rollway");
    }

    /// <summary>Starts a fresh file and takes the engine's log lines; null (said on the console) when
    /// the folder can't be written, and the game goes on without a file.</summary>
    public static GameLog? Start(IReadOnlyList<string> args)
    {
        var folder = Folder();
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, FileName);
            Rotate(folder);
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            var log = new GameLog(path, writer);
            log.Write($"Rollway {GameVersion.Text} started {DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)}");
            log.Write("options: " + (args.Count == 0 ? "(none)" : string.Join(' ', args)));
            Log.Keep = log._keep;
            CurrentPath = path;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No log file in {folder}: {e.Message}");
            return null;
        }
    }

    private static void Rotate(string folder)
    {
        string Name(int i) => System.IO.Path.Combine(folder, i == 0 ? FileName : $"Rollway.{i}.log");
        File.Delete(Name(KeptFiles - 1));
        for (int i = KeptFiles - 2; i >= 0; i--)
            if (File.Exists(Name(i))) File.Move(Name(i), Name(i + 1));
    }

    private void Line(string line) =>
        Write(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);

    private void Write(string text)
    {
        lock (_gate)
        {
            if (_full) return;
            _written += text.Length + 1;
            if (_written > MaxBytes)
            {
                _full = true;
                text = "[warn] the log is full; later lines are dropped";
            }
            _writer.WriteLine(text);
        }
    }

    public void Dispose()
    {
        if (Log.Keep == _keep) Log.Keep = null;
        if (CurrentPath == Path) CurrentPath = null;
        lock (_gate) _writer.Dispose();
    }
}
