using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Rollway.Tests.Startup;

/// <summary>
/// The built game, started as a process of its own under the tests' display: a service manager's
/// SIGTERM or a terminal's Ctrl+C ends it cleanly (exit 0) and quickly, with what it had saved intact.
/// Keeps out the fault where the signals were swallowed while the embedded service ran (only kill -9 ended it).
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class SignalTests(ITestOutputHelper output)
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;
    /// <summary>Generous: the game plays a whole level on a shared machine with software rendering.</summary>
    private static readonly TimeSpan ReadyWait = TimeSpan.FromMinutes(4);
    /// <summary>Far above the second a player waits; only a game that ignores the signal gets near it.</summary>
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(30);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowFact]
    public void SigtermRightAfterAFinishedRunEndsTheGameWithTheRunOnDisk()
    {
        using var game = GameProcess.Start(["--level", "Level1", "--bot", "expert"]);
        game.WaitForLog("Level1: new best ", ReadyWait);

        var exit = game.Signal(SIGTERM, ExitWait);
        output.WriteLine($"SIGTERM to exit: {exit.TotalMilliseconds:F0} ms");

        Assert.Equal(0, game.ExitCode);
        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Data, "User")))!;
        Assert.True(profile["LevelsHighscores"]?["Level1"]?.GetValue<float>() > 0f, "the best time is in the device copy");
        Assert.True(new FileInfo(Path.Combine(game.Data, "Level1")).Length > 0, "the run file is there");
        // The upload to the embedded service was under way: it either got there or still waits on the device.
        var queue = Path.Combine(game.Data, "PendingRuns");
        if (File.Exists(queue)) Assert.Contains("Level1", File.ReadAllText(queue));
        // The game heard the signal, not the service inside it: the service stops last, on the game's word.
        var log = game.Log();
        Assert.InRange(log.IndexOf("Quit requested", StringComparison.Ordinal), 0, log.IndexOf("The embedded cloud service stopped", StringComparison.Ordinal));
    }

    [WindowFact]
    public void SigintDuringARunEndsTheGameWithItsSavesIntact()
    {
        using var game = GameProcess.Start(["--level", "Level1"]);
        game.WaitForLog("Level Level1 is running", ReadyWait);
        game.WaitForLog("User signed in", ReadyWait); // the sign-in's settings are written by then

        var exit = game.Signal(SIGINT, ExitWait);
        output.WriteLine($"SIGINT to exit: {exit.TotalMilliseconds:F0} ms");

        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Quit requested", game.Log());
        Assert.Contains("The embedded cloud service stopped", game.Log());
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(game.Data, "preferences.json"))));
        var profile = Path.Combine(game.Data, "User");
        if (File.Exists(profile)) Assert.NotNull(JsonNode.Parse(File.ReadAllText(profile)));
        Assert.Empty(Directory.GetFiles(game.Data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>The game built beside the tests, with a data and a state folder of its own; killed
    /// when disposed if it is still there, so a game that ignores its signal can't hold up the run.</summary>
    private sealed class GameProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _state;

        public string Data { get; }
        public int ExitCode => _process.ExitCode;

        private GameProcess(Process process, string data, string state)
        {
            _process = process;
            Data = data;
            _state = state;
        }

        public static GameProcess Start(string[] args)
        {
            var top = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
            var data = Path.Combine(top, "data");
            var state = Path.Combine(top, "state");
            var start = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rollway.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
            start.Environment["ROLLWAY_STATE_DIR"] = state;
            start.Environment.Remove("ROLLWAY_CLOUD_URL");
            start.Environment.Remove("ROLLWAY_DATA_DIR");
            var process = Process.Start(start)!;
            // Drained so a chatty game never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return new GameProcess(process, data, state);
        }

        public string Log()
        {
            var path = Path.Combine(_state, GameLog.FileName);
            if (!File.Exists(path)) return "";
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }

        /// <summary>Waits for a line of the game's log file; fails with the log so far if the game ends or time runs out.</summary>
        public void WaitForLog(string text, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (!Log().Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited) Assert.Fail($"the game ended (exit {_process.ExitCode}) before \"{text}\":\n{Log()}");
                if (clock.Elapsed > limit) Assert.Fail($"no \"{text}\" after {limit.TotalSeconds} s:\n{Log()}");
                _process.WaitForExit(100);
            }
        }

        /// <summary>Sends the signal and waits for the end; returns how long it took.</summary>
        public TimeSpan Signal(int signal, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(_process.Id, signal));
            if (!_process.WaitForExit((int)limit.TotalMilliseconds))
                Assert.Fail($"the game was still running {limit.TotalSeconds} s after signal {signal}:\n{Log()}");
            return clock.Elapsed;
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
