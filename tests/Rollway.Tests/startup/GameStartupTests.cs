/*
 * Checks what a start of the game leaves behind and answers: its rotated log files, its exit codes
 * and the text it writes to the console. The log tests call GameLog directly on a folder named by
 * an environment variable, while the others call GameStartup.Run inside the test process with the
 * console redirected. Console streams, environment variables and Log.Enabled belong to the whole
 * process, so tests that change them for a while put them back in a finally block. The exit codes
 * seen here are 0 for help and version, 2 for a bad command line, 3 for no display and 5 for a
 * broken catalogue.
 */
using Rollway.Engine;

namespace Rollway.Tests.Startup;

[Collection("World")]
public class GameStartupTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own path. Nothing is created
    /// here, which lets one test put a plain file where the folder would go.
    /// </summary>
    private readonly string _state = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"), "state");

    // Every start writes its log file; the tests' go to a folder of their own.
    public GameStartupTests() => Environment.SetEnvironmentVariable(GameLog.FolderVariable, _state);

    [Fact]
    public void EachStartKeepsALogFileWithTheVersionAndOptionsOnTopAndTheLastStartsBeside()
    {
        var wasEnabled = Log.Enabled;
        try
        {
            // Seven starts, numbered 0 to 6, are more than are kept: the current file and four
            // earlier ones remain, so starts 0 and 1 are gone.
            for (int start = 0; start < 7; start++)
            {
                // Disposed at the end of each pass, so one start's file is closed before the next
                // start moves it aside.
                using var log = GameLog.Start(["--level", "Level1", "--start", start.ToString()]);
                Assert.Equal(Path.Combine(_state, GameLog.FileName), log!.Path);
                Log.Enabled = false; // as for a player: the console is quiet, the file still hears
                Log.Warn("start " + start);
                Log.Enabled = wasEnabled;
            }
        }
        finally { Log.Enabled = wasEnabled; }
        // Written once the last log is disposed; the check for exactly three lines below would
        // fail if it still reached the file.
        Log.Info("after the game: not in any file");

        // Ordinal order puts digits before letters, so the numbered files come ahead of
        // Rollway.log.
        Assert.Equal(["Rollway.1.log", "Rollway.2.log", "Rollway.3.log", "Rollway.4.log", "Rollway.log"],
            Directory.GetFiles(_state).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var lines = File.ReadAllLines(Path.Combine(_state, GameLog.FileName));
        Assert.StartsWith($"Rollway {GameVersion.Text} started ", lines[0]);
        Assert.Equal("options: --level Level1 --start 6", lines[1]);
        Assert.EndsWith("[warn] start 6", lines[2]);
        Assert.Equal(3, lines.Length);
        // The number counts starts back from the newest: the newest is 6, so Rollway.4.log holds
        // start 6 - 4 = 2.
        Assert.Contains("[warn] start 2", File.ReadAllText(Path.Combine(_state, "Rollway.4.log")));
    }

    [Fact]
    public void AnUnwritableLogFolderLeavesTheGameWithoutAFile()
    {
        // Only the parent is created; a file then takes the folder's own name, so the log folder
        // can't be made, whatever rights the user has.
        Directory.CreateDirectory(Path.GetDirectoryName(_state)!);
        File.WriteAllText(_state, "a file where the folder should be");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Null(GameLog.Start([])); }
        finally { Console.SetError(old); }
        Assert.Contains("No log file", err.ToString());
        // Passes by not throwing: logging has to go on working when no file was opened.
        Log.Info("still fine");
    }

    // The content is read while the window opens, so without a display the game stops at the display check first.
    [WindowFact]
    public void BrokenCatalogueStopsTheGameWithTheFaultNamed()
    {
        // The fault is planted in a copy, since the assets beside the test binaries are used by
        // other tests too.
        var assets = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"), "assets");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        var levels = Path.Combine(assets, "catalogue", "levels.json");
        File.WriteAllText(levels, File.ReadAllText(levels).Replace("\"Level4\"", "\"Level3\""));

        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = GameStartup.Run(["--data-dir", Path.Combine(assets, "..", "data")], assets); }
        finally { Console.SetError(old); }

        Assert.Equal(5, code);
        Assert.Contains("levels.json", err.ToString());
        Assert.Contains("Level3", err.ToString());
    }

    /// <summary>
    /// Attribute values must be constants, so {version} stands in the row and is replaced in the
    /// test. Rows are split at each space, so an argument can't contain one. Help is answered even
    /// after another valid option.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "usage: Rollway ")]
    [InlineData("-h", 0, "usage: Rollway ")]
    [InlineData("--level Level1 --help", 0, "usage: Rollway ")]
    [InlineData("--version", 0, "Rollway {version}")]
    [InlineData("--frmes 10", 2, "Rollway: unknown option --frmes")]
    [InlineData("Level1", 2, "Rollway: unexpected argument 'Level1'")]
    [InlineData("--screenshot a.png --frames x", 2, "Rollway: --frames needs a whole number from 1 to 1000000, not 'x'")]
    [InlineData("--frames 10", 2, "Rollway: --frames goes with --screenshot FILE")]
    [InlineData("--level Nope", 2, "Rollway: --level: no level 'Nope' in the catalogue")]
    [InlineData("--level", 2, "Rollway: --level needs a value")]
    [InlineData("--level --scene", 2, "Rollway: --scene needs a value")]
    [InlineData("--bot nobody", 2, "Rollway: --bot: no skill 'nobody'")]
    [InlineData("--cloud-url", 2, "Rollway: --cloud-url needs a value")]
    public void CommandLineIsAnsweredBeforeAnythingStarts(string commandLine, int exitCode, string firstLine)
    {
        var (code, output, errors) = RunCaptured(commandLine.Split(' '));

        Assert.Equal(exitCode, code);
        var shown = exitCode == 0 ? output : errors;
        Assert.StartsWith(firstLine.Replace("{version}", GameVersion.Text), shown);
        // A usage error prints its message first and the usage on the second line; the trim drops
        // the carriage return that a Windows line ending leaves after the split.
        if (exitCode == 2) Assert.Equal(GameCommandLine.Usage, shown.Split('\n')[1].TrimEnd('\r'));
        // Answers go to standard output and errors to standard error, and the other stream must
        // stay empty.
        Assert.Empty(exitCode == 0 ? errors : output);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExits3()
    {
        var data = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"), "data");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Setting a variable to null removes it for this process, and the finally block restores
        // the earlier value for later tests.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var (code, _, errors) = RunCaptured(["--data-dir", data]);
            Assert.Equal(3, code);
            Assert.Equal(WindowHost.NoDisplay, errors.TrimEnd());
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }

    /// <summary>
    /// Runs the game in this process with both console streams swapped for string writers. The old
    /// streams return even if Run throws; the text is read only after that.
    /// </summary>
    private static (int Code, string Output, string Errors) RunCaptured(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        int code;
        try { code = GameStartup.Run(args); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Copies a folder tree by swapping the source part of each path for the target. Folders come
    /// first because File.Copy doesn't create them, and the target is created separately because
    /// GetDirectories lists only what lies below the source.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }
}
