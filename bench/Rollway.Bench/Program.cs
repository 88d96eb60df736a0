using System.Globalization;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Progression;

namespace Rollway.Bench;

/// <summary>
/// Frame times of the game's scenes in a 1280×720 window, with the camera's finishing pass (edge
/// smoothing, bloom at night, vignette) on and off side by side: each round runs every scene both
/// ways, alternating which goes first, once as fast as it can draw and once held to the game's 60
/// frames per second. In levels the driving bot plays, so the run is measured, not only the countdown.
/// Prints every run, then the medians over the rounds and the ratio on ÷ off; the processor time a
/// frame (all threads) tells builds apart even when other work on the machine makes wall times noisy.
/// A frame held to 60 is never shorter than the limiter's 16.67 ms plus its wake-up lag, so "holds
/// 60" reads best from the uncapped 95th percentile. Run under Xvfb for
/// software rendering:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollway.Bench --
///   [--scene NAME[,NAME...]] [--post both|on|off] [--rounds N] [--seconds S] [--warmup S] [--bot SKILL|none] [--held yes|no]
/// (Level1 and the night course Level21, both ways, three rounds of 6 s after a 2 s warm-up, the starter bot).
/// </summary>
public static class Program
{
    private sealed record Options(string[] Scenes, bool[] Post, int Rounds, float Seconds, float Warmup, string? Bot, bool Held);

    private sealed record Result(double Fps, double Median, double P95, int DrawCalls, int Triangles,
        double Logic, double Draw, double Present, double BytesPerFrame, int Collections, double CpuPerFrame);

    public static int Main(string[] args)
    {
        Options options;
        try { options = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var load = Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        if (!load.Ok)
        {
            Console.Error.WriteLine(load.Message);
            return 5;
        }
        Catalogue.Current = load.Catalogue;
        Log.Enabled = false;
        if (options.Bot is { } bot && Rollway.Ball.Bot.BotSkill.Named(bot) is null)
        {
            Console.Error.WriteLine($"--bot: no skill '{bot}'");
            return 2;
        }

        var runs = new Dictionary<(string Scene, bool Post), List<(Result Uncapped, Result Held)>>();
        for (int round = 0; round < options.Rounds; round++)
            foreach (var scene in options.Scenes)
            {
                // Alternating the order cancels what the machine's load does to whichever runs first.
                var order = round % 2 == 0 ? options.Post : options.Post.Reverse().ToArray();
                foreach (var post in order)
                {
                    var uncapped = Measure(scene, options, post, fps: 0);
                    var held = uncapped is null ? null : options.Held ? Measure(scene, options, post, fps: 60) : uncapped;
                    if (uncapped is null || held is null)
                    {
                        Console.Error.WriteLine($"Scene '{scene}' did not run");
                        return 2;
                    }
                    if (!runs.TryGetValue((scene, post), out var list)) runs[(scene, post)] = list = new();
                    list.Add((uncapped, held));
                    Console.WriteLine($"round {round + 1} {scene}, post-process {(post ? "on" : "off")}: " +
                                      $"{uncapped.Fps:0.0} fps as fast as it can (median {uncapped.Median:0.00} ms, 95th percentile {uncapped.P95:0.00} ms), " +
                                      (options.Held ? $"{held.Fps:0.0} fps held to 60 (median {held.Median:0.00} ms, 95th percentile {held.P95:0.00} ms); " : "") +
                                      $"{uncapped.DrawCalls} draw calls, {uncapped.Triangles} triangles; " +
                                      $"median ms logic {uncapped.Logic:0.00}, draw {uncapped.Draw:0.00}, present {uncapped.Present:0.00}; " +
                                      $"processor {uncapped.CpuPerFrame:0.0} ms a frame (all threads); " +
                                      $"{uncapped.BytesPerFrame / 1024.0:0.0} KiB a frame, {uncapped.Collections} collections");
                }
            }

        Console.WriteLine();
        Console.WriteLine($"Medians of {options.Rounds} rounds at {WindowHost.DefaultWidth}×{WindowHost.DefaultHeight} (held to 60: holds when the 95th percentile is at most 16.7 ms):");
        Console.WriteLine("scene | post-process | uncapped fps | uncapped median ms | uncapped p95 ms | processor ms a frame | held fps | held median ms | held p95 ms");
        foreach (var ((scene, post), list) in runs)
        {
            Console.WriteLine($"{scene} | {(post ? "on" : "off")} | {Median(list.Select(r => r.Uncapped.Fps)):0.0} | {Median(list.Select(r => r.Uncapped.Median)):0.00} | " +
                              $"{Median(list.Select(r => r.Uncapped.P95)):0.00} | {Median(list.Select(r => r.Uncapped.CpuPerFrame)):0.0} | " +
                              $"{Median(list.Select(r => r.Held.Fps)):0.0} | {Median(list.Select(r => r.Held.Median)):0.00} | {Median(list.Select(r => r.Held.P95)):0.00}");
        }
        foreach (var scene in options.Scenes)
        {
            if (!runs.TryGetValue((scene, true), out var on) || !runs.TryGetValue((scene, false), out var off)) continue;
            double Ratio(Func<Result, double> f, bool held) =>
                Median(on.Select(r => f(held ? r.Held : r.Uncapped))) / Median(off.Select(r => f(held ? r.Held : r.Uncapped)));
            Console.WriteLine($"{scene}: on ÷ off: uncapped median frame {Ratio(r => r.Median, false):0.00}×, uncapped p95 {Ratio(r => r.P95, false):0.00}×, " +
                              $"processor a frame {Ratio(r => r.CpuPerFrame, false):0.00}×" + (options.Held ? $", held p95 {Ratio(r => r.P95, true):0.00}×" : ""));
        }
        return 0;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options(["Level1", "Level21"], [true, false], 3, 6, 2, "starter", true);
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
            var value = args[++i];
            o = args[i - 1] switch
            {
                "--scene" => o with { Scenes = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                "--post" => o with { Post = value switch { "both" => [true, false], "on" => [true], "off" => [false], _ => throw new ArgumentException("--post is both, on or off") } },
                "--rounds" => o with { Rounds = Positive(value, "--rounds") },
                "--seconds" => o with { Seconds = Positive(value, "--seconds") },
                "--warmup" => o with { Warmup = Positive(value, "--warmup") },
                "--bot" => o with { Bot = value == "none" ? null : value },
                "--held" => o with { Held = value switch { "yes" => true, "no" => false, _ => throw new ArgumentException("--held is yes or no") } },
                _ => throw new ArgumentException($"Unknown option {args[i - 1]}"),
            };
        }
        if (o.Scenes.Length == 0) throw new ArgumentException("--scene needs a name");
        return o;
    }

    private static int Positive(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{option} needs a positive whole number");

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static Result? Measure(string scene, Options options, bool postProcess, int fps)
    {
        var samples = new Samples();
        // A fresh data folder each time: every run starts as the same first-time player.
        var data = Path.Combine(Path.GetTempPath(), "rollway-bench", Guid.NewGuid().ToString("N"));
        bool metered = false;
        try
        {
            // The window's start clears the scenes and their hooks: everything is registered in it.
            WindowHost.Run(new HostOptions { DataDirectory = data, TargetFps = fps }, () =>
            {
                GameScenes.RegisterAll();
                if (options.Bot is { } bot) Rollway.Ball.Bot.BotPilot.Install(Rollway.Ball.Bot.BotSkill.Named(bot)!);
                // One meter for the whole run, kept if the scene moves on to another.
                Engine.Scenes.Loaded += _ =>
                {
                    if (metered) return;
                    metered = true;
                    var go = new GameObject("Frame meter");
                    GameObject.KeepAcrossLoads(go);
                    go.AddComponent<FrameMeter>().Setup(samples, options.Warmup, options.Seconds, postProcess);
                };
            }, scene);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var times = samples.Times;
        if (times.Count == 0) return null;
        var sorted = times.Order().ToArray();
        return new Result(times.Count / (times.Sum() / 1000), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)],
            samples.Stats.DrawCalls, samples.Stats.Triangles, Median(samples.Logic), Median(samples.Draw), Median(samples.Present),
            samples.Bytes / (double)times.Count, samples.Collections, samples.Cpu.TotalMilliseconds / times.Count);
    }
}
