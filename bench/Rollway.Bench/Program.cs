using System.Diagnostics;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Progression;

namespace Rollway.Bench;

/// <summary>
/// Frames per second of one of the game's scenes (the showcase, "Gallery", a level) in a
/// 1280×720 window: first as fast as it can draw, then held to the game's 60 frames per second
/// to see that it keeps up. Run under Xvfb for software rendering:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollway.Bench -- [--scene NAME] [--seconds S] (Gallery by default)
/// </summary>
public static class Program
{

    public static int Main(string[] args)
    {
        // The gallery by default: the 3D diorama with a full screen of interface over it.
        string scene = Rollway.Scenes.GalleryScene.SceneName;
        float seconds = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--scene") scene = args[i + 1];
            else if (args[i] == "--seconds" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else { Console.Error.WriteLine($"Unknown option {args[i]}"); return 2; }
        }
        var load = Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        if (!load.Ok)
        {
            Console.Error.WriteLine(load.Message);
            return 5;
        }
        Catalogue.Current = load.Catalogue;
        Log.Enabled = false;
        var data = Path.Combine(Path.GetTempPath(), "rollway-bench", Guid.NewGuid().ToString("N"));
        var uncapped = Measure(scene, seconds, data, fps: 0);
        if (uncapped is null)
        {
            Console.Error.WriteLine($"Scene '{scene}' did not run");
            return 2;
        }
        var capped = Measure(scene, seconds, data, fps: 60)!;
        Console.WriteLine($"{scene} at {WindowHost.DefaultWidth}×{WindowHost.DefaultHeight}: " +
                          $"{uncapped.Fps:0.0} fps as fast as it can (median {uncapped.Median:0.00} ms, 95th percentile {uncapped.P95:0.00} ms), " +
                          $"{capped.Fps:0.0} fps held to 60 (95th percentile {capped.P95:0.00} ms); " +
                          $"{uncapped.DrawCalls} draw calls and {uncapped.Triangles} triangles a frame; " +
                          $"median ms logic {uncapped.Logic:0.00}, draw {uncapped.Draw:0.00}, present {uncapped.Present:0.00}; " +
                          $"{uncapped.BytesPerFrame / 1024.0:0.0} KiB allocated a frame, {uncapped.Collections} collections");
        return 0;
    }

    private sealed record Result(double Fps, double Median, double P95, int DrawCalls, int Triangles,
        double Logic, double Draw, double Present, double BytesPerFrame, int Collections);

    private sealed class Samples
    {
        public readonly List<double> Times = new(), Logic = new(), Draw = new(), Present = new();
        public long Bytes;
        public int Collections;
    }

    private static double MedianOf(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private static Result? Measure(string scene, float seconds, string dataDir, int fps)
    {
        var samples = new Samples();
        var times = samples.Times;
        var options = new HostOptions { DataDirectory = dataDir, TargetFps = fps };
        bool metered = false;
        WindowHost.Run(options, () =>
        {
            GameScenes.RegisterAll();
            // One meter for the whole run, kept if the scene moves on to another.
            Engine.Scenes.Loaded += _ =>
            {
                if (metered) return;
                metered = true;
                var meter = new GameObject("Frame meter");
                GameObject.KeepAcrossLoads(meter);
                meter.AddComponent<FrameMeter>().Setup(samples, warmup: 1f, seconds);
            };
        }, scene);
        if (times.Count == 0) return null;
        var sorted = times.Order().ToArray();
        return new Result(times.Count / (times.Sum() / 1000), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)],
            LastStats.DrawCalls, LastStats.Triangles, MedianOf(samples.Logic), MedianOf(samples.Draw), MedianOf(samples.Present),
            samples.Bytes / (double)times.Count, samples.Collections);
    }

    private static (int DrawCalls, int Triangles) LastStats;

    /// <summary>Records wall-clock frame times after a warm-up, then ends the run.</summary>
    private sealed class FrameMeter : Behaviour
    {
        private Samples _samples = null!;
        private float _warmup, _seconds;
        private readonly Stopwatch _clock = new();
        private double _elapsed;
        private long _bytes;
        private int _collections;

        public void Setup(Samples samples, float warmup, float seconds)
        {
            _samples = samples;
            _warmup = warmup;
            _seconds = seconds;
        }

        protected override void OnFrame()
        {
            if (!_clock.IsRunning) { _clock.Start(); return; }
            var ms = _clock.Elapsed.TotalMilliseconds;
            _clock.Restart();
            _elapsed += ms / 1000;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            if (_elapsed < _warmup) { _bytes = bytes; _collections = collections; return; }
            _samples.Times.Add(ms);
            var (logic, draw, present) = WindowHost.LastFrameTimes;
            _samples.Logic.Add(logic);
            _samples.Draw.Add(draw);
            _samples.Present.Add(present);
            _samples.Bytes = bytes - _bytes;
            _samples.Collections = collections - _collections;
            LastStats = Renderer.LastFrameStats;
            if (_elapsed >= _warmup + _seconds) Host.Quit();
        }
    }
}
