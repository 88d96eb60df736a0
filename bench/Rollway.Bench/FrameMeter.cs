using System.Diagnostics;
using Rollway.Engine;

namespace Rollway.Bench;

/// <summary>What one measured window run saw, frame by frame.</summary>
internal sealed class Samples
{
    public readonly List<double> Times = new(), Logic = new(), Draw = new(), Present = new();
    public long Bytes;
    public int Collections;
    public (int DrawCalls, int Triangles) Stats;
    /// <summary>Processor time of the whole process (the game's thread and the renderer's) over the measured frames.</summary>
    public TimeSpan Cpu;
}

/// <summary>
/// Records wall-clock frame times after a warm-up, then ends the run. With <c>postProcess</c> false
/// it keeps the window's camera off its finishing pass, so one build measures both ways.
/// </summary>
internal sealed class FrameMeter : Behaviour
{
    private Samples _samples = null!;
    private float _warmup, _seconds;
    private bool _postProcess;
    private readonly Stopwatch _clock = new();
    private double _elapsed;
    private long _bytes;
    private int _collections;
    private TimeSpan _cpu;

    public void Setup(Samples samples, float warmup, float seconds, bool postProcess)
    {
        _samples = samples;
        _warmup = warmup;
        _seconds = seconds;
        _postProcess = postProcess;
    }

    protected override void OnFrame()
    {
        if (!_postProcess && Camera.Active is { } cam) cam.PostProcessing = false;
        if (!_clock.IsRunning) { _clock.Start(); return; }
        var ms = _clock.Elapsed.TotalMilliseconds;
        _clock.Restart();
        _elapsed += ms / 1000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (_elapsed < _warmup) { _bytes = bytes; _collections = collections; _cpu = cpu; return; }
        _samples.Times.Add(ms);
        var (logic, draw, present) = WindowHost.LastFrameTimes;
        _samples.Logic.Add(logic);
        _samples.Draw.Add(draw);
        _samples.Present.Add(present);
        _samples.Bytes = bytes - _bytes;
        _samples.Collections = collections - _collections;
        _samples.Cpu = cpu - _cpu;
        _samples.Stats = Renderer.LastFrameStats;
        if (_elapsed >= _warmup + _seconds) Host.Quit();
    }
}
