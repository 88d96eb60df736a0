using System.Diagnostics;
using System.Globalization;
using Rollway.BenchShared;

namespace Rollway.StartBench;

/// <summary>
/// How long the game takes from starting its process to its first frame on screen: on a fresh data
/// folder (the embedded service makes its store and seeds its bots meanwhile) and on the second start
/// over the same folder. The game prints a line on its first frame, when its cloud is ready and when
/// the bots are in (ROLLWAY_START_MARKS=1); each start is stopped with SIGTERM after that.
/// dotnet run -c Release --project bench/Rollway.StartBench -- [--rounds N] [--game Rollway.dll|Rollway]
/// Without a display it runs itself again under xvfb-run.
/// </summary>
public static class Program
{
    const string Marks = "ROLLWAY_START_MARKS";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        int rounds = 5;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0) rounds = n;
            else if (args[i] == "--game" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else { Console.Error.WriteLine($"Unknown option {args[i]} (--rounds N, --game Rollway.dll|Rollway)"); return 2; }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return GameProcess.UnderXvfb(args);

        game ??= GameProcess.NextToRepo();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("The game's build was not found; pass --game PATH/Rollway.dll");
            return 2;
        }

        Console.WriteLine($"{game}, {rounds} rounds, {Environment.ProcessorCount} cores");
        var fresh = new List<Start>();
        var second = new List<Start>();
        for (int round = 0; round < rounds; round++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "rollway-startbench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var a = Run(game, folder, waitFor: "bots-seeded");
                var b = Run(game, folder, waitFor: "cloud-ready");
                if (a is null || b is null) return 1;
                fresh.Add(a);
                second.Add(b);
                Console.WriteLine($"round {round + 1}: fresh {a}; second {b}");
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Console.WriteLine($"first frame, fresh data folder:  median {Median(fresh, s => s.FirstFrame):0} ms (best {fresh.Min(s => s.FirstFrame):0}, worst {fresh.Max(s => s.FirstFrame):0}); " +
                          $"cloud ready {Median(fresh, s => s.CloudReady):0} ms, bots seeded {Median(fresh, s => s.Seeded ?? 0):0} ms");
        Console.WriteLine($"first frame, second start:       median {Median(second, s => s.FirstFrame):0} ms (best {second.Min(s => s.FirstFrame):0}, worst {second.Max(s => s.FirstFrame):0}); " +
                          $"cloud ready {Median(second, s => s.CloudReady):0} ms");
        Console.WriteLine($"fresh / second: {Median(fresh, s => s.FirstFrame) / Median(second, s => s.FirstFrame):0.00}");
        return 0;
    }

    sealed record Start(double FirstFrame, double CloudReady, double? Seeded)
    {
        public override string ToString() =>
            $"first frame {FirstFrame:0} ms, cloud ready {CloudReady:0} ms" + (Seeded is { } s ? $", bots seeded {s:0} ms" : "");
    }

    /// <summary>One start of the game over <paramref name="folder"/>, stopped once <paramref name="waitFor"/> and the first frame have been seen.</summary>
    static Start? Run(string game, string folder, string waitFor)
    {
        var info = GameProcess.StartInfo(game, folder);
        info.Environment[Marks] = "1";

        var seen = new Dictionary<string, double>();
        var clock = new Stopwatch();
        using var done = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("start-mark ", StringComparison.Ordinal)) return;
            lock (seen)
            {
                seen.TryAdd(line["start-mark ".Length..], clock.Elapsed.TotalMilliseconds);
                if (seen.ContainsKey("first-frame") && seen.ContainsKey(waitFor)) done.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { }; // audio and driver chatter
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = done.Wait(Patience);
        GameProcess.Stop(process);
        lock (seen)
        {
            if (!finished)
            {
                Console.Error.WriteLine($"The game did not show its first frame and '{waitFor}' within {Patience.TotalSeconds} s (exit code {(process.HasExited ? process.ExitCode : -1)}).");
                return null;
            }
            return new Start(seen["first-frame"], seen.GetValueOrDefault("cloud-ready"), seen.TryGetValue("bots-seeded", out var s) ? s : null);
        }
    }

    static double Median(List<Start> starts, Func<Start, double> of)
    {
        var sorted = starts.Select(of).Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
