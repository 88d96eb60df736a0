using System.Diagnostics;
using System.Globalization;
using Rollway.BenchShared;

namespace Rollway.MemoryBench;

/// <summary>
/// The game's memory while it plays a level: the whole process (window, embedded cloud service,
/// driving bot) on a fresh data folder, then started again over the same folder, each for a fixed
/// time. Prints the peak resident set the kernel saw (VmHWM) and the resident set at the end.
/// dotnet run -c Release --project bench/Rollway.MemoryBench -- [--level Level1] [--seconds 30] [--game Rollway.dll|Rollway]
/// A game given as an executable (a native build) is started as it is, a .dll through dotnet.
/// Without a display it runs itself again under xvfb-run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string level = "Level1";
        double seconds = 30;
        string? game = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--level") level = args[i + 1];
            else if (args[i] == "--seconds" && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] == "--game") game = Path.GetFullPath(args[i + 1]);
            else { Console.Error.WriteLine($"Unknown option {args[i]} (--level ID, --seconds S, --game Rollway.dll or a native Rollway)"); return 2; }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return GameProcess.UnderXvfb(args);
        game ??= GameProcess.NextToRepo();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("The game's build was not found; pass --game PATH/Rollway.dll");
            return 2;
        }
        Console.WriteLine($"{game}: {level} for {seconds:0} s with the driving bot, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        var folder = Path.Combine(Path.GetTempPath(), "rollway-memorybench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var start in new[] { "fresh data folder", "second start" })
            {
                var m = Run(game, folder, level, seconds);
                if (m is null) return 1;
                Console.WriteLine($"{start,-18} peak {m.Value.PeakMb,6:0} MB resident, {m.Value.EndMb,6:0} MB at the end (aim: peak <= 200 MB)");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    static (double PeakMb, double EndMb)? Run(string game, string folder, string level, double seconds)
    {
        var info = GameProcess.StartInfo(game, folder);
        foreach (var a in new[] { "--level", level, "--bot", "starter" }) info.ArgumentList.Add(a);
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        double peak = 0, end = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !process.HasExited)
        {
            Thread.Sleep(200);
            if (Status(process.Id) is { } s) { peak = s.Hwm; end = s.Rss; }
        }
        if (process.HasExited)
        {
            Console.Error.WriteLine($"The game ended after {clock.Elapsed.TotalSeconds:0.0} s (exit code {process.ExitCode}).");
            return null;
        }
        GameProcess.Stop(process);
        return (peak / 1024, end / 1024);
    }

    /// <summary>Peak and current resident set in KiB, from /proc.</summary>
    static (double Hwm, double Rss)? Status(int pid)
    {
        try
        {
            double hwm = 0, rss = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kib(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
            }
            return (hwm, rss);
        }
        catch (IOException) { return null; }
    }

    static double Kib(string line) => double.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
}
